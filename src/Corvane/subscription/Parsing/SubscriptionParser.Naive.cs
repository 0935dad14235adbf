namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>
    /// http2://BASE64(user:pass@host:port)?sni=&amp;peer=...#name, a naive line. The core's naive TLS takes only
    /// "server_name", so "insecure" and "alpn" of the link are not carried over.
    /// </summary>
    public static OutboundConfig ParseNaiveHttp2(string link) => ParseNaiveHttp2(link, null);

    private static OutboundConfig ParseNaiveHttp2(string link, StringPool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var encoded = link.AsSpan("http2://".Length);
        int q = encoded.IndexOf('?');
        if (q >= 0) encoded = encoded[..q];
        var decoded = Base64Text(encoded);
        int at = decoded.IndexOf('@');
        if (at < 0) throw new FormatException("naive: no address");
        var credentials = decoded.AsSpan(0, at);
        var address = decoded.AsSpan(at + 1);
        int next = address.IndexOf('@');
        if (next >= 0) address = address[..next];
        int portColon = address.IndexOf(':');
        if (portColon < 0) throw new FormatException("naive: no port");
        var portPiece = address[(portColon + 1)..];
        int third = portPiece.IndexOf(':');
        if (third >= 0) portPiece = portPiece[..third];

        var o = new OutboundConfig
        {
            type = "naive",
            tag = Name(uri),
            server = new string(address[..portColon]),
            serverPort = LinkText.ParseInt(portPiece),
        };
        int colon = credentials.IndexOf(':');
        o._extra.Set("username", new string(colon < 0 ? credentials : credentials[..colon]));
        o._extra.Set("password", colon < 0 ? "" : new string(credentials[(colon + 1)..]));
        o._extra.Set("tls", new TlsOptions { ServerName = query.Get("sni") ?? query.Get("peer") }.Build());
        return o;
    }
}
