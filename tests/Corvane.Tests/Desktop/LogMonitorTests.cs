/*
 * Checks LogMonitor in two layers: the static parsing of single lines, which runs without an
 * engine, and the live component that follows a file on disk. The live tests run on a headless
 * engine stepped by the test itself, so the helpers pump frames while they wait for a task or a
 * notification. The usual path is to append lines under a temporary data directory, start
 * monitoring that path, then read by hand or wait for the watcher, and compare the queued entries
 * with what listeners heard. Some tests stop the watcher first; the path stays set, so a hand read
 * still works.
 */
using System.Globalization;
using System.Text;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Desktop;

/// <summary>Reading log lines back into entries; parsing needs no engine.</summary>
public sealed class LogLineParserTests
{
    [Fact]
    public void IsoTimeErrorAndTwoWordsGiveThatTimeLevelErrorAndTheWordsJoinedByOneSpace()
    {
        // Any run of spaces and tabs separates pieces here. The first two pieces are time and
        // level, and the remaining ones are joined again, so "dial \t  failed" comes back as "dial
        // failed".
        var e = LogMonitor.ParseLogEntry("2026-03-04T05:06:07   ERROR\tdial \t  failed");
        Assert.NotNull(e);
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7), e.Timestamp);
        Assert.Equal(LogLevel.Error, e.Level);
        Assert.Equal("dial failed", e.Message);
    }

    /// <summary>
    /// Each case ends before a message begins. "only two" has two pieces where this form needs at
    /// least three, and the last two cases have the client's brackets or banner marks with nothing
    /// left over as text.
    /// </summary>
    [Theory]
    [InlineData("2026-03-04T05:06:07 ERROR")]
    [InlineData("only two")]
    [InlineData("   ")]
    [InlineData("")]
    [InlineData("[2026-03-04 05:06:07.123] [INFO] ")]
    [InlineData("========== [2026-03-04 05:06:07.123]  ==========")]
    public void LinesWithoutAMessageGiveNoEntry(string line) => Assert.Null(LogMonitor.ParseLogEntry(line));

    [Fact]
    public void UnreadableTimeBecomesTheCurrentLocalTime()
    {
        // The parser takes the time somewhere between this line and the range check, so the range
        // is bounded by both moments with a second of slack on each side.
        var before = DateTime.Now.AddSeconds(-1);
        // "yesterday" is no time but still fills the time's place, so "warning" is read as the
        // level and stays out of the message.
        var e = LogMonitor.ParseLogEntry("yesterday warning disk almost full");
        Assert.NotNull(e);
        Assert.InRange(e.Timestamp, before, DateTime.Now.AddSeconds(1));
        Assert.Equal(LogLevel.Warn, e.Level);
        Assert.Equal("disk almost full", e.Message);
    }

    [Fact]
    public void TheClientsOwnLogLineIsReadWithItsTimeLevelAndMessage()
    {
        // In the bracketed form the message is kept as written: the double space survives, unlike
        // in the plain form, and the [NetMain] tag belongs to the message. The .089 must come back
        // as 89 milliseconds.
        var e = LogMonitor.ParseLogEntry("[2026-03-04 05:06:07.089] [WARN] [NetMain] 连接断开  重试");
        Assert.NotNull(e);
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, 89), e.Timestamp);
        Assert.Equal(LogLevel.Warn, e.Level);
        Assert.Equal("[NetMain] 连接断开  重试", e.Message);

        // The banner has a time but no level, so it becomes an Info entry, and the rows of equals
        // signs are cut from its text.
        var banner = LogMonitor.ParseLogEntry("========== [2026-03-04 05:06:07.089] Log initialized ==========");
        Assert.NotNull(banner);
        Assert.Equal((new DateTime(2026, 3, 4, 5, 6, 7, 89), LogLevel.Info, "Log initialized"), (banner.Timestamp, banner.Level, banner.Message));
    }

    /// <summary>
    /// The bracketed number straight after the level is dropped, as are the colour codes around
    /// WARN in the second case. Brackets further on, as in "mixed[mixed-in]", stay in the message.
    /// The time is not compared, since these lines carry none.
    /// </summary>
    [Theory]
    [InlineData("INFO[0012] inbound/mixed[mixed-in]: tcp server started at 127.0.0.1:1080", LogLevel.Info, "inbound/mixed[mixed-in]: tcp server started at 127.0.0.1:1080")]
    [InlineData("\u001b[33mWARN\u001b[0m[0001] router: rule set missing", LogLevel.Warn, "router: rule set missing")]
    [InlineData("FATAL[0000] start service: listen tcp 127.0.0.1:1080: bind: address already in use", LogLevel.Fatal, "start service: listen tcp 127.0.0.1:1080: bind: address already in use")]
    public void TheCoresLineWithoutTimeStamp_KeepsItsLevelAndWholeMessage(string line, LogLevel level, string message)
    {
        var entry = LogMonitor.ParseLogEntry(line)!;
        Assert.Equal((level, message), (entry.Level, entry.Message));
    }

    [Fact]
    public void TheCoresTimeStampedLineIsReadWithItsZoneLevelAndMessage()
    {
        var e = LogMonitor.ParseLogEntry("+0800 2026-03-04 13:06:07 ERROR dns: exchange failed for example.org");
        Assert.NotNull(e);
        // The zone is applied and the result turned into the machine's local time: 13:06:07 at
        // +08:00 is 05:06:07 UTC. Computing the expected value through LocalDateTime lets the test
        // pass in whichever time zone it runs.
        Assert.Equal(new DateTimeOffset(2026, 3, 4, 13, 6, 7, TimeSpan.FromHours(8)).LocalDateTime, e.Timestamp);
        Assert.Equal(LogLevel.Error, e.Level);
        Assert.Equal("dns: exchange failed for example.org", e.Message);
    }

    /// <summary>
    /// Letter case does not matter, and both "warn" and "warning" are accepted. Text without a
    /// mapping, such as "PANIC", gives Info, and so do empty and null, without an exception.
    /// </summary>
    [Theory]
    [InlineData("TRACE", LogLevel.Trace)]
    [InlineData("debug", LogLevel.Debug)]
    [InlineData("Info", LogLevel.Info)]
    [InlineData("WARN", LogLevel.Warn)]
    [InlineData("warning", LogLevel.Warn)]
    [InlineData("error", LogLevel.Error)]
    [InlineData("FATAL", LogLevel.Fatal)]
    [InlineData("PANIC", LogLevel.Info)]
    [InlineData("", LogLevel.Info)]
    [InlineData(null, LogLevel.Info)]
    public void LevelTextsMapToLevelsAndAnythingElseIsInfo(string? text, LogLevel expected) =>
        Assert.Equal(expected, LogMonitor.ParseLogLevel(text));
}

