namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>hysteria2://password@host:port?sni=&amp;insecure=&amp;obfs=&amp;obfs-password=&amp;upmbps=&amp;downmbps=#name</summary>
    public static OutboundConfig ParseHysteria2(string link) => ParseHysteria2(link, null);

    private static OutboundConfig ParseHysteria2(string link, StringPool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var o = new OutboundConfig { type = "hysteria2", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port };
        if (UserInfo(uri) is { } password) o._extra.Set("password", password);
        SetBandwidth(o, query);
        if (query.Get("obfs") is { } obfsType)
        {
            var obfsPassword = query.GetUnique("obfs-password");
            var obfs = new OptionMap(obfsPassword != null ? 2 : 1);
            obfs.Set("type", obfsType);
            if (obfsPassword != null) obfs.Set("password", obfsPassword);
            o._extra.Set("obfs", obfs);
        }
        o._extra.Set("tls", TlsOptions.FromQuery(query, withFingerprint: false, allowInsecureFallback: false).Build());
        return o;
    }

    /// <summary>"up_mbps" and "down_mbps" from the query's "upmbps" and "downmbps" (integers).</summary>
    private static void SetBandwidth(OutboundConfig o, in LinkQuery query)
    {
        if (query.GetInt("upmbps") is { } up) o._extra.Set("up_mbps", BoxInt(up));
        if (query.GetInt("downmbps") is { } down) o._extra.Set("down_mbps", BoxInt(down));
    }
}
