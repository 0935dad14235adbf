/*
 * Checks when Tooll.OpenUrl passes a link to the platform and when it reports an error instead.
 * Platform.UrlOpener is a static delegate, so the constructor swaps in one that only records
 * links, and Dispose puts the saved one back for later tests.
 */
using Corvane.Engine;
using Corvane.Tests.Support;
using SingBox.UI;

namespace Corvane.Tests.Core;

[Collection("Engine")]
public sealed class OpenUrlTests : IDisposable
{
    /// <summary>
    /// Read by the initialiser, before the constructor body replaces the opener; saving it later
    /// would keep the recorder instead.
    /// </summary>
    private readonly Action<string> _savedOpener = Platform.UrlOpener;
    private readonly ConsoleCapture _console = new();
    private readonly List<string> _opened = new();

    public OpenUrlTests()
    {
        Platform.UrlOpener = _opened.Add;
    }

    public void Dispose()
    {
        Platform.UrlOpener = _savedOpener;
        _console.Dispose();
    }

    /// <summary>
    /// Links are compared unchanged: upper-case HTTP stays, nothing is escaped, and app schemes are
    /// accepted beside web ones.
    /// </summary>
    [Theory]
    [InlineData("https://pay.example.com/order?id=1&sig=a;b")]
    [InlineData("HTTP://example.com/")]
    [InlineData("alipays://platformapi/startapp?saId=10000007&qrcode=x")]
    [InlineData("weixin://wap/pay?prepayid=1")]
    public void LinksGoToThePlatformOpenerAsTheyAre(string url)
    {
        Tooll.OpenUrl(url);
        Assert.Equal(new[] { url }, _opened);
        Assert.Empty(_console.Starting("[Tooll]", ConsoleLevel.Error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyLinkIsReportedWithAThreeSecondTipAndNothingOpens(string? url)
    {
        using var h = new HeadlessHarness();
        var screens = default(ScreenSet);
        h.Load("T", () => screens = ScreenSet.Build(withLogin: false));
        h.Step();
        var label = screens!.Tip.ti_shi!;

        Tooll.OpenUrl(url);
        Assert.Empty(_opened);
        Assert.Single(_console.Starting("[Tooll] OpenUrl: URL不能为空", ConsoleLevel.Error));
        Assert.Equal(" 链接为空无法跳转 ", label.text);
        Assert.True(label.Owner.ActiveSelf);
        // Just past the three seconds for which the tip is shown.
        h.Advance(3.1);
        Assert.False(label.Owner.ActiveSelf);
    }

    [Fact]
    public void EmptyLinkWithoutATipViewOnlyLogs()
    {
        using var h = new HeadlessHarness();
        Assert.Null(UITip.instance);
        Tooll.OpenUrl("");
        Assert.Single(_console.Starting("[Tooll] OpenUrl: URL不能为空"));
    }

    /// <summary>
    /// The path is a case of its own: on Unix .NET parses an absolute path as a file URI, so
    /// successful parsing is not enough to accept a text.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("/etc/passwd")]
    [InlineData("not a link")]
    public void TextThatIsNotALinkNeverReachesTheOpener(string url)
    {
        Tooll.OpenUrl(url);
        Assert.Empty(_opened);
        Assert.Single(_console.Starting("[Tooll] OpenUrl:", ConsoleLevel.Error));
    }

    [Fact]
    public void OpenerFailureIsLoggedNotThrown()
    {
        Platform.UrlOpener = _ => throw new System.ComponentModel.Win32Exception(2, "xdg-open not found");
        Tooll.OpenUrl("https://example.com/");
        Assert.Contains("xdg-open not found", Assert.Single(_console.Starting("[Tooll] OpenUrl failed: ")));
    }
}
