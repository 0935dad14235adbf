/*
 * Drives the VPN bridge with a scripted plugin and a recording phone screen on an engine whose
 * clock the tests advance by hand. Start builds the scene, the test calls the bridge or sends a
 * plugin callback by name, and the plugin's calls, the bridge's flags, its log and the screen's
 * record are compared. Two delays matter throughout: the plugin is set up 0.2 s after creation,
 * and calls posted to the screen run in the next frame. Static hooks are replaced for each test
 * and put back in Dispose. One test instead loads the client's real main scene, where no plugin is
 * installed.
 */
using Corvane.Engine;
using Corvane.Tests.Subscription;
using Corvane.Tests.Support;
using SingBox.UI;
using SingBox.VPN;

namespace Corvane.Tests.ProxyCore;

/// <summary>
/// The VPN bridge against a scripted plugin on the headless engine: creation and the delayed plugin set-up,
/// permission, start, stop and reload with the plugin's callbacks, the shared delay request with its answers and
/// its time-out, and callbacks that arrive when nothing waits for them.
/// </summary>
[Collection("Engine")]
public sealed class VPNManagerTests : IDisposable
{
    /// <summary>
    /// The bridge hands this text to the plugin unchanged, so tests can look for it word for word
    /// in the recorded calls.
    /// </summary>
    private const string Config = "{\"outbounds\":[]}";

    private readonly HeadlessHarness _h = new();
    private readonly ConsoleCapture _console = new();
    private readonly ScriptedVpnPlugin _plugin = new();
    private VPNManager _bridge = null!;
    private RecordingVpnScreen? _screen;
    /// <summary>
    /// Counts runs of the replaced node check; raised with Interlocked so the count also holds if
    /// the check is started from another thread.
    /// </summary>
    private int _nodeChecks;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them. It swaps
    /// the static node check for a counter that finishes at once, so a reload does not start the
    /// real check.
    /// </summary>
    public VPNManagerTests()
    {
        VPNManager.nodeCheckOnce = () =>
        {
            Interlocked.Increment(ref _nodeChecks);
            return Task.CompletedTask;
        };
    }

