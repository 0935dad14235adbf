namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>anytls://password@host:port?security=tls&amp;sni=&amp;fp=...#name; TLS is always on.</summary>
    public static OutboundConfig ParseAnytls(string link) => ParseAnytls(link, null);

    private static OutboundConfig ParseAnytls(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var o = new OutboundConfig
        {
            type = "anytls", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port,
            _extra = new OptionMap((uri.UserInfo.IsEmpty ? 0 : 1) + 1),
        };
        if (UserInfo(uri) is { } password) o._extra.Set("password", password);
        var security = query.Get("security");
        bool secured = security != null && security != "none";
        // With a security parameter the link may carry a fingerprint and "allowInsecure"; without one only "insecure".
        var tls = TlsOptions.FromQuery(query, withFingerprint: secured, allowInsecureFallback: secured);
        o._extra.Set("tls", tls.Build(pool));
        return o;
    }
}
