/*
 * Sends LatencyTester's HTTP test through socks and http lines to two loopback proxy nodes and on
 * to a local check server, then asserts on the result and on what the nodes and server recorded.
 * Tests build lines with Line and await the tester under Run's time limit. The nodes and the check
 * server belong to the test instance, which xUnit creates anew per test, so counts and the Status
 * and Hang switches start fresh. The batch test swaps in its own delegate to watch concurrency,
 * progress and a thrown exception.
 */
using System.Collections.Concurrent;
using Corvane.DevServer;

namespace Corvane.Tests.Latency;

/// <summary>The HTTP test sent through a line itself, and the batch with another test per line, against real loopback proxies.</summary>
public sealed class LatencyTesterThroughLineTests : IDisposable
{
    private readonly CheckServer _check = new();
    /// <summary>
    /// Both nodes are built with the credentials Line sends by default, so a test provokes a failed
    /// login just by overriding one of them.
    /// </summary>
    private readonly Socks5Node _socks = new("s", TimeSpan.FromMilliseconds(60), "u", "p");
    private readonly HttpProxyNode _http = new("h", TimeSpan.FromMilliseconds(30), "u", "p");

    public LatencyTesterThroughLineTests()
    {
        _socks.Start();
        _http.Start();
    }

    public void Dispose()
    {
        _socks.Dispose();
        _http.Dispose();
        _check.Dispose();
    }

    /// <summary>
    /// The tag equals the type, so two lines of one type share a tag until a test renames one. A
    /// null user or password leaves the option out instead of storing an empty one.
    /// </summary>
    private static OutboundConfig Line(string type, int port, string? user = "u", string? password = "p", string server = "127.0.0.1")
    {
        var line = new OutboundConfig { type = type, tag = type, server = server, serverPort = port };
        if (type == "socks") line.SetOption("version", "5");
        if (user != null) line.SetOption("username", user);
        if (password != null) line.SetOption("password", password);
        return line;
    }

    /// <summary>
    /// WaitAsync only stops the waiting, with a TimeoutException; it does not cancel the test. 20 s
    /// lies well above the longest limit passed here, 5000 ms, so the tester's own timeout comes
    /// first.
    /// </summary>
    private static Task<T> Run<T>(Task<T> test) => test.WaitAsync(TimeSpan.FromSeconds(20));

