/*
 * Checks an outbound in two layers, both driven by static tables of allowed names. Check picks the
 * field set for the outbound's type, tests each key against it, and then looks inside "tls",
 * "transport" and "obfs" with narrower sets through Object and Only. The first mismatch throws a
 * LinkRefusedException naming the reason, so a normal return is the only sign of acceptance.
 * IsLineType reads the same type table and has to be asked first, because Check expects a type
 * that is in it. The tables are only read after initialisation and the outbound is not changed.
 */
namespace Corvane;

/// <summary>
/// What the core's strict decoder accepts in the outbounds a JSON body brings as they are: the fields of each
/// proxy type and of its "tls", "utls", "reality", "transport" and "obfs" objects. One unknown field stops the
/// core with the whole document, so such an outbound is refused instead of passed on. Share links never need this:
/// their parsers write only these fields.
/// </summary>
internal static class CoreOutboundCheck
{
    /// <summary>
    /// Must stay above Outbound: static initialisers run in textual order, and Fields spreads this
    /// array while Outbound is being built, so a later position would hand it null.
    /// </summary>
    private static readonly string[] Dial =
    {
        "detour", "bind_interface", "inet4_bind_address", "inet6_bind_address", "routing_mark", "reuse_addr",
        "connect_timeout", "tcp_fast_open", "tcp_multi_path", "udp_fragment", "domain_resolver",
        "network_strategy", "network_type", "fallback_network_type", "fallback_delay",
    };

    /// <summary>
    /// Joins a type's own names with the address and dial names shared by the types, so "detour"
    /// passes for socks and tuic alike without being repeated in each row.
    /// </summary>
    private static HashSet<string> Fields(params string[] own) => new([.. own, "type", "tag", "server", "server_port", .. Dial], StringComparer.Ordinal);

    /// <summary>
    /// The keys also decide what IsLineType accepts, so a new row admits a new type. Matching is
    /// ordinal: "vmess" is found, "VMess" is not.
    /// </summary>
    private static readonly Dictionary<string, HashSet<string>> Outbound = new(StringComparer.Ordinal)
    {
        ["socks"] = Fields("version", "username", "password", "network", "udp_over_tcp"),
        ["http"] = Fields("username", "password", "path", "headers", "tls"),
        ["shadowsocks"] = Fields("method", "password", "plugin", "plugin_opts", "network", "udp_over_tcp", "multiplex"),
        ["vmess"] = Fields("uuid", "security", "alter_id", "global_padding", "authenticated_length", "network", "tls", "packet_encoding", "transport", "multiplex"),
        ["vless"] = Fields("uuid", "flow", "network", "tls", "packet_encoding", "multiplex", "transport"),
        ["trojan"] = Fields("password", "network", "tls", "multiplex", "transport"),
        ["hysteria"] = Fields("server_ports", "hop_interval", "up", "down", "up_mbps", "down_mbps", "obfs", "auth", "auth_str", "recv_window_conn", "recv_window", "disable_mtu_discovery", "network", "tls"),
        ["hysteria2"] = Fields("server_ports", "hop_interval", "up_mbps", "down_mbps", "obfs", "password", "network", "tls"),
        ["tuic"] = Fields("uuid", "password", "congestion_control", "udp_relay_mode", "udp_over_stream", "zero_rtt_handshake", "heartbeat", "network", "tls"),
        ["anytls"] = Fields("password", "idle_session_check_interval", "idle_session_timeout", "min_idle_session", "tls"),
        ["naive"] = Fields("username", "password", "insecure_concurrency", "extra_headers", "udp_over_tcp", "quic", "quic_congestion_control", "tls"),
    };

    private static readonly HashSet<string> Tls = new(StringComparer.Ordinal)
    {
        "enabled", "disable_sni", "server_name", "insecure", "alpn", "min_version", "max_version", "cipher_suites",
        "certificate", "certificate_path", "client_certificate", "client_certificate_path", "client_key", "client_key_path",
        "fragment", "fragment_fallback_delay", "record_fragment", "ech", "utls", "reality",
    };

