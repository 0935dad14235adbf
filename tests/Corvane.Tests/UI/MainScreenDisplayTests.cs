/*
 * Drives a signed-in phone main screen on a manual clock and compares its texts, tips and log
 * lines with what the development server was told to do. Two theories call the static formatters
 * directly; the facts build a MainScreenWorld, whose constructor returns once the demo account is
 * signed in and its lines are loaded. Tips pile up in one list from then on, so a step clears it
 * before the action it judges. The steps of the long fact share that world and run in order: the
 * last one stops the account server.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Tests.Support;
using My.Operation;
using SingBox.UI;

namespace Corvane.Tests.UI;

/// <summary>What the main screen shows and the account actions it offers: traffic, expiry, redeem code, refresh, broadcast.</summary>
[Collection("Engine")]
public sealed class MainScreenDisplayTests
{
    /// <summary>
    /// Below 1048576 the raw byte count is printed, negatives included. From there each unit is a
    /// division by a power of 1024 with two decimals: 3L &lt;&lt; 29 is 1610612736, or 1.5 times
    /// 1073741824. One byte short of a GB is still divided as MB, and 1023.999999 rounds up to
    /// "1024.00 MB".
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1L, "1 B")]
    [InlineData(-5L, "-5 B")]
    [InlineData(1048575L, "1048575 B")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741823L, "1024.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(3L << 29, "1.50 GB")]
    [InlineData(100L << 30, "100.00 GB")]
    public void FormatTraffic_HasNoKilobyteStep(long bytes, string shown) => Assert.Equal(shown, UIMainBase.FormatTraffic(bytes));

    /// <summary>
    /// A null expectation means the text depends on the machine's time zone and is worked out in
    /// the test. Zero and long.MaxValue have fixed texts; the latter lies beyond what a
    /// DateTimeOffset can hold, so it can't be computed here.
    /// </summary>
    [Theory]
    [InlineData(0L, "无限")]
    [InlineData(1798848245000L, null)]
    [InlineData(1L, null)]
    [InlineData(long.MaxValue, "-")]
    public void FormatExpirationTime_ZeroIsUnlimitedElseLocalTime(long ms, string? shown)
    {
        var expected = shown ?? DateTimeOffset.FromUnixTimeMilliseconds(ms).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.Equal(expected, UIMainBase.FormatExpirationTime(ms));
    }

    [Fact]
    public void AccountValues_RedeemCode_AndRefresh()
    {
        using var m = new MainScreenWorld();
        var phone = m.Phone;
        var account = m.W.Tenant.Data.FindAccount("demo")!;
        var steps = new Steps();

        steps.Step("the signed-in account's traffic, its bar and its expiry are shown", () =>
        {
            Assert.Equal("3.00 GB/100.00 GB", phone.traffic_txt!.text);
            Assert.Equal(UIMainBase.FormatExpirationTime(account.ExpirationTime), phone.ExpirationTime_txt!.text);
            // 3 GB used of 100 GB puts the right anchor of the fill at 0.03, compared to three
            // decimals.
            Assert.Equal(0.03f, phone.trafficBarFill!.Owner.Rect.AnchorMax.X, 3);
        });
        steps.Step("an in-place update of the used traffic shows on the next frame; a limit of 0 reads 无限 with a full bar", () =>
        {
            // The fields change on the existing userData object and no screen method is called, so
            // the new text can only come from the screen's own work in the next frame.
            PlayerData.userData.TotalUseTraffic = 1610612736;
            m.H.Step();
            Assert.Equal("1.50 GB/100.00 GB", phone.traffic_txt!.text);
            PlayerData.userData.MaxTraffic = 0;
            m.H.Step();
            Assert.Equal("1.50 GB/无限", phone.traffic_txt.text);
            Assert.Equal(1f, phone.trafficBarFill!.Owner.Rect.AnchorMax.X);
        });
        steps.Step("a redeem code of 18 or 20 characters is refused here and nothing is sent", () =>
        {
            // The empty code is covered as well. Clearing the tips in each pass lets the equality
            // prove exactly one tip per click.
            foreach (var code in new[] { new string('A', 18), new string('B', 20), "" })
            {
                m.Tips.Clear();
                phone.cdk_input!.text = code;
                m.H.Click(m.Main.Redeem.Owner);
                Assert.Equal(new[] { "CDK输入不正确" }, m.Tips);
            }
            // Frames run before the check, so that a request sent late would have been recorded by
            // now.
            m.H.Step(5);
            Assert.DoesNotContain(m.W.Tenant.Account.Requests, r => !string.IsNullOrEmpty(r.User?.Cdk));
        });
        steps.Step("a code of 19 characters goes to the server, whose answer is the tip (Enter in the field does the same)", () =>
        {
            m.Tips.Clear();
            phone.cdk_input!.text = new string('C', 19);
            // The click puts the focus on the field, which the Enter key then acts on.
            m.H.Click(phone.cdk_input.Owner);
            m.H.PressKey(Key.Enter);
            Assert.True(m.Until(() => m.Tips.Count > 0, 10), "no answer to the code");
            Assert.NotEqual("CDK输入不正确", m.Tips[0]);
            Assert.Contains(m.W.Tenant.Account.Requests, r => r.User?.Cdk == new string('C', 19));
        });
        steps.Step("a refresh while the server is up reloads the lines and then tests the delays", () =>
        {
            m.Tips.Clear();
            m.H.Click(m.Main.Refresh.Owner);
            Assert.Equal("正在刷新中，请稍候", m.Tips.First());
            Assert.True(m.Main.Front.isRefreshing);
            Assert.True(m.Until(() => !m.Main.Front.isRefreshing, 20));
            Assert.True(m.Until(() => m.Logged("[UIMainBase] 开始测试所有服务器延迟"), 10));
            Assert.Null(m.Main.Front.refreshTimeoutRoutine);
        });
        steps.Step("a refresh while the server channel is down shows two tips, the second replacing the first", () =>
        {
            const string reconnectTip = "网络连接已断开，正在尝试重连...";
            m.W.Tenant.Account.DropConnections();
            m.W.Tenant.Account.Stop();
            Assert.True(m.Until(() => !ToollNet.isConnected(false), 10));
            // The loss's own tip comes from the receive thread through the dispatcher, and the loss starts a reconnect
            // attempt, which the stopped server refuses at once with a tip of its own: wait for both, so that neither can
            // land among the refresh's tips.
            Assert.True(m.Until(() => m.Tips.Count(t => t == reconnectTip) >= 2, 10), "no tips for the lost connection and the refused attempt");
            m.H.Step(5);
            m.Tips.Clear();
            m.H.Click(m.Main.Refresh.Owner);
            // The refresh asks for a reconnect too, refused as quickly: its tip may already follow the refresh's two.
            Assert.Equal(new[] { "正在刷新中，请稍候", "网络未连接到服务器" }, m.Tips.Take(2));
            // Whatever follows the first two tips may only be the reconnect tip, and the label
            // must show the latest of them.
            Assert.All(m.Tips.Skip(2), t => Assert.Equal(reconnectTip, t));
            Assert.Equal(m.Tips[^1], m.TipText);
            Assert.True(m.Logged("[UIMain] 网络未连接"));
        });
    }

    [Fact]
    public void ABroadcastEndsWithThePhoneScreensDelayTest()
    {
        using var m = new MainScreenWorld();
        // Signing in can already have logged this line, so only a rise above the count taken here
        // is evidence of the broadcast.
        int before = m.Count("[UIMainBase] 开始测试所有服务器延迟");
        _ = m.W.Tenant.Account.BroadcastSubscriptionsAsync("demo");
        // Either outcome proves that the broadcast reached the delay test: it starts, or it is
        // skipped because one is still in progress.
        Assert.True(m.Until(() => m.Count("[UIMainBase] 开始测试所有服务器延迟") > before || m.Logged("[UIMainBase] 正在处理中，跳过延迟测试"), 20));
        Assert.Same(m.Main.Front, BroadcastManager.Instance!.uiMain);
    }

    [Fact]
    public void ARefreshThatGetsNoAnswerTimesOutAfter30Seconds()
    {
        using var m = new MainScreenWorld();
        // With replies dropped, only the timeout can end the refresh. The clock is moved to 29 s,
        // still refreshing, and then to 30.2 s, just past the limit.
        m.W.Tenant.Account.DropReplies = true;
        m.Tips.Clear();
        m.Main.Front.RefreshSub();
        Assert.True(m.Main.Front.isRefreshing);
        m.H.Advance(29);
        Assert.True(m.Main.Front.isRefreshing);
        m.H.Advance(1.2);
        Assert.False(m.Main.Front.isRefreshing);
        Assert.True(m.Logged("[UIMain] 刷新订阅超时"));
        Assert.Equal("刷新订阅超时，请重试", m.Tips.Last());
        m.W.Tenant.Account.DropReplies = false;
    }
}
