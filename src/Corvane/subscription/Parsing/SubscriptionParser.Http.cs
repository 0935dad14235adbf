namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>http://user:pass@host:port or https://...; TLS for https or when the query says tls=true.</summary>
    public static OutboundConfig ParseHttp(string link) => ParseHttp(link, null);

    private static OutboundConfig ParseHttp(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var o = new OutboundConfig { type = "http", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port };
        SetUserPassword(o, uri.UserInfo);
        bool https = uri.Scheme.Equals("https", StringComparison.OrdinalIgnoreCase);
        if (https || (query.TryGetRaw("tls", out _) && query.Get("tls") == "true"))
            o._extra.Set("tls", new TlsOptions { ServerName = query.Get("sni") }.Build(pool));
        return o;
    }
}