/// <summary>The monitor component on the headless engine, with real files in a temporary data directory.</summary>
[Collection("Engine")]
public sealed class LogMonitorTests : IDisposable
{
    /// <summary>
    /// Fields are set up in this order before the constructor body runs, and Dispose undoes them in
    /// reverse, so the directory is removed only after the engine has been shut down.
    /// </summary>
    private readonly TempDataDirectory _data = new();
    private readonly HeadlessHarness _h = new();
    private readonly ConsoleCapture _console = new();

    public LogMonitorTests()
    {
        // The dispatcher carries the monitor's main-thread notifications.
        _h.Load("Main", () => new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>());
        _h.Step();
    }

    public void Dispose()
    {
        _console.Dispose();
        _h.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Only builds the path. Neither the folder nor the file exists until Append creates them,
    /// which lets tests start on a missing file.
    /// </summary>
    private string FilePath(string name = "core.log") => Path.Combine(_data.Path, "logs", name);

    private static void Append(string path, params string[] lines)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // No byte order mark is written, so the first line starts with its own text. The writer is
        // closed when the method returns, so by then the lines, each with its line end, can be
        // read by others.
        using var writer = new StreamWriter(path, append: true, new UTF8Encoding(false));
        foreach (var line in lines) writer.WriteLine(line);
    }

    private void Read(LogMonitor monitor, CancellationToken token = default)
    {
        // The test thread has to keep the engine running while the read is under way, so it pumps
        // frames instead of blocking. GetResult on the finished task then rethrows whatever the
        // read threw, which makes a failed read fail the test.
        var read = monitor.ReadLogFileAsync(token);
        Assert.True(_h.RunUntilReal(() => read.IsCompleted, 10), "the read did not end");
        read.GetAwaiter().GetResult();
    }

    private T Done<T>(Task<T> task)
    {
        // Pumps like Read, for tasks that carry a result.
        Assert.True(_h.RunUntilReal(() => task.IsCompleted, 10), "the task did not end");
        return task.GetAwaiter().GetResult();
    }

    private LogMonitor Watching(string path)
    {
        // Works on the shared instance, so a second call moves the same monitor to another path.
        // The file need not exist yet, and starting does not by itself queue lines already in it.
        var monitor = LogMonitor.Instance;
        Assert.True(Done(monitor.StartMonitoringAsync(path)));
        return monitor;
    }

