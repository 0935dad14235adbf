/*
 * Runs connect, line switch, disconnect and release through ToollSingBox and DesktopConnection,
 * with the stub core as a child process and configurations generated from templates the
 * constructor writes. A test fills the data manager and PlayerData, hands the returned task to
 * Run, which steps the engine harness until it completes, and then compares process ids, selector
 * members, node connect counts or log texts. PlayerData, ProxyCoreSettings and
 * ToollSingBox.DesktopCore are static, so the class stays in the Engine collection, whose tests do
 * not run beside each other, and Dispose clears up before the next test.
 */
using System.Net;
using Corvane.Engine;
using Corvane.Tests.CoreStub;
using Corvane.Tests.Subscription;
using static Corvane.Tests.Desktop.CoreProcessSupport;

namespace Corvane.Tests.Desktop;

/// <summary>The desktop connect, switch and disconnect entries running the stand-in core with generated configurations.</summary>
[Collection("Engine")]
public sealed class DesktopConnectTests : IDisposable
{
    private readonly StorageFixture _f = new();

    public DesktopConnectTests()
    {
        // A static setting, so it has to be in place before a test connects and is reset in
        // Dispose.
        ProxyCoreSettings.corePath = StubPath;
        // The core's URL tests ask a loopback port nobody listens on: nothing leaves the machine, no node counts them.
        ProxyCoreSettings.connectivityCheckUrl = "http://127.0.0.1:" + Corvane.Tests.Latency.LoopbackPorts.Closed() + "/generate_204";
        // The proxy whitelist template with every listener on a free port and one packaged rule set in use.
        _f.WriteResource("config/GlobalOffTunOff", """
            {
              "log": {"level": "info"},
              "inbounds": [ {"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 0} ],
              "outbounds": [ {"type": "direct", "tag": "direct"} ],
              "route": {
                "rule_set": [ {"type": "local", "tag": "geoip-cn", "format": "binary", "path": "{{RULESET_PATH}}/geoip-cn.srs"} ],
                "rules": [ {"rule_set": "geoip-cn", "outbound": "direct"} ],
                "final": "proxy"
              },
              "experimental": {"clash_api": {"external_controller": "127.0.0.1:0"}}
            }
            """);
        // The proxy global template, likewise on free ports.
        _f.WriteResource("config/GlobalOnTunOff", """
            {
              "log": {"level": "info"},
              "inbounds": [ {"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 0} ],
              "outbounds": [ {"type": "direct", "tag": "direct"} ],
              "route": {"final": "proxy"},
              "experimental": {"clash_api": {"external_controller": "127.0.0.1:0"}}
            }
            """);
    }

    /// <summary>
    /// The core is stopped first, while its settings and storage still exist; a test that failed
    /// halfway may have left it running.
    /// </summary>
    public void Dispose()
    {
        DesktopConnection.ReleaseDesktopCore();
        ProxyCoreSettings.ResetForTests();
        _f.Dispose();
    }

    /// <summary>
    /// These tests look only at the line's place in the configuration and send no request through
    /// it, so nothing has to listen on its port.
    /// </summary>
    private static OutboundConfig Line(string tag) => new()
    {
        type = "socks", tag = tag, server = "127.0.0.1", serverPort = 9, _extra = new OptionMap { { "version", "5" } },
    };

    /// <summary>
    /// Steps the harness instead of blocking on the task, because the test thread is also the
    /// engine's main thread and work queued for it would otherwise never run. The limit is a hang
    /// guard, and GetResult rethrows the task's own exception unwrapped.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        Assert.True(_f.Harness.RunUntilReal(() => task.IsCompleted, 60), "task did not complete");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Asks the running core, not the generated document, for the members of the "proxy" selector.
    /// The order is the core's, and callers compare it exactly. PlayerData.ClashApiSecret must be
    /// the secret that core was started with, or the status is not 200.
    /// </summary>
    private async Task<string[]> ProxyMembersAsync()
    {
        var core = ToollSingBox.DesktopCore!;
        var (status, body) = await GetAsync(ApiBase(core) + "/proxies", PlayerData.ClashApiSecret);
        Assert.Equal(200, status);
        return body!["proxies"]!["proxy"]!["all"]!.AsArray().Select(x => (string)x!).ToArray();
    }

