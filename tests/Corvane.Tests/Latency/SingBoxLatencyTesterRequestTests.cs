/*
 * Drives the latency tester against CoreApiServer, an HTTP server on loopback whose Answer
 * delegate each test replaces to script the replies. The tests then check three things: the
 * returned value, the requests recorded in Calls, and the console lines that Logged picks by level
 * and prefix. The tester is a singleton with static hooks, clients and addresses, so the
 * constructor resets that state and points both addresses at the server, and Dispose resets it
 * again and puts the saved hooks back. A few tests bypass the server and supply a hook or a bridge
 * instead.
 */
using Corvane.Engine;
using Corvane.Tests.Support;
using My.Operation;

namespace Corvane.Tests.Latency;

/// <summary>
/// The core-API tester against a scripted control API on loopback: the diagnosis table, the request it sends,
/// the cached-delay read, reload and hot switch, cancellation and release of the clients.
/// </summary>
[Collection("Engine")]
public sealed class SingBoxLatencyTesterRequestTests : IDisposable
{
    /// <summary>
    /// The constructor stores this value with a blank on both sides, so an expected header of
    /// "Bearer s3cret" proves the trimming.
    /// </summary>
    private const string Secret = "s3cret";
    private readonly ConsoleCapture _console = new();
    private readonly CoreApiServer _api;
    private readonly Func<List<OutboundConfig>, OutboundConfig, ModeType, RouteType, Task<(bool Success, string? ConfigJson)>>? _buildMemoryDocument;
    private readonly Func<string, OutboundConfig, Task<bool>>? _switchRunningCore;
    private readonly SingBoxLatencyTester _tester = SingBoxLatencyTester.Instance;

    /// <summary>
    /// Both hooks are read before they are cleared, because Dispose needs the earlier values.
    /// Clearing them makes the tester speak to the scripted server itself.
    /// </summary>
    public SingBoxLatencyTesterRequestTests()
    {
        SingBoxLatencyTester.ResetForTests();
        PlayerData.ResetForTests();
        // These tests speak to a scripted control API, not through the desktop host's road that the client's
        // composition plugs in; it is put back afterwards.
        _buildMemoryDocument = SingBoxLatencyTester.buildMemoryDocument;
        _switchRunningCore = SingBoxLatencyTester.switchRunningCore;
        SingBoxLatencyTester.buildMemoryDocument = null;
        SingBoxLatencyTester.switchRunningCore = null;
        PlayerData.ClashApiSecret = " " + Secret + " ";
        // Until a test sets its own Answer, a request gets this 404.
        _api = new CoreApiServer(_ => new ApiReply(404, """{"message":"Resource not found"}"""));
        // The same URL serves as control API and as local proxy, so requests sent through the
        // proxy also end up in Calls, with the full test URL as their target.
        SingBoxLatencyTester.OverrideAddressesForTests(_api.Url, _api.Url);
    }

    /// <summary>
    /// The reset comes first, so that it cannot overwrite the hooks assigned after it; the server
    /// goes down once the tester has let go of its address.
    /// </summary>
    public void Dispose()
    {
        SingBoxLatencyTester.ResetForTests();
        SingBoxLatencyTester.findBridge = () => null;
        SingBoxLatencyTester.buildMemoryDocument = _buildMemoryDocument;
        SingBoxLatencyTester.switchRunningCore = _switchRunningCore;
        PlayerData.ResetForTests();
        _api.Dispose();
        _console.Dispose();
    }

    private List<string> Logged(ConsoleLevel level, string prefix) => _console.Starting(prefix, level);