    /// <summary>
    /// Runs after each test. The engine is shut down first, so no bridge is still running when the
    /// static hooks go back to their normal values; a hook left behind would reach into the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        _console.Dispose();
        VPNManager.nodeCheckOnce = ToollSingBox.ExecuteNodeCheckOnce;
        SingBoxLatencyTester.findBridge = () => null;
        VpnPlugin.Current = null!;
    }

    /// <summary>A scene with the dispatcher, optionally the phone screen, and the bridge; by default past its set-up.</summary>
    private void Start(bool withScreen = true, bool granted = true, bool initialize = true, string objectName = VPNManager.ObjectName)
    {
        // Set before the scene is loaded, because the bridge asks the plugin for the permission
        // during its delayed set-up and keeps the answer.
        _plugin.PermissionGranted = granted;
        _h.Load("Bridge", () =>
        {
            // The bridge posts its screen calls through the dispatcher, so the scene needs one for
            // them to arrive in a later frame.
            new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
            if (withScreen) _screen = new SceneObject("UIMainAndroid").AddComponent<RecordingVpnScreen>();
            _bridge = new SceneObject(objectName).AddComponent<VPNManager>(v => v.plugin = _plugin);
        });
        if (!initialize) return;
        // 0.25 s is safely past the 0.2 s delay. The set-up calls are then cleared, so a test's
        // expected list starts with its own first call.
        _h.Advance(0.25);
        _plugin.Calls.Clear();
    }

    private void SetRunning(bool running)
    {
        // The running flag follows the plugin's reports, so it is set by sending one. The frame
        // step lets the posted screen call arrive before the record is cleared; otherwise it would
        // turn up in the middle of the test. The log lines remain, so callers usually take the log
        // next.
        Assert.True(_plugin.Send("OnVPNStartResult", running ? "true" : "false"));
        Assert.Equal(running, _bridge.IsVPNRunning);
        _h.Step();
        _screen?.Calls.Clear();
    }

    /// <summary>The bridge's own log lines since the last call, as "LEVEL text".</summary>
    private List<string> TakeLog()
    {
        // The mark is applied before the filter because it counts all console lines, not only the
        // bridge's. The first letter of the level gives the prefix: Info becomes "I", Warning "W"
        // and Error "E".
        var lines = _console.Lines.Skip(_logMark)
            .Where(l => l.Text.StartsWith("[VPNManager]", StringComparison.Ordinal) || l.Text.StartsWith("[VPN-Java]", StringComparison.Ordinal))
            .Select(l => l.Level.ToString().ToUpperInvariant()[0] + " " + l.Text).ToList();
        _logMark = _console.Lines.Count;
        return lines;
    }

    private int _logMark;

    [Fact]
    public void Creation_RenamesClaimsAndKeepsTheObject_SetsThePluginUp200msAfterTheFirstFrame_AndASecondCopyDestroysItself()
    {
        var steps = new Steps();
        // The object gets another name to bring out the renaming. The plugin finds the bridge by
        // the name "VPNManager", so a wrongly named object would miss its messages. The set-up is
        // left pending for the next steps.
        Start(initialize: false, objectName: "VpnBridge");
        steps.Step("created: renamed, the instance claimed, the object kept, the delay reader plugged in", () =>
        {
            Assert.Equal(
            [
                "I [VPNManager] 组件已创建，对象名: VpnBridge",
                "I [VPNManager] 对象原名: VpnBridge，重命名为 VPNManager",
                "I [VPNManager] 单例已创建",
            ], TakeLog());
            Assert.Equal("VPNManager", _bridge.Owner.Name);
            Assert.Same(_bridge, VPNManager.Instance);
            Assert.True(_bridge.Owner.KeptAcrossLoads);
            // Creating the bridge also hooks it into the delay reader, which is how node delays
            // can later be asked of the plugin without a direct reference.
            Assert.Same(_bridge, SingBoxLatencyTester.findBridge());
            Assert.False(_bridge.HasVPNPermission);
            Assert.False(_bridge.IsVPNRunning);
        });
        steps.Step("the plugin is not touched before 0.2 s", () =>
        {
            // 0.15 s is still short of the delay; the next step adds 0.1 s and so passes it at
            // 0.25 s.
            _h.Advance(0.15);
            Assert.Empty(_plugin.Calls);
        });
        steps.Step("at 0.2 s: initialize, then the permission check", () =>
        {
            _h.Advance(0.1);
            Assert.Equal(["initialize", "prepare"], _plugin.Calls);
            Assert.True(_bridge.HasVPNPermission);
            Assert.Equal(["I [VPNManager] SingBoxBridge initialized", "I [VPNManager] VPN权限状态: True"], TakeLog());
        });
        steps.Step("a second bridge destroys its own object; the first keeps serving and the plugin hears nothing", () =>
        {
            // The second bridge gets a plugin of its own, so a set-up that still ran after its
            // destruction would be seen in that plugin's calls.
            var otherPlugin = new ScriptedVpnPlugin();
            VPNManager second = null!;
            World.Build(() => second = new SceneObject("VPNManager").AddComponent<VPNManager>(v => v.plugin = otherPlugin));
            // Half a second is more than the set-up delay, so the empty call list below shows that
            // the second copy's set-up was dropped and is not merely still waiting.
            _h.Advance(0.5);
            Assert.True(second.Owner.IsDestroyed);
            Assert.Same(_bridge, VPNManager.Instance);
            Assert.Empty(otherPlugin.Calls);
            Assert.Equal(["I [VPNManager] 组件已创建，对象名: VPNManager", "I [VPNManager] 单例已存在，销毁当前实例"], TakeLog());
            // Messages are addressed by object name, and both objects bore the same one. This
            // shows that after the second is destroyed, the name still leads to the first.
            Assert.True(_plugin.Send("OnVPNStartResult", "true"));
            Assert.True(_bridge.IsVPNRunning);
        });
        steps.Step("a scene load keeps the bridge", () =>
        {
            World.RegisterScene("Other", () => _ = new SceneObject("Other"));
            // Loading another scene drops ordinary objects; the bridge has to outlive that, since
            // the plugin may report at any time, whatever scene is showing.
            World.LoadSceneImmediately("Other");
            Assert.False(_bridge.Owner.IsDestroyed);
            Assert.Same(_bridge, VPNManager.Instance);
        });
    }

    /// <summary>
    /// Each row gives a label, the call that throws during initialize, the one that throws during
    /// prepare, the permission expected afterwards and the log. The third row holds the main rule:
    /// a failed initialize does not keep the permission check from running.
    /// </summary>
    public static TheoryData<string, string?, string?, bool, string[]> SetUpCases => new()
    {
        { "granted", null, null, true, ["I [VPNManager] SingBoxBridge initialized", "I [VPNManager] VPN权限状态: True"] },
        { "to be asked", null, null, false, ["I [VPNManager] SingBoxBridge initialized", "I [VPNManager] VPN权限状态: False"] },
        { "initialize fails, the check still runs", "initialize", null, true,
            ["E [VPNManager] 初始化SingBoxBridge失败: no activity", "I [VPNManager] VPN权限状态: True"] },
        { "the check fails", null, "prepare", false, ["I [VPNManager] SingBoxBridge initialized", "E [VPNManager] 检查VPN权限失败: no activity"] },
    };

    [Theory]
    [MemberData(nameof(SetUpCases))]
    public void SetUp_InitializesThenChecksThePermission(string _, string? initFails, string? prepareFails, bool permission, string[] log)
    {
        if (initFails != null) _plugin.Failures[initFails] = new InvalidOperationException("no activity");
        if (prepareFails != null) _plugin.Failures[prepareFails] = new InvalidOperationException("no activity");
        Start(initialize: false, granted: true);
        // Start has just set the answer to true, so the row's own value is put in afterwards. This
        // is in time because prepare is not called until the clock has advanced.
        if (prepareFails == null) _plugin.PermissionGranted = permission;
        TakeLog();
        _h.Advance(0.25);
        // Both calls are listed in the failing rows as well, because the plugin records a call
        // before it throws.
        Assert.Equal(["initialize", "prepare"], _plugin.Calls);
        Assert.Equal(permission, _bridge.HasVPNPermission);
        Assert.Equal(log, TakeLog());
    }

    [Fact]
    public void ACheckThatFailsClearsAGrantedPermission()
    {
        Start(granted: true);
        Assert.True(_bridge.HasVPNPermission);
        TakeLog();
        // The permission was granted at set-up. When a later check throws, the bridge must fall
        // back to "not granted" instead of keeping the old answer, or a start could go ahead on a
        // permission nobody has confirmed.
        _plugin.Failures["prepare"] = new InvalidOperationException("service gone");
        _bridge.CheckVPNPermission();
        Assert.False(_bridge.HasVPNPermission);
        Assert.Equal(["E [VPNManager] 检查VPN权限失败: service gone"], TakeLog());
    }

    /// <summary>
    /// Only the exact text "true" counts as a grant: "True" with a capital and a null both mean
    /// refusal. The second row has no screen and still sets the flag, so the flag does not depend
    /// on anyone being told.
    /// </summary>
    public static TheoryData<string?, bool, bool, string[], string[]> PermissionAnswers => new()
    {
        { "true", true, true, ["I [VPNManager] VPN权限结果: True"], ["granted"] },
        { "true", false, true, ["I [VPNManager] VPN权限结果: True"], [] },
        { "false", true, false, ["I [VPNManager] VPN权限结果: False"], [] },
        { "True", true, false, ["I [VPNManager] VPN权限结果: False"], [] },
        { null, true, false, ["I [VPNManager] VPN权限结果: False"], [] },
    };

    [Theory]
    [MemberData(nameof(PermissionAnswers))]
    public void PermissionAnswer_SetsTheFlag_AndAGrantIsPostedToTheScreen(string? answer, bool withScreen, bool granted, string[] log, string[] screenCalls)
    {
        // The scene starts without permission, so a flag that is up afterwards can only come from
        // the answer sent below.
        Start(withScreen: withScreen, granted: false);
        TakeLog();
        _bridge.RequestVPNPermission();
        Assert.Equal(["permission"], _plugin.Calls);
        Assert.True(_plugin.Send("OnVPNPermissionResult", answer));
        Assert.Equal(granted, _bridge.HasVPNPermission);
        Assert.Equal(log, TakeLog());
        // Posted, not called: the screen hears of it in the next frame.
        Assert.Empty(_screen?.Calls ?? []);
        _h.Step();
        Assert.Equal(screenCalls, _screen?.Calls ?? []);
    }

    [Fact]
    public void APermissionRequestThatCannotBeMadeIsLogged()
    {
        Start(granted: false);
        TakeLog();
        // The exception from the plugin must end inside the bridge as a log line; if it escaped,
        // this test would fail at the call itself.
        _plugin.Failures["permission"] = new InvalidOperationException("no activity");
        _bridge.RequestVPNPermission();
        Assert.Equal(["E [VPNManager] 请求VPN权限失败: no activity"], TakeLog());
    }

    /// <summary>
    /// Columns: label, text, permission, how the plugin behaves, the flag afterwards, the plugin's
    /// calls and the log. Without permission the bridge asks for it instead of starting, so that
    /// row lists a permission call, and the start is not repeated by itself once the answer comes.
    /// </summary>
    public static TheoryData<string, string?, bool, string?, bool, string[], string[]> StartCases => new()
    {
        { "empty text", "", true, null, true, [], ["E [VPNManager] 配置不能为空"] },
        { "no text", null, true, null, true, [], ["E [VPNManager] 配置不能为空"] },
        { "no permission", Config, false, null, true, ["permission"], ["E [VPNManager] 没有VPN权限，请先请求权限"] },
        { "accepted", Config, true, null, true, [$"startVPN {Config} VPNManager"], ["I [VPNManager] VPN服务启动请求已发送，等待Java端回调"] },
        { "refused", Config, true, "refuse", false, [$"startVPN {Config} VPNManager"], ["E [VPNManager] VPN服务启动请求失败"] },
        { "throws", Config, true, "throw", false, [$"startVPN {Config} VPNManager"], ["E [VPNManager] 启动VPN失败: service gone"] },
    };

    /// <summary>The bridge is running beforehand, so a start that leaves the flag alone can be told from one that clears it.</summary>
    [Theory]
    [MemberData(nameof(StartCases))]
    public void StartVPN_CallsThePluginOnlyWithTextAndPermission_AndAFailedRequestClearsTheRunningFlag(
        string _, string? config, bool granted, string? plugin, bool runningAfter, string[] calls, string[] log)
    {
        Start(granted: granted);
        SetRunning(true);
        TakeLog();
        // The null, "refuse" and "throw" values select an accepted request, a false answer and an
        // exception. The last two both clear the running flag, while the rows that never reach
        // startVPN leave it up.
        _plugin.StartAccepted = plugin != "refuse";
        if (plugin == "throw") _plugin.Failures["startVPN"] = new InvalidOperationException("service gone");
        _bridge.StartVPN(config);
        Assert.Equal(calls, _plugin.Calls);
        Assert.Equal(runningAfter, _bridge.IsVPNRunning);
        Assert.Equal(log, TakeLog());
    }

    [Fact]
    public void StartAndStopRoad_TheRunningFlagFollowsThePluginsReports_AndTheScreenIsToldOnTheMainThread()
    {
        var steps = new Steps();
        Start();
        TakeLog();
        steps.Step("an accepted start leaves the flag down until the plugin reports", () =>
        {
            // Acceptance only means that the request was passed on. Treating it as running would
            // show a connection before the tunnel exists.
            _bridge.StartVPN(Config);
            Assert.False(_bridge.IsVPNRunning);
            TakeLog();
        });
        steps.Step("the plugin reports the tunnel up: running, and the screen told in the next frame", () =>
        {
            Assert.True(_plugin.Send("OnVPNStartResult", "true"));
            Assert.True(_bridge.IsVPNRunning);
            // The flag changes within the callback, but the screen is told through the dispatcher,
            // so its record stays empty until the next frame.
            Assert.Empty(_screen!.Calls);
            _h.Step();
            Assert.Equal(["state True"], _screen.Calls);
            Assert.Equal(
            [
                "I [VPNManager] OnVPNStartResult 被调用，result: true",
                "I [VPNManager] VPN状态变更: 已连接, isVPNRunning: True",
                "I [VPNManager] 开始查找 UIMainAndroid...",
                "I [VPNManager] 查找 UIMainAndroid: 找到",
                "I [VPNManager] 调用 SetVPNConnectionState(True)",
                "I [VPNManager] 在主线程调用 SetVPNConnectionState(True)",
            ], TakeLog());
        });
        steps.Step("an accepted stop leaves the flag up", () =>
        {
            _bridge.StopVPN();
            // The first recorded call is the startVPN from the opening step, so it is skipped. The
            // flag stays up because only the plugin's report may take it down.
            Assert.Equal(["stopVPN"], _plugin.Calls.Skip(1));
            Assert.True(_bridge.IsVPNRunning);
            TakeLog();
        });
        steps.Step("the plugin reports the end: stopped, and the screen told so", () =>
        {
            Assert.True(_plugin.Send("OnVPNStartResult", "false"));
            Assert.False(_bridge.IsVPNRunning);
            _h.Step();
            Assert.Equal(["state True", "state False"], _screen!.Calls);
            Assert.Contains("I [VPNManager] VPN状态变更: 已断开, isVPNRunning: False", TakeLog());
        });
    }

    /// <summary>
    /// The texts are compared as beginnings, since the last line of the "throw" case is followed by
    /// a stack trace that differs between builds.
    /// </summary>
    public static TheoryData<string, string[]> StopCases => new()
    {
        { "accept", ["I [VPNManager] StopVPN 被调用", "I [VPNManager] stopVPN 返回结果: True", "I [VPNManager] 已发送停止请求，等待回调"] },
        { "refuse", ["I [VPNManager] StopVPN 被调用", "I [VPNManager] stopVPN 返回结果: False", "E [VPNManager] VPN服务停止请求失败"] },
        { "throw", ["I [VPNManager] StopVPN 被调用", "E [VPNManager] 停止VPN失败: service gone", "E [VPNManager] 停止VPN异常堆栈: "] },
    };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void StopVPN_LogsThePluginsAnswer_AndNeverTouchesTheRunningFlag(string plugin, string[] log)
    {
        Start();
        SetRunning(true);
        TakeLog();
        _plugin.StopAccepted = plugin == "accept";
        if (plugin == "throw") _plugin.Failures["stopVPN"] = new InvalidOperationException("service gone");
        _bridge.StopVPN();
        Assert.Equal(["stopVPN"], _plugin.Calls);
        Assert.True(_bridge.IsVPNRunning);
        var logged = TakeLog();
        Assert.Equal(log.Length, logged.Count);
        for (int i = 0; i < log.Length; i++) Assert.StartsWith(log[i], logged[i]);
        // The exception is thrown inside the scripted plugin, so its class name in the last line
        // shows that the stack of the original exception was logged and not an empty one.
        if (plugin == "throw") Assert.Contains(nameof(ScriptedVpnPlugin), logged[^1]);
    }

    /// <summary>
    /// Columns: label, text, running beforehand, how the plugin behaves, its calls, the number of
    /// node checks and the log. Only an accepted reload leads to a node check; a bridge that is not
    /// running answers with a warning and leaves the plugin alone.
    /// </summary>
    public static TheoryData<string, string?, bool, string?, string[], int, string[]> ReloadCases => new()
    {
        { "empty text", "", true, null, [], 0, ["E [VPNManager] 配置不能为空"] },
        { "not running", Config, false, null, [], 0, ["W [VPNManager] VPN未运行，无法重新加载配置"] },
        { "accepted", Config, true, null, ["reloadVPN " + Config], 1, ["I [VPNManager] VPN配置重载请求已发送"] },
        { "refused", Config, true, "refuse", ["reloadVPN " + Config], 0, ["E [VPNManager] VPN配置重载请求失败"] },
        { "throws", Config, true, "throw", ["reloadVPN " + Config], 0, ["E [VPNManager] 重新加载VPN配置失败: service gone"] },
    };

    [Theory]
    [MemberData(nameof(ReloadCases))]
    public void ReloadVPN_OnlyWhileRunning_AndAnAcceptedReloadRunsOneNodeCheck(
        string _, string? config, bool running, string? plugin, string[] calls, int nodeChecks, string[] log)
    {
        Start();
        // A fresh bridge is not running, so the "not running" row needs no step of its own.
        if (running) SetRunning(true);
        TakeLog();
        _plugin.ReloadAccepted = plugin != "refuse";
        if (plugin == "throw") _plugin.Failures["reloadVPN"] = new InvalidOperationException("service gone");
        _bridge.ReloadVPN(config);
        Assert.Equal(calls, _plugin.Calls);
        // The count is read without advancing the clock, so the node check has to be started
        // within ReloadVPN itself. The flag is unchanged in each row, even after a refusal or an
        // exception, unlike after a failed start.
        Assert.Equal(nodeChecks, _nodeChecks);
        Assert.Equal(running, _bridge.IsVPNRunning);
        Assert.Equal(log, TakeLog());
    }

    /// <summary>
    /// A row has either the expected map or the start of the error. Negative and zero delays are
    /// passed on as they are, and "null" and empty text count as an answer without nodes. The last
    /// four fail because they are not an object of whole numbers: the error object holds a string,
    /// and 12.5 is no integer.
    /// </summary>
    public static TheoryData<string, Dictionary<string, int>?, string?> LatencyAnswers => new()
    {
        { """{"香港 01":120,"b":-1,"c":0}""", new() { ["香港 01"] = 120, ["b"] = -1, ["c"] = 0 }, null },
        { "{}", new(), null },
        { "null", new(), null },
        { "", new(), null },
        { """{"error":"core not ready"}""", null, "E [VPNManager] 解析延迟结果失败: " },
        { "not json", null, "E [VPNManager] 解析延迟结果失败: " },
        { """{"a":12.5}""", null, "E [VPNManager] 解析延迟结果失败: " },
        { "[1,2]", null, "E [VPNManager] 解析延迟结果失败: " },
    };

    [Theory]
    [MemberData(nameof(LatencyAnswers))]
    public async Task DelayRequest_TwoCallersShareOnePluginRequest_AndTheAnswerCompletesOrFailsBoth(string answer, Dictionary<string, int>? map, string? error)
    {
        Start();
        SetRunning(true);
        TakeLog();
        var first = _bridge.GetLatencyFromNativeAsync("proxy");
        var second = _bridge.GetLatencyFromNativeAsync("proxy");
        // The second caller gets the very same task, so one answer settles both and the plugin
        // sees a single request.
        Assert.Same(first, second);
        Assert.Equal(["latency proxy"], _plugin.Calls);
        Assert.False(first.IsCompleted);
        Assert.Equal(["I [VPNManager] 延迟测试开始>>"], TakeLog());

        Assert.True(_plugin.Send("OnLatencyResult", answer));
        // The task is settled while the message is being delivered, without a frame in between.
        // The raw answer is logged before it is parsed, so it is in the log even when parsing
        // fails.
        Assert.True(first.IsCompleted);
        var log = TakeLog();
        Assert.Equal("I [VPNManager] 延迟测试结果>>" + answer, log[0]);
        if (map != null)
        {
            Assert.Equal(map, await first);
            Assert.Single(log);
        }
        else
        {
            Assert.True(first.IsFaulted);
            Assert.StartsWith(error!, Assert.Single(log.Skip(1)));
        }

        // Both flags are down again: the next caller gets a fresh request.
        var next = _bridge.GetLatencyFromNativeAsync("proxy");
        // After an answer, good or bad, the pending request has to be let go. If it stayed, later
        // callers would be handed the finished task and the plugin would not be asked again.
        Assert.NotSame(first, next);
        Assert.Equal(["latency proxy", "latency proxy"], _plugin.Calls);
    }

    [Fact]
    public async Task DelayRequest_NeverAnswered_TimesOutForEveryJoinedCaller_ThenTheNextRequestReachesThePlugin()
    {
        var steps = new Steps();
        Start();
        SetRunning(true);
        TakeLog();
        Task<Dictionary<string, int>> first = null!, joined = null!, next = null!;
        steps.Step("a caller 10 s later joins the pending request", () =>
        {
            first = _bridge.GetLatencyFromNativeAsync("proxy");
            // Joining does not restart the clock: 10 s plus 19.9 s is 29.9 s after the first call,
            // just short of the 30 s limit, and the 0.2 s of the next step passes it at 30.1 s.
            _h.Advance(10);
            joined = _bridge.GetLatencyFromNativeAsync("proxy");
            Assert.Same(first, joined);
            _h.Advance(19.9);
            Assert.False(first.IsCompleted);
            Assert.Equal(["latency proxy"], _plugin.Calls);
        });
        steps.Step("at 30 s both fail with a time-out and a warning", () =>
        {
            // Drops the line logged when the request began, so the time-out warning is the only
            // entry compared.
            TakeLog();
            _h.Advance(0.2);
            Assert.True(first.IsFaulted);
            Assert.IsType<TimeoutException>(first.Exception!.InnerException);
            Assert.Equal(["W [VPNManager] 延迟测试超时: 30秒内未收到结果"], TakeLog());
        });
        steps.Step("the late answer finds nothing pending and is only logged", () =>
        {
            // The request has already failed, so this answer must not try to complete it a second
            // time, which a task source would reject with an exception.
            Assert.True(_plugin.Send("OnLatencyResult", """{"a":1}"""));
            Assert.Equal(["I [VPNManager] 延迟测试结果>>{\"a\":1}"], TakeLog());
        });
        steps.Step("the next request goes to the plugin again and its answer arrives", () =>
        {
            next = _bridge.GetLatencyFromNativeAsync("proxy");
            // The second entry proves that the time-out cleared the pending request; otherwise
            // this caller would have joined the failed one.
            Assert.Equal(["latency proxy", "latency proxy"], _plugin.Calls);
            Assert.True(_plugin.Send("OnLatencyResult", """{"a":7}"""));
            Assert.True(next.IsCompletedSuccessfully);
        });
        Assert.Equal(new Dictionary<string, int> { ["a"] = 7 }, await next);
        steps.Step("with the time-out off a request waits on", () =>
        {
            // A value of 0 switches the limit off. Advancing 120 s, four times the usual limit,
            // shows that the request is still open.
            _bridge.latencyTimeoutSeconds = 0;
            var waiting = _bridge.GetLatencyFromNativeAsync("proxy");
            _h.Advance(120);
            Assert.False(waiting.IsCompleted);
        });
    }

    [Fact]
    public void DelayRequest_ThatCannotBeSent_FailsItsCallersAtOnce_AndTheNextOneTriesAgain()
    {
        Start();
        TakeLog();
        // The plugin throws as soon as it is asked, so no answer could ever arrive. The task has
        // to carry the exception right away instead of leaving its callers to wait for the
        // time-out.
        _plugin.Failures["latency"] = new InvalidOperationException("bridge gone");
        var failed = _bridge.GetLatencyFromNativeAsync("proxy");
        Assert.True(failed.IsFaulted);
        Assert.Equal("bridge gone", failed.Exception!.InnerException!.Message);
        Assert.Equal(["I [VPNManager] 延迟测试开始>>", "E [VPNManager] 异步测速调用异常: bridge gone"], TakeLog());

        _plugin.Failures.Clear();
        var next = _bridge.GetLatencyFromNativeAsync("proxy");
        Assert.False(next.IsCompleted);
        // The plugin records a call before throwing, so the list holds the failed request and the
        // new one. The new one stays pending, which shows that the failure left nothing behind.
        Assert.Equal(["latency proxy", "latency proxy"], _plugin.Calls);
    }

    [Fact]
    public async Task NodeDelayRead_GoesThroughTheRunningBridge()
    {
        Start();
        // Before the tunnel is reported up, the reader gives an empty map and the plugin is not
        // asked. Once it is running, the same call becomes a request for the "proxy" group.
        Assert.Empty(await SingBoxLatencyTester.GetAllNodesDelayAsync());
        Assert.Empty(_plugin.Calls);
        SetRunning(true);
        var read = SingBoxLatencyTester.GetAllNodesDelayAsync();
        Assert.Equal(["latency proxy"], _plugin.Calls);
        Assert.True(_plugin.Send("OnLatencyResult", """{"香港 01":88}"""));
        // The limit of 10 s is real time, not engine time: it makes a read that never completes
        // fail the test instead of hanging it.
        Assert.Equal(new Dictionary<string, int> { ["香港 01"] = 88 }, await read.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Callbacks_WithNothingWaiting_AreLoggedAndChangeOnlyWhatTheySay()
    {
        var steps = new Steps();
        // Without a screen in the scene, the first four steps show what the bridge does on its
        // own; the last step adds one.
        Start(withScreen: false);
        TakeLog();
        steps.Step("a delay answer with no request", () =>
        {
            Assert.True(_plugin.Send("OnLatencyResult", """{"a":1}"""));
            Assert.Equal(["I [VPNManager] 延迟测试结果>>{\"a\":1}"], TakeLog());
        });
        steps.Step("the plugin's log line", () =>
        {
            Assert.True(_plugin.Send("OnLog", "service bound"));
            Assert.Equal(["I [VPN-Java] service bound"], TakeLog());
        });
        steps.Step("a notification connect without a screen", () =>
        {
            Assert.True(_plugin.Send("OnStartConnection"));
            Assert.Equal(["I [VPNManager] 收到Java的开始连接请求", "W [VPNManager] 未找到 UIMainAndroid，无法开始连接"], TakeLog());
        });
        steps.Step("a start result without a screen still sets the flag", () =>
        {
            Assert.True(_plugin.Send("OnVPNStartResult", "true"));
            Assert.True(_bridge.IsVPNRunning);
            Assert.Equal(
            [
                "I [VPNManager] OnVPNStartResult 被调用，result: true",
                "I [VPNManager] VPN状态变更: 已连接, isVPNRunning: True",
                "I [VPNManager] 开始查找 UIMainAndroid...",
                "I [VPNManager] 查找 UIMainAndroid: 未找到",
                "W [VPNManager] 未找到 UIMainAndroid，无法更新UI",
            ], TakeLog());
        });
        steps.Step("a notification connect reaches the screen at once when there is one", () =>
        {
            RecordingVpnScreen screen = null!;
            // The screen is added long after the bridge was created and is still reached, so the
            // bridge looks it up for each callback and does not keep a result from its start.
            World.Build(() => screen = new SceneObject("UIMainAndroid").AddComponent<RecordingVpnScreen>());
            Assert.True(_plugin.Send("OnStartConnection"));
            // No frame is stepped before this check: a connect from the notification calls the
            // screen directly, unlike the state and permission reports, which are posted.
            Assert.Equal(["notification"], screen.Calls);
            Assert.Equal(["I [VPNManager] 收到Java的开始连接请求", "I [VPNManager] 调用 UIMainAndroid.StartConnectionFromNotification"], TakeLog());
        });
    }

    [Fact]
    public void MainScene_HoldsTheBridgeThePhoneScreenFound_AndWithoutAPluginSkipsItsSetUpWithAWarning()
    {
        // This test uses the harness of the storage fixture for its scene and clock, and a capture
        // of its own for the log.
        using var fx = new StorageFixture();
        using var console = new ConsoleCapture();
        ClientScenes.Register();
        World.LoadSceneImmediately(ClientScenes.MainScene);
        // Long enough for the 0.2 s set-up delay to pass, so the warning about the missing plugin
        // is already in the log when it is checked.
        fx.Harness.Advance(0.5);
        Tooll.ResetLogFileForTests();

        var bridge = VPNManager.Instance!;
        Assert.Same(World.Find("VPNManager")!.GetComponent<VPNManager>(), bridge);
        Assert.True(bridge.Owner.KeptAcrossLoads);
        Assert.False(bridge.HasVPNPermission);
        Assert.Same(bridge, SingBoxLatencyTester.findBridge());
        // More than one entry of the list can be of this class, so the phone screen is picked by
        // its reported type as well; exactly one may match.
        var phone = Assert.Single(UIManager.instance!.uiList!.OfType<UIMainAndroid>(), s => s.getUIType() == UIType.mainAndroid);
        // The phone screen found the bridge and is the screen the bridge calls.
        Assert.Same(bridge, phone.vpnManager);
        Assert.Same(phone, VpnMainScreen.Current);
        Assert.Empty(console.Starting("[VPNManager]", ConsoleLevel.Error));
        Assert.Equal(["[VPNManager] 此平台没有安装VPN插件，跳过初始化"], console.Starting("[VPNManager]", ConsoleLevel.Warning));

        // Used anyway, the bridge says what is missing.
        bridge.StartVPN("{}");
        // The errors were empty a moment ago, so both come from this one call: the start is turned
        // away for lack of permission, and asking for the permission then fails because there is
        // no plugin to ask.
        Assert.Equal(["[VPNManager] 没有VPN权限，请先请求权限", "[VPNManager] 请求VPN权限失败: 此平台没有安装VPN插件"],
            console.Starting("[VPNManager]", ConsoleLevel.Error));
    }

    [Fact]
    public void AnInstalledPluginIsTheOneABridgeWithoutItsOwnUses()
    {
        // Has to be set before the bridge is created and set up, as this bridge is given no plugin
        // of its own. Dispose clears it again, so other tests run without an installed plugin.
        VpnPlugin.Current = _plugin;
        _h.Load("Installed", () =>
        {
            new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
            _bridge = new SceneObject("VPNManager").AddComponent<VPNManager>();
        });
        _h.Advance(0.25);
        Assert.Equal(["initialize", "prepare"], _plugin.Calls);
        Assert.True(_bridge.HasVPNPermission);
    }
}