    [Fact]
    public void Connect_SwitchAndDisconnect_RunTheCoreWithTheGeneratedConfiguration()
    {
        var dm = _f.StartAndInitialize(d => d.configFiles = DataManager.StandardFileTable());
        var a = Line("线路 A");
        var b = Line("线路 B");
        dm.outboundConfigs.AddRange(new[] { a, b });
        PlayerData.currentLine = a;
        PlayerData.mode = ModeType.Proxy;
        PlayerData.route = RouteType.Whitelist;

        Assert.True(Run(ToollSingBox.ConnectAsync()));
        var core = ToollSingBox.DesktopCore!;
        Assert.True(core.IsRunning);
        Assert.Equal(StubPath, core.CorePath);
        // Both lines are in outboundConfigs, yet only the current one joins auto-test in the
        // selector.
        Assert.Equal(new[] { "auto-test", "线路 A" }, Run(ProxyMembersAsync()));
        var firstPid = core.ProcessId;

        Assert.True(Run(ToollSingBox.SwitchLineAsync(b, ModeType.Proxy, RouteType.Whitelist)));
        Assert.Same(b, PlayerData.currentLine);
        // The same wrapper object is read before and after the switch, so a different id means it
        // now runs a new process.
        Assert.NotEqual(firstPid, core.ProcessId);
        Assert.Equal(new[] { "auto-test", "线路 B" }, Run(ProxyMembersAsync()));

        // Kept before disconnecting, so that the operating system can still be asked about that
        // process afterwards.
        var pid = core.ProcessId;
        Assert.True(Run(ToollSingBox.DisconnectAsync()));
        Assert.False(core.IsRunning);
        Assert.True(IsGone(pid));
        Assert.Equal("正常退出", core.LastExitStatus);

        // Switching while stopped only records the choice.
        Assert.True(Run(ToollSingBox.SwitchLineAsync(a, ModeType.Proxy, RouteType.Global)));
        Assert.False(core.IsRunning);
        Assert.Equal(RouteType.Global, PlayerData.route);
    }

    /// <summary>
    /// The release is called directly and not through Run, so the harness takes no step while it
    /// blocks. If stopping needed a main-thread callback, this test would hang.
    /// </summary>
    [Fact]
    public void ReleasingTheCoreOnTheMainThread_StopsIt()
    {
        var dm = _f.StartAndInitialize(d => d.configFiles = DataManager.StandardFileTable());
        var a = Line("a");
        dm.outboundConfigs.Add(a);
        PlayerData.currentLine = a;
        PlayerData.mode = ModeType.Proxy;
        PlayerData.route = RouteType.Whitelist;
        Assert.True(Run(ToollSingBox.ConnectAsync()));
        var core = ToollSingBox.DesktopCore!;
        var pid = core.ProcessId;

        // The test thread is the engine's main thread here: the blocking stop must not wait for it.
        DesktopConnection.ReleaseDesktopCore();
        // The static reference is cleared by the release, which is why the wrapper and its process
        // id were saved above.
        Assert.Null(ToollSingBox.DesktopCore);
        Assert.False(core.IsRunning);
        Assert.True(IsGone(pid));
    }

    /// <summary>
    /// A missing line is an ordinary refusal: connect and switch return false with a log text and
    /// create no core object. Disconnecting with no core still counts as success.
    /// </summary>
    [Fact]
    public void WithoutALine_NothingStarts()
    {
        _f.StartAndInitialize(d => d.configFiles = DataManager.StandardFileTable());
        Assert.False(Run(ToollSingBox.ConnectAsync()));
        Assert.Contains("没有选择服务器", _f.TextsAt(ConsoleLevel.Warning));
        Assert.False(Run(ToollSingBox.SwitchLineAsync(null, ModeType.Proxy, RouteType.Global)));
        Assert.Contains("切换线路>>config为null 返回", _f.TextsAt(ConsoleLevel.Info));
        Assert.Null(ToollSingBox.DesktopCore);
        Assert.True(Run(ToollSingBox.DisconnectAsync()));
    }

    [Fact]
    public void ALineTheCoreRefuses_FailsTheConnect()
    {
        var dm = _f.StartAndInitialize(d => d.configFiles = DataManager.StandardFileTable());
        // Port 0 is what the core rejects; the logged error must name server_port, which shows
        // that the core's reason reaches the log.
        var bad = new OutboundConfig { type = "socks", tag = "no port", server = "127.0.0.1", serverPort = 0 };
        dm.outboundConfigs.Add(bad);
        PlayerData.currentLine = bad;
        PlayerData.mode = ModeType.Proxy;
        PlayerData.route = RouteType.Whitelist;
        Assert.False(Run(ToollSingBox.ConnectAsync()));
        Assert.Contains(_f.TextsAt(ConsoleLevel.Error), t => t.StartsWith("[ToollSingBox] 连接核心失败: 核心启动失败: ", StringComparison.Ordinal)
                                                          && t.Contains("server_port", StringComparison.Ordinal));
        // After a failed start the wrapper object remains, unlike the case without a line, so
        // IsRunning is checked here and not null.
        Assert.False(ToollSingBox.DesktopCore!.IsRunning);
    }

