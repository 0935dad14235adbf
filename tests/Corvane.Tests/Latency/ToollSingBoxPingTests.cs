/*
 * Measures ToollSingBox latency tests with real ICMP echoes to loopback addresses and with lines
 * that cannot be pinged. The tested code is async and belongs to the engine's main thread, so a
 * test loads a scene through StorageFixture, starts the call with OnMain or StartOnMain under the
 * engine's synchronization context, and lets frames run until the task ends. Outcomes are read
 * from the returned milliseconds, the urlTestDelay and urlTestTime fields of the line, and the
 * captured console texts. Tests that need an echo to succeed carry IcmpFact, which skips them
 * where a probe of the loopback address fails.
 */
using System.Net;
using System.Net.NetworkInformation;
using Corvane.Engine;
using Corvane.Tests.Subscription;

namespace Corvane.Tests.Latency;

/// <summary>A test that sends real ICMP echoes to 127.0.0.1; skipped, with the reason, where this process may not.</summary>
public sealed class IcmpFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy runs Probe once per process, when the first attribute is constructed; later attributes
    /// reuse the result. Null means that echoes work.
    /// </summary>
    private static readonly Lazy<string?> Refusal = new(Probe);

    public IcmpFactAttribute()
    {
        // xunit runs the test while Skip stays null and reports it as skipped with this text
        // otherwise.
        if (Refusal.Value != null) Skip = "ICMP echo to 127.0.0.1 is not permitted here: " + Refusal.Value;
    }

    /// <summary>
    /// Gives null after a successful echo, else the reply status or the innermost exception
    /// message, because Ping wraps the underlying socket error. Catching everything turns a refused
    /// socket into a skip reason instead of an exception from the attribute's constructor.
    /// </summary>
    private static string? Probe()
    {
        try
        {
            using var ping = new Ping();
            var reply = ping.Send(IPAddress.Loopback, 2000);
            return reply.Status == IPStatus.Success ? null : reply.Status.ToString();
        }
        catch (Exception ex)
        {
            return ex.GetBaseException().Message;
        }
    }
}

/// <summary>The ping delays of every line, driven frame by frame on the headless engine.</summary>
[Collection("Engine")]
public sealed class ToollSingBoxPingTests : IDisposable
{
    private readonly StorageFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static OutboundConfig Line(string tag, string? server) =>
        new() { tag = tag, type = "socks", server = server, serverPort = 1080 };

    /// <summary>Starts main-thread async code the way a component does (under the main-thread context) and runs frames until it ends.</summary>
    private T OnMain<T>(Func<Task<T>> start) => _fx.Await(StartOnMain(start));

    private void OnMain(Func<Task> start) => _fx.Await(StartOnMain(start));

    /// <summary>
    /// The context must be set before start() runs, because each await captures the current one;
    /// without it the continuations would not come back in engine frames. The task is returned
    /// unawaited so that the caller can run those frames.
    /// </summary>
    private static T StartOnMain<T>(Func<T> start) where T : Task
    {
        SynchronizationContext.SetSynchronizationContext(World.Context);
        return start();
    }

