/*
 * Signs in through the real login form and follows the placeholder main screen from its opening to
 * the switch back to the login screen, then checks its two formatting functions on their own. The
 * scenario shares one world, and each step relies on the state the previous one left, above all on
 * PlayerData, which holds the lines and the current line and is static. Expected values come from
 * the tenant's account or from PlayerData, so the rows and texts are compared with their source.
 * The formatting tests need no engine.
 */
using Corvane.Engine;
using Corvane.Tests.Net;
using Corvane.Tests.Support;
using SingBox.UI;
using System.Globalization;

namespace Corvane.Tests.UI;

[Collection("Engine")]
public sealed class MainPlaceholderTests
{
    [Fact]
    public void SigningInOpensThePlaceholderWhichListsTheTenantsLinesAndPicksOne()
    {
        ScreenSet set = null!;
        // Built with its default main screen, unlike the login tests, so the set contains the
        // UIMainPlaceholder looked up below.
        using var w = new AccountWorld(moreScene: () => set = ScreenSet.Build());
        w.Begin();
        var login = set.Manager.uiList!.OfType<UILogin>().Single();
        var main = set.Manager.uiList!.OfType<UIMainPlaceholder>().Single();
        var account = w.Tenant.Data.FindAccount("demo")!;
        var steps = new Steps();

        steps.Step("signing in through the login form opens the placeholder with the overlay up", () =>
        {
            w.H.Click(login.user!.Owner);
            w.H.TypeText("demo");
            w.H.Click(login.pass!.Owner);
            w.H.TypeText("demo123");
            w.H.Click(login.loginBtn!.Owner);
            // The overlay is still expected right after opening, because the line update is
            // running; the step that waits for the update checks that it is gone.
            Assert.True(w.Until(() => main.isOpen, 20), "main placeholder not opened");
            Assert.Same(main, set.Manager.currentUI);
            Assert.True(main.ui!.ActiveSelf);
            Assert.False(login.ui!.ActiveSelf);
            Assert.True(set.Overlay.loadAnm!.ActiveSelf);
        });
        steps.Step("the account, its traffic and its expiry are shown", () =>
        {
            w.H.Step();
            Assert.Equal("demo", main.account_txt!.text);
            Assert.Equal("3.00 GB/100.00 GB", main.traffic_txt!.text);
            // The expected text uses the same local-time conversion as the screen, so the test
            // passes in any time zone; the invariant culture keeps the separators the same on
            // every machine.
            Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(account.ExpirationTime).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                main.ExpirationTime_txt!.text);
            Assert.Equal(Branding.ProductName, main.productName!.text);
        });
        steps.Step("after the update the rows are the tenant's lines: area placeholders first, then the fixed lines", () =>
        {
            // The two area placeholders alone would give two rows, so more than two means that the
            // tenant's lines have been added as well.
            Assert.True(w.Until(() => !main.IsUpdating && main.rows.Count > 2, 20), "lines not listed");
            w.H.Step(2);
            var tags = main.rows.Select(r => r.Line.tag).ToList();
            Assert.Equal(new[] { "香港", "日本" }, tags.Take(2));
            // The areas must come first in this order, but the five lines after them may come in
            // any order, so both sides are sorted before comparing.
            Assert.Equal(new[] { "台湾 01", "新加坡 01", "日本 01", "美国 01", "香港 01" }.Order(), tags.Skip(2).Order());
            // Rows and stored lines must match one to one and in order; the list may not sort or
            // filter on its own.
            Assert.Equal(PlayerData.outboundConfigs, main.rows.Select(r => r.Line));
            Assert.False(set.Overlay.loadAnm!.ActiveSelf);
            Assert.False(main.emptyText!.Owner.ActiveSelf);
            // The update picked a current line; its row is marked.
            Assert.NotNull(PlayerData.currentLine);
            // Marking is done by colour: a marked row has a visible normal colour, the others have
            // alpha 0. Single fails on no mark as well as on two.
            var marked = Assert.Single(main.rows, r => r.Row.normalColor.A > 0);
            Assert.Same(PlayerData.currentLine, marked.Line);
        });
        steps.Step("clicking another row makes it the current line and moves the mark", () =>
        {
            // Picks a row that is not current, since clicking the current one would change nothing
            // and prove nothing, and that has a server of its own.
            var target = main.rows.First(r => !ReferenceEquals(r.Line, PlayerData.currentLine) && r.Line.server != null);
            w.H.Click(target.Row.Owner);
            Assert.Same(target.Line, PlayerData.currentLine);
            Assert.Same(target.Line, Assert.Single(main.rows, r => r.Row.normalColor.A > 0).Line);
        });
        steps.Step("the connect button is there but not usable", () => Assert.False(main.start_close!.IsInteractable));
        steps.Step("switch account goes back to the login screen", () =>
        {
            w.H.Click(main.switchAccountBtn!.Owner);
            Assert.True(login.isOpen);
            Assert.True(login.ui!.ActiveSelf);
            Assert.False(main.ui!.ActiveSelf);
            Assert.False(main.isOpen);
        });
    }

    /// <summary>
    /// One GB here is 2^30 bytes. 3 &lt;&lt; 29 is one and a half of these and gives "1.50 GB",
    /// while 1048576 bytes are about 0.001 GB and round to "0.00 GB".
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00 GB")]
    [InlineData(3L << 30, "3.00 GB")]
    [InlineData((3L << 29), "1.50 GB")]
    [InlineData(1048576L, "0.00 GB")]
    [InlineData(100L << 30, "100.00 GB")]
    public void TrafficShowsAsGigabytesWithTwoDecimals(long bytes, string shown) =>
        Assert.Equal(shown, UIMainPlaceholder.FormatTraffic(bytes));

    /// <summary>
    /// Zero stands for no expiry. long.MaxValue milliseconds lie outside the range DateTimeOffset
    /// can hold, so the function must return "-" there and not let the conversion's exception out.
    /// </summary>
    [Fact]
    public void ExpiryZeroIsUnlimitedElseLocalTime()
    {
        Assert.Equal("无限", UIMainPlaceholder.FormatExpirationTime(0));
        long ms = new DateTimeOffset(2027, 1, 2, 3, 4, 5, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(ms).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            UIMainPlaceholder.FormatExpirationTime(ms));
        Assert.Equal("-", UIMainPlaceholder.FormatExpirationTime(long.MaxValue));
    }
}
