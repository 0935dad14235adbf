namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>socks5://user:pass@host:port#name (also socks://); the user information is plain text, not Base64.</summary>
    public static OutboundConfig ParseSocks(string link) => ParseSocks(link, null);

    private static OutboundConfig ParseSocks(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link);
        var o = new OutboundConfig
        {
            type = "socks", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port,
            _extra = new OptionMap(1 + UserPasswordCount(uri.UserInfo)),
        };
        o._extra.Set("version", "5");
        SetUserPassword(o, uri.UserInfo);
        return o;
    }

    /// <summary>How many of "username" and "password" <see cref="SetUserPassword"/> sets.</summary>
    private static int UserPasswordCount(ReadOnlySpan<char> userInfo) => userInfo.IsEmpty ? 0 : userInfo.Contains(':') ? 2 : 1;

    /// <summary>Splits user information at every ':' into "username" (first piece) and "password" (second, if any).</summary>
    private static void SetUserPassword(OutboundConfig o, ReadOnlySpan<char> userInfo)
    {
        if (userInfo.IsEmpty) return;
        int colon = userInfo.IndexOf(':');
        o._extra.Set("username", new string(colon < 0 ? userInfo : userInfo[..colon]));
        if (colon < 0) return;
        var password = userInfo[(colon + 1)..];
        int next = password.IndexOf(':');
        o._extra.Set("password", new string(next < 0 ? password : password[..next]));
    }
}
