namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>vless://uuid@host:port?security=tls|reality&amp;type=ws|grpc|http...#name</summary>
    public static OutboundConfig ParseVless(string link) => ParseVless(link, null);

    private static OutboundConfig ParseVless(string link, StringPool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var o = new OutboundConfig { type = "vless", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port };
        if (UserInfo(uri) is { } uuid) o._extra.Set("uuid", uuid);
        if (query.Get("flow") is { } flow) o._extra.Set("flow", flow);
        var security = query.Get("security");
        if (security != null && security != "none")
        {
            var tls = TlsOptions.FromQuery(query, withFingerprint: true, allowInsecureFallback: true);
            if (security == "reality")
            {
                tls.Reality = true;
                tls.PublicKey = query.Get("pbk");
                tls.ShortId = query.Get("sid");
            }
            o._extra.Set("tls", tls.Build());
        }
        if (TransportQuery.FromQuery(query, pool) is { } transport) o._extra.Set("transport", transport);
        return o;
    }
}
