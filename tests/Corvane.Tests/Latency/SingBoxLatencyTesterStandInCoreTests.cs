/*
 * Checks the latency tester against a real child process that speaks the control API, where the
 * answers come from actual connections over loopback. StandInCore starts the process once for the
 * test class, along with the SOCKS server and check page it needs, and publishes the ports read
 * from its output. For every test case the constructor resets the tester's static state and points
 * it at those addresses. The process is shared, so a selector moved by one test stays moved for
 * the next, and tests that depend on the selected line set it themselves.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Tests.CoreStub;
using Corvane.Tests.Support;
using My.Operation;

namespace Corvane.Tests.Latency;

/// <summary>
/// The stand-in core as a child process, its control API and mixed inbound on ports the OS picked: lines "s1" and
/// "香港 01/A" (a SOCKS server of the test), "dead" (nothing listens), "hang" (a connect that never completes). The
/// core's delay tests fetch the fixture's own check page through the lines, so nothing leaves the machine.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The fixture releases them in DisposeAsync.")]
public sealed class StandInCore : IAsyncLifetime
{
    public const string Secret = "core-secret";
    private readonly LoopbackProxy _socks = new();
    private readonly LoopbackPorts.Unanswering _unanswering = new();
    private readonly CheckServer _page = new() { Status = 204 };
    private StubProcess? _stub;

    /// <summary>The check page the delay tests fetch through the lines.</summary>
    public string TestUrl => _page.Url + "/generate_204";

    public string ApiUrl { get; private set; } = "";
    public string ProxyUrl { get; private set; } = "";

    /// <summary>
    /// Both listening ports are 0, so the real ones are known only from the process's output. Each
    /// call asks LoopbackPorts.Closed() for the dead line's port anew. With $$ a value is inserted
    /// by double braces, which is why the two closing braces after the secret are kept apart by a
    /// space.
    /// </summary>
    private string Document() => $$"""
        {
          "log": {"level": "info"},
          "inbounds": [{"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 0}],
          "outbounds": [
            {"type": "direct", "tag": "direct"},
            {"type": "socks", "tag": "s1", "server": "127.0.0.1", "server_port": {{_socks.Port}}, "version": "5"},
            {"type": "socks", "tag": "香港 01/A", "server": "127.0.0.1", "server_port": {{_socks.Port}}, "version": "5"},
            {"type": "socks", "tag": "dead", "server": "127.0.0.1", "server_port": {{LoopbackPorts.Closed()}}},
            {"type": "socks", "tag": "hang", "server": "127.0.0.1", "server_port": {{_unanswering.Port}}},
            {"type": "urltest", "tag": "auto-test", "outbounds": ["s1", "dead"], "url": "{{TestUrl}}", "interval": "3m", "tolerance": 50},
            {"type": "selector", "tag": "proxy", "outbounds": ["auto-test", "s1", "香港 01/A", "dead", "hang", "direct"], "default": "direct"}
          ],
          "route": {"final": "proxy"},
          "experimental": {"clash_api": {"external_controller": "127.0.0.1:0", "secret": "{{Secret}}"} }
        }
        """;

    public string Text => Document();

    /// <summary>
    /// The ports can be read only after the start. The last wait holds the tests back until the
    /// automatic test has tried both of its lines, because the cached-delay test expects a measured
    /// value for s1.
    /// </summary>
    public async Task InitializeAsync()
    {
        _stub = StubProcess.Start(Document(), "run", "-c", "stdin");
        ApiUrl = $"http://127.0.0.1:{await _stub.PortOfAsync("clash api")}";
        ProxyUrl = $"http://127.0.0.1:{await _stub.PortOfAsync("inbound/mixed[mixed-in]")}";
        await _stub.WaitForLineAsync(new Regex(@"urltest\[auto-test\]: tested 2 outbound\(s\)"));
    }

    /// <summary>
    /// The process ends before the servers it connects to. _stub is still null if the start failed,
    /// hence the conditional call.
    /// </summary>
    public Task DisposeAsync()
    {
        _stub?.Dispose();
        _socks.Dispose();
        _unanswering.Dispose();
        _page.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>The core-API tester against the stand-in core: delays, diagnosis, steering, the local proxy.</summary>
[Collection("Engine")]
public sealed class SingBoxLatencyTesterStandInCoreTests : IClassFixture<StandInCore>, IDisposable
{
    private readonly StandInCore _core;
    private readonly ConsoleCapture _console = new();
    private readonly SingBoxLatencyTester _tester = SingBoxLatencyTester.Instance;

    /// <summary>
    /// xUnit creates a new instance of this class for every test case but passes the same fixture
    /// in. The resets must come before the assignments, which they could otherwise undo.
    /// </summary>
    public SingBoxLatencyTesterStandInCoreTests(StandInCore core)
    {
        _core = core;
        SingBoxLatencyTester.ResetForTests();
        SingBoxLatencyTester.OverrideAddressesForTests(core.ApiUrl, core.ProxyUrl);
        PlayerData.ResetForTests();
        PlayerData.ClashApiSecret = StandInCore.Secret;
        // A test that names no URL uses the connectivity check: the fixture's page.
        ProxyCoreSettings.connectivityCheckUrl = core.TestUrl;
    }

    public void Dispose()
    {
        SingBoxLatencyTester.ResetForTests();
        PlayerData.ResetForTests();
        ProxyCoreSettings.ResetForTests();
        _console.Dispose();
    }

    private List<string> Logged(ConsoleLevel level, string prefix) => _console.Starting(prefix, level);

    private static Task<T> Run<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(20));

    /// <summary>
    /// A null status marks a success; otherwise it is the status name expected in the warning. The
    /// hanging line gets just 300 ms, so that its GatewayTimeout comes quickly. The dead line is
    /// answered with ServiceUnavailable and an unspecific message, which gives Unknown and not
    /// ServiceDown.
    /// </summary>
    [Theory]
    [InlineData("s1", 2000, false, NodeFailureType.None, null)]
    [InlineData("香港 01/A", 2000, false, NodeFailureType.None, null)]
    [InlineData("hang", 300, false, NodeFailureType.NodeBlocked, "GatewayTimeout")]
    [InlineData("dead", 2000, false, NodeFailureType.Unknown, "ServiceUnavailable")]
    [InlineData("ghost", 2000, false, NodeFailureType.Unknown, "NotFound")]
    [InlineData("s1", 2000, true, NodeFailureType.Unknown, "Unauthorized")]
    public async Task DelayTests_AnswersOfTheStandInCore_GiveDelayOrFailure(string name, int timeout, bool wrongSecret, NodeFailureType kind, string? status)
    {
        // Overrides the valid secret that the constructor has set for this case.
        if (wrongSecret) PlayerData.ClashApiSecret = "wrong";

        // A null URL makes the tester use connectivityCheckUrl, which the constructor pointed at
        // the fixture's page.
        var (delay, failure, message) = await Run(_tester.TestAndDiagnoseProxyAsync(name, null, timeout));
        int plain = await Run(_tester.TestProxyDelayViaClashApiAsync(name, null, timeout));

        Assert.Equal(kind, failure);
        if (status == null)
        {
            // A measured delay is at least 1 here, so 0 would count as an error just as -1 does.
            Assert.True(delay >= 1 && plain >= 1, $"{delay} / {plain}");
            Assert.Equal("", message);
            Assert.Equal($"[SingBoxLatencyTester] 代理 {name} 延迟: {plain}ms", Assert.Single(Logged(ConsoleLevel.Info, "[SingBoxLatencyTester]")));
        }
        else
        {
            Assert.Equal((-1, -1), (delay, plain));
            Assert.StartsWith("{\"message\":", message, StringComparison.Ordinal);
            // Both methods failed but there is one warning, because the diagnosing method returns
            // its finding and does not log it under this prefix.
            Assert.Equal($"[SingBoxLatencyTester] 测试代理 {name} 延迟失败: {status}", Assert.Single(Logged(ConsoleLevel.Warning, "[SingBoxLatencyTester]")));
        }
    }

    [Fact]
    public async Task Steering_StandInCore_ListsSwitchesTakesADocumentClearsAndReportsCachedDelays()
    {
        var proxies = (await Run(_tester.GetAllProxiesAsync()))!["proxies"]!.AsObject();
        // GLOBAL comes first, followed by the outbounds in the order of the document.
        Assert.Equal(["GLOBAL", "direct", "s1", "香港 01/A", "dead", "hang", "auto-test", "proxy"], proxies.Select(p => p.Key));

        Assert.True(await Run(_tester.SwitchTestProxyAsync("proxy", "香港 01/A")));
        // Reads the selector back from the core, so the switch is proved by the core's state and
        // not just by the returned true.
        Assert.Equal("香港 01/A", (string?)(await Run(_tester.GetAllProxiesAsync()))!["proxies"]!["proxy"]!["now"]);
        Assert.False(await Run(_tester.SwitchTestProxyAsync("proxy", "ghost")));
        Assert.Equal("切换线路失败: BadRequest - {\"message\":\"Selector update error: not found\"}", Assert.Single(Logged(ConsoleLevel.Error, "切换线路失败")));
        // Returns the shared core to the document's default line after the refused switch to a tag
        // it does not know.
        Assert.True(await Run(_tester.SwitchTestProxyAsync("proxy", "direct")));

        Assert.True(await Run(SingBoxLatencyTester.ReloadFullConfigAsync(_core.Text)));
        await SingBoxLatencyTester.ClearAllConnectionsAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Single(Logged(ConsoleLevel.Info, "【成功】"));

        var cached = await Run(_tester.GetAllNodesCachedDelayAsync("auto-test"));
        // GLOBAL, the direct line and the two groups are left out, so four of the eight entries
        // remain.
        Assert.Equal(["s1", "香港 01/A", "dead", "hang"], cached.Keys);
        // Exact delays depend on the machine, so s1 only has to be measured. The automatic test
        // tried "dead" as well, but its failure leaves no delay and reads as 0. The other two
        // lines are not checked, since other tests of this class may have measured them.
        Assert.True(cached["s1"] >= 1, "the automatic test measured s1 at start");
        Assert.Equal(0, cached["dead"]);
        Assert.DoesNotContain(_console.Lines, l => l.Level == ConsoleLevel.Error && !l.Text.StartsWith("切换线路失败", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each operation reports the same refusal in its own way: null for the list, false for switch
    /// and reload, a log line without an exception for clearing, and an empty map for the cached
    /// delays.
    /// </summary>
    [Fact]
    public async Task Steering_WrongSecret_EveryRequestIsRefusedAndReportedAsAFailure()
    {
        PlayerData.ClashApiSecret = "wrong";

        Assert.Null(await Run(_tester.GetAllProxiesAsync()));
        Assert.False(await Run(_tester.SwitchTestProxyAsync("proxy", "s1")));
        Assert.False(await Run(SingBoxLatencyTester.ReloadFullConfigAsync(_core.Text)));
        await SingBoxLatencyTester.ClearAllConnectionsAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Empty(await Run(_tester.GetAllNodesCachedDelayAsync("auto-test")));

        var errors = _console.Lines.Where(l => l.Level == ConsoleLevel.Error).Select(l => l.Text).ToList();
        // The first error carries an exception text whose wording is not fixed, so only its start
        // and the 401 are checked; the rest must match exactly and in order.
        Assert.StartsWith("[SingBoxLatencyTester] 获取代理信息失败: ", errors[0], StringComparison.Ordinal);
        Assert.Contains("401", errors[0], StringComparison.Ordinal);
        Assert.Equal(
        [
            "切换线路失败: Unauthorized - {\"message\":\"Unauthorized\"}",
            "热重载失败! 状态码: Unauthorized, 错误信息: {\"message\":\"Unauthorized\"}",
            "【失败】清理连接返回状态码: Unauthorized",
            "[DynamicCheck] [Step 3.F] 核心返回异常或数据为空。状态码: Unauthorized, 内容: {\"message\":\"Unauthorized\"}",
            "[DynamicCheck] [Step 3.F] 核心返回异常或数据为空，取消解析。",
        ], errors.Skip(1));
        // The reload above sent a document that contains the real secret, so this also checks that
        // a refused reload does not print it.
        Assert.DoesNotContain(_console.Lines, l => l.Text.Contains(StandInCore.Secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task LocalProxyTests_ThroughTheStandInsMixedInbound_TimeTheOriginOrReportItsRefusal()
    {
        using var origin = new CoreApiServer(_ => new ApiReply(204));
        // The inbound follows the selector, which another test may have moved; "direct" makes the
        // requests reach the origin without a line in between.
        Assert.True(await Run(_tester.SwitchTestProxyAsync("proxy", "direct")));

        var delays = await Run(_tester.TestProxiesAsync(["甲", "乙"], origin.Url + "/generate_204", 2000));
        // Nothing listens at this target. The inbound answers with its own BadGateway, so the
        // tester sees an error status and not a failed connection.
        int gone = await Run(_tester.TestProxyDelayAsync("丙", "http://127.0.0.1:" + LoopbackPorts.Closed() + "/generate_204", 2000));

        Assert.Equal(["甲", "乙"], delays.Keys);
        Assert.All(delays.Values, d => Assert.InRange(d, 0, 1999));
        // The origin sees plain paths, because the inbound has already taken the absolute URL
        // apart.
        Assert.Equal(["HEAD /generate_204", "HEAD /generate_204"], origin.Calls.Select(c => c.Method + " " + c.Target));
        Assert.Equal(-1, gone);
        Assert.Equal("[SingBoxLatencyTester] 代理 丙 响应状态: BadGateway", Assert.Single(Logged(ConsoleLevel.Warning, "[SingBoxLatencyTester]")));
    }
}
