namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>hysteria://host:port?auth=&amp;upmbps=&amp;downmbps=&amp;obfs=&amp;sni=...#name (the user information is not used).</summary>
    public static OutboundConfig ParseHysteria(string link) => ParseHysteria(link, null);

    private static OutboundConfig ParseHysteria(string link, StringPool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var o = new OutboundConfig { type = "hysteria", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port };
        if (query.GetUnique("auth") is { } auth) o._extra.Set("auth_str", auth);
        SetBandwidth(o, query);
        if (query.Get("obfs") is { } obfs) o._extra.Set("obfs", obfs);
        o._extra.Set("tls", TlsOptions.FromQuery(query, withFingerprint: false, allowInsecureFallback: false).Build());
        return o;
    }
}
