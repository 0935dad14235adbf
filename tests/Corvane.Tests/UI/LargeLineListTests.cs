using System.Diagnostics;
using Corvane.DevServer;
using Corvane.Engine;
using My.Operation;
using SingBox.UI;

namespace Corvane.Tests.UI;

/// <summary>A refresh of 20,000 lines with both line lists on screen: no frame holds the main thread for long.</summary>
[Collection("Engine")]
public sealed class LargeLineListTests
{
    /// <summary>A bound far above what the list needs (a few ms a frame), low enough to catch work that grows with the list.</summary>
    private const double LongestFrameBoundMs = 400;

    private static TenantData TenantWithLines(int count)
    {
        var data = TenantData.Demo();
        var account = data.FindAccount("demo")!;
        account.Subs.Clear();
        account.Subs.Add("big");
        account.Subs1.Clear();
        var sub = new DevSubscription { Id = "big", TagName = "大列表", Kind = SubUrlEnum.Fixed, Format = "plain" };
        // Ports given, so the tenant opens no listener per line.
        for (int i = 0; i < count; i++)
            sub.Lines.Add(new DevLine { Type = "socks", Tag = "线路" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), Server = "127.0.0.1", Port = 20000 + i % 20000 });
        data.Subscriptions.Add(sub);
        return data;
    }

    [Fact]
    public void ARefreshOf20000LinesKeepsEveryFrameShort_AndLeavingTheAccountEmptiesTheListsAsQuickly()
    {
        using var m = new MainScreenWorld(tenant: new DevTenant(TenantWithLines(20000)));
        Assert.Equal(20000, PlayerData.outboundConfigs.Count);
        MainScreens.OpenFullList(m.Main.FullList);
        m.H.Step(2);
        Assert.Equal(20000, m.Main.FullList.ShownLines.Count);

        double longest = 0;
        bool Frame(Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            m.H.Step();
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
            return done();
        }

        // The refresh: the subscription again, the lines replaced, both lists rebuilt, the delay test started.
        int updates = m.Count("所有订阅更新完成");
        m.Main.Front.RefreshSub();
        var deadline = Stopwatch.StartNew();
        while (!Frame(() => m.Count("所有订阅更新完成") > updates && !m.Main.Front.isRefreshing) && deadline.Elapsed < TimeSpan.FromSeconds(60)) { }
        Assert.True(m.Count("所有订阅更新完成") > updates, "the refresh did not finish");
        for (int i = 0; i < 10; i++) Frame(() => true);
        Assert.Equal(20000, PlayerData.outboundConfigs.Count);
        Assert.Equal(20000, m.Main.FullList.ShownLines.Count);
        Assert.Equal(UILine.MainViewRows, m.Main.Compact.list.Count);
        Assert.InRange(m.Main.FullList.list.Count, 1, 30);

        // Scrolling to the end binds the last lines.
        m.Main.FullList.scroll!.ScrollOffset = float.MaxValue;
        Frame(() => true);
        Frame(() => true);
        Assert.Contains(m.Main.FullList.list, r => r.Owner.ActiveSelf && r.config?.tag == "线路19999");

        // Leaving the account empties the lists.
        m.Main.FullList.closeUI();
        m.Main.MenuEntries["切换账号"].Owner.GetComponent<UIBtnClick>()!.OnBtnClick();
        for (int i = 0; i < 5; i++) Frame(() => true);
        Assert.Empty(PlayerData.outboundConfigs);

        Assert.True(longest < LongestFrameBoundMs, $"the longest frame took {longest:F0} ms");
    }
}
