namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>
    /// http2://BASE64(user:pass@host:port)?sni=&amp;peer=...#name, a naive line. The core's naive TLS takes only
    /// "server_name", so "insecure" and "alpn" of the link are not carried over.
    /// </summary>
    public static OutboundConfig ParseNaiveHttp2(string link) => ParseNaiveHttp2(link, null);

    private static OutboundConfig ParseNaiveHttp2(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var encoded = link["http2://".Length..];
        int q = encoded.IndexOf('?');
        if (q >= 0) encoded = encoded[..q];
        var decoded = Base64Text(encoded);
        int at = decoded.IndexOf('@');
        if (at < 0) throw Refusal.Because(Refusal.NoAddress);
        var credentials = decoded.AsSpan(0, at);
        var address = decoded.AsSpan(at + 1);
        int next = address.IndexOf('@');
        if (next >= 0) address = address[..next];
        SplitHostPort(address, out var host, out int port);

        var o = new OutboundConfig
        {
            type = "naive",
            tag = Name(uri),
            server = new string(host),
            serverPort = port,
        };
        int colon = credentials.IndexOf(':');
        o._extra.Set("username", new string(colon < 0 ? credentials : credentials[..colon]));
        o._extra.Set("password", colon < 0 ? "" : new string(credentials[(colon + 1)..]));
        o._extra.Set("tls", new TlsOptions { ServerName = query.Get("sni") ?? query.Get("peer") }.Build(pool));
        return o;
    }

    /// <summary>
    /// naive+https://user:pass@host:port?sni=&amp;extra-headers=&amp;insecure-concurrency=#name, the usual naive link
    /// (naive+quic:// for QUIC). User and password are percent-decoded; the port is 443 when the link has none.
    /// </summary>
    public static OutboundConfig ParseNaive(string link) => ParseNaive(link, null);

    private static OutboundConfig ParseNaive(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var o = new OutboundConfig
        {
            type = "naive",
            tag = Name(uri),
            server = uri.HostString(),
            serverPort = uri.Port < 0 ? 443 : uri.Port,
            _extra = new OptionMap(6),
        };
        var userInfo = uri.UserInfo;
        if (!userInfo.IsEmpty)
        {
            int colon = userInfo.IndexOf(':');
            o._extra.Set("username", LinkText.Decode(colon < 0 ? userInfo : userInfo[..colon]));
            o._extra.Set("password", colon < 0 ? "" : LinkText.Decode(userInfo[(colon + 1)..]));
        }
        if (query.GetInt("insecure-concurrency") is { } concurrency) o._extra.Set("insecure_concurrency", BoxInt(concurrency));
        if (query.GetUnique("extra-headers") is { Length: > 0 } headers) o._extra.Set("extra_headers", NaiveHeaders(headers));
        if (uri.Scheme.Equals("naive+quic", StringComparison.OrdinalIgnoreCase)) o._extra.Set("quic", LinkText.True);
        o._extra.Set("tls", new TlsOptions { ServerName = query.Get("sni") }.Build(pool));
        return o;
    }

    /// <summary>"Name: value" lines (CR LF between them) as the core's header object; a line without ':' refuses the link.</summary>
    private static OptionMap NaiveHeaders(string text)
    {
        var map = new OptionMap(2);
        foreach (var range in text.AsSpan().Split('\n'))
        {
            var line = text.AsSpan()[range].Trim();
            if (line.IsEmpty) continue;
            int colon = line.IndexOf(':');
            if (colon <= 0) throw Refusal.Because(Refusal.Malformed);
            map.Set(new string(line[..colon].Trim()), new string(line[(colon + 1)..].Trim()));
        }
        return map;
    }
}
