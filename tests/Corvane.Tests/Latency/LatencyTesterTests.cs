/*
 * Exercises the delay tester over real loopback sockets: single TCP and HTTP tests, the batch
 * runner, and the helpers that turn a delay into a text or a yes/no. Line builds the input, Run
 * bounds the wait, and AssertFailed and AssertMeasured check a result. Failures are told apart by
 * the delay they carry: 0 for a timeout, -1 for a missing line, 100001 for other errors. The
 * closing class changes the static check address, so it joins the Engine collection and puts the
 * default back when done.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Globalization;

namespace Corvane.Tests.Latency;

/// <summary>The direct HTTP and TCP delay tests against real loopback servers.</summary>
public sealed class LatencyTesterTests
{
    /// <summary>
    /// The HTTP tests leave the port at 0 and still expect an answer, because their request goes to
    /// the url argument; the TCP tests that need a connection must pass a real port.
    /// </summary>
    private static OutboundConfig Line(string tag, string server = "127.0.0.1", int port = 0) =>
        new() { tag = tag, type = "socks", server = server, serverPort = port };

    /// <summary>
    /// WaitAsync throws a TimeoutException after 20 seconds, so a tester that hangs fails its test
    /// instead of stalling the run. It only ends the wait; the task underneath is not cancelled.
    /// </summary>
    private static Task<T> Run<T>(Task<T> test) => test.WaitAsync(TimeSpan.FromSeconds(20));

    private static void AssertFailed(LatencyTestResult r, int delay, string error)
    {
        Assert.False(r.Success);
        Assert.Equal(delay, r.Delay);
        Assert.Equal(error, r.Error);
        // TestTime must be Unix time in milliseconds: a value in seconds would be about a thousand
        // times too small for this window. The 30 seconds exceed the 20 that Run allows, and the
        // upper bound is read after the result exists.
        Assert.InRange(r.TestTime, DateTimeOffset.UtcNow.AddSeconds(-30).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    private static void AssertMeasured(LatencyTestResult r, int below)
    {
        Assert.True(r.Success, r.ToString());
        Assert.Null(r.Error);
        // InRange includes both ends, so below is exclusive: 3000 accepts 1 to 2999. The floor of
        // 1 matters because a loopback connect can take under a millisecond, and a delay of 0
        // would read as a timeout.
        Assert.InRange(r.Delay, 1, below - 1);
        Assert.InRange(r.TestTime, DateTimeOffset.UtcNow.AddSeconds(-30).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    // ---- TCP -------------------------------------------------------------------------------------------------

    [Fact]
    public async Task TcpConnectToAListeningPortGivesAtLeastOneMillisecondAndClosesTheConnection()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port is known only after Start has bound the socket; until then the endpoint still
        // holds the requested 0.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        var r = await Run(LatencyTester.Instance.TestLatencyTcpAsync(Line("tcp", port: port), 3000));

        AssertMeasured(r, 3000);
        Assert.True(LatencyTester.IsAvailable(r.Delay, 3000));
        // The system completes the handshake from the listen queue, so the tester could connect
        // before this accept. The connection is still waiting here even though the tester has
        // finished with it.
        using var accepted = listener.AcceptTcpClient();
        // The tester hung up: the server side reads the end of the stream.
        accepted.ReceiveTimeout = 5000;
        // A read of 0 bytes means the peer closed its side. Had the connection stayed open, the
        // receive timeout would turn the blocked read into an exception.
        Assert.Equal(0, accepted.GetStream().Read(new byte[1]));
    }

    [Fact]
    public async Task TcpConnectToAClosedPortFailsWithConnectFailed()
    {
        var r = await Run(LatencyTester.Instance.TestLatencyTcpAsync(Line("closed", port: LoopbackPorts.Closed()), 3000));
        AssertFailed(r, 100001, "连接失败");
    }

    [Fact]
    public async Task TcpConnectThatGetsNoAnswerWithinTheTimeoutIsATimeout()
    {
        using var silent = new LoopbackPorts.Unanswering();
        // Started only after the silent port is ready, since its constructor itself waits 200 ms
        // on the connect that hangs.
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var r = await Run(LatencyTester.Instance.TestLatencyTcpAsync(Line("silent", port: silent.Port), 400));

        AssertFailed(r, 0, "连接超时");
        // The 350 leaves 50 ms of timer slack under the 400 ms limit; the loose upper bound allows
        // for a busy machine.
        Assert.InRange(watch.ElapsedMilliseconds, 350, 5000);
        Assert.Equal("Timeout", LatencyTester.FormatDelayText(r.Delay, 400));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public async Task TcpTestOfALineWithoutServerFailsWithTheErrorCode(string? server)
    {
        // An explicit null is passed through, as Line's default address applies only when the
        // argument is omitted.
        var r = await Run(LatencyTester.Instance.TestLatencyTcpAsync(Line("noserver", server!, 443), 1000));
        Assert.False(r.Success);
        Assert.Equal(100001, r.Delay);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public async Task EitherTestWithoutALineGivesMinusOneAndConfigEmpty()
    {
        AssertFailed(await Run(LatencyTester.Instance.TestLatencyTcpAsync(null, 1000)), -1, "配置为空");
        AssertFailed(await Run(LatencyTester.Instance.TestLatencyAsync(null, "http://127.0.0.1:1", 1000)), -1, "配置为空");
    }

    [Fact]
    public async Task CancelledTcpTestEndsAtOnceAsAFailure()
    {
        using var silent = new LoopbackPorts.Unanswering();
        using var cancel = new CancellationTokenSource(150);
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var r = await Run(LatencyTester.Instance.TestLatencyTcpAsync(Line("silent", port: silent.Port), 10000, cancel.Token));

        Assert.False(r.Success);
        // Cancelling comes back as a result, not an exception, and carries 100001 instead of the 0
        // of a timeout. The token fires at 150 ms, far ahead of the 10000 ms limit.
        Assert.Equal(100001, r.Delay);
        Assert.InRange(watch.ElapsedMilliseconds, 100, 5000);
    }

    // ---- HTTP ------------------------------------------------------------------------------------------------

    [Fact]
    public async Task HttpTestSendsAHeadRequestAndTimesASuccessfulAnswer()
    {
        using var server = new CheckServer { DelayMs = 30 };

        var r = await Run(LatencyTester.Instance.TestLatencyAsync(Line("http"), server.Url, 3000));

        AssertMeasured(r, 3000);
        // The server holds its answer for 30 ms, so the measured time must include that wait; 25
        // allows for timer rounding.
        Assert.InRange(r.Delay, 25, 2999);
        Assert.Equal("HEAD / HTTP/1.1", Assert.Single(server.RequestLines));
    }

    [Fact]
    public async Task HttpAnswer404IsAFailureWithTheStatusMessage()
    {
        using var server = new CheckServer { Status = 404 };

        var r = await Run(LatencyTester.Instance.TestLatencyAsync(Line("http"), server.Url + "/missing", 3000));

        Assert.False(r.Success);
        Assert.Equal(100001, r.Delay);
        Assert.Contains("404", r.Error);
        // The error code has to be recognised before the comparison with the limit, or 100001
        // against 3000 would read as "Timeout".
        Assert.Equal("Error", LatencyTester.FormatDelayText(r.Delay, 3000));
    }

    [Fact]
    public async Task HttpServerThatNeverAnswersIsARequestTimeout()
    {
        using var server = new CheckServer { Hang = true };
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var r = await Run(LatencyTester.Instance.TestLatencyAsync(Line("http"), server.Url, 300));

        AssertFailed(r, 0, "请求超时");
        Assert.InRange(watch.ElapsedMilliseconds, 250, 5000);
    }

    [Fact]
    public async Task HttpTestsWithDifferentTimeoutsEachKeepTheirOwnLimitOnTheSharedClient()
    {
        // The 600 ms answer lies between the two limits, so the 200 ms test must time out while
        // the 5000 ms one succeeds. An HttpClient refuses a new Timeout once it has sent a
        // request, so on one client the limit has to belong to each call.
        using var slow = new CheckServer { DelayMs = 600 };

        // Run side by side on the one client: a short limit must not cut the long one short, nor the reverse.
        var shortOne = LatencyTester.Instance.TestLatencyAsync(Line("a"), slow.Url, 200);
        var longOne = LatencyTester.Instance.TestLatencyAsync(Line("b"), slow.Url, 5000);

        AssertFailed(await Run(shortOne), 0, "请求超时");
        AssertMeasured(await Run(longOne), 5000);
        // And a later test may set yet another limit.
        AssertMeasured(await Run(LatencyTester.Instance.TestLatencyAsync(Line("c"), slow.Url, 3000)), 3000);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("http://127.0.0.1:{closed}")]
    public async Task HttpTestThatCannotBeSentFailsWithTheExceptionMessage(string url)
    {
        // Attribute arguments must be constants, so the closed port is filled in at run time; "not
        // a url" has no placeholder and stays as it is.
        url = url.Replace("{closed}", LoopbackPorts.Closed().ToString(CultureInfo.InvariantCulture));
        var r = await Run(LatencyTester.Instance.TestLatencyAsync(Line("http"), url, 2000));
        Assert.False(r.Success);
        Assert.Equal(100001, r.Delay);
        Assert.False(string.IsNullOrEmpty(r.Error));
        // A malformed address or a refused connection must not be reported as a timeout. The
        // message comes from the exception, so its wording is not pinned.
        Assert.NotEqual("请求超时", r.Error);
    }

    // ---- batch -----------------------------------------------------------------------------------------------

    [Fact]
    public async Task BatchOfTenWithConcurrencyThreeRunsAtMostThreeAtOnceAndReportsEveryStep()
    {
        using var server = new CheckServer { DelayMs = 150 };
        var lines = Enumerable.Range(1, 10).Select(i => Line("line" + i)).ToList();
        var progress = new ConcurrentQueue<(int Done, int Total)>();

        var batch = LatencyTester.Instance.TestLatencyBatchAsync(lines, server.Url, 3000, 3, (done, total) => progress.Enqueue((done, total)));
        var map = await Run(batch);

        // Exactly 3 shows that the limit holds and also that the slots are used in full. Holding
        // each request for 150 ms makes them overlap.
        Assert.Equal(3, server.MaxInFlight);
        Assert.Equal(10, server.RequestLines.Count);
        // Callbacks may arrive out of order, so the counts are sorted first; each of 1 to 10 must
        // appear exactly once.
        Assert.Equal(Enumerable.Range(1, 10), progress.Select(p => p.Done).OrderBy(d => d));
        Assert.All(progress, p => Assert.Equal(10, p.Total));
        // Sorted by number because as text "line10" would come before "line2".
        Assert.Equal(lines.Select(l => l.tag), map.Keys.OrderBy(k => int.Parse(k!["line".Length..], CultureInfo.InvariantCulture)));
        foreach (var line in lines)
        {
            Assert.True(map[line.tag!].Success);
            Assert.Equal(map[line.tag!].Delay, line.urlTestDelay);
            Assert.Equal(map[line.tag!].TestTime, line.urlTestTime);
        }
    }

    [Fact]
    public async Task BatchStoresFailuresOnTheLinesToo()
    {
        using var server = new CheckServer { Status = 404 };
        var lines = new List<OutboundConfig> { Line("x"), Line("y") };

        var map = await Run(LatencyTester.Instance.TestLatencyBatchAsync(lines, server.Url, 2000, 5, null));

        Assert.Equal(2, map.Count);
        // A failed test still overwrites the line's initial -1, and still stamps its time.
        Assert.All(lines, l => Assert.Equal(100001, l.urlTestDelay));
        Assert.All(lines, l => Assert.NotEqual(0, l.urlTestTime));
    }

    /// <summary>
    /// The last two rows hold a real line, so only the slot count of 0 or -2 can end the batch.
    /// </summary>
    public static TheoryData<List<OutboundConfig>?, int> NothingToRun => new()
    {
        { null, 3 },
        { new List<OutboundConfig>(), 3 },
        { new List<OutboundConfig> { Line("a") }, 0 },
        { new List<OutboundConfig> { Line("a") }, -2 },
    };

    [Theory]
    [MemberData(nameof(NothingToRun))]
    public async Task BatchWithNoLinesOrNoSlotsReturnsAnEmptyMapAtOnceWithoutTesting(List<OutboundConfig>? lines, int concurrency)
    {
        using var server = new CheckServer();
        int calls = 0;

        var batch = LatencyTester.Instance.TestLatencyBatchAsync(lines, server.Url, 1000, concurrency, (_, _) => calls++);

        // Must not wait for a slot that never frees.
        Assert.Empty(await batch.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Empty(server.RequestLines);
        Assert.Equal(0, calls);
        // -1 is the value of a line not yet tested, so this proves the lines were left untouched.
        Assert.All(lines ?? new(), l => Assert.Equal(-1, l.urlTestDelay));
    }

    [Fact]
    public async Task CancelledBatchStartsNoFurtherTestAndReturnsTheFinishedOnes()
    {
        using var server = new CheckServer { DelayMs = 200 };
        var lines = Enumerable.Range(1, 8).Select(i => Line("c" + i)).ToList();
        using var cancel = new CancellationTokenSource();
        int done = 0;

        var batch = LatencyTester.Instance.TestLatencyBatchAsync(lines, server.Url, 5000, 1, (d, _) =>
        {
            if (Interlocked.Increment(ref done) == 2) cancel.Cancel();
        }, cancel.Token);

        var map = await Run(batch);
        Assert.Equal(2, map.Count);
        // With one slot the tests run in turn, and the second completion cancels. A third request
        // may already have reached the server by then, hence 2 or 3.
        Assert.InRange(server.RequestLines.Count, 2, 3);
        // Only the two finished tests wrote to their lines; the one cut short and the unstarted ones did not.
        Assert.Equal(2, lines.Count(l => l.urlTestDelay != -1));
        Assert.All(map.Keys, k => Assert.True(lines.Single(l => l.tag == k).urlTestDelay > 0));
    }

    // ---- texts -----------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 5000, "Timeout")]
    [InlineData(-1, 5000, "-")]
    [InlineData(100001, 5000, "Error")]
    [InlineData(120, 5000, "120ms")]
    [InlineData(5000, 5000, "Timeout")]
    [InlineData(7000, 5000, "Timeout")]
    [InlineData(-5, 5000, "-5ms")]
    public void FormatDelayTextFollowsTheCodesInOrder(int delay, int timeout, string expected) =>
        Assert.Equal(expected, LatencyTester.FormatDelayText(delay, timeout));

    /// <summary>
    /// Both ends are exclusive: with a limit of 5000, 1 and 4999 pass while 0 and 5000 do not. The
    /// codes -1 and 100001 fall outside that range.
    /// </summary>
    [Theory]
    [InlineData(1, 5000, true)]
    [InlineData(0, 5000, false)]
    [InlineData(4999, 5000, true)]
    [InlineData(5000, 5000, false)]
    [InlineData(100001, 5000, false)]
    [InlineData(-1, 5000, false)]
    public void IsAvailableOnlyBetweenZeroAndTheTimeout(int delay, int timeout, bool expected) =>
        Assert.Equal(expected, LatencyTester.IsAvailable(delay, timeout));

    [Fact]
    public void InstanceIsOneObject() => Assert.Same(LatencyTester.Instance, LatencyTester.Instance);
}

/// <summary>The check address setting is process-wide, so these run apart from the rest.</summary>
[Collection("Engine")]
public sealed class LatencyTesterCheckUrlTests
{
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public async Task HttpTestWithoutAnAddressAsksTheConfiguredCheckAddress(string? given)
    {
        using var server = new CheckServer();
        LatencyTester.checkUrl = server.Url;
        try
        {
            // The timeout of 0 must not act as an instant limit, as the test still expects
            // success.
            var r = await LatencyTester.Instance.TestLatencyAsync(new OutboundConfig { tag = "t" }, given, 0).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(r.Success, r.ToString());
            Assert.Equal("HEAD / HTTP/1.1", Assert.Single(server.RequestLines));
        }
        finally
        {
            // The setting is static, so it is reset even when an assertion fails; otherwise later
            // tests would ask a server that is already disposed.
            LatencyTester.checkUrl = LatencyTester.DefaultTestUrl;
        }
    }
}