    /// <summary>
    /// Like Line, but with the port of a live loopback proxy, so that requests through it are
    /// counted.
    /// </summary>
    private static OutboundConfig Node(string tag, int port) => new()
    {
        type = "socks", tag = tag, server = "127.0.0.1", serverPort = port, _extra = new OptionMap { { "version", "5" } },
    };

    private string Through(string path, int originPort)
    {
        var core = ToollSingBox.DesktopCore!;
        // The listener asks for port 0, so the real port comes from the core's output; the last
        // announcement is the newest one.
        var announced = core.RecentOutput.Last(l => l.Contains("inbound/mixed", StringComparison.Ordinal) && l.Contains("listening at", StringComparison.Ordinal));
        // A new handler for each request means that no pooled client connection survives a line
        // switch.
        using var http = new HttpClient(new SocketsHttpHandler { Proxy = new WebProxy("http://127.0.0.1:" + TunnelDocument.ListeningPort(announced, "inbound/mixed")), UseProxy = true })
        { Timeout = TimeSpan.FromSeconds(20) };
        return Run(http.GetStringAsync($"http://127.0.0.1:{originPort}{path}"));
    }

    [Fact]
    public void DynamicLines_ALineChangeMovesTheSelector_ARouteChangeRestarts_ARefusedLineKeepsTheCore()
    {
        using var nodeA = new LoopbackProxy();
        using var nodeB = new LoopbackProxy();
        using var origin = new LoopbackHttp();
        var dm = _f.StartAndInitialize(d => d.configFiles = DataManager.StandardFileTable());
        var smart = Line("智能线路");
        dm.outboundConfigs.Add(smart);
        var a = Node("动态 A", nodeA.Port);
        var b = Node("动态 B", nodeB.Port);
        // The dynamic list puts both nodes in the running document, which is what lets the later
        // switch to B keep the process.
        PlayerData.dynamicOutbound = true;
        PlayerData.outboundDynamicConfigs = [a, b];
        PlayerData.currentLine = a;
        PlayerData.mode = ModeType.Proxy;
        PlayerData.route = RouteType.Whitelist;

        Assert.True(Run(ToollSingBox.ConnectAsync()));
        var core = ToollSingBox.DesktopCore!;
        var pid = core.ProcessId;
        Assert.True(Run(ToollSingBox.SwitchLineAsync(a, ModeType.Proxy, RouteType.Whitelist)));
        Assert.Contains("hello from /a", Through("/a", origin.Port));
        // The pair holds running totals for A and B: (1, 0) after this request and (1, 1) after
        // the next, so A's unchanged count shows that B alone carried the second.
        Assert.Equal((1, 0), (nodeA.Connects, nodeB.Connects));

        // The running document holds B: the selector moves, the core stays, the next request goes through B.
        Assert.True(Run(ToollSingBox.SwitchLineAsync(b, ModeType.Proxy, RouteType.Whitelist)));
        Assert.Equal(pid, core.ProcessId);
        Assert.Contains("hello from /b", Through("/b", origin.Port));
        Assert.Equal((1, 1), (nodeA.Connects, nodeB.Connects));

        // Another route is another document: the core runs it afresh.
        Assert.True(Run(ToollSingBox.SwitchLineAsync(b, ModeType.Proxy, RouteType.Global)));
        Assert.NotEqual(pid, core.ProcessId);
        Assert.True(IsGone(pid));

        // A line the core refuses: the switch fails and the core that runs stays.
        var running = core.ProcessId;
        // With the dynamic list off, the document is built for the chosen line, so the bad port
        // reaches the core.
        PlayerData.dynamicOutbound = false;
        var bad = new OutboundConfig { type = "socks", tag = "坏线路", server = "127.0.0.1", serverPort = 0 };
        dm.outboundConfigs.Add(bad);
        Assert.False(Run(ToollSingBox.SwitchLineAsync(bad, ModeType.Proxy, RouteType.Global)));
        // The equal id rules out a restart, and IsRunning rules out a core that ended without
        // being replaced.
        Assert.Equal(running, core.ProcessId);
        Assert.True(core.IsRunning);
    }
}
