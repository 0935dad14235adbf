namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>vless://uuid@host:port?security=tls|reality&amp;type=ws|grpc|http|httpupgrade|quic...#name</summary>
    public static OutboundConfig ParseVless(string link) => ParseVless(link, null);

    private static OutboundConfig ParseVless(string link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var transport = TransportQuery.FromQuery(query, pool);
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
            tls.ServerNameFromHost(query.Get("host"), pool);
            o._extra.Set("tls", tls.Build(pool));
        }
        if (transport is { } t) o._extra.Set("transport", t.Build(pool));
        return o;
    }
}