    /// <summary>
    /// Replaces Tls for naive, not adds to it: "alpn" or "insecure" passes under trojan but is
    /// refused under naive.
    /// </summary>
    private static readonly HashSet<string> NaiveTls = new(StringComparer.Ordinal) { "enabled", "server_name", "certificate", "certificate_path", "ech" };
    private static readonly HashSet<string> Utls = new(StringComparer.Ordinal) { "enabled", "fingerprint" };
    private static readonly HashSet<string> Reality = new(StringComparer.Ordinal) { "enabled", "public_key", "short_id" };
    private static readonly HashSet<string> Obfs = new(StringComparer.Ordinal) { "type", "password" };

    /// <summary>
    /// Allowed names depend on the transport's own "type": "host" passes for http and httpupgrade
    /// but is refused for ws.
    /// </summary>
    private static readonly Dictionary<string, HashSet<string>> Transport = new(StringComparer.Ordinal)
    {
        ["http"] = new(StringComparer.Ordinal) { "type", "host", "path", "method", "headers", "idle_timeout", "ping_timeout" },
        ["ws"] = new(StringComparer.Ordinal) { "type", "path", "headers", "max_early_data", "early_data_header_name" },
        ["quic"] = new(StringComparer.Ordinal) { "type" },
        ["grpc"] = new(StringComparer.Ordinal) { "type", "service_name", "idle_timeout", "ping_timeout", "permit_without_stream" },
        ["httpupgrade"] = new(StringComparer.Ordinal) { "type", "host", "path", "headers" },
    };

    /// <summary>True for the proxy types the core and the client run as lines.</summary>
    public static bool IsLineType(string type) => Outbound.ContainsKey(type);

    /// <summary>Refuses (throws) an outbound the core would not decode; returns quietly for one it would.</summary>
    public static void Check(OutboundConfig line)
    {
        var type = line.type ?? "";
        // A type missing from the table, including null turned into "", throws
        // KeyNotFoundException here and not a refusal.
        var fields = Outbound[type];
        foreach (var (key, value) in line._extra)
        {
            // Runs before the switch, so a case below is reached only by types that list its key;
            // "tls" on socks stops here. Fields without a case are checked by name alone.
            if (!fields.Contains(key)) throw Refusal.Because(Refusal.UnknownField, key);
            switch (key)
            {
                case "tls":
                    var tls = Object(value, key);
                    Only(tls, type == "naive" ? NaiveTls : Tls);
                    if (tls["utls"] is { } utls) Only(Object(utls, "utls"), Utls);
                    if (tls["reality"] is { } reality)
                    {
                        Only(Object(reality, "reality"), Reality);
                        // Reality needs a non-null "utls" beside it, and only a boolean true in
                        // "disable_sni" counts as disabling. Presence decides; the "enabled"
                        // values are not read.
                        if (tls["utls"] == null || Equals(tls["disable_sni"], true)) throw Refusal.Because(Refusal.RealityNeedsUtls);
                    }
                    break;
                case "transport":
                    var transport = Object(value, key);
                    // A missing or non-text "type" is refused with an empty name, shown as a pair
                    // of quotes; "xhttp" gives "未知传输 xhttp".
                    if (transport["type"] is not string t || !Transport.TryGetValue(t, out var keys))
                        throw Refusal.Because(Refusal.UnknownTransport, transport["type"] as string ?? "");
                    Only(transport, keys);
                    break;
                // The same key has two shapes: an object with "type" and "password" for hysteria2,
                // plain text for hysteria.
                case "obfs" when type == "hysteria2":
                    Only(Object(value, key), Obfs);
                    break;
                case "obfs" when type == "hysteria":
                    if (value is not string) throw Refusal.Because(Refusal.BadEntry);
                    break;
            }
        }
        // The type pattern groups before the &&, so the null test applies to all five types. An
        // explicit null "tls" was already refused in the loop as a bad entry, which leaves the
        // absent key for this test.
        if (type is "hysteria" or "hysteria2" or "tuic" or "anytls" or "naive" && line._extra["tls"] == null)
            throw Refusal.Because(Refusal.NoTls);
    }

    /// <summary>
    /// Null, text or a list in place of an object is refused under the field's name, so callers can
    /// index the result directly.
    /// </summary>
    private static OptionMap Object(object? value, string name)
        => value as OptionMap ?? throw Refusal.Because(Refusal.BadEntry, name);

    private static void Only(OptionMap map, HashSet<string> allowed)
    {
        foreach (var (key, _) in map)
            if (!allowed.Contains(key)) throw Refusal.Because(Refusal.UnknownField, key);
    }
}
