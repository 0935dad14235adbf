namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>trojan://password@host:port?security=tls&amp;sni=...&amp;type=ws|grpc|http...#name</summary>
    public static OutboundConfig ParseTrojan(string link) => ParseTrojan(link, null);

    private static OutboundConfig ParseTrojan(string link, StringPool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var o = new OutboundConfig { type = "trojan", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port };
        if (UserInfo(uri) is { } password) o._extra.Set("password", password);
        var security = query.Get("security");
        if (security != null && security != "none")
            o._extra.Set("tls", TlsOptions.FromQuery(query, withFingerprint: true, allowInsecureFallback: true).Build());
        if (TransportQuery.FromQuery(query, pool) is { } transport) o._extra.Set("transport", transport);
        return o;
    }
}
