/*
 * Drives the bridge with a desktop plugin whose core is a child process, and checks what the
 * bridge, the recorded screen and the log say about it. StartScene has to come before any use of
 * the bridge, which then passes requests to the plugin. The plugin works asynchronously, so tests
 * run frames through Until, Settle or Await until an answer has arrived. The constructor changes
 * static hooks and settings that outlive the test, and Dispose puts them back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Tests.ProxyCore;
using Corvane.Tests.Subscription;
using Corvane.Tests.Support;
using SingBox.VPN;
using static Corvane.Tests.Desktop.CoreProcessSupport;

namespace Corvane.Tests.Desktop;

/// <summary>
/// The VPN bridge with the desktop plugin over the stand-in core as a real child process, on the headless engine:
/// the bridge's callbacks for start, reload, stop, a refused document and a core killed from outside, and the
/// delay answers measured through the core's control API.
/// </summary>
[Collection("Engine")]
public sealed class DesktopVpnPluginTests : IDisposable
{
    /// <summary>
    /// Written into the document's clash_api block and sent again with the control API request, so
    /// both uses must keep the same value.
    /// </summary>
    private const string Secret = "plugin-secret";

    private readonly StorageFixture _f = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-plugin-").FullName;
    /// <summary>
    /// The same instance is given to the bridge in StartScene, so a test can act through the bridge
    /// and then look at this plugin's Core directly.
    /// </summary>
    private readonly DesktopVpnPlugin _plugin = new(StubPath);
    // A node the core reaches (a loopback SOCKS5 server) and one it cannot (a port nobody listens on); the core's
    // delay tests fetch the test's own check page through them.
    private readonly Corvane.Tests.CoreStub.LoopbackProxy _liveServer = new();
    private readonly Corvane.Tests.Latency.CheckServer _page = new() { Status = 204 };
    private readonly int _deadPort;
    /// <summary>
    /// The bridge and the screen stay null until StartScene has run.
    /// </summary>
    private VPNManager _bridge = null!;
    private RecordingVpnScreen _screen = null!;
    /// <summary>
    /// Raised by the nodeCheckOnce hook, with Interlocked because the hook may be called away from
    /// the test's thread.
    /// </summary>
    private int _nodeChecks;

    public DesktopVpnPluginTests()
    {
        _plugin.WorkingDirectory = _dir;
        ProxyCoreSettings.connectivityCheckUrl = _page.Url + "/generate_204";
        // Port 0 lets the system pick a free port. Its number must be read before Stop, because a
        // stopped listener reports port 0 again; after Stop, connections to that number find no
        // listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _deadPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Counts the node checks a reload asks for without making any; the completed task lets the
        // caller carry on at once.
        VPNManager.nodeCheckOnce = () =>
        {
            Interlocked.Increment(ref _nodeChecks);
            return Task.CompletedTask;
        };
    }

    public void Dispose()
    {
        // The plugin goes first, since its core may still be using the servers and the directory
        // released below. One test has already disposed it by now, so a second call must do no
        // harm.
        _plugin.Dispose();
        _liveServer.Dispose();
        _page.Dispose();
        // These statics are shared by the whole process. Left as they are, a later test would get
        // this test's page address, its counting hook or its disposed plugin.
        ProxyCoreSettings.ResetForTests();
        VPNManager.nodeCheckOnce = ToollSingBox.ExecuteNodeCheckOnce;
        SingBoxLatencyTester.findBridge = () => null;
        VpnPlugin.Current = null!;
        _f.Dispose();
        // Removing the directory is best effort: a file still in use or access denied must not
        // fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private int LivePort => _liveServer.Port;

    /// <summary>Two socks nodes behind the urltest and selector groups; the control API and inbound on free ports.</summary>
    private string Document(string liveTag = "line-a", string deadTag = "line-b", string selectorDefault = "auto-test") => $$"""
        {
          "log": {"level": "info"},
          "inbounds": [ {"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 0} ],
          "outbounds": [
            {"type": "socks", "tag": "{{liveTag}}", "server": "127.0.0.1", "server_port": {{LivePort}}, "version": "5"},
            {"type": "socks", "tag": "{{deadTag}}", "server": "127.0.0.1", "server_port": {{_deadPort}}, "version": "5"},
            {"type": "urltest", "tag": "auto-test", "outbounds": ["{{liveTag}}", "{{deadTag}}"], "url": "{{_page.Url}}/generate_204", "interval": "3m", "tolerance": 50},
            {"type": "selector", "tag": "proxy", "outbounds": ["auto-test", "{{liveTag}}", "{{deadTag}}"], "default": "{{selectorDefault}}"},
            {"type": "direct", "tag": "direct"}
          ],
          "route": {"final": "proxy"},
          "experimental": {"clash_api": {"external_controller": "127.0.0.1:0", "secret": "{{Secret}}"} }
        }
        """;

    /// <summary>The dispatcher, the phone screen and the bridge with the desktop plugin, past the bridge's set-up.</summary>
    private void StartScene()
    {
        // The bridge gets this test's plugin in its configure callback, so the plugin seen by the
        // tests and the one that serves requests are the same object.
        _f.Harness.Load("DesktopPlugin", () =>
        {
            new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
            _screen = new SceneObject("UIMainAndroid").AddComponent<RecordingVpnScreen>();
            _bridge = new SceneObject(VPNManager.ObjectName).AddComponent<VPNManager>(v =>
            {
                v.plugin = _plugin;
                v.latencyTimeoutSeconds = 0;
            });
        });
        // Later steps rely on the bridge having finished its set-up; a bridge without permission
        // stops the test here rather than in an unrelated assertion.
        _f.Harness.Advance(0.25);
        Assert.True(_bridge.HasVPNPermission);
    }

    /// <summary>
    /// Runs the engine while it waits, so that answers posted to it can be delivered. It returns
    /// whether the condition was met, so callers must assert the result.
    /// </summary>
    private bool Until(Func<bool> condition) => _f.Harness.RunUntilReal(condition, 60);

    /// <summary>Waits until the plugin has carried out every request, then runs a frame for the answers it posted.</summary>
    private void Settle()
    {
        // WhenIdle is asked again on each check, so a request queued during the wait is covered
        // too.
        Assert.True(Until(() => _plugin.WhenIdle().IsCompleted), "the plugin did not finish");
        _f.Harness.Step();
    }

    /// <summary>
    /// A faulted task also counts as completed. GetResult then throws the task's own exception, not
    /// an AggregateException, and cannot block because the task has ended.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        Assert.True(Until(() => task.IsCompleted), "task did not complete");
        return task.GetAwaiter().GetResult();
    }

    private List<string> Infos() => _f.TextsAt(ConsoleLevel.Info);

    /// <summary>The bridge has logged this many start results (the plugin's "OnVPNStartResult" answers).</summary>
    private int StartResults() => Infos().Count(t => t.StartsWith("[VPNManager] OnVPNStartResult 被调用", StringComparison.Ordinal));

    /// <summary>
    /// Counts the results before the request, so an earlier start cannot pass for this one: with 1
    /// before, the wait ends at 2. A refused start is counted too, hence the separate check that
    /// the tunnel runs.
    /// </summary>
    private void StartTunnel(string document)
    {
        int before = StartResults();
        _bridge.StartVPN(document);
        Assert.True(Until(() => StartResults() > before), "no start result");
        // The message is built even when the check passes, so Core must exist by now.
        Assert.True(_bridge.IsVPNRunning, "not running; core said:\n" + string.Join("\n", _plugin.Core!.RecentOutput));
    }

    /// <summary>
    /// Maps node tag to delay. An error answer faults the task and is thrown by Await, so a
    /// returned map means the core did answer.
    /// </summary>
    private Dictionary<string, int> Delays(string group)
    {
        var task = _bridge.GetLatencyFromNativeAsync(group);
        return Await(task);
    }

    /// <summary>
    /// The steps share one scene and depend on their order: the reload compares its process with
    /// firstPid, and the last step needs the core that the step before it stopped.
    /// </summary>
    [Fact]
    public void StartReloadDelaysAndStop_ThroughTheBridge()
    {
        var steps = new Steps();
        StartScene();
        uint firstPid = 0;

        steps.Step("start: the core runs, the bridge and the screen are told it runs", () =>
        {
            StartTunnel(Document());
            Assert.True(_plugin.Core!.IsRunning);
            firstPid = _plugin.Core.ProcessId;
            Assert.Contains("[VPNManager] VPN服务启动请求已发送，等待Java端回调", Infos());
            // Gives the screen a frame to be told. Comparing the whole list also proves that it
            // was told just once.
            _f.Harness.Step();
            Assert.Equal(["state True"], _screen.Calls);
        });
        steps.Step("the core's control API answers with the document's secret", () =>
        {
            // The document asks for port 0, so the address has to be taken from the running core.
            var (status, body) = Await(GetAsync(ApiBase(_plugin.Core!) + "/proxies", Secret));
            Assert.Equal(200, status);
            Assert.Equal("Selector", (string?)body!["proxies"]!["proxy"]!["type"]);
        });
        steps.Step("delays of the selector and of the urltest group: the reachable node measured, the other -1", () =>
        {
            // The selector also lists auto-test, yet only the two nodes are expected as keys, so
            // both groups must give the same tags. The keys are sorted because their order in the
            // map is not part of the check.
            foreach (var group in new[] { "proxy", "auto-test" })
            {
                var map = Delays(group);
                Assert.Equal(["line-a", "line-b"], map.Keys.Order().ToArray());
                Assert.True(map["line-a"] > 0, group + ": " + JsonSerializer.Serialize(map));
                Assert.Equal(-1, map["line-b"]);
            }
        });
        steps.Step("a group the core does not know: the error answer fails the request", () =>
        {
            // Await would throw the failure, so the task is waited for and inspected by hand.
            var task = _bridge.GetLatencyFromNativeAsync("no-such-group");
            Assert.True(Until(() => task.IsCompleted));
            Assert.True(task.IsFaulted);
            Assert.Contains(Infos(), t => t.StartsWith("[VPNManager] 延迟测试结果>>{\"error\":", StringComparison.Ordinal) && t.Contains("no-such-group"));
        });
        steps.Step("reload with another document: the core runs it, the tunnel stays up, one node check, and the bridge and the screen hear that it runs", () =>
        {
            // Taken before the request, because the reload must add exactly one result: from 1 to
            // 2, for example. Clearing the screen's calls likewise leaves only those the reload
            // causes.
            int results = StartResults();
            _screen.Calls.Clear();
            _bridge.ReloadVPN(Document(liveTag: "line-c", deadTag: "line-d"));
            Assert.Contains("[VPNManager] VPN配置重载请求已发送", Infos());
            // Read before another frame runs, so ReloadVPN itself must have started the check; a
            // count of 1 also shows that the first start made none.
            Assert.Equal(1, _nodeChecks);
            Settle();
            Assert.True(_plugin.Core!.IsRunning);
            // A reload replaces the process instead of keeping it, so a process id must not be
            // held across one.
            Assert.NotEqual(firstPid, _plugin.Core.ProcessId);
            var map = Delays("proxy");
            Assert.Equal(["line-c", "line-d"], map.Keys.Order().ToArray());
            Assert.True(map["line-c"] > 0);
            Assert.True(_bridge.IsVPNRunning);
            // The state report that ends the screen's "切换中...".
            Assert.True(Until(() => StartResults() == results + 1));
            _f.Harness.Step();
            Assert.Equal(["state True"], _screen.Calls);
            _screen.Calls.Clear();
        });
        steps.Step("stop: the core ends, the bridge and the screen are told it stopped", () =>
        {
            // Read while the core runs, to look for the process after it has ended.
            var pid = _plugin.Core!.ProcessId;
            _bridge.StopVPN();
            Assert.True(Until(() => !_bridge.IsVPNRunning));
            Assert.True(IsGone(pid));
            // Core remains readable after a stop, and this exact text marks an ordered end; a core
            // killed from outside must show another.
            Assert.Equal("正常退出", _plugin.Core.LastExitStatus);
            _f.Harness.Step();
            Assert.Equal(["state False"], _screen.Calls);
        });
        steps.Step("delays without a running core: the error answer", () =>
        {
            var task = _bridge.GetLatencyFromNativeAsync("proxy");
            Assert.True(Until(() => task.IsCompleted));
            Assert.True(task.IsFaulted);
            Assert.Contains("[VPNManager] 延迟测试结果>>{\"error\":\"" + DesktopVpnPlugin.NotRunningError + "\"}", Infos());
        });
    }

    [Fact]
    public void ADocumentTheCoreRefuses_IsReportedAsAFailedStart_AndNothingRuns()
    {
        StartScene();
        // IsVPNRunning is false before the start as well, so waiting on it would prove nothing;
        // the refused start's own result is what ends the wait.
        int before = StartResults();
        _bridge.StartVPN(Document(selectorDefault: "ghost"));
        Assert.True(Until(() => StartResults() > before));
        Assert.False(_bridge.IsVPNRunning);
        Assert.False(_plugin.Core!.IsRunning);
        Assert.Contains("[VPNManager] OnVPNStartResult 被调用，result: false", Infos());
        // The core's own reason reaches the client's log through the plugin's log callback.
        Assert.Contains(Infos(), t => t.StartsWith("[VPN-Java] [DesktopVpnPlugin] 启动核心失败: ", StringComparison.Ordinal) && t.Contains("ghost"));
        _f.Harness.Step();
        Assert.Equal(["state False"], _screen.Calls);
    }

    [Fact]
    public void AReloadTheCoreRefuses_KeepsTheTunnelOnItsDocument()
    {
        StartScene();
        StartTunnel(Document());
        int results = StartResults();
        // The selector's default names no outbound, which makes the core refuse the document. The
        // changed live tag shows which document is in force: line-c among the delays would mean
        // the refused one.
        _bridge.ReloadVPN(Document(liveTag: "line-c", selectorDefault: "ghost"));
        Settle();
        Assert.Contains(Infos(), t => t.StartsWith("[VPN-Java] [DesktopVpnPlugin] 重载配置失败: ", StringComparison.Ordinal));
        Assert.True(_plugin.Core!.IsRunning);
        Assert.Equal(["line-a", "line-b"], Delays("proxy").Keys.Order().ToArray());
        Assert.True(_bridge.IsVPNRunning);
        // The tunnel still runs on its document, and the report says so, so the screen leaves "切换中...".
        Assert.Equal(results + 1, StartResults());
        Assert.True(_bridge.IsVPNRunning);
    }

    [Fact]
    public void ThePhoneRoad_WithoutTheRightsForATunnel_RunsThroughTheSystemProxy()
    {
        using var bin = new FakeDesktopPrograms("gsettings");
        // Refuses the tunnel whatever it is asked; the reason comes back in brackets at the end of
        // the fallback message.
        _plugin.RightsCheck = _ => new TunRights(false, "非管理员");
        // The runner's PATH starts with the fake folder, so gsettings is the script that keeps its
        // values in files, which the test can read.
        _plugin.SystemProxy = new SystemProxy { Runner = new ProxyCommandRunner { Environment = bin.Environment("GNOME") }, StateDirectory = _dir };
        StartScene();
        // Puts a tun inbound ahead of the mixed one by matching the document's text exactly. If
        // that text changes, nothing is inserted and no tunnel is asked for.
        var tunDocument = Document().Replace("""{"type": "mixed",""", """{"type": "tun", "tag": "tun-in", "address": ["172.19.0.1/30"]}, {"type": "mixed",""", StringComparison.Ordinal);

        StartTunnel(tunDocument);

        Assert.Contains("[VPN-Java] [DesktopVpnPlugin] " + DesktopVpnPlugin.SystemProxyFallbackText + " (非管理员)", Infos());
        Assert.True(_plugin.UsesSystemProxy);
        Assert.Equal("'manual'", bin.Value("org.gnome.system.proxy mode"));
        // Only the tun inbound is taken out of the document before it reaches the core.
        Assert.DoesNotContain("tun-in", _plugin.RunningDocument, StringComparison.Ordinal);

        _bridge.StopVPN();
        Assert.True(Until(() => !_bridge.IsVPNRunning));
        // Waits for the whole stop request, not just the state report, before the proxy mode is
        // read.
        Settle();
        // Value gives null for a key that was reset, so this shows that the mode was written back.
        // 'none' is what the script answers for a mode never set.
        Assert.Equal("'none'", bin.Value("org.gnome.system.proxy mode"));
    }

    /// <summary>
    /// KILL cannot be caught by the core while TERM can; either way the end was not requested
    /// through the plugin and must be reported.
    /// </summary>
    public static TheoryData<string> OutsideSignals => new() { "KILL", "TERM" };

    [Theory]
    [MemberData(nameof(OutsideSignals))]
    public void ACoreEndedFromOutside_IsReportedAsStopped(string signal)
    {
        StartScene();
        StartTunnel(Document());
        // Lets the report of the start reach the screen before the list is cleared, so it cannot
        // turn up among the calls checked at the end.
        _f.Harness.Step();
        _screen.Calls.Clear();
        var pid = _plugin.Core!.ProcessId;

        Signal(pid, signal);
        Assert.True(Until(() => !_bridge.IsVPNRunning));
        Assert.True(IsGone(pid));
        Assert.NotEqual("正常退出", _plugin.Core.LastExitStatus);
        Assert.Contains("[VPN-Java] [DesktopVpnPlugin] 核心已退出，退出状态: " + _plugin.Core.LastExitStatus, Infos());
        _f.Harness.Step();
        Assert.Equal(["state False"], _screen.Calls);
    }

    [Fact]
    public void Disposing_StopsTheRunningCore_AndRefusesLaterRequests()
    {
        StartScene();
        StartTunnel(Document());
        var pid = _plugin.Core!.ProcessId;

        _plugin.Dispose();
        // Checked without waiting, so Dispose must not return before the core has ended.
        Assert.True(IsGone(pid));
        // After Dispose, requests answer false instead of throwing.
        Assert.False(_plugin.StartVPN(Document(), VPNManager.ObjectName));
        Assert.False(_plugin.StopVPN());
    }

    [Fact]
    public void Permission_IsGrantedWithoutAPrompt_AndANewDesktopPluginIsInstalledOnlyWhereNoneIs()
    {
        Assert.True(_plugin.Prepare());
        StartScene();
        _bridge.RequestVPNPermission();
        _f.Harness.Step();
        Assert.Equal(["granted"], _screen.Calls);

        // InstallIfNone acts only on an empty slot: it returns the plugin it put there, or null
        // when one was already in place.
        VpnPlugin.Current = null!;
        var installed = DesktopVpnPlugin.InstallIfNone();
        Assert.NotNull(installed);
        Assert.Same(installed, VpnPlugin.Current);
        Assert.Null(DesktopVpnPlugin.InstallIfNone());
        Assert.Same(installed, VpnPlugin.Current);
        DesktopVpnPlugin.Uninstall(installed);
        Assert.False(VpnPlugin.IsInstalled);

        // A plugin some other host put in place stays.
        VpnPlugin.Current = _plugin;
        Assert.Null(DesktopVpnPlugin.InstallIfNone());
        // Uninstall clears the slot only if it holds the plugin passed in, so this call leaves the
        // other one alone.
        DesktopVpnPlugin.Uninstall(installed);
        Assert.Same(_plugin, VpnPlugin.Current);
    }
}
