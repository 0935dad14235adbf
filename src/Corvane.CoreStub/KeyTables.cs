/*
 * Lists the names allowed in each kind of object of a configuration document, as plain data
 * without any checking logic. Kinds whose keys depend on a type or action are dictionaries indexed
 * by it; the others are flat arrays, a few of which hold permitted values instead of keys. Shared
 * groups are spliced in through Dial, Node and RouteOptions, so a key added there reaches each
 * table built from them. Static initialisers run in textual order, so Dial has to stay above the
 * dictionaries that use it. The arrays carry no comparer, so ignoring case is up to whoever
 * searches them.
 */
namespace Corvane.CoreStub;

/// <summary>
/// The keys the real core's strict decoder accepts, one table per object kind. A key outside its table stops the
/// core ("json: unknown field"). Only the kinds our generators can write are listed; keys match without regard
/// to case.
/// </summary>
internal static class KeyTables
{
    /// <summary>
    /// Names of the top-level sections. "ntp", "certificate", "endpoints" and "services" are
    /// accepted as names, but no table in this class describes what they contain.
    /// </summary>
    public static readonly string[] Document =
        { "log", "dns", "ntp", "certificate", "endpoints", "inbounds", "outbounds", "route", "experimental", "services" };

    /// <summary>
    /// The value of "level" has its own list, LogLevels.
    /// </summary>
    public static readonly string[] Log = { "disabled", "level", "output", "timestamp" };

    /// <summary>
    /// Values, not keys, ordered from the most to the least verbose. The spelling is "warn";
    /// "warning" is not in the list.
    /// </summary>
    public static readonly string[] LogLevels = { "trace", "debug", "info", "warn", "error", "fatal", "panic" };

    /// <summary>Dial fields every outbound and most DNS servers take.</summary>
    private static readonly string[] Dial =
    {
        "detour", "bind_interface", "inet4_bind_address", "inet6_bind_address", "routing_mark", "reuse_addr",
        "connect_timeout", "tcp_fast_open", "tcp_multi_path", "udp_fragment", "domain_resolver",
        "network_strategy", "network_type", "fallback_network_type", "fallback_delay",
    };

    /// <summary>
    /// Builds a new array from the type's own keys, the server address pair and the dial fields.
    /// For "trojan" that is 5 own keys, 2 for the server and 15 from Dial, 22 in all. Types without
    /// a remote server, such as "selector", bypass it, so "server" stays an unknown key for them.
    /// </summary>
    private static string[] Node(params string[] own) => [.. own, "server", "server_port", .. Dial];

    /// <summary>Outbound keys per type, besides "type" and "tag".</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Outbound = new Dictionary<string, string[]>
    {
        ["direct"] = Dial,
        ["block"] = [],
        ["selector"] = ["outbounds", "default", "interrupt_exist_connections"],
        ["urltest"] = ["outbounds", "url", "interval", "tolerance", "idle_timeout", "interrupt_exist_connections"],
        ["socks"] = Node("version", "username", "password", "network", "udp_over_tcp"),
        ["http"] = Node("username", "password", "path", "headers", "tls"),
        ["shadowsocks"] = Node("method", "password", "plugin", "plugin_opts", "network", "udp_over_tcp", "multiplex"),
        ["vmess"] = Node("uuid", "security", "alter_id", "global_padding", "authenticated_length", "network", "tls",
            "packet_encoding", "transport", "multiplex"),
        ["vless"] = Node("uuid", "flow", "network", "tls", "packet_encoding", "multiplex", "transport"),
        ["trojan"] = Node("password", "network", "tls", "multiplex", "transport"),
        ["hysteria"] = Node("server_ports", "hop_interval", "up", "down", "up_mbps", "down_mbps", "obfs", "auth", "auth_str",
            "recv_window_conn", "recv_window", "disable_mtu_discovery", "network", "tls"),
        ["hysteria2"] = Node("server_ports", "hop_interval", "up_mbps", "down_mbps", "obfs", "password", "network", "tls"),
        ["tuic"] = Node("uuid", "password", "congestion_control", "udp_relay_mode", "udp_over_stream", "zero_rtt_handshake",
            "heartbeat", "network", "tls"),
        ["anytls"] = Node("password", "idle_session_check_interval", "idle_session_timeout", "min_idle_session", "tls"),
        ["naive"] = Node("username", "password", "insecure_concurrency", "extra_headers", "udp_over_tcp", "quic",
            "quic_congestion_control", "tls"),
    };

    /// <summary>Outbound types that do not start without a "tls" object.</summary>
    public static readonly string[] TlsRequired = { "hysteria", "hysteria2", "tuic", "anytls", "naive" };

    /// <summary>
    /// The general TLS object. "ech", "utls" and "reality" are nested objects with tables of their
    /// own below, so accepting the name here says nothing about their contents.
    /// </summary>
    public static readonly string[] Tls =
    {
        "enabled", "disable_sni", "server_name", "insecure", "alpn", "min_version", "max_version", "cipher_suites",
        "certificate", "certificate_path", "client_certificate", "client_certificate_path", "client_key", "client_key_path",
        "fragment", "fragment_fallback_delay", "record_fragment", "ech", "utls", "reality",
    };

