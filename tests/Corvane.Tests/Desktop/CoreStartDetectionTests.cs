using System.Collections.Concurrent;
using Corvane.Tests.Support;
using static Corvane.Tests.Desktop.CoreProcessSupport;

namespace Corvane.Tests.Desktop;

/// <summary>
/// When the core wrapper counts a start as done: the start line on the core's standard error or in the log file
/// its document names, or its control API answering with the inbound ports bound. The confirmation time is set
/// far beyond the test's own guard, so a start that returns at all was confirmed by what the core did.
/// </summary>
[Collection("CoreProcess")]
public sealed class CoreStartDetectionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-start-").FullName;
    private readonly ConsoleCapture _log = new();
    private readonly List<SingboxCore> _cores = new();
    private readonly TimeSpan _confirmTimeout = SingboxCore.StartConfirmTimeout;

    public CoreStartDetectionTests() => SingboxCore.StartConfirmTimeout = TimeSpan.FromMinutes(10);

    public void Dispose()
    {
        foreach (var core in _cores) core.Dispose();
        SingboxCore.StartConfirmTimeout = _confirmTimeout;
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string WithLog(string document, string log) => document.Replace("""{"level": "info"}""", log, StringComparison.Ordinal);

    private static string OnFixedPorts(string document, int api, int mixed)
        => document.Replace("\"external_controller\": \"127.0.0.1:0\"", "\"external_controller\": \"127.0.0.1:" + api + "\"", StringComparison.Ordinal)
                   .Replace("\"listen_port\": 0", "\"listen_port\": " + mixed, StringComparison.Ordinal);

    private async Task<SingboxCore> StartAsync(string document, bool memory)
    {
        SingboxCore core;
        if (memory)
        {
            core = new SingboxCore(StubPath, document, useMemory: true);
        }
        else
        {
            var path = Path.Combine(_dir, "config.json");
            File.WriteAllText(path, document);
            core = new SingboxCore(StubPath, path);
        }
        core.WorkingDirectory = _dir;
        _cores.Add(core);
        var start = core.StartAsync();
        Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(60))) == start, "the start was not confirmed");
        var result = await start;
        Assert.True(result.Success, result.Error + "\n" + string.Join("\n", core.RecentOutput));
        return core;
    }

    public static TheoryData<string, bool> Logs => new()
    {
        // The start line goes to the file (a relative output is the core's working directory's).
        { """{"level": "info", "output": "core.log", "timestamp": true}""", true },
        { """{"level": "info", "output": "core.log"}""", false },
        // No start line anywhere: only the control API says the core serves.
        { """{"level": "warn"}""", true },
        { """{"level": "error", "output": "core.log", "timestamp": true}""", false },
    };

    [Theory]
    [MemberData(nameof(Logs))]
    public async Task AStartIsConfirmedAsSoonAsTheCoreServes_WhereverItLogs(string log, bool memory)
    {
        int api = Latency.LoopbackPorts.Closed(), mixed = Latency.LoopbackPorts.Closed();
        var core = await StartAsync(WithLog(OnFixedPorts(Document("s"), api, mixed), log), memory);

        Assert.True(core.StartConfirmed);
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("未等到核心的启动完成信息", StringComparison.Ordinal));
        var (status, _) = await GetAsync("http://127.0.0.1:" + api + "/", "s");
        Assert.Equal(200, status);
        bool toFile = log.Contains("core.log", StringComparison.Ordinal);
        Assert.Equal(toFile ? Path.Combine(_dir, "core.log") : null, core.LogFilePath);
        if (log.Contains("info", StringComparison.Ordinal))
        {
            // The file's lines are the core's output like its standard error's: the start line among them.
            // (The control API may have answered first; the line follows within the log file's next read.)
            Assert.True(WaitFor(() => core.RecentOutput.Any(l => l.Contains(SingboxCore.StartedMarker, StringComparison.Ordinal)), 10),
                "no start line: " + string.Join("\n", core.RecentOutput));
            if (toFile) Assert.Contains(SingboxCore.StartedMarker, File.ReadAllText(core.LogFilePath!), StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains(_log.Lines, l => l.Text == "[SingboxCore] 核心控制接口已响应，核心已就绪");
        }
    }

    [Fact]
    public async Task AnotherCoresControlApiOnTheSamePorts_DoesNotConfirmAStart_ThatCoreFailsWithItsOwnWords()
    {
        int api = Latency.LoopbackPorts.Closed(), mixed = Latency.LoopbackPorts.Closed();
        const string quiet = """{"level": "warn"}""";
        await StartAsync(WithLog(OnFixedPorts(Document("first"), api, mixed), quiet), memory: true);

        var second = new SingboxCore(StubPath, WithLog(OnFixedPorts(Document("second"), api, mixed), quiet), useMemory: true) { WorkingDirectory = _dir };
        _cores.Add(second);
        var result = await second.StartAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.False(result.Success);
        Assert.Contains("already in use", result.Error, StringComparison.OrdinalIgnoreCase);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public async Task ACoreThatLogsToAFile_AnnouncesItsPortsThere_AndASignalFromOutsideIsAnExternalClose()
    {
        var lines = new ConcurrentQueue<string>();
        var core = new SingboxCore(StubPath, WithLog(Document("s"), """{"level": "info", "output": "core.log"}"""), useMemory: true) { WorkingDirectory = _dir };
        _cores.Add(core);
        core.OutputReceived += lines.Enqueue;
        var exits = new ConcurrentQueue<string>();
        core.Exited += exits.Enqueue;
        Assert.True((await core.StartAsync()).Success);

        // Port 0: the address the core took is read from its log file.
        var api = ApiBase(core);
        Assert.Equal(200, (await GetAsync(api + "/", "s")).Status);
        Assert.Contains(lines, l => l.Contains("listening at", StringComparison.Ordinal));

        // The core says in its file that a signal asked it to close; that is read at its exit.
        Assert.True(SignalSender.Send((int)core.ProcessId, "TERM"));
        Assert.True(WaitFor(() => !exits.IsEmpty));
        Assert.Equal(new[] { "被外部关闭" }, exits.ToArray());
    }

    [Fact]
    public async Task LinesWrittenAfterTheStart_ReachTheOutputWhileTheCoreRuns()
    {
        var file = Path.Combine(_dir, "core.log");
        File.WriteAllText(file, "INFO[0000] a line of an earlier run\n");
        var core = await StartAsync(WithLog(Document("s"), """{"level": "info", "output": "core.log"}"""), memory: true);
        Assert.DoesNotContain(core.RecentOutput, l => l.Contains("earlier run", StringComparison.Ordinal));

        // A selector switch makes the core write a line some time after its start.
        var api = ApiBase(core);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Put, api + "/proxies/proxy") { Content = new StringContent("""{"name":"line-a"}""") };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer s");
        Assert.Equal(204, (int)(await http.SendAsync(request)).StatusCode);
        Assert.True(WaitFor(() => core.RecentOutput.Any(l => l.Contains("selected line-a", StringComparison.Ordinal))),
            "the switch's line was not read: " + string.Join("\n", core.RecentOutput));
    }
}