    private List<string> Logged(ConsoleLevel level, string prefix) => _fx.TextsAt(level).Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [IcmpFact]
    public void PingOfTheLoopbackAddressStoresTheEchoTimeOnTheLine()
    {
        _fx.StartManager();
        var line = Line("本机", "127.0.0.1");
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long frame = Time.FrameCount;

        int ms = OnMain(() => ToollSingBox.TestLatencyAsync(line));

        Assert.True(Time.FrameCount > frame, "the reply is picked up in a later frame");
        // A loopback echo often takes less than a millisecond, so the lower bound also demands
        // that such an echo is not reported as 0.
        Assert.InRange(ms, 1, 4999);
        Assert.Equal(ms, line.urlTestDelay);
        // The stored time is in Unix milliseconds and must lie between the readings taken before
        // and after the call.
        Assert.InRange(line.urlTestTime, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal($"[ToollSingBox] 延迟测试完成: 本机 - {ms}ms", Assert.Single(Logged(ConsoleLevel.Info, "[ToollSingBox] 延迟测试完成")));
    }

    [IcmpFact]
    public void PingOfAHostNameLooksItUpFirst()
    {
        _fx.StartManager();
        var line = Line("名字", "localhost");
        Assert.InRange(OnMain(() => ToollSingBox.TestLatencyAsync(line)), 1, 4999);
        Assert.True(line.urlTestDelay >= 1);
    }

    /// <summary>
    /// A missing line has its own error text, while a null and an empty server share one. Neither
    /// case needs an echo, so no ICMP permission is required.
    /// </summary>
    [Theory]
    [InlineData(false, null, "[ToollSingBox] 配置为空，无法测试延迟")]
    [InlineData(true, null, "[ToollSingBox] 服务器地址为空，无法测试延迟")]
    [InlineData(true, "", "[ToollSingBox] 服务器地址为空，无法测试延迟")]
    public void PingWithoutLineOrServerLogsTheErrorAndGivesMinusOne(bool withLine, string? server, string error)
    {
        _fx.StartManager();
        var line = withLine ? Line("x", server) : null;
        Assert.Equal(-1, OnMain(() => ToollSingBox.TestLatencyAsync(line)));
        Assert.Equal(error, Assert.Single(_fx.TextsAt(ConsoleLevel.Error)));
    }

    [Fact]
    public void EchoThatEndsWithoutAReplyWarnsAndLeavesTheLineAlone()
    {
        _fx.StartManager();
        var line = Line("坏地址", "not a host!");
        // Marker values: a failed single test must keep the earlier delay and time, unlike the
        // test of all lines, which stores -1 on a failed line.
        line.urlTestDelay = 42;
        line.urlTestTime = 7;

        Assert.Equal(-1, OnMain(() => ToollSingBox.TestLatencyAsync(line)));

        Assert.Equal("[ToollSingBox] Ping超时: 坏地址", Assert.Single(_fx.TextsAt(ConsoleLevel.Warning)));
        Assert.Equal(42, line.urlTestDelay);
        Assert.Equal(7, line.urlTestTime);
    }

    [IcmpFact]
    public void PingAllTestsStoredThenDynamicLinesInOrderSkippingLinesWithoutServer()
    {
        var dm = _fx.StartManager();
        var a = Line("a", "127.0.0.1");
        var empty = Line("empty", "");
        empty.urlTestDelay = 77;
        empty.urlTestTime = 5;
        var bad = Line("bad", "not a host!");
        var dyn = Line("dyn", "127.0.0.2");
        dm.outboundConfigs = new List<OutboundConfig> { a, empty, bad };
        PlayerData.outboundDynamicConfigs = new List<OutboundConfig> { dyn };
        // A counter rather than a flag, so a second callback would be noticed.
        int completed = 0;

        OnMain(() => ToollSingBox.TestAllLatencyAsync(() => completed++));

        Assert.Equal(1, completed);
        Assert.True(a.urlTestDelay >= 1);
        Assert.True(dyn.urlTestDelay >= 1);
        Assert.Equal(-1, bad.urlTestDelay);
        // The failed line gets a test time as well as -1, whereas the line without a server keeps
        // its preset 77 and 5.
        Assert.NotEqual(0, bad.urlTestTime);
        Assert.Equal(77, empty.urlTestDelay);
        Assert.Equal(5, empty.urlTestTime);
        var info = _fx.TextsAt(ConsoleLevel.Info).Where(t => t.StartsWith("[ToollSingBox]", StringComparison.Ordinal)).ToList();
        // The announced 4 counts a, empty, bad and dyn, so the line without a server is included
        // although it is not pinged. Failed and skipped lines write no Info text, which puts dyn
        // directly after a.
        Assert.Equal("[ToollSingBox] 开始测试所有服务器延迟，共 4 个", info[0]);
        Assert.StartsWith("[ToollSingBox] 延迟测试完成: a - ", info[1]);
        Assert.StartsWith("[ToollSingBox] 延迟测试完成: dyn - ", info[2]);
        Assert.Equal("[ToollSingBox] 所有服务器延迟测试完成", info[3]);
    }

    [IcmpFact]
    public void PingAllPausesOneHundredMillisecondsOfEngineTimeBetweenLines()
    {
        var dm = _fx.StartManager();
        dm.outboundConfigs = new List<OutboundConfig> { Line("a", "127.0.0.1"), Line("b", "127.0.0.1") };
        bool done = false;
        // The task is kept instead of awaited, so the test can change the frame length while it is
        // still running.
        var all = StartOnMain(() => ToollSingBox.TestAllLatencyAsync(() => done = true));

        // Frames with a stopped clock: the echoes come back, but the pause after the first line never ends.
        _fx.Harness.FrameSeconds = 0;
        // 1.5 real seconds far exceed the 100 ms pause, so a pause measured in real time would let
        // the second line finish here.
        Assert.False(_fx.Harness.RunUntilReal(() => done, 1.5));
        Assert.Single(Logged(ConsoleLevel.Info, "[ToollSingBox] 延迟测试完成"));

        _fx.Harness.FrameSeconds = 1.0 / 60;
        _fx.Await(all);
        Assert.True(done);
        Assert.Equal(2, Logged(ConsoleLevel.Info, "[ToollSingBox] 延迟测试完成").Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PingAllWithoutStoredLinesWarnsAndStillCallsBack(bool withManager)
    {
        if (withManager) _fx.StartManager();
        else _fx.Harness.Load("Empty", () => { });
        // The dynamic line has an address that could be pinged, yet it is not tested: without
        // stored lines the run ends with the warning, and the callback still comes once.
        PlayerData.outboundDynamicConfigs = new List<OutboundConfig> { Line("dyn", "127.0.0.1") };
        int completed = 0;

        OnMain(() => ToollSingBox.TestAllLatencyAsync(() => completed++));

        Assert.Equal(1, completed);
        Assert.Equal("[ToollSingBox] 没有可测试的服务器", Assert.Single(_fx.TextsAt(ConsoleLevel.Warning)));
        Assert.Equal(-1, PlayerData.outboundDynamicConfigs[0].urlTestDelay);
    }
}
