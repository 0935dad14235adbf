namespace Corvane.Tests.Subscription.Parsing;

/// <summary>
/// The fields the sing-box core decodes for the outbounds the parser writes (it refuses the whole configuration on
/// any other). Checks a parsed line's JSON shape against them.
/// </summary>
internal static class CoreFieldSchema
{
    private static readonly string[] Common = { "type", "tag", "server", "server_port", "detour" };

    private static readonly Dictionary<string, string[]> Outbound = new()
    {
        ["socks"] = new[] { "version", "username", "password", "network", "udp_over_tcp" },
        ["http"] = new[] { "username", "password", "path", "headers", "tls" },
        ["shadowsocks"] = new[] { "method", "password", "plugin", "plugin_opts", "network", "udp_over_tcp", "multiplex" },
        ["vmess"] = new[] { "uuid", "security", "alter_id", "global_padding", "authenticated_length", "network", "tls", "packet_encoding", "transport", "multiplex" },
        ["vless"] = new[] { "uuid", "flow", "network", "tls", "packet_encoding", "multiplex", "transport" },
        ["trojan"] = new[] { "password", "network", "tls", "multiplex", "transport" },
        ["hysteria"] = new[] { "server_ports", "hop_interval", "up", "down", "up_mbps", "down_mbps", "obfs", "auth", "auth_str", "recv_window_conn", "recv_window", "disable_mtu_discovery", "network", "tls" },
        ["hysteria2"] = new[] { "server_ports", "hop_interval", "up_mbps", "down_mbps", "obfs", "password", "network", "tls" },
        ["tuic"] = new[] { "uuid", "password", "congestion_control", "udp_relay_mode", "udp_over_stream", "zero_rtt_handshake", "heartbeat", "network", "tls" },
        ["anytls"] = new[] { "password", "idle_session_check_interval", "idle_session_timeout", "min_idle_session", "tls" },
        ["naive"] = new[] { "username", "password", "insecure_concurrency", "extra_headers", "udp_over_tcp", "quic", "quic_congestion_control", "tls" },
    };

    private static readonly string[] Tls = { "enabled", "disable_sni", "server_name", "insecure", "alpn", "min_version", "max_version", "cipher_suites", "certificate", "certificate_path", "fragment", "record_fragment", "ech", "utls", "reality" };
    private static readonly string[] NaiveTls = { "enabled", "server_name", "certificate", "certificate_path", "ech" };
    private static readonly string[] Utls = { "enabled", "fingerprint" };
    private static readonly string[] Reality = { "enabled", "public_key", "short_id" };
    private static readonly string[] Obfs2 = { "type", "password" };

    private static readonly Dictionary<string, string[]> Transport = new()
    {
        ["http"] = new[] { "type", "host", "path", "method", "headers", "idle_timeout", "ping_timeout" },
        ["ws"] = new[] { "type", "path", "headers", "max_early_data", "early_data_header_name" },
        ["grpc"] = new[] { "type", "service_name", "idle_timeout", "ping_timeout", "permit_without_stream" },
        ["quic"] = new[] { "type" },
        ["httpupgrade"] = new[] { "type", "host", "path", "headers" },
    };

    /// <summary>The problems of one line (empty when the core would decode it).</summary>
    public static List<string> Problems(OutboundConfig line)
    {
        var problems = new List<string>();
        var type = line.type ?? "";
        if (!Outbound.TryGetValue(type, out var fields))
        {
            problems.Add("unknown outbound type " + type);
            return problems;
        }
        foreach (var (key, value) in line._extra)
        {
            if (Common.Contains(key)) { problems.Add("duplicate member " + key); continue; }
            if (!fields.Contains(key)) { problems.Add($"{type}: unknown field {key}"); continue; }
            switch (key)
            {
                case "tls":
                    var tls = Map(value, "tls", problems);
                    if (tls == null) break;
                    Check(tls, type == "naive" ? NaiveTls : Tls, "tls", problems);
                    if (!Equals(tls["enabled"], true)) problems.Add("tls without enabled true");
                    if (tls["utls"] is { } u && Map(u, "utls", problems) is { } utls)
                    {
                        Check(utls, Utls, "utls", problems);
                        if (!Equals(utls["enabled"], true)) problems.Add("utls without enabled true");
                    }
                    if (tls["reality"] is { } r && Map(r, "reality", problems) is { } reality)
                    {
                        Check(reality, Reality, "reality", problems);
                        if (tls["utls"] is not OptionMap) problems.Add("reality without utls");
                        if (Equals(tls["disable_sni"], true)) problems.Add("reality with disable_sni");
                    }
                    break;
                case "transport":
                    var t = Map(value, "transport", problems);
                    if (t == null) break;
                    var tt = t["type"] as string ?? "";
                    if (!Transport.TryGetValue(tt, out var tf)) problems.Add("unknown transport type " + tt);
                    else Check(t, tf, "transport", problems);
                    break;
                case "obfs" when type == "hysteria2":
                    if (Map(value, "obfs", problems) is { } obfs) Check(obfs, Obfs2, "obfs", problems);
                    break;
                case "obfs" when type == "hysteria":
                    if (value is not string) problems.Add("hysteria obfs is not a string");
                    break;
            }
        }
        if (type is "hysteria" or "hysteria2" or "tuic" or "anytls" or "naive" && line._extra["tls"] == null) problems.Add(type + " without tls");
        return problems;
    }

    private static OptionMap? Map(object? value, string name, List<string> problems)
    {
        if (value is OptionMap m) return m;
        problems.Add(name + " is not an object");
        return null;
    }

    private static void Check(OptionMap map, string[] allowed, string name, List<string> problems)
    {
        foreach (var key in map.Keys)
            if (!allowed.Contains(key)) problems.Add($"{name}: unknown field {key}");
    }
}
