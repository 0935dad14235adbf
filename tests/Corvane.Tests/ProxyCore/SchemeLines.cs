/*
 * Supplies sample proxy lines for tests that need every outbound scheme in a form the core's
 * strict rules accept. All yields them one by one; each is built by Line from the common fields
 * plus an option map, and most TLS blocks come from Tls. CoreTemplateTests turns them into
 * configuration documents and checks those, so a wrong option name or shape here shows up as a
 * schema problem there.
 */
namespace Corvane.Tests.ProxyCore;

/// <summary>One hand-built line per supported scheme, with the option shapes the core accepts.</summary>
internal static class SchemeLines
{
    private const string Uuid = "b831381d-6324-4d53-ad4f-8cda48b30811";

    /// <summary>
    /// Scheme-specific settings travel in _extra as given, so their keys must be spelled as the
    /// core expects them.
    /// </summary>
    public static OutboundConfig Line(string type, string tag, string server, int port, OptionMap options)
        => new() { type = type, tag = tag, server = server, serverPort = port, _extra = options };

    /// <summary>
    /// Starts from enabled and server_name and adds the extra pairs after them. Tls("a",
    /// ("insecure", true)) gives three keys: enabled, server_name and insecure.
    /// </summary>
    private static OptionMap Tls(string sni, params (string, object?)[] more)
    {
        var tls = new OptionMap { { "enabled", true }, { "server_name", sni } };
        foreach (var (k, v) in more) tls.Set(k, v);
        return tls;
    }

    /// <summary>
    /// Builds new objects on every enumeration, so a caller that needs the same instances twice has
    /// to keep a list. Tags must differ, because one document can hold all the lines and the
    /// checker refuses duplicate tags.
    /// </summary>
    public static IEnumerable<OutboundConfig> All()
    {
        // The tag mixes spaces and non-ASCII text to exercise names as users see them. For ws the
        // host goes under headers, since the checker refuses a host field directly on that
        // transport.
        yield return Line("vmess", "vmess 香港 01", "vm.example.com", 443, new OptionMap
        {
            { "uuid", Uuid }, { "security", "auto" }, { "alter_id", 0 },
            { "tls", Tls("vm.example.com", ("utls", new OptionMap { { "enabled", true }, { "fingerprint", "chrome" } })) },
            { "transport", new OptionMap { { "type", "ws" }, { "path", "/ray" }, { "headers", new OptionMap { { "Host", "vm.example.com" } } } } },
        });
        // The utls block is required with reality: without it the checker reports "uTLS is
        // required".
        yield return Line("vless", "vless-reality", "203.0.113.10", 443, new OptionMap
        {
            { "uuid", Uuid }, { "flow", "xtls-rprx-vision" },
            { "tls", Tls("www.example.com",
                ("utls", new OptionMap { { "enabled", true }, { "fingerprint", "chrome" } }),
                ("reality", new OptionMap { { "enabled", true }, { "public_key", "jNXHt1yRo0vDuchQlIP6Z0ZvjT3KtzVI-T4E7RoLJS0" }, { "short_id", "0123abcd" } })) },
        });
        // Covers an IPv6 server written without brackets and a flow that is present but empty.
        yield return Line("vless", "vless-grpc", "2001:db8::5", 443, new OptionMap
        {
            { "uuid", Uuid }, { "flow", "" }, { "packet_encoding", "xudp" },
            { "tls", Tls("grpc.example.com", ("alpn", new List<string> { "h2" })) },
            { "transport", new OptionMap { { "type", "grpc" }, { "service_name", "svc" } } },
        });
        // Unlike ws, httpupgrade takes host directly on the transport.
        yield return Line("trojan", "trojan-1", "tr.example.com", 443, new OptionMap
        {
            { "password", "pw" },
            { "tls", Tls("tr.example.com", ("insecure", true)) },
            { "transport", new OptionMap { { "type", "httpupgrade" }, { "host", "tr.example.com" }, { "path", "/up" } } },
        });
        yield return Line("shadowsocks", "ss-2022", "198.51.100.7", 8388, new OptionMap
        {
            { "method", "2022-blake3-aes-128-gcm" }, { "password", "AAAAAAAAAAAAAAAAAAAAAA==" },
        });
        yield return Line("shadowsocks", "ss-plugin", "198.51.100.8", 8388, new OptionMap
        {
            { "method", "chacha20-ietf-poly1305" }, { "password", "pw" }, { "plugin", "obfs-local" }, { "plugin_opts", "obfs=http;obfs-host=example.com" },
        });
        // The version is the text "5", not a number.
        yield return Line("socks", "socks-5", "127.0.0.1", 1081, new OptionMap
        {
            { "version", "5" }, { "username", "u" }, { "password", "p" },
        });
        yield return Line("http", "http-tls", "hp.example.com", 8443, new OptionMap
        {
            { "username", "u" }, { "password", "p" }, { "tls", Tls("hp.example.com") },
        });
        // Here obfs is a plain string, while hysteria2 below takes an object with a type and a
        // password.
        yield return Line("hysteria", "hy1", "hy.example.com", 36712, new OptionMap
        {
            { "up_mbps", 50 }, { "down_mbps", 200 }, { "auth_str", "secret" }, { "obfs", "xplus" },
            { "tls", Tls("hy.example.com", ("alpn", new List<string> { "h3" })) },
        });
        // The port range is a list of "from:to" strings, given in addition to the ordinary port.
        yield return Line("hysteria2", "hy2", "hy2.example.com", 443, new OptionMap
        {
            { "password", "pw" }, { "up_mbps", 50 }, { "down_mbps", 200 },
            { "obfs", new OptionMap { { "type", "salamander" }, { "password", "ob" } } },
            { "server_ports", new List<string> { "20000:30000" } }, { "hop_interval", "30s" },
            { "tls", Tls("hy2.example.com", ("insecure", true)) },
        });
        // The key is congestion_control; the checker refuses congestion_controller as an unknown
        // field.
        yield return Line("tuic", "tuic-5", "tuic.example.com", 443, new OptionMap
        {
            { "uuid", Uuid }, { "password", "pw" }, { "congestion_control", "bbr" }, { "udp_relay_mode", "native" },
            { "tls", Tls("tuic.example.com", ("alpn", new List<string> { "h3" }), ("disable_sni", false)) },
        });
        yield return Line("anytls", "anytls-1", "any.example.com", 443, new OptionMap
        {
            { "password", "pw" }, { "tls", Tls("any.example.com") },
        });
        // TLS stays at the two basic keys, as the checker refuses insecure for this scheme.
        yield return Line("naive", "naive-1", "nv.example.com", 443, new OptionMap
        {
            { "username", "u" }, { "password", "p" }, { "tls", new OptionMap { { "enabled", true }, { "server_name", "nv.example.com" } } },
        });
    }
}
