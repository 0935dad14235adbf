/*
 * Builds an OutboundConfig from a vless link: the URI is split, its query is read, and the user
 * id, flow, TLS and transport go into an option map. The scheme table calls the private overload
 * with the parse's pool, while the public one passes none, so its option objects are not shared
 * between lines.
 */
namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>vless://uuid@host:port?security=tls|reality&amp;type=ws|grpc|http|httpupgrade|quic...#name</summary>
    public static OutboundConfig ParseVless(string link) => ParseVless(link, null);

    private static OutboundConfig ParseVless(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var transport = TransportQuery.FromQuery(query, pool);
        var flow = query.Get("flow");
        var security = query.Get("security");
        bool secured = security != null && security != "none";
        // The map's capacity counts the same four conditions that guard the Set calls below, so
        // change both together.
        var o = new OutboundConfig
        {
            type = "vless", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port,
            _extra = new OptionMap((uri.UserInfo.IsEmpty ? 0 : 1) + (flow != null ? 1 : 0) + (secured ? 1 : 0) + (transport != null ? 1 : 0)),
        };
        if (UserInfo(uri) is { } uuid) o._extra.Set("uuid", uuid);
        if (flow != null) o._extra.Set("flow", flow);
        if (secured)
        {
            var tls = TlsOptions.FromQuery(query, withFingerprint: true, allowInsecureFallback: true);
            if (security == "reality")
            {
                tls.Reality = true;
                tls.PublicKey = query.Get("pbk");
                tls.ShortId = query.Get("sid");
            }
            // Fills the server name only when "sni" was absent, so it must follow FromQuery and
            // precede Build.
            tls.ServerNameFromHost(query.Get("host"), pool);
            o._extra.Set("tls", tls.Build(pool));
        }
        if (transport is { } t) o._extra.Set("transport", t.Build(pool));
        return o;
    }
}
