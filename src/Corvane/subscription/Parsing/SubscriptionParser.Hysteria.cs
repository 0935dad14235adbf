namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>
    /// hysteria://host:port?auth=&amp;upmbps=&amp;downmbps=&amp;obfs=&amp;sni=&amp;mport=...#name (the user information is
    /// not used); port hopping as for hysteria2.
    /// </summary>
    public static OutboundConfig ParseHysteria(string link) => ParseHysteria(link, null);

    private static OutboundConfig ParseHysteria(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link, portList: true);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var o = new OutboundConfig
        {
            type = "hysteria", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port,
            _extra = new OptionMap(1 + HoppingAndBandwidthCount(uri, query) + (query.Has("auth") ? 1 : 0) + (query.Has("obfs") ? 1 : 0)),
        };
        SetServerPorts(o, uri, query, pool);
        if (query.GetUnique("auth") is { } auth) o._extra.Set("auth_str", auth);
        SetBandwidth(o, query);
        if (query.Get("obfs") is { } obfs) o._extra.Set("obfs", obfs);
        o._extra.Set("tls", TlsOptions.FromQuery(query, withFingerprint: false, allowInsecureFallback: false).Build(pool));
        return o;
    }
}
