using Corvane.Engine;
using Corvane.Tests.Net;

namespace Corvane.Tests.Subscription.Update;

/// <summary>
/// Subscription broadcasts (3-50) of the development tenant that arrive while a refresh of the line list is under
/// way: the refreshes never overlap, so the list ends with each subscription's lines exactly once.
/// </summary>
[Collection("Engine")]
public sealed class OverlappingRefreshTests
{
    private sealed class PhoneController
    {
        public int LatencyTests;
        public void OnTestLatencyClick() => LatencyTests++;
    }

    private sealed class MainFront : Component
    {
        public PhoneController android = new();
    }

    private static List<int> CountsLogged(AccountWorld w) =>
        w.Log.Lines.Where(l => l.Text.StartsWith("OutboundConfigs 已更新，当前配置数量: ", StringComparison.Ordinal))
            .Select(l => int.Parse(l.Text["OutboundConfigs 已更新，当前配置数量: ".Length..], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(200)]
    public void BroadcastsDuringTheScreensRefresh_LeaveEachLineOnce(int broadcasts)
    {
        using var gated = new GatedSubscriptionTenant();
        MainFront? front = null;
        using var w = new AccountWorld(tenant: gated.Tenant, withStoredLogin: true,
            moreScene: () => front = new SceneObject("UIMain").AddComponent<MainFront>());
        w.SignedIn();
        BroadcastManager.Instance!.uiMain = front;
        // The broadcast handler reaches the phone screen's delay test through its port; this front stands in for it.
        var phoneLatencyTest = BroadcastManager.PhoneLatencyTest;
        BroadcastManager.PhoneLatencyTest = c => c is MainFront f ? f.android.OnTestLatencyClick : phoneLatencyTest(c);
        try
        {
            gated.OnFirstDownload = () => gated.Broadcast(broadcasts);

            // The refresh the main screen starts when it opens after the sign-in; its download is held at the server.
            int completed = 0;
            var refresh = ToollSingBox.updateAllSub(() => completed++);
            Assert.True(w.UntilReal(() => w.Count("收到广播>>") == broadcasts, 30), "the broadcasts did not all arrive");
            Assert.False(refresh.IsCompleted);
            gated.Release();

            Assert.True(w.UntilReal(() => w.Count("所有订阅更新完成: 成功 1, 失败 0") == 2 && front!.android.LatencyTests > 0, 30),
                "the waiting refresh did not run: " + string.Join(" | ", w.Log.Lines.TakeLast(5).Select(l => l.Text)));
            w.UntilReal(() => false, 0.3);

            Assert.True(refresh.IsCompleted);
            Assert.Equal(1, completed);
            Assert.Equal(gated.Lines, PlayerData.outboundConfigs.Count);
            Assert.Equal(gated.Lines, PlayerData.outboundConfigs.Select(l => l.tag).Distinct().Count());
            Assert.All(CountsLogged(w), n => Assert.Equal(gated.Lines, n));
            // The screen's refresh, then one for the whole burst: every later broadcast joined the waiting one.
            Assert.Equal(2, gated.Downloads);
            Assert.Equal(2, w.Count("开始并发更新 1 个订阅..."));
            Assert.Equal(broadcasts - 1, w.Count("订阅刷新进行中，本次请求并入等待中的刷新"));
            // Only the latest broadcast runs the delay test, once its refresh is done.
            Assert.Equal(1, front!.android.LatencyTests);
        }
        finally
        {
            BroadcastManager.PhoneLatencyTest = phoneLatencyTest;
        }
    }

    [Fact]
    public void ARefreshAskedForAfterTheLastOneEnded_RunsAtOnce()
    {
        using var gated = new GatedSubscriptionTenant(lines: 3);
        gated.Release();
        using var w = new AccountWorld(tenant: gated.Tenant, withStoredLogin: true);
        w.SignedIn();
        var first = ToollSingBox.updateAllSub();
        Assert.True(w.UntilReal(() => first.IsCompleted, 20));
        var second = ToollSingBox.updateAllSub();
        Assert.True(w.UntilReal(() => second.IsCompleted, 20));
        Assert.Equal(2, gated.Downloads);
        Assert.Equal(0, w.Count("订阅刷新进行中"));
        Assert.Equal(3, PlayerData.outboundConfigs.Count);
    }
}
