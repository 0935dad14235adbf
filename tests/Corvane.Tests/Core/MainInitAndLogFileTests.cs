/*
 * Drives start-up in a headless engine: MainInit with the log file behind Tooll, and the start
 * scene that hands over to the main one. A test loads a scene whose builder adds the component,
 * moves time on with Step and Advance, then reads the log file, the captured console or World. The
 * log, the scene world and the singletons are process-wide, so both classes join the Engine
 * collection, whose tests do not run in parallel with each other, and their fixtures are disposed
 * after each test.
 */
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Tests.Support;
using System.Globalization;

namespace Corvane.Tests.Core;

[Collection("Engine")]
public sealed class MainInitAndLogFileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the temporary data
    /// directory is in place before the engine harness starts. Dispose releases the three in
    /// reverse.
    /// </summary>
    private readonly TempDataDirectory _data = new();
    private readonly HeadlessHarness _h = new();
    private readonly ConsoleCapture _console = new();

    public MainInitAndLogFileTests() => SubscriptionManager.ResetForTests();

    public void Dispose()
    {
        _console.Dispose();
        _h.Dispose();
        _data.Dispose();
        // The manager is a static singleton, so it is reset before and after each test; otherwise
        // one built here would be seen by the next test.
        SubscriptionManager.ResetForTests();
    }

    /// <summary>
    /// Fixes the separators as well as the digit counts, so a time printed as 12.00.00 does not
    /// match.
    /// </summary>
    private const string Stamp = @"\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}";

    [Fact]
    public void SecondMainInitDestroysItsOwnObjectAndTheFirstKeepsServing()
    {
        MainInit? first = null, second = null;
        _h.Load("T", () =>
        {
            first = new SceneObject("MainInit").AddComponent<MainInit>();
            second = new SceneObject("MainInitCopy").AddComponent<MainInit>();
        });
        _h.Step();
        Assert.Same(first, MainInit.Instance);
        Assert.True(second!.IsDestroyed);
        // The owner must go too: removing only the component would leave an empty MainInitCopy
        // object that World could still find.
        Assert.True(second.Owner.IsDestroyed);
        Assert.Null(World.Find("MainInitCopy"));
        Assert.NotNull(World.Find("MainInit"));
    }

    [Fact]
    public void MainInitOpensTheLogFileAtCreationAndBuildsTheSubscriptionManager100MsAfterItsFirstFrame()
    {
        int initialised = 0;
        Action count = () => initialised++;
        // A static event outlives the test, so the finally block detaches the handler even when an
        // assert throws.
        MainInit.ManagersInitialized += count;
        try
        {
            _h.Load("T", () => new SceneObject("MainInit").AddComponent<MainInit>());
            Assert.True(Tooll.LogInitialized); // open before any component's first frame
            _h.Step();
            // 0.08 s after the first frame is still short of the 100 ms delay; the 0.04 s added
            // below makes 0.12 s, which is past it.
            _h.Advance(0.08);
            Assert.Equal(0, initialised);
            Assert.Null(World.Find(NetworkManager.ObjectName));
            _h.Advance(0.04);
            Assert.Equal(1, initialised);
            Assert.Single(_console.Starting("[MainInit] Android平台，跳过SingboxManager初始化"));
            // The subscription manager was built then, with its downloader's object kept across loads.
            var networkObject = World.Find(NetworkManager.ObjectName);
            Assert.NotNull(networkObject);
            Assert.True(networkObject!.KeptAcrossLoads);
            Assert.Same(SubscriptionManager.Instance, SubscriptionManager.Instance);
            // A further second shows that the event fires once and not on later frames.
            _h.Advance(1);
            Assert.Equal(1, initialised);
        }
        finally
        {
            MainInit.ManagersInitialized -= count;
        }
    }

    [Fact]
    public void LogFileHasTheBannerThenOneFormattedLinePerMessageInCallOrder()
    {
        _h.Load("T", () => new SceneObject("MainInit").AddComponent<MainInit>());
        Tooll.Log("第一行");
        Tooll.Log("console only", writeLog: false);
        Tooll.LogWarning("careful");
        // A line feed inside a message is written as it is, and the second line gets no stamp of
        // its own.
        Tooll.LogError("broken\nsecond line");
        Tooll.Log(null);
        for (int i = 0; i < 300; i++) Tooll.Log("n" + i);

        var text = _data.ReadLog();
        var nl = Regex.Escape(Environment.NewLine);
        // The string is verbatim, so \n here is the regex escape for a bare line feed, while nl is
        // the platform's newline that ends each entry. The entries follow each other without gaps,
        // and the null message appears as an empty text after [INFO].
        Assert.Matches(new Regex($@"^{nl}========== \[{Stamp}\] Log initialized =========={nl}\[{Stamp}\] \[INFO\] 第一行{nl}"
                                 + $@"\[{Stamp}\] \[WARN\] careful{nl}\[{Stamp}\] \[ERROR\] broken\nsecond line{nl}\[{Stamp}\] \[INFO\] {nl}"), text);
        Assert.DoesNotContain("console only", text);
        Assert.Single(_console.Starting("console only"));
        // The numbers are read back in file order, so one comparison with 0 to 299 catches lost,
        // doubled and reordered lines.
        var numbered = Regex.Matches(text, @"\[INFO\] n(\d+)").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.Equal(Enumerable.Range(0, 300), numbered);
    }

    [Fact]
    public void LogLinesKeepTheirStampFormatUnderACultureWithOtherSeparators()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fi-FI");
        try
        {
            _h.Load("T", () => new SceneObject("MainInit").AddComponent<MainInit>());
            Tooll.Log("culture");
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        Assert.Matches(new Regex($@"\] Log initialized =========={Regex.Escape(Environment.NewLine)}\[{Stamp}\] \[INFO\] culture"), _data.ReadLog());
    }

    [Fact]
    public void LinesFromManyThreadsAllLandWhole()
    {
        _h.Load("T", () => new SceneObject("MainInit").AddComponent<MainInit>());
        // Eight callers with 200 lines each give the 1600 expected below.
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++) Tooll.Log($"t{t}-{i}");
        });
        var lines = _data.ReadLog().Split(Environment.NewLine).Where(l => l.Contains("[INFO] t")).ToList();
        Assert.Equal(1600, lines.Count);
        // The pattern is anchored at both ends, so two messages run together on one line would
        // fail it.
        Assert.All(lines, l => Assert.Matches(new Regex($@"^\[{Stamp}\] \[INFO\] t\d-\d+$"), l));
        for (int t = 0; t < 8; t++)
        {
            // Order is only required within one caller's lines, not between callers. The number is
            // taken after the last dash because the stamp contains dashes too: a line ending in
            // t3-17 gives 17.
            var mine = lines.Where(l => l.Contains($"t{t}-")).Select(l => int.Parse(l[(l.LastIndexOf('-') + 1)..], CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, 200), mine); // each thread's lines keep their order
        }
    }

    [Fact]
    public void WithLogSwitchOffNothingReachesTheFileButTheConsoleGetsEveryLine()
    {
        // The callback sets the switch while the component is being added, early enough that not
        // even the banner reaches the file.
        _h.Load("T", () => new SceneObject("MainInit").AddComponent<MainInit>(m => m.log = false));
        Assert.False(Tooll.IsLoggingEnabled());
        Tooll.Log("info-line");
        Tooll.LogWarning("warn-line");
        Tooll.LogError("error-line");
        _h.Step(10);

        Assert.Equal("", _data.ReadLog());
        foreach (var t in new[] { "info-line", "warn-line", "error-line" }) Assert.Single(_console.Starting(t));
    }

    [Fact]
    public void LogJsonWritesIndentedReadableJsonToConsoleAndFile()
    {
        _h.Load("T", () => new SceneObject("MainInit").AddComponent<MainInit>());
        Tooll.LogJson(new Dictionary<string, object> { ["tag"] = "香港 01", ["server_port"] = 443 });
        var expected = "{" + Environment.NewLine + "  \"tag\": \"香港 01\"," + Environment.NewLine + "  \"server_port\": 443" + Environment.NewLine + "}";
        Assert.Single(_console.Starting(expected));
        Assert.Contains("[INFO] " + expected, _data.ReadLog());
    }

    [Fact]
    public void LoggingIsEnabledBeforeAnyMainInitExists()
    {
        Assert.Null(MainInit.Instance);
        Assert.True(Tooll.IsLoggingEnabled());
    }

    [Fact]
    public void FailingInitLogFileLeavesFileLoggingOffForTheRun()
    {
        // A regular file where the data directory should be: nothing can be created below it.
        var blocker = Path.Combine(_data.Path, "not-a-directory");
        File.WriteAllText(blocker, "x");
        Paths.OverrideDataDirectory(Path.Combine(blocker, "data"));

        _h.Load("T", () => new SceneObject("MainInit").AddComponent<MainInit>());
        // The failure is reported on the console and does not break the scene load; later messages
        // still reach the console.
        Assert.False(Tooll.LogInitialized);
        Assert.Single(_console.Starting("[Tooll] InitLogFile failed: ", ConsoleLevel.Error));

        Tooll.Log("after the failure");
        _h.Step(5);
        // Flushing with no file open must return without throwing.
        Tooll.FlushLogFile();
        Assert.Single(_console.Starting("after the failure"));
        Assert.Empty(Directory.GetFiles(_data.Path, "singbox.log", SearchOption.AllDirectories));
    }

    [Fact]
    public void InitLogFileActsOnlyOncePerProcess()
    {
        Tooll.InitLogFile();
        Tooll.InitLogFile();
        Assert.Single(Regex.Matches(_data.ReadLog(), "Log initialized"));
    }
}

