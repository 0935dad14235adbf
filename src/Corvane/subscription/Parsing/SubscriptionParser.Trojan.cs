namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>trojan://password@host:port?security=tls&amp;sni=...&amp;type=ws|grpc|http|httpupgrade|quic...#name</summary>
    public static OutboundConfig ParseTrojan(string link) => ParseTrojan(link, null);

    private static OutboundConfig ParseTrojan(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var transport = TransportQuery.FromQuery(query, pool);
        var security = query.Get("security");
        bool secured = security != null && security != "none";
        var o = new OutboundConfig
        {
            type = "trojan", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port,
            _extra = new OptionMap((uri.UserInfo.IsEmpty ? 0 : 1) + (secured ? 1 : 0) + (transport != null ? 1 : 0)),
        };
        if (UserInfo(uri) is { } password) o._extra.Set("password", password);
        if (secured)
        {
            var tls = TlsOptions.FromQuery(query, withFingerprint: true, allowInsecureFallback: true);
            tls.ServerNameFromHost(query.Get("host"), pool);
            o._extra.Set("tls", tls.Build(pool));
        }
        if (transport is { } t) o._extra.Set("transport", t.Build(pool));
        return o;
    }
}
