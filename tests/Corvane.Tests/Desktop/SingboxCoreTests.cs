using System.Collections.Concurrent;
using Corvane.Engine;
using Corvane.Tests.Support;
using static Corvane.Tests.Desktop.CoreProcessSupport;

namespace Corvane.Tests.Desktop;

/// <summary>The core process wrapper driving the stand-in core as a real child process.</summary>
[Collection("CoreProcess")]
public sealed class SingboxCoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-core-").FullName;
    private readonly ConsoleCapture _log = new();
    private readonly List<SingboxCore> _cores = new();

    public void Dispose()
    {
        // Cores go first, because a running one uses the directory as its working directory. A
        // directory that cannot be deleted is left behind rather than failing the test.
        foreach (var core in _cores) core.Dispose();
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// An existing file of the same name is overwritten. FileCore always uses the default name, so
    /// a second FileCore in one test would replace the first one's document.
    /// </summary>
    private string WriteConfig(string text, string name = "config.json")
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private SingboxCore Track(SingboxCore core)
    {
        // Has to happen before the start to affect the child process. Registering the core here is
        // what gets its process ended when a test fails halfway.
        core.WorkingDirectory = _dir;
        _cores.Add(core);
        return core;
    }

    /// <summary>
    /// An empty corePath selects the stub; tests that need special behaviour pass their own script
    /// or a missing program.
    /// </summary>
    private SingboxCore FileCore(string document, string corePath = "") => Track(new SingboxCore(corePath == "" ? StubPath : corePath, WriteConfig(document)));

    /// <summary>
    /// With useMemory the second argument is the document itself, not a path.
    /// </summary>
    private SingboxCore MemoryCore(string document) => Track(new SingboxCore(StubPath, document, useMemory: true));

    private static ConcurrentQueue<string> Exits(SingboxCore core)
    {
        // The event can be raised on another thread than the test's, hence the concurrent queue.
        // Subscribe before starting, or an early exit would be missed.
        var exits = new ConcurrentQueue<string>();
        core.Exited += exits.Enqueue;
        return exits;
    }

    /// <summary>
    /// Matches the whole text of a line; checks for lines with a changing end use StartsWith on the
    /// captured lines instead.
    /// </summary>
    private bool Logged(string text) => _log.Lines.Any(l => l.Text == text);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Start_ServesTheControlApi_AndAStopIsCleanAndNormal(bool memory)
    {
        const string secret = "first-secret";
        var core = memory ? MemoryCore(Document(secret)) : FileCore(Document(secret));
        var exits = Exits(core);

        var started = await core.StartAsync();
        Assert.True(started.Success, started.Error);
        Assert.True(core.IsRunning);
        Assert.True(Logged(memory ? "启动核心(stdin模式),配置从内存传递" : "启动核心(文件模式),配置路径: " + Path.Combine(_dir, "config.json")));

        var api = ApiBase(core);
        var (status, hello) = await GetAsync(api + "/", secret);
        Assert.Equal(200, status);
        Assert.Equal("clash", (string?)hello!["hello"]);
        var (proxiesStatus, proxies) = await GetAsync(api + "/proxies", secret);
        Assert.Equal(200, proxiesStatus);
        Assert.Equal("Selector", (string?)proxies!["proxies"]!["proxy"]!["type"]);
        // Shows that the secret from the document is enforced, which gives the 200 answers above
        // their meaning.
        Assert.Equal(401, (await GetAsync(api + "/", "wrong")).Status);

        // Read while the core still runs, so that the very same process can be looked for after
        // the stop.
        var pid = core.ProcessId;
        var stopped = await core.StopAsync();
        Assert.Equal(CoreResult.Ok(), stopped);
        Assert.False(core.IsRunning);
        Assert.True(IsGone(pid));
        Assert.Equal("正常退出", core.LastExitStatus);
        // The whole queue is compared, so a stop must raise the event exactly once.
        Assert.Equal(new[] { "正常退出" }, exits.ToArray());
        Assert.True(Logged("[SingboxCore] 已发送 SIGTERM 信号"));
        Assert.True(Logged("[SingboxCore] sing-box 优雅退出（SIGTERM）"));
        Assert.True(Logged("[SingboxCore] Sing-box核心已停止"));
        Assert.Contains(_log.Lines, l => l.Level == ConsoleLevel.Warning
            && l.Text.StartsWith("[SingboxCore] Sing-box核心已退出，退出状态: 正常退出，时间: ", StringComparison.Ordinal));
        Assert.Contains(core.RecentOutput, l => l.Contains("sing-box stopped", StringComparison.Ordinal));

        // Stopping a core that does not run is a success with a note, not an error.
        Assert.Equal(CoreResult.Ok("核心未运行"), await core.StopAsync());
    }

    [Fact]
    public async Task AKillFromOutside_IsClassifiedExternal()
    {
        var core = FileCore(Document("s"));
        var exits = Exits(core);
        Assert.True((await core.StartWithFileAsync()).Success);

        // The signal goes straight to the process without StopAsync, so the wrapper has no stop of
        // its own to link the exit to. The same signal sent by its own forced stop is reported as
        // a normal exit.
        Signal(core.ProcessId, "KILL");
        Assert.True(WaitFor(() => !exits.IsEmpty));
        Assert.Equal(new[] { "被外部关闭" }, exits.ToArray());
        Assert.False(core.IsRunning);
        Assert.Equal(CoreResult.Ok("核心未运行"), await core.StopAsync());
    }

    /// <summary>
    /// By Unix convention an exit code of 128 plus n means the process was ended by signal n, so
    /// 137 is a KILL. KILL, TERM, INT and HUP count as closed from outside, while SEGV (139) and
    /// ABRT (134) are crashes and do not. On Windows the expected answer is false for every case.
    /// </summary>
    [Theory]
    [InlineData(128 + 9, true)]
    [InlineData(128 + 15, true)]
    [InlineData(128 + 2, true)]
    [InlineData(128 + 1, true)]
    [InlineData(128 + 11, false)]
    [InlineData(128 + 6, false)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void EndedBySignal_ClosingSignalsOnly(int exitCode, bool external)
        => Assert.Equal(external && !OperatingSystem.IsWindows(), SingboxCore.EndedBySignal(exitCode));

    [Fact]
    public async Task ACoreProgramThatEndsAtOnce_FailsEveryStartWithItsExit_NeverWithAReadError()
    {
        // It ends before the client starts reading its output: the exit handler must not pull the streams away.
        var script = Path.Combine(_dir, "ends-at-once");
        File.WriteAllText(script, "#!/bin/sh\nexit 1\n");
        // Whether the exit comes before or after the reading of output begins depends on timing,
        // so the start is repeated to meet both orders.
        for (int i = 0; i < 20; i++)
        {
            var core = Track(new SingboxCore(script, Document("s"), useMemory: true));
            var result = await core.StartWithStdinAsync();
            Assert.False(result.Success);
            // .NET uses this word in the exception for reading an output stream that is not set
            // up, the sign that the streams were taken away too early.
            Assert.DoesNotContain("redirected", result.Error ?? "", StringComparison.Ordinal);
            Assert.False(Logged(" stdin模式启动异常: "));
        }
    }

    [Theory]
    [InlineData(0, "自动退出(退出代码: 0)")]
    [InlineData(3, "异常退出(退出代码: 3)")]
    public async Task ACoreThatEndsOnItsOwn_IsAnAutomaticOrAbnormalExit(int code, string status)
    {
        // A core program that reports its start, then leaves with the given code once the test says so.
        var go = Path.Combine(_dir, "go");
        var script = Path.Combine(_dir, "fake-core");
        // The echoed line makes the start succeed. The script then checks for the "go" file every
        // 0.05 seconds, so its exit cannot come before the test creates that file.
        File.WriteAllText(script, $"#!/bin/sh\necho 'INFO[0000] sing-box started'\nwhile [ ! -e '{go}' ]; do sleep 0.05; done\nexit {code}\n");
        var core = FileCore(Document("s"), corePath: script);
        var exits = Exits(core);
        Assert.True((await core.StartAsync()).Success);

        File.WriteAllText(go, "");
        Assert.True(WaitFor(() => !exits.IsEmpty));
        // Code 0 without a requested stop is an automatic exit and 3 an abnormal one; neither may
        // be reported as the normal exit of a StopAsync.
        Assert.Equal(new[] { status }, exits.ToArray());
        Assert.Equal(status, core.LastExitStatus);
        Assert.False(core.IsRunning);
    }

    public static TheoryData<string, string?, string> FileChecks => new()
    {
        // name, content (null: no file), error prefix
        { "missing.json", null, "配置文件不存在: " },
        { "blank.json", " \n\t ", "配置文件为空: " },
        { "array.json", "[1, 2]", "配置文件格式无效: " },
        { "broken.json", "{\"log\": ", "配置文件格式无效: " },
    };

    [Theory]
    [MemberData(nameof(FileChecks))]
    public async Task FileMode_RefusesABadFile_WithoutStartingACore(string name, string? content, string error)
    {
        var path = Path.Combine(_dir, name);
        // Null content leaves the file out, which is the missing-file case.
        if (content != null) File.WriteAllText(path, content);
        var core = Track(new SingboxCore(StubPath, path));
        var result = await core.StartWithFileAsync();
        // Each refusal ends with the full path. The array case is valid JSON yet refused, so the
        // root has to be an object.
        Assert.Equal(CoreResult.Fail(error + path), result);
        Assert.False(core.IsRunning);
        // A process id of 0 shows that no process was ever started.
        Assert.Equal(0u, core.ProcessId);
    }

    [Theory]
    [InlineData("", "内存配置JSON为空")]
    [InlineData("   ", "内存配置JSON为空")]
    [InlineData("[]", "内存配置JSON格式无效")]
    [InlineData("{\"a\":", "内存配置JSON格式无效")]
    public async Task MemoryMode_RefusesBadText_WithoutStartingACore(string text, string error)
    {
        var core = Track(new SingboxCore(StubPath, text, useMemory: true));
        // The texts carry no path here, as there is none. Blank text and wrong format are told
        // apart, and "[]" falls under wrong format although it is valid JSON.
        Assert.Equal(CoreResult.Fail(error), await core.StartWithStdinAsync());
        Assert.Equal(0u, core.ProcessId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ADocumentTheCoreRefuses_FailsTheStartWithTheCoresMessage(bool memory)
    {
        // The document is well-formed, so it passes the wrapper's own checks, but its selector
        // names an outbound that does not exist. The refusal therefore comes from the running
        // core, which ends with code 1.
        var document = Document("s", selectorDefault: "nope");
        var core = memory ? MemoryCore(document) : FileCore(document);
        var exits = Exits(core);
        var result = await core.StartAsync();
        Assert.False(result.Success);
        Assert.StartsWith("核心启动失败: ", result.Error);
        Assert.Contains("default outbound not found: nope", result.Error);
        // The core's level word is taken off, leaving only its message in the error.
        Assert.DoesNotContain("FATAL", result.Error);
        Assert.False(core.IsRunning);
        // A failed start still raises the exit event, since a process did run and end.
        Assert.Equal(new[] { "异常退出(退出代码: 1)" }, exits.ToArray());
    }

    [Fact]
    public async Task AMissingCoreProgram_IsAStartException()
    {
        var core = FileCore(Document("s"), corePath: Path.Combine(_dir, "no-such-core"));
        var result = await core.StartWithFileAsync();
        Assert.False(result.Success);
        // The process cannot be created at all, so the prefix is that of a start exception and not
        // the one used when a core starts and then refuses its document.
        Assert.StartsWith("启动异常: ", result.Error);
        Assert.Contains(_log.Lines, l => l.Level == ConsoleLevel.Error && l.Text.StartsWith("[SingboxCore] 文件模式启动异常: ", StringComparison.Ordinal));
        Assert.False(core.IsRunning);
    }

    [Fact]
    public async Task Restart_RunsANewProcess_AfterANormalStop()
    {
        var core = FileCore(Document("s"));
        var exits = Exits(core);
        Assert.True((await core.StartAsync()).Success);
        var firstPid = core.ProcessId;

        var restarted = await core.RestartAsync();
        Assert.True(restarted.Success, restarted.Error);
        Assert.True(core.IsRunning);
        Assert.NotEqual(firstPid, core.ProcessId);
        Assert.True(IsGone(firstPid));
        // The old process ends through the wrapper's own stop, so the restart adds one normal exit
        // and nothing for the new process, which is still running.
        Assert.Equal(new[] { "正常退出" }, exits.ToArray());
        Assert.Equal(200, (await GetAsync(ApiBase(core) + "/", "s")).Status);
    }

    [Fact]
    public async Task Restart_GivesUpAfterThreeFailedStarts()
    {
        var core = FileCore(Document("s", selectorDefault: "nope"));
        var result = await core.RestartAsync();
        Assert.Equal(CoreResult.Fail("启动失败，已重试"), result);
        // The returned error is only a summary. The core's own reason is found in the log, once
        // for each of the three attempts.
        Assert.Equal(3, _log.Lines.Count(l => l.Text.StartsWith("[SingboxCore] 第 ", StringComparison.Ordinal) && l.Text.Contains(" 次启动失败: 核心启动失败: ", StringComparison.Ordinal)));
        Assert.False(core.IsRunning);
    }

    [Fact]
    public async Task ApplyConfig_StartsAStoppedCore_AndRestartsARunningOneWithTheNewDocument()
    {
        var core = FileCore(Document("old-secret"));
        // A missing file and blank text are both refused before a process is started, as the check
        // two lines below confirms.
        Assert.Equal(CoreResult.Fail("新配置文件不存在: " + Path.Combine(_dir, "none.json")), await core.ApplyConfigAsync(Path.Combine(_dir, "none.json")));
        Assert.Equal(CoreResult.Fail("内存配置JSON为空"), await core.ApplyConfigFromMemoryAsync(" "));
        Assert.False(core.IsRunning);

        Assert.True((await core.ApplyConfigAsync(Path.Combine(_dir, "config.json"))).Success);
        Assert.True(core.IsRunning);
        Assert.Equal(200, (await GetAsync(ApiBase(core) + "/", "old-secret")).Status);
        var firstPid = core.ProcessId;

        // A file, then a document in memory: each replaces the running core.
        var next = WriteConfig(Document("file-secret", lineTag: "line-b"), "next.json");
        Assert.True((await core.ApplyConfigAsync(next)).Success);
        Assert.NotEqual(firstPid, core.ProcessId);
        var api = ApiBase(core);
        // The old secret no longer works, so the answers come from a core running the new
        // document.
        Assert.Equal(401, (await GetAsync(api + "/", "old-secret")).Status);
        var (_, proxies) = await GetAsync(api + "/proxies", "file-secret");
        Assert.NotNull(proxies!["proxies"]!["line-b"]);

        // The core was created in file mode; applying a document from memory switches it to
        // passing the text through stdin, which the log line shows.
        Assert.True((await core.ApplyConfigFromMemoryAsync(Document("memory-secret", lineTag: "line-c"))).Success);
        Assert.True(Logged("启动核心(stdin模式),配置从内存传递"));
        (_, proxies) = await GetAsync(ApiBase(core) + "/proxies", "memory-secret");
        Assert.NotNull(proxies!["proxies"]!["line-c"]);
        // The former line is gone, so the new document replaces the old one and is not merged with
        // it.
        Assert.Null(proxies!["proxies"]!["line-b"]);
    }

    [Fact]
    public async Task ACoreIgnoringSigterm_IsKilledAfterTheGraceTime()
    {
        // A core program without execute permission (the wrapper grants it) that ignores SIGTERM.
        var script = Path.Combine(_dir, "stubborn-core");
        // The empty trap makes the shell ignore TERM, and the endless loop keeps it alive until it
        // is killed.
        File.WriteAllText(script, "#!/bin/sh\ntrap '' TERM\necho 'INFO[0000] sing-box started'\nwhile :; do sleep 1; done\n");
        var core = FileCore(Document("s"), corePath: script);
        var exits = Exits(core);
        // The grace time is static and so shared by all cores in the test process. It is shortened
        // to keep the wait brief and put back in the finally block, even when a check fails.
        var grace = SingboxCore.StopGraceMs;
        SingboxCore.StopGraceMs = 300;
        try
        {
            var started = await core.StartWithFileAsync();
            Assert.True(started.Success, started.Error);
            var pid = core.ProcessId;
            Assert.Equal(CoreResult.Ok(), await core.StopAsync());
            Assert.True(IsGone(pid));
            Assert.False(core.IsRunning);
            Assert.Contains(_log.Lines, l => l.Level == ConsoleLevel.Warning && l.Text == "[SingboxCore] 优雅退出超时，强制 Kill 进程");
            Assert.True(Logged("[SingboxCore] 强制终止进程（已清理句柄）"));
            // A killed process that takes over a second to be reaped (a loaded machine) reports through its exit event.
            Assert.True(WaitFor(() => !exits.IsEmpty));
            // A forced kill during a requested stop still counts as a normal exit, because the
            // wrapper asked for it.
            Assert.Equal(new[] { "正常退出" }, exits.ToArray());
        }
        finally
        {
            SingboxCore.StopGraceMs = grace;
        }
    }

    [Fact]
    public async Task Version_AndPlatform()
    {
        // "x" is neither an existing file nor JSON, so asking for the version must not depend on a
        // usable configuration. A missing program gives the unknown text instead of an exception.
        Assert.Equal("已获取", await Track(new SingboxCore(StubPath, "x")).GetVersionAsync());
        Assert.Equal("未知", await Track(new SingboxCore(Path.Combine(_dir, "no-such-core"), "x")).GetVersionAsync());
        Assert.Equal(OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : "macOS", new SingboxCore("x", "y").GetPlatformName());
    }
}
