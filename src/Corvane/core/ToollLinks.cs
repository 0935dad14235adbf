using Corvane.Engine;
using SingBox.UI;

namespace Corvane;

public static partial class Tooll
{
    /// <summary>
    /// Opens a link with the user's programs: web pages in the browser, other schemes (payment apps and the like)
    /// in whatever the desktop registered for them. Main thread only.
    /// </summary>
    public static void OpenUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            LogError("[Tooll] OpenUrl: URL不能为空");
            UserNotices.ShowTip("链接为空无法跳转", 3f);
            return;
        }
        // The opener takes the link as its one argument; text that is not "scheme:..." (a bare path, or something
        // starting with '-') would be read by it as a file or an option, so it is refused here.
        if (!TryParseAbsoluteUri(url, out _))
        {
            LogError("[Tooll] OpenUrl: 不是有效的链接: " + url);
            return;
        }
        try
        {
            Platform.OpenUrl(url);
        }
        catch (Exception ex)
        {
            LogError("[Tooll] OpenUrl failed: " + ex.Message);
        }
    }

    /// <summary>The host part of an absolute URI (a name or an address, no lookup made); null for anything else.</summary>
    public static string? GetIpFromUrl(string? url)
    {
        return TryParseAbsoluteUri(url, out var uri) ? uri.Host : null;
    }

    // Uri alone also takes "/etc/hosts" as an absolute file URI on Unix; a link must spell its scheme out.
    private static bool TryParseAbsoluteUri(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        if (!text.TrimStart().StartsWith(parsed.Scheme + ":", StringComparison.OrdinalIgnoreCase)) return false;
        uri = parsed;
        return true;
    }
}