[Collection("Engine")]
public sealed class SceneInitializerTests : IDisposable
{
    /// <summary>
    /// No data directory is needed here, as results are read from World and the console alone.
    /// </summary>
    private readonly HeadlessHarness _h = new();
    private readonly ConsoleCapture _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void StartSceneLoadsTheMainScene500MsAfterItsFirstFrame()
    {
        World.RegisterScene("Main", () => _ = new SceneObject("main-marker"));
        _h.Load("Start", () => new SceneObject("Start").AddComponent<SceneInitializer>(s => s.mainSceneName = "Main"));
        _h.Step();
        Assert.Single(_console.Starting("[SceneInitializer] 启动场景开始"));
        // 0.45 s is still short of the 500 ms delay, and the next 0.1 s makes 0.55 s, just past
        // it.
        _h.Advance(0.45);
        Assert.Equal("Start", World.ActiveScene);
        _h.Advance(0.1);
        Assert.Equal("Main", World.ActiveScene);
        Assert.NotNull(World.Find("main-marker"));
        Assert.Null(World.Find("Start"));
        Assert.Single(_console.Starting("[SceneInitializer] 加载主场景: Main"));
    }

    [Fact]
    public void UnknownMainSceneIsReportedAndTheStartSceneStays()
    {
        _h.Load("Start", () => new SceneObject("Start").AddComponent<SceneInitializer>(s => s.mainSceneName = "Nowhere"));
        _h.Step();
        // One second is twice the delay, so the load has been tried and refused by the time the
        // scene is checked.
        _h.Advance(1);
        Assert.Equal("Start", World.ActiveScene);
        Assert.Single(_console.Starting("[SceneInitializer] 无法加载场景: Nowhere，场景未添加到Build Settings中", ConsoleLevel.Error));
    }
}