    /// <summary>
    /// Turns a hang into a TimeoutException after 20 seconds. It stops the waiting but does not
    /// cancel the task itself.
    /// </summary>
    private static Task<T> Run<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(20));

    /// <summary>
    /// Rows hold status, body, expected delay, failure kind and message. A 504 counts as
    /// NodeBlocked whatever its body says. For 500 and 503 the text decides, ignoring case:
    /// "CONNECTION REFUSED" alone gives ServiceDown, but together with a failed TLS handshake it
    /// gives NodeBlocked, so the handshake wins over the refusal. A text that matches nothing, or a
    /// 401, ends as Unknown. On failure the message is the raw body, except for a 200 without a
    /// usable delay.
    /// </summary>
    public static TheoryData<int, string, int, NodeFailureType, string> Answers => new()
    {
        { 200, """{"delay":42}""", 42, NodeFailureType.None, "" },
        { 200, """{"delay":null}""", -1, NodeFailureType.Unknown, "Invalid JSON structure" },
        { 504, "whatever the gateway says", -1, NodeFailureType.NodeBlocked, "whatever the gateway says" },
        { 504, """{"message":"Timeout"}""", -1, NodeFailureType.NodeBlocked, """{"message":"Timeout"}""" },
        { 500, """{"message":"dial tcp 1.2.3.4:443: CONNECTION REFUSED"}""", -1, NodeFailureType.ServiceDown, """{"message":"dial tcp 1.2.3.4:443: CONNECTION REFUSED"}""" },
        { 500, """{"message":"tls: handshake failed, connection refused"}""", -1, NodeFailureType.NodeBlocked, """{"message":"tls: handshake failed, connection refused"}""" },
        { 503, "read tcp: connection RESET by peer", -1, NodeFailureType.NodeBlocked, "read tcp: connection RESET by peer" },
        { 503, """{"message":"An error occurred in the delay test"}""", -1, NodeFailureType.Unknown, """{"message":"An error occurred in the delay test"}""" },
        // No "message": the error text is empty, even though the body names a time-out elsewhere.
        { 500, """{"error":"timeout"}""", -1, NodeFailureType.Unknown, """{"error":"timeout"}""" },
        { 401, """{"message":"Unauthorized"}""", -1, NodeFailureType.Unknown, """{"message":"Unauthorized"}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task DiagnosedTest_AnswerOfTheCore_GivesDelayKindAndMessage(int status, string body, int delay, NodeFailureType kind, string message)
    {
        _api.Answer = _ => new ApiReply(status, body);

        Assert.Equal((delay, kind, message), await Run(_tester.TestAndDiagnoseProxyAsync("n1")));
        // The raw body is logged for successes and failures alike, once per test.
        Assert.Equal("延迟测试结果>>" + body, Assert.Single(Logged(ConsoleLevel.Info, "延迟测试结果>>")));
    }

    /// <summary>
    /// The name must stay one path segment: "香港 01/A" becomes %E9%A6%99%E6%B8%AF%2001%2FA, since a
    /// bare slash would add a segment and a bare # would cut the target off. An empty or null URL
    /// falls back to the default check page. A time-out of 0 becomes 5000, 1500 passes unchanged
    /// and 60000 is lowered to 32767.
    /// </summary>
    [Theory]
    [InlineData("香港 01/A", "", 0, "/proxies/%E9%A6%99%E6%B8%AF%2001%2FA/delay", "url=http%3A%2F%2Fcp.cloudflare.com%2Fgenerate_204&timeout=5000")]
    [InlineData("a#b?c", "http://check.test/x?y=1&z", 1500, "/proxies/a%23b%3Fc/delay", "url=http%3A%2F%2Fcheck.test%2Fx%3Fy%3D1%26z&timeout=1500")]
    [InlineData("n1", null, 60000, "/proxies/n1/delay", "url=http%3A%2F%2Fcp.cloudflare.com%2Fgenerate_204&timeout=32767")]
    public async Task DelayRequest_EscapesTheNameAndUrl_FillsDefaults_AndCarriesTheTrimmedSecret(string name, string? testUrl, int timeout, string path, string query)
    {
        _api.Answer = _ => new ApiReply(200, """{"delay":7}""");

        Assert.Equal(7, (await Run(_tester.TestAndDiagnoseProxyAsync(name, testUrl, timeout))).Delay);
        Assert.Equal(7, await Run(_tester.TestProxyDelayViaClashApiAsync(name, testUrl, timeout)));

        // One call came from the diagnosing method and one from the plain method, and both must
        // have sent the same request.
        Assert.Equal(2, _api.Calls.Count);
        Assert.All(_api.Calls, call =>
        {
            Assert.Equal(("GET", path + "?" + query), (call.Method, call.Target));
            Assert.Equal("Bearer " + Secret, call.Header("Authorization"));
        });
        // Two tests ran but one line is expected, because the plain method logs the delay under
        // this prefix and the diagnosing one does not.
        Assert.Equal($"[SingBoxLatencyTester] 代理 {name} 延迟: 7ms", Assert.Single(Logged(ConsoleLevel.Info, "[SingBoxLatencyTester] 代理")));
    }

    [Fact]
    public async Task DelayTests_ControlApiUnreachable_GiveLocalNetworkErrorAndMinusOne()
    {
        // Nothing listens on this port, so the connection fails before there is any HTTP status to
        // diagnose.
        var closed = "http://127.0.0.1:" + LoopbackPorts.Closed();

        var (delay, kind, message) = await Run(_tester.TestAndDiagnoseProxyAsync("n1", apiUrl: closed));
        // The message is the text of the connection error, which differs between systems, so the
        // test asks only that it is not empty.
        Assert.Equal((-1, NodeFailureType.LocalNetworkError), (delay, kind));
        Assert.NotEmpty(message);

        Assert.Equal(-1, await Run(_tester.TestProxyDelayViaClashApiAsync("n1", apiUrl: closed)));
        Assert.StartsWith("[SingBoxLatencyTester] 代理 n1 HTTP请求失败: ", Assert.Single(Logged(ConsoleLevel.Warning, "[SingBoxLatencyTester]")));
    }

    /// <summary>
    /// Both rows end in -1, but the warning tells them apart: an error status is named, while a 200
    /// whose delay is null is reported as an invalid answer.
    /// </summary>
    [Theory]
    [InlineData(503, """{"message":"An error occurred in the delay test"}""", "[SingBoxLatencyTester] 测试代理 n1 延迟失败: ServiceUnavailable")]
    [InlineData(200, """{"delay":null}""", "[SingBoxLatencyTester] 代理 n1 延迟测试返回无效响应")]
    public async Task PlainDelayTest_ErrorAnswer_WarnsAndGivesMinusOne(int status, string body, string warning)
    {
        _api.Answer = _ => new ApiReply(status, body);
        Assert.Equal(-1, await Run(_tester.TestProxyDelayViaClashApiAsync("n1")));
        Assert.Equal(warning, Assert.Single(Logged(ConsoleLevel.Warning, "[SingBoxLatencyTester]")));
    }

    /// <summary>
    /// The tester counts its start-up time on Time.Clock, which the test moves by hand, but it
    /// waits in real time, which the Stopwatch measures. Both are needed to check the length of the
    /// wait.
    /// </summary>
    [Fact]
    public async Task CoreJustStarted_DelayTestWaitsTheRestOfTheStartUpTime()
    {
        var clock = new ManualClock();
        var engineClock = Time.Clock;
        Time.Clock = clock;
        try
        {
            SingBoxLatencyTester.UpdateCoreStartTime();
            Assert.Equal("[SingBoxLatencyTester] 更新核心启动时间: " + clock.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture),
                Assert.Single(Logged(ConsoleLevel.Info, "[SingBoxLatencyTester] 更新")));
            // With 1.7 seconds gone and 300 ms reported as the rest, the start-up time comes to
            // 2.0 seconds.
            clock.Advance(1.7);
            _api.Answer = _ => new ApiReply(200, """{"delay":5}""");

            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(5, (await Run(_tester.TestAndDiagnoseProxyAsync("n1"))).Delay);

            // The bound is 20 ms below the announced 300 ms, to leave room for timer rounding.
            Assert.True(watch.ElapsedMilliseconds >= 280, watch.ElapsedMilliseconds + " ms");
            Assert.Equal("[SingBoxLatencyTester] 等待核心完全初始化，剩余 300ms", Assert.Single(Logged(ConsoleLevel.Info, "[SingBoxLatencyTester] 等待")));
            // Brings the manual clock to exactly 2.0 seconds after the start. The next test must
            // not wait, so the number of waiting lines stays at one.
            clock.Advance(0.3);
            Assert.Equal(5, (await Run(_tester.TestAndDiagnoseProxyAsync("n1"))).Delay);
            Assert.Single(Logged(ConsoleLevel.Info, "[SingBoxLatencyTester] 等待"));
        }
        finally
        {
            // Time.Clock is static, so it has to be put back even when an assertion fails, or
            // later tests would run on a stopped clock.
            Time.Clock = engineClock;
        }
    }

    /// <summary>
    /// The names select an arm in Start. "local proxy" has no arm of its own and is caught by the
    /// default one, as a misspelt name would be.
    /// </summary>
    public static TheoryData<string> Operations => new() { "diagnose", "plain", "proxies", "cached", "switch", "reload", "clear", "local proxy" };

    /// <summary>
    /// The local proxy test gets a time-out of 30000 ms, well beyond the 10 seconds the
    /// cancellation test waits, so its own time-out cannot be what ends it.
    /// </summary>
    private Task Start(string operation, CancellationToken token) => operation switch
    {
        "diagnose" => _tester.TestAndDiagnoseProxyAsync("n1", cancellationToken: token),
        "plain" => _tester.TestProxyDelayViaClashApiAsync("n1", cancellationToken: token),
        "proxies" => _tester.GetAllProxiesAsync(cancellationToken: token),
        "cached" => _tester.GetAllNodesCachedDelayAsync("auto-test", token),
        "switch" => _tester.SwitchTestProxyAsync("proxy", "n1", cancellationToken: token),
        "reload" => SingBoxLatencyTester.ReloadFullConfigAsync("{}", cancellationToken: token),
        "clear" => SingBoxLatencyTester.ClearAllConnectionsAsync(token),
        _ => _tester.TestProxyDelayAsync("n1", "http://check.test/generate_204", 30000, cancellationToken: token),
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Cancellation_WhileTheCoreDoesNotAnswer_EndsTheOperationAsCancelledWithoutAFailureLog(string operation)
    {
        // The root answers (the cached read probes it first); everything else hangs.
        _api.Answer = call => call.Target == "/" ? new ApiReply(200, """{"hello":"clash"}""") : ApiReply.Hanging;
        using var cancel = new CancellationTokenSource();
        // The loop below waits until a request other than the probe of the root has arrived, so
        // the cancellation hits a request in flight and not one still to be sent. It also keeps
        // waiting while Calls is empty, since All is true for an empty list.
        var task = Start(operation, cancel.Token);
        while (_api.Calls.All(c => c.Target == "/")) await Task.Delay(10);

        cancel.Cancel();

        // ThrowsAnyAsync is needed because HttpClient throws the derived TaskCanceledException. If
        // the operation ignored the token, WaitAsync would throw a TimeoutException, which is no
        // OperationCanceledException, and the test would fail.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task.WaitAsync(TimeSpan.FromSeconds(10)));
        // The one warning let through is the cached read's note that it creates its client, which
        // has nothing to do with the cancellation.
        Assert.DoesNotContain(_console.Lines, l => l.Level == ConsoleLevel.Error
                                                   || l.Level == ConsoleLevel.Warning && !l.Text.StartsWith("[DynamicCheck] [Step 1.1]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Dispose_ReleasesTheClientsUnderWaitingTests_AndTheNextTestCreatesNewOnes()
    {
        _api.Answer = _ => ApiReply.Hanging;
        var waiting = _tester.TestAndDiagnoseProxyAsync("n1");
        // The 30000 ms time-out is longer than the 20 seconds of Run, so the -1 asserted below has
        // to come from the release. The loop that follows waits until both requests have reached
        // the server.
        var viaProxy = _tester.TestProxyDelayAsync("n1", "http://check.test/generate_204", 30000);
        while (_api.Calls.Count < 2) await Task.Delay(10);

        SingBoxLatencyTester.Dispose();

        // The caller cancelled nothing, so the broken request comes back as a failure result and
        // not as an OperationCanceledException.
        Assert.Equal(NodeFailureType.LocalNetworkError, (await Run(waiting)).Failure);
        Assert.Equal(-1, await Run(viaProxy));
        Assert.Equal(["[SingBoxLatencyTester] HttpClient资源已释放"], Logged(ConsoleLevel.Info, "[SingBoxLatencyTester] HttpClient"));
        // A delay of 9 shows that the tester builds a new client after the release and does not go
        // on using the disposed one.
        _api.Answer = _ => new ApiReply(200, """{"delay":9}""");
        Assert.Equal(9, (await Run(_tester.TestAndDiagnoseProxyAsync("n1"))).Delay);
    }

    [Fact]
    public async Task LocalProxyTest_SendsAHeadForTheTestUrlThroughTheProxy_OnceAndAgainWithAnotherTimeOut()
    {
        // The scripted server plays the proxy here, so Target is the absolute URL and its ending
        // tells the failing page from the good one.
        _api.Answer = call => call.Target.EndsWith("/bad", StringComparison.Ordinal) ? new ApiReply(500) : new ApiReply(204);

        var delays = await Run(_tester.TestProxiesAsync(["甲", "乙"], "http://check.test/generate_204", 2000));
        // An HttpClient refuses a new Timeout once it has sent a request, so going from 2000 to
        // 800 on the same tester checks that a changed time-out still works.
        int again = await Run(_tester.TestProxyDelayAsync("丙", "http://check.test/generate_204", 800));
        int bad = await Run(_tester.TestProxyDelayAsync("丁", "http://check.test/bad", 800));

        Assert.Equal(["甲", "乙"], delays.Keys);
        // Zero is allowed because loopback can answer within a millisecond; the -1 of a failure
        // falls outside the range.
        Assert.All(delays.Values, d => Assert.InRange(d, 0, 1999));
        Assert.InRange(again, 0, 799);
        Assert.Equal(-1, bad);
        // The first three calls belong to 甲, 乙 and 丙 and must be identical, so Distinct leaves one
        // entry. The fourth went to the bad page.
        Assert.Equal(["HEAD http://check.test/generate_204"], _api.Calls.Take(3).Select(c => c.Method + " " + c.Target).Distinct());
        Assert.Equal("[SingBoxLatencyTester] 代理 丁 响应状态: InternalServerError", Assert.Single(Logged(ConsoleLevel.Warning, "[SingBoxLatencyTester]")));
    }

    [Fact]
    public async Task LocalProxyTest_ProxyNeverAnswers_TimesOutAtTheTestsTimeOut()
    {
        _api.Answer = _ => ApiReply.Hanging;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal(-1, await Run(_tester.TestProxyDelayAsync("n1", "http://check.test/generate_204", 300)));

        // The lower bound leaves 50 ms for timer rounding, and the upper one is wide enough for a
        // slow machine.
        Assert.InRange(watch.ElapsedMilliseconds, 250, 5000);
        Assert.Equal("[SingBoxLatencyTester] 代理 n1 请求超时", Assert.Single(Logged(ConsoleLevel.Warning, "[SingBoxLatencyTester]")));
    }

    [Fact]
    public async Task ProxyList_Empty_WarnsAndGivesAnEmptyMap()
    {
        Assert.Empty(await Run(_tester.TestProxiesAsync([])));
        Assert.Empty(await Run(_tester.TestProxiesAsync(null)));
        // The empty list and the null list are treated alike, with one warning each and no request
        // sent.
        Assert.Equal(2, Logged(ConsoleLevel.Warning, "[SingBoxLatencyTester] 代理名称列表为空").Count);
        Assert.Empty(_api.Calls);
    }

    /// <summary>
    /// Each entry stands for one rule of the cached read. Groups are skipped by type regardless of
    /// case ("urltest", "FALLBACK"), and so are DIRECT and entries whose type is missing or blank.
    /// "香港 01" has two history items, of which the last, 120, counts. "新加坡" has no history and "日本"
    /// has an item without a delay, and both read as 0.
    /// </summary>
    private const string CachedBody = """
        {"proxies": {
          "GLOBAL": {"type": "Fallback", "history": []},
          "Proxy": {"type": "Selector", "history": [{"delay": 5}]},
          "DIRECT": {"type": "Direct", "history": [{"delay": 1}]},
          "auto-test": {"type": "urltest", "history": [{"delay": 5}]},
          "back-up": {"type": "FALLBACK", "history": [{"delay": 5}]},
          "香港 01": {"type": "VMess", "history": [{"delay": 300}, {"delay": 120}]},
          "untyped": {"history": [{"delay": 9}]},
          "blank": {"type": "", "history": [{"delay": 9}]},
          "新加坡": {"type": "Trojan", "history": []},
          "日本": {"type": "Shadowsocks", "history": [{"time": "x"}]}
        }}
        """;

    [Fact]
    public async Task CachedDelays_SkipGroupsAndPseudoEntries_TakeTheLastHistoryDelay_OrZero()
    {
        // The probe of the root gets a 401 and the core still counts as ready: the probe asks for
        // an answer, not for access.
        _api.Answer = call => call.Target == "/" ? new ApiReply(401, """{"message":"Unauthorized"}""") : new ApiReply(200, CachedBody);

        var delays = await Run(_tester.GetAllNodesCachedDelayAsync("auto-test"));

        // Compares a sequence of pairs, so the order of the entries in the document is checked as
        // well.
        Assert.Equal([("香港 01", 120), ("新加坡", 0), ("日本", 0)], delays.Select(p => (p.Key, p.Value)));
        // A single request shows that the first of the five possible attempts was enough.
        var proxies = Assert.Single(_api.CallsTo("/proxies"));
        Assert.Equal("Bearer " + Secret, proxies.Header("Authorization"));
        Assert.Equal(
        [
            "[DynamicCheck] [Step 0] 等待 Clash API 就绪...",
            "[DynamicCheck] [Step 0.S] API 已就绪，开始测速",
            "[DynamicCheck] [Step 1] 开始获取全节点延迟... 目标组标签: auto-test",
            $"[DynamicCheck] [Step 2] 发送请求中 (第 1/5 次尝试)... URL: {_api.Url}/proxies",
            "[DynamicCheck] [Step 4] 响应内容>>>" + CachedBody,
            "[DynamicCheck] 成功解析物理节点 -> 【香港 01】(类型: VMess) | 延迟: 120 ms",
            "[DynamicCheck] 成功解析物理节点 -> 【新加坡】(类型: Trojan) | 延迟: 0 ms",
            "[DynamicCheck] 成功解析物理节点 -> 【日本】(类型: Shadowsocks) | 延迟: 0 ms",
            "[DynamicCheck] [Step 5] 解析圆满结束！共提取到 3 个物理节点的延迟数据。",
        ], Logged(ConsoleLevel.Info, "[DynamicCheck]"));
        Assert.Equal(["[DynamicCheck] [Step 1.1] 发现 _httpClient 为 null，就地执行实例化..."], Logged(ConsoleLevel.Warning, "[DynamicCheck]"));
    }

    /// <summary>
    /// A 200 with an empty body is handled like a refused request. Both log two errors, one with
    /// status and content and one saying that the parsing is given up.
    /// </summary>
    [Theory]
    [InlineData(401, """{"message":"Unauthorized"}""", "状态码: Unauthorized, 内容: {\"message\":\"Unauthorized\"}")]
    [InlineData(200, "", "状态码: OK, 内容: ")]
    public async Task CachedDelays_ErrorOrEmptyAnswer_GiveAnEmptyMap(int status, string body, string detail)
    {
        _api.Answer = call => call.Target == "/" ? new ApiReply(200) : new ApiReply(status, body);

        Assert.Empty(await Run(_tester.GetAllNodesCachedDelayAsync("auto-test")));

        Assert.Equal(["[DynamicCheck] [Step 3.F] 核心返回异常或数据为空。" + detail, "[DynamicCheck] [Step 3.F] 核心返回异常或数据为空，取消解析。"],
            Logged(ConsoleLevel.Error, "[DynamicCheck]"));
    }

    [Fact]
    public async Task CachedDelays_BrokenEntry_KeepWhatWasReadBeforeIt()
    {
        // The same body answers the probe and the read. Entry "b" has a number where the type
        // should be a string, which breaks the parsing after "a" has been stored, so the map still
        // holds "a". A null group tag is accepted too.
        _api.Answer = _ => new ApiReply(200, """{"proxies": {"a": {"type": "SOCKS", "history": [{"delay": 30}]}, "b": {"type": 5}}}""");

        Assert.Equal([("a", 30)], (await Run(_tester.GetAllNodesCachedDelayAsync(null))).Select(p => (p.Key, p.Value)));
        Assert.StartsWith("[DynamicCheck] [Step 4.Error] JSON数据解析崩溃。请检查字段。详情: ", Assert.Single(Logged(ConsoleLevel.Error, "[DynamicCheck]")));
    }

    [Fact]
    public async Task Reload_PutsTheDocumentAsUtf8Json_AndARefusalIsLoggedToTheConsoleOnly()
    {
        _api.Answer = _ => new ApiReply(204);
        // The non-ASCII tag makes the body comparison below check the UTF-8 encoding as well.
        const string document = """{"log": {"level": "info"}, "outbounds": [{"type": "direct", "tag": "直连"}]}""";

        Assert.True(await Run(SingBoxLatencyTester.ReloadFullConfigAsync(document)));
        var put = Assert.Single(_api.Calls);
        Assert.Equal(("PUT", "/configs?force=true", document), (put.Method, put.Target, put.Body));
        Assert.Equal("application/json; charset=utf-8", put.Header("Content-Type"));
        Assert.Equal("Bearer " + Secret, put.Header("Authorization"));

        // The log file is opened in a temporary directory before the refused reload, so the last
        // assertion reads a log that could have received the error text.
        using var data = new TempDataDirectory();
        Tooll.InitLogFile();
        _api.Answer = _ => new ApiReply(400, """{"message":"Body invalid"}""");
        Assert.False(await Run(SingBoxLatencyTester.ReloadFullConfigAsync(document)));
        Assert.Equal("热重载失败! 状态码: BadRequest, 错误信息: {\"message\":\"Body invalid\"}", Assert.Single(Logged(ConsoleLevel.Error, "热重载失败")));
        Assert.DoesNotContain("热重载失败", data.ReadLog(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The secret is trimmed here too. An empty one still sends the header, with nothing after
    /// "Bearer ".
    /// </summary>
    [Theory]
    [InlineData(" s3cret ", "Bearer s3cret")]
    [InlineData("", "Bearer ")]
    public async Task ClearConnections_SendsTheBearerHeaderEvenWithoutASecret(string secret, string header)
    {
        PlayerData.ClashApiSecret = secret;
        _api.Answer = _ => new ApiReply(204);

        // This task has no result, so it cannot go through Run and sets the same 20 second limit
        // itself.
        await SingBoxLatencyTester.ClearAllConnectionsAsync().WaitAsync(TimeSpan.FromSeconds(20));

        var call = Assert.Single(_api.Calls);
        Assert.Equal(("DELETE", "/connections", header), (call.Method, call.Target, call.Header("Authorization")));
        Assert.Equal(["【成功】已成功清理 sing-box 全局活动连接，旧节点物理通道已被斩断！"], Logged(ConsoleLevel.Info, "【成功】"));
    }

    [Fact]
    public async Task HotSwitch_BuildsPushesAndClears_LoggingTheDocumentWithoutItsSecret()
    {
        // This secret differs from the one in the request header, so the checks below can tell a
        // leak of the document's secret from a leak of the API's.
        const string document = """{"experimental": {"clash_api": {"external_controller": "127.0.0.1:9090", "secret": "doc-secret-1"}}}""";
        var line = new OutboundConfig { tag = "香港 01", type = "socks", server = "127.0.0.1", serverPort = 1 };
        (OutboundConfig Line, ModeType Mode, RouteType Route)? asked = null;
        // Stands in for the document builder and records its arguments, to show that line, mode
        // and route arrive unchanged.
        SingBoxLatencyTester.buildMemoryDocument = (_, l, m, r) =>
        {
            asked = (l, m, r);
            return Task.FromResult((true, (string?)document));
        };
        // Without the desktop host's road the switch moves the running core's selector and reads it back: the
        // core's PUT /configs would answer 204 and change nothing.
        _api.Answer = call => call.Method == "GET" ? new ApiReply(200, """{"type":"Selector","name":"proxy","now":"香港 01"}""") : new ApiReply(204);

        Assert.True(await Run(SingBoxLatencyTester.sw(line, ModeType.Proxy, RouteType.Global)));

        Assert.Equal((line, ModeType.Proxy, RouteType.Global), asked);
        // The order matters: the selector is moved, then read back to confirm the choice, and the
        // old connections are dropped only after that.
        Assert.Equal(["PUT /proxies/proxy", "GET /proxies/proxy", "DELETE /connections"], _api.Calls.Select(c => c.Method + " " + c.Target));
        Assert.Equal("""{"name":"香港 01"}""", System.Text.RegularExpressions.Regex.Unescape(_api.Calls.First().Body));
        var logged = Assert.Single(Logged(ConsoleLevel.Info, "配置生成结果>>"));
        Assert.DoesNotContain("doc-secret-1", logged, StringComparison.Ordinal);
        Assert.Contains("\"secret\": \"******\"", logged, StringComparison.Ordinal);
        Assert.DoesNotContain(_console.Lines, l => l.Text.Contains(Secret, StringComparison.Ordinal));
        Assert.Equal(["热重载配置结果>>True"], Logged(ConsoleLevel.Info, "热重载配置结果"));
    }

    [Fact]
    public async Task HotSwitch_NoDocumentOrRefusedReload_GivesFalseAndKeepsTheConnections()
    {
        var line = new OutboundConfig { tag = "a", type = "socks", server = "127.0.0.1", serverPort = 1 };
        // The constructor cleared the builder hook, so there is no document and the switch ends
        // before it sends a request.
        Assert.False(await Run(SingBoxLatencyTester.sw(line, ModeType.Tun, RouteType.Whitelist)));
        Assert.Equal(["配置生成失败"], Logged(ConsoleLevel.Info, "配置生成失败"));
        Assert.Empty(_api.Calls);

        SingBoxLatencyTester.buildMemoryDocument = (_, _, _, _) => Task.FromResult((true, (string?)"{}"));
        _api.Answer = _ => new ApiReply(400, """{"message":"Selector update error: not found"}""");
        Assert.False(await Run(SingBoxLatencyTester.sw(line, ModeType.Tun, RouteType.Whitelist)));
        // After the refused PUT there is neither a read-back nor a DELETE, so existing connections
        // survive a failed switch.
        Assert.Equal(["PUT /proxies/proxy"], _api.Calls.Select(c => c.Method + " " + c.Target));
        Assert.Equal(["热重载配置结果>>False"], Logged(ConsoleLevel.Info, "热重载配置结果"));

        // The desktop host's road decides; a choice the core does not run is a failed switch.
        _api.Calls.Clear();
        SingBoxLatencyTester.switchRunningCore = (_, _) => Task.FromResult(false);
        Assert.False(await Run(SingBoxLatencyTester.sw(line, ModeType.Tun, RouteType.Whitelist)));
        // The builder hook still supplies a document, yet nothing reaches the server: with
        // switchRunningCore set, its answer replaces the selector requests.
        Assert.Empty(_api.Calls);
        SingBoxLatencyTester.switchRunningCore = null;
    }

    /// <summary>
    /// Hands out the task it was given and notes each group tag asked for, so a test can tell an
    /// empty answer from a bridge that was not asked at all.
    /// </summary>
    private sealed class PluginBridge(bool running, Task<Dictionary<string, int>> answer) : INodeDelayBridge
    {
        public List<string> Asked { get; } = new();

        public bool IsVPNRunning => running;

        public Task<Dictionary<string, int>> GetLatencyFromNativeAsync(string groupTag)
        {
            Asked.Add(groupTag);
            return answer;
        }
    }

    [Fact]
    public async Task NodeDelays_ComeFromTheRunningBridgeOnly_AndItsFailurePassesOn()
    {
        Assert.Empty(await Run(SingBoxLatencyTester.GetAllNodesDelayAsync()));

        var stopped = new PluginBridge(false, Task.FromResult(new Dictionary<string, int> { ["a"] = 1 }));
        SingBoxLatencyTester.findBridge = () => stopped;
        Assert.Empty(await Run(SingBoxLatencyTester.GetAllNodesDelayAsync()));
        // A bridge that reports itself as not running is not asked, although it had a delay to
        // give.
        Assert.Empty(stopped.Asked);

        var running = new PluginBridge(true, Task.FromResult(new Dictionary<string, int> { ["香港 01"] = 120, ["b"] = -1 }));
        SingBoxLatencyTester.findBridge = () => running;
        // The map passes through unchanged, including the -1 of a failed node.
        Assert.Equal(new Dictionary<string, int> { ["香港 01"] = 120, ["b"] = -1 }, await Run(SingBoxLatencyTester.GetAllNodesDelayAsync()));
        Assert.Equal(["proxy"], running.Asked);

        // The exception sits in the returned task, and the tester must let it through and not turn
        // it into an empty map.
        SingBoxLatencyTester.findBridge = () => new PluginBridge(true, Task.FromException<Dictionary<string, int>>(new FormatException("bad answer")));
        await Assert.ThrowsAsync<FormatException>(() => Run(SingBoxLatencyTester.GetAllNodesDelayAsync()));
    }
}
