using Corvane.Engine;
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
        ProxyCoreSettings.corePath = StubPath;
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
    }

    public void Dispose()
    {
        DesktopConnection.ReleaseDesktopCore();
        ProxyCoreSettings.ResetForTests();
        _f.Dispose();
    }

    private static OutboundConfig Line(string tag) => new()
    {
        type = "socks", tag = tag, server = "127.0.0.1", serverPort = 9, _extra = new OptionMap { { "version", "5" } },
    };

    private T Run<T>(Task<T> task)
    {
        Assert.True(_f.Harness.RunUntilReal(() => task.IsCompleted, 60), "task did not complete");
        return task.GetAwaiter().GetResult();
    }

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
        Assert.Equal(new[] { "auto-test", "线路 A" }, Run(ProxyMembersAsync()));
        var firstPid = core.ProcessId;

        Assert.True(Run(ToollSingBox.SwitchLineAsync(b, ModeType.Proxy, RouteType.Whitelist)));
        Assert.Same(b, PlayerData.currentLine);
        Assert.NotEqual(firstPid, core.ProcessId);
        Assert.Equal(new[] { "auto-test", "线路 B" }, Run(ProxyMembersAsync()));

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
        Assert.Null(ToollSingBox.DesktopCore);
        Assert.False(core.IsRunning);
        Assert.True(IsGone(pid));
    }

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
        var bad = new OutboundConfig { type = "socks", tag = "no port", server = "127.0.0.1", serverPort = 0 };
        dm.outboundConfigs.Add(bad);
        PlayerData.currentLine = bad;
        PlayerData.mode = ModeType.Proxy;
        PlayerData.route = RouteType.Whitelist;
        Assert.False(Run(ToollSingBox.ConnectAsync()));
        Assert.Contains(_f.TextsAt(ConsoleLevel.Error), t => t.StartsWith("[ToollSingBox] 连接核心失败: 核心启动失败: ", StringComparison.Ordinal)
                                                          && t.Contains("server_port", StringComparison.Ordinal));
        Assert.False(ToollSingBox.DesktopCore!.IsRunning);
    }
}
