using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Core;

[Collection("Engine")]
public sealed class OpenUrlTests : IDisposable
{
    private readonly Action<string> _savedOpener = Platform.UrlOpener;
    private readonly Action<string>? _savedTip = Tooll.ShowTip;
    private readonly ConsoleCapture _console = new();
    private readonly List<string> _opened = new();
    private readonly List<string> _tips = new();

    public OpenUrlTests()
    {
        Platform.UrlOpener = _opened.Add;
        Tooll.ShowTip = _tips.Add;
    }

    public void Dispose()
    {
        Platform.UrlOpener = _savedOpener;
        Tooll.ShowTip = _savedTip;
        _console.Dispose();
    }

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
    public void EmptyLinkIsReportedWithATipAndNothingOpens(string? url)
    {
        Tooll.OpenUrl(url);
        Assert.Empty(_opened);
        Assert.Single(_console.Starting("[Tooll] OpenUrl: URL不能为空", ConsoleLevel.Error));
        Assert.Equal(new[] { "链接为空无法跳转" }, _tips);
    }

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