    [Fact]
    public void InstanceIsCreatedOnFirstUseOnItsOwnObjectAndSurvivesASceneLoad()
    {
        // Must run before the first use of Instance, since that use creates the object.
        Assert.Null(World.Find("LogMonitor"));
        var monitor = LogMonitor.Instance;
        Assert.Same(monitor, LogMonitor.Instance);
        Assert.Same(monitor, World.Find("LogMonitor")!.GetComponent<LogMonitor>());

        _h.Load("Other", () => { });
        _h.Step();

        Assert.False(monitor.IsDestroyed);
        Assert.Same(monitor, LogMonitor.Instance);
    }

    [Fact]
    public void ASecondMonitorDestroysItsOwnObjectAndTheFirstKeepsServing()
    {
        var first = LogMonitor.Instance;
        var copy = new SceneObject("AnotherMonitor").AddComponent<LogMonitor>();
        // One frame lets the copy's destruction take effect before it is looked for.
        _h.Step();

        Assert.True(copy.IsDestroyed);
        Assert.Null(World.Find("AnotherMonitor"));
        Assert.Same(first, LogMonitor.Instance);
    }

    [Fact]
    public void ReadingFifteenHundredLinesKeepsTheLastThousandOldestDroppedFirst()
    {
        var path = FilePath();
        Append(path, Enumerable.Range(1, 1500).Select(i => $"2026-01-01T00:00:00 INFO line {i}").ToArray());
        var monitor = Watching(path);
        monitor.StopMonitoring(); // this read only
        var announced = new List<string>();
        monitor.OnLog += e => announced.Add(e.Message);

        Read(monitor);

        var entries = monitor.GetLogEntries();
        Assert.Equal(1000, entries.Length);
        var newest = Enumerable.Range(501, 1000).Select(i => "line " + i).ToList();
        Assert.Equal(newest, entries.Select(e => e.Message));
        // Listeners hear of the same newest thousand, not of entries that were dropped at once.
        Assert.True(_h.RunUntilReal(() => announced.Count >= 1000, 5));
        // A few more frames after the thousandth notification give any surplus one the chance to
        // arrive and break the comparison.
        _h.Step(3);
        Assert.Equal(newest, announced);
    }

    [Fact]
    public void ReadSkipsBlankAndUnreadableLinesAndASecondReadAddsOnlyWhatWasAppended()
    {
        var path = FilePath();
        // Of these five lines only the first and last give entries; the others are empty, blank,
        // or one piece short. The second Read has to continue where the first ended, or both
        // entries would appear twice.
        Append(path, "2026-01-01T00:00:00 INFO first entry", "", "   \t", "two pieces", "2026-01-01T00:00:01 DEBUG second entry");
        var monitor = Watching(path);

        Read(monitor);
        Read(monitor);
        Assert.Equal(new[] { "first entry", "second entry" }, monitor.GetLogEntries().Select(e => e.Message));
        Assert.Equal(LogLevel.Debug, monitor.GetLogEntries()[1].Level);

        // A line still being written waits for its end.
        File.AppendAllText(path, "2026-01-01T00:00:02 WARN third", new UTF8Encoding(false));
        // The line has no line end yet, so it must be neither queued nor passed over. Once "
        // entry" and a line end follow, the next read gives the single entry "third entry".
        Read(monitor);
        Assert.Equal(2, monitor.Count);
        Append(path, " entry");
        Read(monitor);
        Assert.Equal(new[] { "first entry", "second entry", "third entry" }, monitor.GetLogEntries().Select(e => e.Message));
    }

    [Fact]
    public void AFileEmptiedCutShortOrReplaced_IsReadAgainFromItsStart()
    {
        var path = FilePath();
        Append(path, "2026-01-01T00:00:00 INFO one", "2026-01-01T00:00:01 INFO two");
        var monitor = Watching(path);
        Read(monitor);

        // Emptied and written again (shorter than before).
        File.WriteAllText(path, "");
        // One line is shorter than the two already read, so the old read position now lies beyond
        // the end of the file and the read has to begin again at the start.
        Append(path, "2026-01-01T00:00:02 INFO three");
        Read(monitor);
        // Rotated: the old file moved aside, a new one longer than the read position.
        File.Move(path, path + ".1");
        // This read finds no file at the path. The file that follows is longer than the old
        // position, so its length alone would not show that it is a new one.
        Read(monitor);
        Append(path, "INFO[0000] four, in a new file that is longer than the old one was", "WARN[0001] five");
        Read(monitor);

        // Starting over affects the read position only: entries queued from the earlier contents
        // stay, in order.
        Assert.Equal(new[] { "one", "two", "three", "four, in a new file that is longer than the old one was", "five" }, monitor.GetLogEntries().Select(e => e.Message));
        Assert.Equal(LogLevel.Warn, monitor.GetLogEntries()[^1].Level);
    }