    /// <summary>The naive outbound's TLS object is a narrow one.</summary>
    public static readonly string[] NaiveTls = { "enabled", "server_name", "certificate", "certificate_path", "ech" };

    /// <summary>
    /// "fingerprint" takes one of the names in UtlsFingerprints.
    /// </summary>
    public static readonly string[] Utls = { "enabled", "fingerprint" };

    /// <summary>
    /// Values, not keys. "360" is text like the rest, so a JSON number 360 is not the same thing.
    /// "random" and "randomized" are two separate entries.
    /// </summary>
    public static readonly string[] UtlsFingerprints =
        { "chrome", "firefox", "edge", "safari", "360", "qq", "ios", "android", "random", "randomized" };

    /// <summary>
    /// Holds a public key and a short id but no private key, which fits the connecting side of an
    /// outbound.
    /// </summary>
    public static readonly string[] Reality = { "enabled", "public_key", "short_id" };

    /// <summary>
    /// Like the other tables, this one only says which names may appear; it does not express that a
    /// key is required or that two keys, such as "config" and "config_path", exclude each other.
    /// </summary>
    public static readonly string[] Ech = { "enabled", "config", "config_path", "query_server_name" };

    /// <summary>
    /// Keys of the object under "obfs" in a hysteria2 outbound. The "hysteria" type accepts an
    /// "obfs" key too, but this table is not named for it.
    /// </summary>
    public static readonly string[] Hysteria2Obfs = { "type", "password" };

    /// <summary>
    /// "brutal" is accepted by name only; its contents have no table here.
    /// </summary>
    public static readonly string[] Multiplex =
        { "enabled", "protocol", "max_connections", "min_streams", "max_streams", "padding", "brutal" };

    /// <summary>Transport keys per transport type ("type" included).</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Transport = new Dictionary<string, string[]>
    {
        ["http"] = ["type", "host", "path", "method", "headers", "idle_timeout", "ping_timeout"],
        ["ws"] = ["type", "path", "headers", "max_early_data", "early_data_header_name"],
        ["quic"] = ["type"],
        ["grpc"] = ["type", "service_name", "idle_timeout", "ping_timeout", "permit_without_stream"],
        ["httpupgrade"] = ["type", "host", "path", "headers"],
    };

    /// <summary>
    /// A tun inbound has no "listen", "listen_port" or "users", so it cannot share ListenInbound:
    /// each of the two accepts keys that are unknown to the other.
    /// </summary>
    public static readonly string[] Tun =
    {
        "type", "tag", "interface_name", "mtu", "address", "auto_route", "iproute2_table_index", "iproute2_rule_index",
        "auto_redirect", "auto_redirect_input_mark", "auto_redirect_output_mark", "strict_route", "route_address",
        "route_exclude_address", "route_address_set", "route_exclude_address_set", "endpoint_independent_nat",
        "udp_timeout", "stack", "include_interface", "exclude_interface", "include_uid", "include_uid_range",
        "exclude_uid", "exclude_uid_range", "include_android_user", "include_package", "exclude_package", "platform",
    };

    /// <summary>
    /// Values for the "stack" key of a tun inbound, not keys.
    /// </summary>
    public static readonly string[] TunStacks = { "system", "gvisor", "mixed" };

    /// <summary>The mixed, http and socks inbounds.</summary>
    public static readonly string[] ListenInbound =
    {
        "type", "tag", "listen", "listen_port", "users", "set_system_proxy", "tls", "tcp_fast_open", "tcp_multi_path",
        "udp_fragment", "udp_timeout", "detour",
    };

    /// <summary>
    /// Keys of one entry in the "users" array of a listening inbound.
    /// </summary>
    public static readonly string[] InboundUser = { "username", "password" };

    /// <summary>
    /// Entries of "rules" are covered by RuleMatchers with RuleAction, or by LogicalRule; entries
    /// of "rule_set" by LocalRuleSet or RemoteRuleSet.
    /// </summary>
    public static readonly string[] Route =
    {
        "rules", "rule_set", "final", "auto_detect_interface", "override_android_vpn", "default_interface",
        "default_mark", "default_domain_resolver", "default_network_strategy", "default_network_type",
        "default_fallback_network_type", "default_fallback_delay", "find_process",
    };

    /// <summary>What a route rule matches on.</summary>
    public static readonly string[] RuleMatchers =
    {
        "inbound", "ip_version", "network", "auth_user", "protocol", "client", "domain", "domain_suffix",
        "domain_keyword", "domain_regex", "source_ip_cidr", "source_ip_is_private", "ip_cidr", "ip_is_private",
        "source_port", "source_port_range", "port", "port_range", "process_name", "process_path", "package_name",
        "user", "user_id", "clash_mode", "network_type", "network_is_expensive", "network_is_constrained",
        "wifi_ssid", "wifi_bssid", "rule_set", "rule_set_ip_cidr_match_source", "invert",
    };

