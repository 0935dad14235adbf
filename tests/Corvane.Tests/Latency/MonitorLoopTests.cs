using Corvane.DevServer;
using Corvane.Tests.Support;

namespace Corvane.Tests.Latency;

/// <summary>
/// The node-health loop that a successful login starts, on the manual clock against the development tenant and a
/// scripted VPN plugin: when its checks come, the interval read again every pass, 0 as no loop, one loop for many
/// logins, and a failed check ending it until the next login.
/// </summary>
[Collection("Engine")]
public sealed class MonitorLoopTests
{
    private static readonly Dictionary<string, int> Measured = new() { ["日本 02"] = 120 };

    private static NodeHealthWorld SignedIn(int interval)
    {
        var n = new NodeHealthWorld(interval);
        n.SignedInWithTunnel();
        PlayerData.currentLine = NodeCheckTests.Line("日本 02|203.0.113.2|8443|fixed");
        return n;
    }

    /// <summary>Answers the pass's delay request and waits for its report; returns the clock time it arrived.</summary>
    private static double AnswerAndAwaitReport(NodeHealthWorld n)
    {
        int before = n.ReportCount;
        n.AnswerDelays(Measured);
        Assert.True(n.W.Until(() => n.ReportCount > before), "the pass sent no report");
        return n.W.Now;
    }

    /// <summary>No delay request before <paramref name="notBefore"/>, one more by <paramref name="by"/>.</summary>
    private static void NextPassBetween(NodeHealthWorld n, double notBefore, double by)
    {
        int requests = n.DelayRequests;
        n.AdvanceTo(notBefore);
        Assert.Equal(requests, n.DelayRequests);
        n.AdvanceTo(by);
        Assert.Equal(requests + 1, n.DelayRequests);
    }

    [Fact]
    public void TheFirstCheckComesOneIntervalAfterTheStart_ThenOneEveryInterval_AndFurtherStartsAddNoLoop()
    {
        var steps = new Steps();
        // Signed in without a loop, with the tunnel up: a check made at the start itself would be seen.
        using var n = SignedIn(0);
        n.Init.latencyTestInterval = 60;
        double start = n.W.Now;
        n.Init.StartMonitorLoop();
        var loop = n.Init._monitorTask;

        steps.Step("the start runs the loop", () =>
        {
            Assert.True(n.Init._isMonitoring);
            Assert.NotNull(loop);
            Assert.False(loop!.IsCompleted);
        });
        steps.Step("nothing at 59.9 s after the start, the first check at 60 s, and its report", () =>
        {
            NextPassBetween(n, start + 59.9, start + 60.1);
            AnswerAndAwaitReport(n);
            var entry = Assert.Single(Assert.Single(n.Tenant.RequestsOn(Routes.LinkFailure)).Links!.LinkProtos_);
            Assert.Equal("203.0.113.2:8443 None 120 延迟: 120ms", NodeHealthWorld.Show(entry));
        });
        double done = 0;
        steps.Step("a login and a direct start while it runs keep the one loop", () =>
        {
            n.AdvanceTo(start + 80);
            Assert.True(n.W.Login("demo", "demo123").Success);
            n.Init.StartMonitorLoop();
            Assert.Same(loop, n.Init._monitorTask);
            Assert.True(n.Init._isMonitoring);
        });
        steps.Step("the next check one interval after the first pass ended, and none from a second loop", () =>
        {
            NextPassBetween(n, start + 119.5, start + 121);
            done = AnswerAndAwaitReport(n);
            // A loop started by the login or the direct start at 80 s would ask at 140 s.
            NextPassBetween(n, done + 59.5, done + 60.5);
        });
    }

    [Fact]
    public void TheIntervalIsReadAgainEveryPass_AndZeroEndsTheLoopAfterItsPassUntilTheNextLogin()
    {
        var steps = new Steps();
        using var n = SignedIn(5);
        double login = n.LoginsAt[0];
        double done = 0;

        steps.Step("the login started the loop; 5 s later the first pass", () =>
        {
            Assert.True(n.Init._isMonitoring);
            Assert.NotNull(n.Init._monitorTask);
            NextPassBetween(n, login + 4.9, login + 5.1);
            done = AnswerAndAwaitReport(n);
        });
        steps.Step("a change during a pause counts from the next pause on", () =>
        {
            n.AdvanceTo(done + 1);
            n.Init.latencyTestInterval = 2;
            NextPassBetween(n, done + 4.5, done + 5.5);
            done = AnswerAndAwaitReport(n);
            NextPassBetween(n, done + 1.5, done + 2.5);
            done = AnswerAndAwaitReport(n);
        });
        steps.Step("0 during a pause: that pass still checks, then the loop ends and clears its state", () =>
        {
            n.Init.latencyTestInterval = 0;
            NextPassBetween(n, done + 1.5, done + 2.5);
            done = AnswerAndAwaitReport(n);
            Assert.False(n.Init._isMonitoring);
            Assert.Null(n.Init._monitorTask);
            n.AdvanceTo(done + 20);
            Assert.Equal(4, n.DelayRequests);
        });
        steps.Step("the next login with an interval above 0 starts it again", () =>
        {
            n.Init.latencyTestInterval = 3;
            Assert.True(n.W.Login("demo", "demo123").Success);
            double again = n.LoginsAt[^1];
            Assert.True(n.Init._isMonitoring);
            NextPassBetween(n, again + 2.9, again + 3.1);
        });
    }

    [Fact]
    public void WithIntervalZeroNeitherTheLoginNorADirectStartRunsALoop()
    {
        using var n = SignedIn(0);
        n.Init.StartMonitorLoop();
        Assert.False(n.Init._isMonitoring);
        Assert.Null(n.Init._monitorTask);
        n.W.H.Advance(120);
        Assert.Equal(0, n.DelayRequests);
        Assert.Equal(0, n.ReportCount);
    }

    /// <summary>How the pass's delay request fails.</summary>
    public static TheoryData<string> Failures => new() { "the plugin call throws", "the plugin never answers" };

    [Theory, MemberData(nameof(Failures))]
    public void AFailedCheckEndsTheLoopUntilTheNextLogin(string failure)
    {
        using var n = SignedIn(5);
        double login = n.LoginsAt[0];
        if (failure == "the plugin call throws") n.Plugin.Failures["latency"] = new InvalidOperationException("插件未响应");
        else n.Bridge.latencyTimeoutSeconds = 3;

        NextPassBetween(n, login + 4.9, login + 5.1);
        // The bridge gives up on an unanswered request after its time-out.
        Assert.True(n.W.Until(() => !n.Init._isMonitoring, 40), "the loop did not end");
        Assert.Null(n.Init._monitorTask);
        Assert.Single(n.W.Log.Starting("[Monitor] 节点检测失败，监控循环结束: "));
        double ended = n.W.Now;
        n.AdvanceTo(ended + 30);
        Assert.Equal(1, n.DelayRequests);
        Assert.Equal(0, n.ReportCount);

        n.Plugin.Failures.Clear();
        Assert.True(n.W.Login("demo", "demo123").Success);
        double again = n.LoginsAt[^1];
        NextPassBetween(n, again + 4.9, again + 5.1);
        AnswerAndAwaitReport(n);
        Assert.True(n.Init._isMonitoring);
    }
}