    [Fact]
    public void ChangesInQuickSuccession_QueueEachEntryOnce()
    {
        var path = FilePath();
        var monitor = Watching(path);
        int announced = 0;
        monitor.OnLog += _ => announced++;

        // Each burst opens, writes and closes the file, so changes can arrive while an earlier
        // read is still running. Entries are numbered through, burst 3 with i 4 being "entry 34",
        // which exposes a lost, doubled or misplaced one.
        for (int burst = 0; burst < 20; burst++)
            Append(path, Enumerable.Range(0, 10).Select(i => $"2026-01-01T00:00:00 INFO entry {burst * 10 + i}").ToArray());

        Assert.True(_h.RunUntilReal(() => monitor.Count >= 200, 10), "not every entry arrived: " + monitor.Count);
        // The condition is never true, so this simply runs the engine for the whole span. A late
        // duplicate would show up in the two checks below.
        _h.RunUntilReal(() => false, 0.5);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "entry " + i), monitor.GetLogEntries().Select(e => e.Message));
        Assert.Equal(200, announced);
    }

    [Fact]
    public void ABigFileMetForTheFirstTime_IsReadFromNearItsEnd()
    {
        var path = FilePath();
        var line = "2026-01-01T00:00:00 INFO " + new string('x', 1000);
        // A line is 25 characters of time and level plus 1000 of text, all ASCII, so 1025 bytes
        // before its line end. Dividing FirstReadBytes by that and adding 500 lines makes the file
        // clearly larger than the first read.
        Append(path, Enumerable.Repeat(line, (LogMonitor.FirstReadBytes / line.Length) + 500).ToArray());
        Append(path, "2026-01-01T00:00:00 INFO the newest");
        var monitor = Watching(path);
        monitor.StopMonitoring();

        Read(monitor);

        Assert.Equal("the newest", monitor.GetLogEntries()[^1].Message);
        // The upper bound is the queue's limit; the lower one shows that a large part of the tail
        // was read, not just the last line.
        Assert.InRange(monitor.Count, 900, 1000);
        // A read that starts inside a line must not leave a shortened message behind. The last
        // entry is left out because it is the short "the newest" line.
        Assert.All(monitor.GetLogEntries().SkipLast(1), e => Assert.Equal(1000, e.Message.Length));
    }

    [Fact]
    public void ReadOfAMissingFileOrWithCancellationRequestedAddsNothingAndLogsNothing()
    {
        var path = FilePath();
        var monitor = Watching(path);
        monitor.StopMonitoring(); // reads by hand only; the path stays
        Read(monitor);
        Append(path, "2026-01-01T00:00:00 INFO entry");
        // Read rethrows a task's exception, so a cancelled read has to end normally here rather
        // than with a cancellation exception.
        Read(monitor, new CancellationToken(canceled: true));

        Assert.Equal(0, monitor.Count);
        Assert.DoesNotContain(_console.Lines, l => l.Level == ConsoleLevel.Error);
    }

    [Fact]
    public void TheClientsOwnLogFileReadsBackWithItsLevelsAndTimes()
    {
        _h.Load("Main", () =>
        {
            new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
            new SceneObject("MainInit").AddComponent<MainInit>();
        });
        // Taken before the three log calls, with no frame stepped in between, so they all carry
        // this time. Comparing formatted text limits the check to the milliseconds that the file
        // holds.
        var stamped = Time.Clock.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        Tooll.Log("[NetMain] 开始连接");
        Tooll.LogWarning("[NetMain] 心跳超时");
        Tooll.LogError("[NetMain] 连接失败: refused");
        // The lines must be in the file before the monitor reads it.
        Tooll.FlushLogFile();
        var monitor = Watching(_data.LogFile);

        Read(monitor);

        // The start banner comes first, as an Info entry of its own; then the lines (the scene's own start-up lines aside).
        var all = monitor.GetLogEntries();
        Assert.Equal("Log initialized", all[0].Message);
        Assert.Equal(LogLevel.Info, all[0].Level);
        var entries = all.Where(e => e.Message.StartsWith("[NetMain]", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warn, LogLevel.Error }, entries.Select(e => e.Level));
        Assert.Equal(new[] { "[NetMain] 开始连接", "[NetMain] 心跳超时", "[NetMain] 连接失败: refused" }, entries.Select(e => e.Message));
        // The manual clock's wall time, as stamped into the file.
        Assert.All(entries, e => Assert.Equal(stamped, e.Timestamp.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void AChangeOfTheFileIsReadOnAPoolThreadAndAnnouncedOnTheMainThread()
    {
        var path = FilePath();
        Append(path, "2026-01-01T00:00:00 INFO before start");
        var monitor = Watching(path);
        var seen = new List<(string Message, bool OnMain)>();
        // The listener records which thread it runs on at the moment of the call; asking later
        // would only tell about the test's own thread.
        monitor.OnLog += e => seen.Add((e.Message, World.IsMainThread));
        Assert.True(monitor.IsMonitoring);

        // No hand read follows, so the entries can come only from the watcher. Its first read
        // starts at the beginning of this small file, which is why "before start" is expected too.
        Append(path, "2026-01-01T00:00:01 ERROR core stopped");

        Assert.True(_h.RunUntilReal(() => seen.Any(s => s.Message == "core stopped"), 10), "no entry arrived for the change");
        Assert.All(seen, s => Assert.True(s.OnMain));
        Assert.Contains(monitor.GetLogEntries(), e => e.Message == "before start");
        Assert.Contains(monitor.GetLogEntries(), e => e.Message == "core stopped" && e.Level == LogLevel.Error);
        Assert.Equal(Path.GetFullPath(path), monitor.GetLogPath());
    }

    [Fact]
    public void OtherFilesInTheFolderAreNotWatched()
    {
        var path = FilePath();
        Append(path, "2026-01-01T00:00:00 INFO watched");
        var monitor = Watching(path);

        // The watched file holds one line not yet read, so a read set off by this neighbour would
        // raise the count to 1 even if it opened the right file.
        Append(FilePath("other.log"), "2026-01-01T00:00:00 INFO not watched");
        Append(FilePath("other.log"), "2026-01-01T00:00:00 INFO not watched");

        _h.RunUntilReal(() => false, 0.5);
        Assert.Equal(0, monitor.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterStopOrDestructionChangesAreNoLongerRead(bool destroy)
    {
        var path = FilePath();
        var monitor = Watching(path);
        if (destroy)
        {
            // Destroying the owner has to end the watching without a call to StopMonitoring; the
            // step lets the destruction take effect.
            Component.Destroy(monitor.Owner);
            _h.Step();
            Assert.True(monitor.IsDestroyed);
        }
        else
        {
            monitor.StopMonitoring();
        }
        Assert.False(monitor.IsMonitoring);

        Append(path, "2026-01-01T00:00:00 INFO after stop");
        _h.RunUntilReal(() => false, 0.5);

        Assert.Equal(0, monitor.Count);
        // A destroyed monitor is not handed out again: the next use of Instance gives another one.
        if (destroy) Assert.NotSame(monitor, LogMonitor.Instance);
    }

    [Fact]
    public void StartingAgainWatchesTheNewFileOnly()
    {
        var first = FilePath("first.log");
        var second = FilePath("second.log");
        var monitor = Watching(first);
        Assert.Same(monitor, Watching(second));

        // The first file is written before the second, so a watcher left on it would have its
        // change early. Waiting for a count above zero also matters, because Assert.All passes on
        // an empty list.
        Append(first, "2026-01-01T00:00:00 INFO old file");
        Append(second, "2026-01-01T00:00:00 INFO new file");

        Assert.True(_h.RunUntilReal(() => monitor.Count > 0, 10));
        _h.RunUntilReal(() => false, 0.3);
        Assert.All(monitor.GetLogEntries(), e => Assert.Equal("new file", e.Message));
    }

    [Fact]
    public void ClearEmptiesAnExistingFileAndSucceedsWithoutOne()
    {
        var path = FilePath();
        var monitor = Watching(path);
        // With no file there is nothing to clear, which counts as success and does not create one.
        // An existing file is cut to zero length further down, not deleted.
        Assert.True(Done(monitor.ClearLogAsync()));
        Assert.False(File.Exists(path));

        Append(path, "2026-01-01T00:00:00 INFO to be cleared");
        Assert.True(Done(monitor.ClearLogAsync()));

        Assert.Equal(0, new FileInfo(path).Length);
        Assert.DoesNotContain(_console.Lines, l => l.Level == ConsoleLevel.Error);
    }

    [Fact]
    public void StartWithoutAPathFailsWithAnError()
    {
        // A blank path counts as no path. Done is used directly because Watching asserts a
        // successful start.
        Assert.False(Done(LogMonitor.Instance.StartMonitoringAsync("  ")));
        Assert.False(LogMonitor.Instance.IsMonitoring);
        Assert.Single(_console.Starting("启动日志监控失败: ", ConsoleLevel.Error));
    }
}