    /// <summary>The fields each route-rule action takes besides "action" ("route" is the default action).</summary>
    public static readonly IReadOnlyDictionary<string, string[]> RuleAction = new Dictionary<string, string[]>
    {
        ["route"] = ["outbound", .. RouteOptions()],
        ["route-options"] = RouteOptions(),
        ["reject"] = ["method", "no_drop"],
        ["hijack-dns"] = [],
        ["sniff"] = ["sniffer", "timeout"],
        ["resolve"] = ["server", "strategy", "disable_cache", "rewrite_ttl", "client_subnet"],
    };

    /// <summary>
    /// Being a method, it can stand below RuleAction, whose initialiser calls it; a static field
    /// placed here would still be null at that moment. It gives 10 names, so "route" ends up with
    /// 11, counting "outbound".
    /// </summary>
    private static string[] RouteOptions() =>
    [
        "override_address", "override_port", "network_strategy", "fallback_delay", "udp_disable_domain_unmapping",
        "udp_connect", "udp_timeout", "tls_fragment", "tls_fragment_fallback_delay", "tls_record_fragment",
    ];

    /// <summary>A logical rule: its own keys plus the action's fields.</summary>
    public static readonly string[] LogicalRule = { "type", "mode", "rules", "invert" };

    /// <summary>
    /// A local set is found by "path". "url" and the download keys belong to RemoteRuleSet alone,
    /// so they are unknown here.
    /// </summary>
    public static readonly string[] LocalRuleSet = { "type", "tag", "format", "path" };

    /// <summary>
    /// The reverse of the local set: "url" replaces "path", with two more keys for fetching and
    /// refreshing.
    /// </summary>
    public static readonly string[] RemoteRuleSet = { "type", "tag", "format", "url", "download_detour", "update_interval" };

    /// <summary>
    /// Entries of "servers" are looked up by type in DnsServer; entries of "rules" draw on
    /// DnsRuleMatchers and DnsRuleActions together.
    /// </summary>
    public static readonly string[] Dns =
    {
        "servers", "rules", "final", "strategy", "disable_cache", "disable_expire", "independent_cache",
        "cache_capacity", "reverse_mapping", "client_subnet",
    };

    /// <summary>DNS server keys per server type ("type" and "tag" included).</summary>
    public static readonly IReadOnlyDictionary<string, string[]> DnsServer = new Dictionary<string, string[]>
    {
        ["local"] = ["type", "tag", "prefer_go", .. Dial],
        ["hosts"] = ["type", "tag", "path", "predefined"],
        ["udp"] = ["type", "tag", "server", "server_port", .. Dial],
        ["tcp"] = ["type", "tag", "server", "server_port", .. Dial],
        ["tls"] = ["type", "tag", "server", "server_port", "tls", .. Dial],
        ["quic"] = ["type", "tag", "server", "server_port", "tls", .. Dial],
        ["https"] = ["type", "tag", "server", "server_port", "path", "headers", "tls", .. Dial],
        ["h3"] = ["type", "tag", "server", "server_port", "path", "headers", "tls", .. Dial],
        ["dhcp"] = ["type", "tag", "interface", .. Dial],
        ["fakeip"] = ["type", "tag", "inet4_range", "inet6_range"],
    };

    /// <summary>DNS rule matchers, then the fields of its actions (route to "server", reject, route-options).</summary>
    public static readonly string[] DnsRuleMatchers =
    {
        "inbound", "ip_version", "query_type", "network", "auth_user", "protocol", "domain", "domain_suffix",
        "domain_keyword", "domain_regex", "source_ip_cidr", "source_ip_is_private", "source_port", "port",
        "port_range", "clash_mode", "rule_set", "invert",
    };

    /// <summary>
    /// One flat list for all actions, unlike RuleAction, which is split by action. Membership
    /// therefore shows that a field exists, not that it suits the chosen action.
    /// </summary>
    public static readonly string[] DnsRuleActions =
        { "action", "server", "strategy", "disable_cache", "rewrite_ttl", "client_subnet", "method", "no_drop" };

    /// <summary>
    /// The first two names have tables below; "v2ray_api" has none.
    /// </summary>
    public static readonly string[] Experimental = { "cache_file", "clash_api", "v2ray_api" };

    public static readonly string[] CacheFile = { "enabled", "path", "cache_id", "store_fakeip", "store_rdrc", "rdrc_timeout" };

    /// <summary>
    /// There is no "enabled" key here, unlike in CacheFile, so writing one in this object counts as
    /// an unknown field.
    /// </summary>
    public static readonly string[] ClashApi =
    {
        "external_controller", "external_ui", "external_ui_download_url", "external_ui_download_detour", "secret",
        "default_mode", "access_control_allow_origin", "access_control_allow_private_network",
    };
}
