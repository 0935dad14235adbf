namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>
    /// tuic://uuid:password@host:port?congestion_control=&amp;udp_relay_mode=&amp;disable_sni=&amp;sni=...#name.
    /// "disable_sni" is a TLS option of the core, so it goes inside "tls"; "congestion_controller" is no core
    /// option and is not copied.
    /// </summary>
    public static OutboundConfig ParseTuic(string link) => ParseTuic(link, null);

    private static OutboundConfig ParseTuic(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var userInfo = uri.UserInfo;
        var o = new OutboundConfig
        {
            type = "tuic", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port,
            _extra = new OptionMap(1 + (userInfo.IsEmpty ? 0 : userInfo.Contains(':') ? 2 : 1)
                                   + (query.Has("congestion_control") ? 1 : 0) + (query.Has("udp_relay_mode") ? 1 : 0)),
        };
        if (!userInfo.IsEmpty)
        {
            int colon = userInfo.IndexOf(':');
            o._extra.Set("uuid", new string(colon < 0 ? userInfo : userInfo[..colon]));
            if (colon >= 0)
            {
                var password = userInfo[(colon + 1)..];
                int next = password.IndexOf(':');
                o._extra.Set("password", new string(next < 0 ? password : password[..next]));
            }
        }
        if (query.Get("congestion_control") is { } cc) o._extra.Set("congestion_control", cc);
        if (query.Get("udp_relay_mode") is { } relay) o._extra.Set("udp_relay_mode", relay);
        var tls = TlsOptions.FromQuery(query, withFingerprint: false, allowInsecureFallback: false);
        tls.DisableSni = query.GetFlag("disable_sni");
        o._extra.Set("tls", tls.Build(pool));
        return o;
    }
}