    [Fact]
    public async Task HeadRequestGoesThroughTheLineAndItsTimeHoldsTheLinesDelay()
    {
        var bySocks = await Run(LatencyTester.Instance.TestLatencyThroughLineAsync(Line("socks", _socks.Port), _check.Url + "/check", 5000));
        var byHttp = await Run(LatencyTester.Instance.TestLatencyThroughLineAsync(Line("http", _http.Port), _check.Url + "/check", 5000));

        Assert.True(bySocks.Success, bySocks.Error);
        Assert.True(byHttp.Success, byHttp.Error);
        // The bounds sit 5 ms under the nodes' delays of 60 and 30 ms to allow for timer rounding.
        // There is no upper bound, because a busy machine can add time.
        Assert.True(bySocks.Delay >= 55, bySocks.Delay.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(byHttp.Delay >= 25, byHttp.Delay.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A request sent directly would also reach the check server, but it would leave these
        // counts at 0.
        Assert.Equal((1, 1), (_socks.Carried, _http.Carried));
        Assert.Equal(new[] { "HEAD /check HTTP/1.1", "HEAD /check HTTP/1.1" }, _check.RequestLines);
    }

    [Fact]
    public async Task LineFailuresComeBackAsResultCodes()
    {
        var tester = LatencyTester.Instance;
        var wrongPassword = await Run(tester.TestLatencyThroughLineAsync(Line("socks", _socks.Port, password: "x"), _check.Url, 5000));
        Assert.Equal((false, LatencyTestResult.ErrorCode), (wrongPassword.Success, wrongPassword.Delay));
        Assert.False(string.IsNullOrEmpty(wrongPassword.Error));

        var refused = await Run(tester.TestLatencyThroughLineAsync(Line("http", LoopbackPorts.Closed()), _check.Url, 5000));
        Assert.Equal((false, LatencyTestResult.ErrorCode), (refused.Success, refused.Delay));

        // The line itself works here; the 404 comes from the check server behind it and still
        // counts as a failure.
        _check.Status = 404;
        var notFound = await Run(tester.TestLatencyThroughLineAsync(Line("http", _http.Port), _check.Url, 5000));
        Assert.Equal((false, LatencyTestResult.ErrorCode), (notFound.Success, notFound.Delay));
        Assert.Contains("404", notFound.Error);

        // Status goes back to 200 so that the hang is the only cause left for the failure.
        _check.Status = 200;
        _check.Hang = true;
        var hung = await Run(tester.TestLatencyThroughLineAsync(Line("socks", _socks.Port), _check.Url, 400));
        Assert.Equal((false, LatencyTestResult.TimeoutCode, "请求超时"), (hung.Success, hung.Delay, hung.Error));

        var none = await Run(tester.TestLatencyThroughLineAsync(null, _check.Url, 400));
        Assert.Equal((LatencyTestResult.NoLineCode, "配置为空"), (none.Delay, none.Error));
    }

    /// <summary>
    /// Static, as MemberData requires, so it cannot read the nodes' ports; port 1 only fills the
    /// field.
    /// </summary>
    public static TheoryData<string, OutboundConfig> Untestable()
    {
        var tls = Line("http", 1);
        tls.SetOption("tls", new OptionMap { { "enabled", true } });
        var detour = Line("socks", 1);
        detour.detour = "front";
        var socks6 = Line("socks", 1);
        socks6.SetOption("version", "6");
        return new()
        {
            { "trojan", new OutboundConfig { type = "trojan", tag = "t", server = "127.0.0.1", serverPort = 1 } },
            { "http over TLS", tls },
            { "a detour", detour },
            { "socks version 6", socks6 },
            { "no server", Line("http", 1, server: "") },
            { "port 0", Line("http", 0) },
        };
    }

    [Theory]
    [MemberData(nameof(Untestable))]
    public async Task LinesThisDeviceCannotSpeakFailUntestedWithTheReason(string situation, OutboundConfig line)
    {
        Assert.False(LatencyTester.CanTestThroughLine(line), situation);
        var result = await Run(LatencyTester.Instance.TestLatencyThroughLineAsync(line, _check.Url, 2000));
        Assert.Equal((false, LatencyTestResult.ErrorCode), (result.Success, result.Delay));
        Assert.False(string.IsNullOrEmpty(result.Error));
        // An empty list shows that the tester did not fall back to a direct request for a line it
        // cannot speak.
        Assert.Empty(_check.RequestLines);
    }

    [Fact]
    public async Task BatchWithAnotherTestKeepsTheLimitProgressAndLineFields_AndAThrowingTestIsAFailure()
    {
        var lines = new List<OutboundConfig> { Line("socks", _socks.Port), Line("http", _http.Port), Line("socks", 1) };
        // Without the new tag this line would share the key "socks" with the first one in the
        // result map.
        lines[2].tag = "throws";
        var progress = new ConcurrentQueue<int>();
        int running = 0, most = 0;

        var map = await Run(LatencyTester.Instance.TestLatencyBatchAsync(lines, async (line, ct) =>
        {
            int now = Interlocked.Increment(ref running);
            // Increment makes the count atomic, but the read, compare and write of most need the
            // lock.
            lock (progress) most = Math.Max(most, now);
            try
            {
                if (line!.tag == "throws") throw new InvalidOperationException("broken test");
                return await LatencyTester.Instance.TestLatencyTcpAsync(line, 2000, ct);
            }
            finally { Interlocked.Decrement(ref running); }
        }, 2, (done, _) => progress.Enqueue(done)));

        Assert.InRange(most, 1, 2);
        // Callbacks of parallel tests may enqueue out of order, so the values are sorted before
        // the comparison.
        Assert.Equal(new[] { 1, 2, 3 }, progress.Order());
        Assert.True(map["socks"].Success && map["http"].Success);
        Assert.Equal((false, LatencyTestResult.ErrorCode, "broken test"), (map["throws"].Success, map["throws"].Delay, map["throws"].Error));
        // Besides filling the map, the batch writes the outcome to the line's urlTestDelay, for
        // failures too.
        Assert.Equal(LatencyTestResult.ErrorCode, lines[2].urlTestDelay);
        Assert.Equal(map["http"].Delay, lines[1].urlTestDelay);
    }
}
