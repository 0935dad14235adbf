/*
 * Walks a configuration document section by section and gathers problems as text instead of
 * stopping at the first one. Check parses the JSON, then visits outbounds, inbounds, DNS and route
 * in that order, because the tag sets returned by earlier passes are what later passes resolve
 * references against. The static tables hold the allowed keys and values, and a Ctx carries the
 * shared problem list together with small type-checking helpers. A new field in the written
 * configuration needs its key in the matching table, or it is reported as unknown.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Corvane.Tests.ProxyCore;

/// <summary>
/// A strict checker of core documents for the fields this client writes, after the core's own decoding rules:
/// an unknown key anywhere (document, outbound, inbound, rule, DNS server, tls, utls, reality, obfs, transport)
/// stops the core, and so do removed or deprecated fields, duplicate tags and groups naming absent members.
/// Returns every problem found, each with its JSON path.
/// </summary>
internal static partial class CoreSchema
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive, so "Tag" does not pass for "tag". A fresh set
    /// is built on each call, which lets callers extend a list without touching a shared table.
    /// </summary>
    private static HashSet<string> Keys(params string[] keys) => new(keys, StringComparer.Ordinal);

    /// <summary>
    /// Names allowed at the root. Being listed here only admits the key: "ntp", "certificate",
    /// "endpoints" and "services" get no look at their content.
    /// </summary>
    private static readonly HashSet<string> TopLevel = Keys("log", "dns", "ntp", "certificate", "endpoints", "inbounds", "outbounds", "route", "experimental", "services");
    private static readonly HashSet<string> LogKeys = Keys("disabled", "level", "output", "timestamp");
    private static readonly HashSet<string> LogLevels = Keys("trace", "debug", "info", "warn", "error", "fatal", "panic");

    /// <summary>
    /// Must stay above OutboundKeys and DnsServerKeys. Static fields initialise in textual order
    /// and those tables read this array while being built, so moving it below them would hand them
    /// null and break the type's initialisation.
    /// </summary>
    private static readonly string[] DialFields =
    {
        "detour", "bind_interface", "inet4_bind_address", "inet6_bind_address", "routing_mark", "reuse_addr",
        "connect_timeout", "tcp_fast_open", "tcp_multi_path", "udp_fragment", "domain_resolver", "network_strategy",
        "network_type", "fallback_network_type", "fallback_delay",
    };

    /// <summary>
    /// Allowed keys by outbound type, without "type" and "tag", which CheckOutbounds adds. A type
    /// with no row is reported as unknown. The empty "block" row means nothing beyond those two
    /// keys is allowed, and the two group types take no dial fields.
    /// </summary>
    private static readonly Dictionary<string, HashSet<string>> OutboundKeys = new(StringComparer.Ordinal)
    {
        ["direct"] = Keys(DialFields),
        ["block"] = Keys(),
        ["selector"] = Keys("outbounds", "default", "interrupt_exist_connections"),
        ["urltest"] = Keys("outbounds", "url", "interval", "tolerance", "idle_timeout", "interrupt_exist_connections"),
        ["socks"] = Server("version", "username", "password", "network", "udp_over_tcp"),
        ["http"] = Server("username", "password", "path", "headers", "tls"),
        ["shadowsocks"] = Server("method", "password", "plugin", "plugin_opts", "network", "udp_over_tcp", "multiplex"),
        ["vmess"] = Server("uuid", "security", "alter_id", "global_padding", "authenticated_length", "network", "tls", "packet_encoding", "transport", "multiplex"),
        ["vless"] = Server("uuid", "flow", "network", "tls", "packet_encoding", "multiplex", "transport"),
        ["trojan"] = Server("password", "network", "tls", "multiplex", "transport"),
        ["hysteria"] = Server("server_ports", "hop_interval", "up", "down", "up_mbps", "down_mbps", "obfs", "auth", "auth_str", "recv_window_conn", "recv_window", "disable_mtu_discovery", "network", "tls"),
        ["hysteria2"] = Server("server_ports", "hop_interval", "up_mbps", "down_mbps", "obfs", "password", "network", "tls"),
        ["tuic"] = Server("uuid", "password", "congestion_control", "udp_relay_mode", "udp_over_stream", "zero_rtt_handshake", "heartbeat", "network", "tls"),
        ["anytls"] = Server("password", "idle_session_check_interval", "idle_session_timeout", "min_idle_session", "tls"),
        ["naive"] = Server("username", "password", "insecure_concurrency", "extra_headers", "udp_over_tcp", "quic", "quic_congestion_control", "tls"),
    };

    /// <summary>
    /// Types for which an absent or null "tls" is a problem in itself.
    /// </summary>
    private static readonly HashSet<string> TlsRequired = Keys("hysteria", "hysteria2", "tuic", "anytls", "naive");

    /// <summary>
    /// Adds the dial fields and the address pair, so the rows above list only what is particular to
    /// a protocol.
    /// </summary>
    private static HashSet<string> Server(params string[] keys) => Keys(keys.Concat(DialFields).Append("server").Append("server_port").ToArray());

    private static readonly HashSet<string> TlsKeys = Keys("enabled", "disable_sni", "server_name", "insecure", "alpn", "min_version", "max_version",
        "cipher_suites", "certificate", "certificate_path", "client_certificate", "client_certificate_path", "client_key", "client_key_path",
        "fragment", "record_fragment", "ech", "utls", "reality");
    /// <summary>
    /// Replaces TlsKeys for naive outbounds, where "utls", "reality", "alpn" or "insecure" are
    /// therefore reported as unknown fields.
    /// </summary>
    private static readonly HashSet<string> NaiveTlsKeys = Keys("enabled", "server_name", "certificate", "certificate_path", "ech");
    private static readonly HashSet<string> UtlsKeys = Keys("enabled", "fingerprint");
    private static readonly HashSet<string> Fingerprints = Keys("chrome", "firefox", "edge", "safari", "360", "qq", "ios", "android", "random", "randomized");
    private static readonly HashSet<string> RealityKeys = Keys("enabled", "public_key", "short_id");

    /// <summary>
    /// Looked up by the transport's own "type". Unlike OutboundKeys, these rows already contain
    /// "type", because they are used without any addition.
    /// </summary>
    private static readonly Dictionary<string, HashSet<string>> TransportKeys = new(StringComparer.Ordinal)
    {
        ["http"] = Keys("type", "host", "path", "method", "headers", "idle_timeout", "ping_timeout"),
        ["ws"] = Keys("type", "path", "headers", "max_early_data", "early_data_header_name"),
        ["quic"] = Keys("type"),
        ["grpc"] = Keys("type", "service_name", "idle_timeout", "ping_timeout", "permit_without_stream"),
        ["httpupgrade"] = Keys("type", "host", "path", "headers"),
    };

    private static readonly HashSet<string> VmessSecurity = Keys("auto", "none", "zero", "aes-128-gcm", "chacha20-poly1305");
    private static readonly HashSet<string> SsMethods = Keys("2022-blake3-aes-128-gcm", "2022-blake3-aes-256-gcm", "2022-blake3-chacha20-poly1305", "none",
        "aes-128-gcm", "aes-192-gcm", "aes-256-gcm", "chacha20-ietf-poly1305", "xchacha20-ietf-poly1305",
        "aes-128-ctr", "aes-192-ctr", "aes-256-ctr", "aes-128-cfb", "aes-192-cfb", "aes-256-cfb", "rc4-md5", "chacha20-ietf", "xchacha20");
    private static readonly HashSet<string> TuicCongestion = Keys("cubic", "new_reno", "bbr");
    private static readonly HashSet<string> TuicRelay = Keys("native", "quic");

    private static readonly HashSet<string> TunKeys = Keys("type", "tag", "interface_name", "mtu", "address", "auto_route", "iproute2_table_index",
        "iproute2_rule_index", "auto_redirect", "strict_route", "route_address", "route_exclude_address", "route_address_set",
        "route_exclude_address_set", "endpoint_independent_nat", "udp_timeout", "stack", "include_interface", "exclude_interface",
        "include_uid", "include_uid_range", "exclude_uid", "exclude_uid_range", "include_android_user", "include_package", "exclude_package", "platform");
    /// <summary>
    /// One set shared by the mixed, http and socks inbounds.
    /// </summary>
    private static readonly HashSet<string> ListenInboundKeys = Keys("type", "tag", "listen", "listen_port", "users", "set_system_proxy", "tls",
        "tcp_fast_open", "tcp_multi_path", "udp_fragment", "udp_timeout", "detour");
    private static readonly HashSet<string> Stacks = Keys("system", "gvisor", "mixed");

    private static readonly HashSet<string> RouteKeys = Keys("rules", "rule_set", "final", "auto_detect_interface", "override_android_vpn",
        "default_interface", "default_mark", "default_domain_resolver", "default_network_strategy", "default_network_type",
        "default_fallback_network_type", "default_fallback_delay", "find_process");
    /// <summary>
    /// Serves two purposes in CheckRoute: these keys are allowed under any known action, and at
    /// least one of them must be present as a condition. "invert" belongs to the first use only and
    /// is excluded by name from the second.
    /// </summary>
    private static readonly HashSet<string> RuleMatchers = Keys("inbound", "ip_version", "network", "auth_user", "protocol", "client", "domain",
        "domain_suffix", "domain_keyword", "domain_regex", "source_ip_cidr", "source_ip_is_private", "ip_cidr", "ip_is_private",
        "source_port", "source_port_range", "port", "port_range", "process_name", "process_path", "package_name", "user", "user_id",
        "clash_mode", "network_type", "network_is_expensive", "network_is_constrained", "wifi_ssid", "wifi_bssid", "rule_set",
        "rule_set_ip_cidr_match_source", "invert");
    /// <summary>
    /// Keys that each action allows on top of the matchers and "action". "route-options" has the
    /// same keys as "route" except "outbound", so naming an outbound there is an unknown field.
    /// </summary>
    private static readonly Dictionary<string, HashSet<string>> RuleActionKeys = new(StringComparer.Ordinal)
    {
        ["route"] = Keys("outbound", "override_address", "override_port", "network_strategy", "fallback_delay", "udp_disable_domain_unmapping", "udp_connect", "udp_timeout", "tls_fragment", "tls_record_fragment"),
        ["route-options"] = Keys("override_address", "override_port", "network_strategy", "fallback_delay", "udp_disable_domain_unmapping", "udp_connect", "udp_timeout", "tls_fragment", "tls_record_fragment"),
        ["reject"] = Keys("method", "no_drop"),
        ["hijack-dns"] = Keys(),
        ["sniff"] = Keys("sniffer", "timeout"),
        ["resolve"] = Keys("server", "strategy", "disable_cache", "rewrite_ttl", "client_subnet"),
    };
    /// <summary>
    /// Kept apart from the remote set so that "url" on a local rule set, or "path" on a remote one,
    /// is reported.
    /// </summary>
    private static readonly HashSet<string> LocalRuleSetKeys = Keys("type", "tag", "format", "path");
    private static readonly HashSet<string> RemoteRuleSetKeys = Keys("type", "tag", "format", "url", "download_detour", "update_interval");

    private static readonly HashSet<string> DnsKeys = Keys("servers", "rules", "final", "strategy", "disable_cache", "disable_expire",
        "independent_cache", "cache_capacity", "reverse_mapping", "client_subnet");
    /// <summary>
    /// Allowed keys by DNS server type. These rows are complete, with "type" and "tag" included, so
    /// a new row must list both.
    /// </summary>
    private static readonly Dictionary<string, HashSet<string>> DnsServerKeys = new(StringComparer.Ordinal)
    {
        ["local"] = Keys(DialFields.Append("type").Append("tag").Append("prefer_go").ToArray()),
        ["hosts"] = Keys("type", "tag", "path", "predefined"),
        ["udp"] = Keys(DialFields.Concat(new[] { "type", "tag", "server", "server_port" }).ToArray()),
        ["tcp"] = Keys(DialFields.Concat(new[] { "type", "tag", "server", "server_port" }).ToArray()),
        ["tls"] = Keys(DialFields.Concat(new[] { "type", "tag", "server", "server_port", "tls" }).ToArray()),
        ["quic"] = Keys(DialFields.Concat(new[] { "type", "tag", "server", "server_port", "tls" }).ToArray()),
        ["https"] = Keys(DialFields.Concat(new[] { "type", "tag", "server", "server_port", "path", "headers", "tls" }).ToArray()),
        ["h3"] = Keys(DialFields.Concat(new[] { "type", "tag", "server", "server_port", "path", "headers", "tls" }).ToArray()),
        ["dhcp"] = Keys(DialFields.Concat(new[] { "type", "tag", "interface" }).ToArray()),
        ["fakeip"] = Keys("type", "tag", "inet4_range", "inet6_range"),
    };
    /// <summary>
    /// All keys a DNS rule may hold: matchers, "invert", and the action with its options. The
    /// action does not narrow the set here, unlike in route rules.
    /// </summary>
    private static readonly HashSet<string> DnsRuleKeys = Keys("inbound", "ip_version", "query_type", "network", "protocol", "domain", "domain_suffix",
        "domain_keyword", "domain_regex", "source_ip_cidr", "source_ip_is_private", "port", "port_range", "clash_mode", "rule_set",
        "invert", "action", "server", "strategy", "disable_cache", "rewrite_ttl", "client_subnet", "method", "no_drop");

    /// <summary>
    /// The part of DnsRuleKeys that counts as a condition. A new matcher has to be added to both
    /// sets: missing above, it is an unknown field; missing here, a rule with only that matcher is
    /// said to have no conditions.
    /// </summary>
    private static readonly HashSet<string> DnsRuleMatchers = Keys("inbound", "ip_version", "query_type", "network", "protocol", "domain",
        "domain_suffix", "domain_keyword", "domain_regex", "source_ip_cidr", "source_ip_is_private", "port", "port_range", "clash_mode", "rule_set");

    private static readonly HashSet<string> ExperimentalKeys = Keys("cache_file", "clash_api", "v2ray_api");
    private static readonly HashSet<string> CacheFileKeys = Keys("enabled", "path", "cache_id", "store_fakeip", "store_rdrc", "rdrc_timeout");
    private static readonly HashSet<string> ClashApiKeys = Keys("external_controller", "external_ui", "external_ui_download_url",
        "external_ui_download_detour", "secret", "default_mode", "access_control_allow_origin", "access_control_allow_private_network");

    /// <summary>
    /// Dashed 8-4-4-4-12 form in either case; braces or a form without dashes do not match.
    /// </summary>
    [GeneratedRegex("^[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}$")]
    private static partial Regex UuidPattern();

    /// <summary>
    /// One or more number-and-unit pairs: "1m30s" and "1.5h" match, while "300" fails for lack of a
    /// unit and an empty string fails for lack of a pair.
    /// </summary>
    [GeneratedRegex(@"^(\d+(\.\d+)?(ns|us|µs|ms|s|m|h|d))+$")]
    private static partial Regex DurationPattern();

    /// <summary>Every problem of the document; empty when the core would accept the fields we write.</summary>
    public static List<string> Check(string json)
    {
        var problems = new List<string>();
        JsonObject doc;
        // The cast gives null for an array, a scalar or the literal null. Throwing JsonException
        // there sends these down the same path as malformed text: a single problem at "$", with no
        // section visited.
        try { doc = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("not an object"); }
        catch (JsonException ex) { return new List<string> { "$: " + ex.Message }; }
        // Wraps the very list that is returned, so whatever the passes below report ends up in the
        // result.
        var c = new Ctx(problems);
        c.Only(doc, TopLevel, "$");
        if (doc["log"] is JsonObject log)
        {
            c.Only(log, LogKeys, "$.log");
            if (log["level"] is JsonNode lv) c.OneOf(lv, LogLevels, "$.log.level");
        }
        var outboundTags = CheckOutbounds(c, doc["outbounds"] as JsonArray);
        var inboundTags = CheckInbounds(c, doc["inbounds"] as JsonArray);
        var dnsTags = CheckDns(c, doc["dns"], outboundTags);
        CheckRoute(c, doc["route"], outboundTags, inboundTags, dnsTags);
        // The indexer gives null both for a missing key and for a JSON null, so "is JsonNode"
        // skips both. A present value of the wrong kind goes on to Obj, which reports it. The same
        // pattern guards optional fields throughout.
        if (doc["experimental"] is JsonNode exp)
        {
            if (c.Obj(exp, "$.experimental") is { } e)
            {
                c.Only(e, ExperimentalKeys, "$.experimental");
                if (e["cache_file"] is JsonNode cf && c.Obj(cf, "$.experimental.cache_file") is { } cfo) c.Only(cfo, CacheFileKeys, "$.experimental.cache_file");
                if (e["clash_api"] is JsonNode ca && c.Obj(ca, "$.experimental.clash_api") is { } cao) c.Only(cao, ClashApiKeys, "$.experimental.clash_api");
            }
        }
        return problems;
    }

    /// <summary>
    /// Works in two passes. The first checks each outbound and collects its tag; groups are set
    /// aside, because a selector may name an outbound that comes later in the array. The second
    /// resolves group members against the finished set. The returned tags serve the DNS and route
    /// checks.
    /// </summary>
    private static HashSet<string> CheckOutbounds(Ctx c, JsonArray? outbounds)
    {
        var tags = new HashSet<string>(StringComparer.Ordinal);
        if (outbounds == null) return tags;
        var groups = new List<(JsonObject Obj, string Path)>();
        for (int i = 0; i < outbounds.Count; i++)
        {
            var path = $"$.outbounds[{i}]";
            if (c.Obj(outbounds[i], path) is not { } o) continue;
            var type = c.Str(o, "type", path);
            var tag = c.Str(o, "tag", path);
            // The tag is recorded before the type is examined, so an outbound with an unknown type
            // still counts as existing and references to it raise no second problem. An outbound
            // without a tag adds nothing to the set.
            if (tag != null && !tags.Add(tag)) c.Fail(path, $"duplicate outbound/endpoint tag: {tag}");
            if (type == null) continue;
            if (!OutboundKeys.TryGetValue(type, out var allowed)) { c.Fail(path, $"unknown outbound type: {type}"); continue; }
            if (type == "dns") c.Fail(path, "dns outbound is removed");
            // Builds a new set; the row in the shared table must stay as it is.
            allowed = Keys(allowed.Append("type").Append("tag").ToArray());
            c.Only(o, allowed, path);
            // Groups, and direct and block on the next line, leave the loop here because they have
            // no server address for the checks below.
            if (type is "selector" or "urltest") { groups.Add((o, path)); continue; }
            if (type is "direct" or "block") continue;
            // The pattern covers both null and an empty string, so a missing and an empty server
            // give the same message. A server that is not a string is reported by Str as well.
            if (c.Str(o, "server", path) is not { Length: > 0 }) c.Fail(path, "missing server");
            // The port must be a JSON integer from 1 to 65535: 443 passes, while 0, 65536 and the
            // string "443" fail.
            if (o["server_port"] is not JsonValue pv || !pv.TryGetValue<int>(out var port) || port < 1 || port > 65535) c.Fail(path, "bad server_port");
            if (o["detour"] is JsonNode d && d.GetValueKind() != JsonValueKind.String) c.Fail(path + ".detour", "must be a string");
            CheckOutboundOptions(c, o, type, path);
        }
        // The tag set is complete from here on, so the order of outbounds in the array no longer
        // matters.
        foreach (var (g, path) in groups)
        {
            var members = g["outbounds"] as JsonArray;
            // An absent list, an empty list and a value that is not a list are treated alike, and
            // the group's other fields are then skipped.
            if (members == null || members.Count == 0) { c.Fail(path, "missing tags"); continue; }
            // The kind is tested first because GetValue<string> throws on a number or an object; a
            // null member fails the same test through "?.".
            foreach (var m in members)
                if (m?.GetValueKind() != JsonValueKind.String || !tags.Contains(m.GetValue<string>())) c.Fail(path + ".outbounds", $"outbound not found: {m}");
            // Compares serialised JSON, which works for values of any kind without throwing. With
            // members "a" and "b", the default "b" passes and "c" is reported.
            if (g["default"] is JsonNode def && !members.Any(m => m?.ToJsonString() == def.ToJsonString())) c.Fail(path + ".default", "default is not a member");
            if (c.Str(g, "type", path) == "urltest")
            {
                // Durations must be strings with a unit: "3m" passes, while the number 180 and the
                // string "180" are both reported.
                foreach (var dur in new[] { "interval", "idle_timeout" })
                    if (g[dur] is JsonNode dn && (dn.GetValueKind() != JsonValueKind.String || !DurationPattern().IsMatch(dn.GetValue<string>()))) c.Fail(path + "." + dur, "bad duration");
                if (g["tolerance"] is JsonNode tn && (tn.GetValueKind() != JsonValueKind.Number)) c.Fail(path + ".tolerance", "must be a number");
                if (g["url"] is JsonNode un && un.GetValueKind() != JsonValueKind.String) c.Fail(path + ".url", "must be a string");
            }
        }
        return tags;
    }

    /// <summary>
    /// Checks values, after CheckOutbounds has already checked the key names. The switch handles
    /// what belongs to one protocol; uuid, tls and transport are checked for whichever type carries
    /// them, so a type without a case still gets those.
    /// </summary>
    private static void CheckOutboundOptions(Ctx c, JsonObject o, string type, string path)
    {
        // Only a uuid that is present is judged; its absence is not reported.
        if (o["uuid"] is JsonNode u && (u.GetValueKind() != JsonValueKind.String || !UuidPattern().IsMatch(u.GetValue<string>()))) c.Fail(path + ".uuid", "bad uuid");
        switch (type)
        {
            case "vmess":
                if (o["security"] is JsonNode s) c.OneOf(s, VmessSecurity, path + ".security");
                break;
            case "vless":
                if (o["flow"] is JsonNode f) c.OneOf(f, Keys("", "xtls-rprx-vision"), path + ".flow");
                break;
            case "shadowsocks":
                // The one case here where absence is a problem; the enumerated fields of the other
                // types are judged only when given.
                if (o["method"] is JsonNode m) c.OneOf(m, SsMethods, path + ".method"); else c.Fail(path, "missing method");
                break;
            case "socks":
                if (o["version"] is JsonNode v) c.OneOf(v, Keys("4", "4a", "5"), path + ".version");
                break;
            case "tuic":
                if (o["congestion_control"] is JsonNode cc) c.OneOf(cc, TuicCongestion, path + ".congestion_control");
                if (o["udp_relay_mode"] is JsonNode rm) c.OneOf(rm, TuicRelay, path + ".udp_relay_mode");
                break;
            case "hysteria":
                // Each direction is satisfied by either spelling: "up" with "down_mbps" passes,
                // while "up" with "up_mbps" fails because nothing gives the download side.
                if (!(o.ContainsKey("up") || o.ContainsKey("up_mbps")) || !(o.ContainsKey("down") || o.ContainsKey("down_mbps"))) c.Fail(path, "hysteria needs up and down");
                if (o["obfs"] is JsonNode ob && ob.GetValueKind() != JsonValueKind.String) c.Fail(path + ".obfs", "must be a string");
                break;
            case "hysteria2":
                // Here obfs is an object with its own type and password, whereas hysteria above
                // takes a plain string; one form used for the other type is reported.
                if (o["obfs"] is JsonNode ob2 && c.Obj(ob2, path + ".obfs") is { } obo)
                {
                    c.Only(obo, Keys("type", "password"), path + ".obfs");
                    if (obo["type"] is JsonNode ot) c.OneOf(ot, Keys("salamander"), path + ".obfs.type");
                }
                break;
        }
        // The last argument selects the narrower key set for naive. A JSON null counts as absent,
        // so it leads to "TLS required" for the types in that set.
        if (o["tls"] is JsonNode tlsNode) CheckTls(c, tlsNode, path + ".tls", type == "naive");
        else if (TlsRequired.Contains(type)) c.Fail(path, "TLS required");
        if (o["transport"] is JsonNode tr && c.Obj(tr, path + ".transport") is { } t)
        {
            // Str gives null for a missing or non-string type, and the null test has to come first
            // because a dictionary lookup with a null key throws.
            var tt = c.Str(t, "type", path + ".transport");
            if (tt == null || !TransportKeys.TryGetValue(tt, out var allowed)) c.Fail(path + ".transport", $"unknown transport type: {tt}");
            else c.Only(t, allowed, path + ".transport");
        }
    }

    /// <summary>
    /// Reads utls before reality, since the reality check depends on whether uTLS is on.
    /// </summary>
    private static void CheckTls(Ctx c, JsonNode node, string path, bool naive)
    {
        if (c.Obj(node, path) is not { } tls) return;
        c.Only(tls, naive ? NaiveTlsKeys : TlsKeys, path);
        // Stays false when utls is absent, is not an object, or has an "enabled" that is anything
        // but boolean true.
        bool utlsOn = false;
        if (tls["utls"] is JsonNode un && c.Obj(un, path + ".utls") is { } utls)
        {
            c.Only(utls, UtlsKeys, path + ".utls");
            if (utls["fingerprint"] is JsonNode fp) c.OneOf(fp, Fingerprints, path + ".utls.fingerprint");
            utlsOn = utls["enabled"] is JsonValue e && e.TryGetValue<bool>(out var on) && on;
        }
        if (tls["reality"] is JsonNode rn && c.Obj(rn, path + ".reality") is { } reality)
        {
            c.Only(reality, RealityKeys, path + ".reality");
            bool enabled = reality["enabled"] is JsonValue re && re.TryGetValue<bool>(out var ron) && ron;
            // The key, the short id and the uTLS dependency matter only for an enabled reality
            // block; a disabled one is checked for key names alone.
            if (enabled)
            {
                if (!utlsOn) c.Fail(path, "uTLS is required by reality client");
                if (tls["disable_sni"] is JsonValue ds && ds.TryGetValue<bool>(out var dsv) && dsv) c.Fail(path, "reality with disable_sni");
                var key = reality["public_key"]?.GetValue<string>() ?? "";
                byte[]? raw = null;
                // Turns URL-safe base64 into the standard alphabet and pads it to a multiple of
                // four. A 32-byte key is 43 characters unpadded: (43 + 3) / 4 * 4 = 44, so one "="
                // is added, and a key already padded to 44 stays at 44.
                try { raw = Convert.FromBase64String(key.Replace('-', '+').Replace('_', '/').PadRight((key.Length + 3) / 4 * 4, '=')); }
                catch (FormatException) { }
                // Covers both failures: text that did not decode leaves raw null, and decoded text
                // may have the wrong length.
                if (raw is not { Length: 32 }) c.Fail(path + ".reality.public_key", "decode public_key");
                var sid = reality["short_id"]?.GetValue<string>() ?? "";
                // At most 16 hex digits, which is 8 bytes. An absent or empty short id passes.
                if (sid.Length > 16 || sid.Any(ch => !Uri.IsHexDigit(ch))) c.Fail(path + ".reality.short_id", "decode short_id");
            }
        }
        if (tls["alpn"] is JsonNode alpn && alpn.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Array)) c.Fail(path + ".alpn", "must be a string or list");
    }

    /// <summary>
    /// Returns the inbound tags, against which CheckRoute resolves the "inbound" condition of its
    /// rules.
    /// </summary>
    private static HashSet<string> CheckInbounds(Ctx c, JsonArray? inbounds)
    {
        var tags = new HashSet<string>(StringComparer.Ordinal);
        if (inbounds == null) return tags;
        for (int i = 0; i < inbounds.Count; i++)
        {
            var path = $"$.inbounds[{i}]";
            if (c.Obj(inbounds[i], path) is not { } ib) continue;
            var type = c.Str(ib, "type", path);
            // Recorded before the type is looked at, so an inbound of an unexpected type can still
            // be referred to without a second problem.
            if (c.Str(ib, "tag", path) is { } tag && !tags.Add(tag)) c.Fail(path, $"duplicate inbound tag: {tag}");
            switch (type)
            {
                case "tun":
                    c.Only(ib, TunKeys, path);
                    if (ib["stack"] is JsonNode st) c.OneOf(st, Stacks, path + ".stack");
                    // These fields hold address prefixes, so their entries are parsed as well as
                    // their key names checked.
                    foreach (var list in new[] { "address", "route_address", "route_exclude_address" })
                        if (ib[list] is JsonNode ln) CheckPrefixes(c, ln, path + "." + list);
                    break;
                case "mixed" or "http" or "socks":
                    c.Only(ib, ListenInboundKeys, path);
                    // A host name such as "localhost" fails, because only an address literal
                    // parses.
                    if (ib["listen"] is JsonNode l && (l.GetValueKind() != JsonValueKind.String || !System.Net.IPAddress.TryParse(l.GetValue<string>(), out _))) c.Fail(path + ".listen", "must be an IP literal");
                    break;
                default:
                    // A missing type arrives here too, as null, and the message then ends with
                    // nothing after the colon.
                    c.Fail(path, $"unexpected inbound type: {type}");
                    break;
            }
        }
        return tags;
    }

    /// <summary>
    /// Demands a list even for a single prefix; a bare string is reported once and not examined
    /// further. In a list, each bad entry gets its own problem.
    /// </summary>
    private static void CheckPrefixes(Ctx c, JsonNode node, string path)
    {
        if (node is not JsonArray arr) { c.Fail(path, "must be a list"); return; }
        foreach (var p in arr)
        {
            var text = p?.GetValueKind() == JsonValueKind.String ? p.GetValue<string>() : null;
            if (text == null || !IsPrefix(text)) c.Fail(path, $"netip.ParsePrefix(\"{text}\"): bad prefix");
        }
    }

    /// <summary>What Go's netip.ParsePrefix accepts: a bare address literal (no brackets, no zone), "/", a length.</summary>
    private static bool IsPrefix(string text)
    {
        // Zero or less rejects both a text without a slash (-1) and one with nothing in front of
        // it (0).
        var slash = text.LastIndexOf('/');
        if (slash <= 0) return false;
        var addr = text[..slash];
        // Brackets and zones are ruled out by hand because IPAddress.TryParse accepts them in IPv6
        // addresses.
        if (addr.Contains('[') || addr.Contains('%') || !System.Net.IPAddress.TryParse(addr, out var ip)) return false;
        bool v4 = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork;
        // .NET also parses shortened IPv4 forms: "10.1" becomes 10.0.0.1. Comparing with the
        // canonical text rejects those. IPv6 is exempt because one address has several valid
        // spellings.
        if (v4 && ip.ToString() != addr) return false;
        var bits = text[(slash + 1)..];
        // Digits only, with no leading zero unless the length is just "0": "/0" and "/24" pass,
        // "/024" and "/+24" fail. TryParse turns away digit runs too long for an int, and the
        // limit then depends on the family, so "/33" fails for IPv4 but passes for IPv6.
        return bits.Length > 0 && bits.All(char.IsAsciiDigit) && (bits.Length == 1 || bits[0] != '0')
               && int.TryParse(bits, out var n) && n <= (v4 ? 32 : 128);
    }

    /// <summary>
    /// Checks the servers first, because rules and "final" refer to them by tag. An absent section
    /// is no problem in itself and gives an empty set, so a resolver named in the route section
    /// will then not be found.
    /// </summary>
    private static HashSet<string> CheckDns(Ctx c, JsonNode? node, HashSet<string> outboundTags)
    {
        var tags = new HashSet<string>(StringComparer.Ordinal);
        if (node == null || c.Obj(node, "$.dns") is not { } dns) return tags;
        c.Only(dns, DnsKeys, "$.dns");
        if (dns["servers"] is JsonArray servers)
        {
            for (int i = 0; i < servers.Count; i++)
            {
                var path = $"$.dns.servers[{i}]";
                if (c.Obj(servers[i], path) is not { } s) continue;
                if (s.ContainsKey("address")) c.Fail(path, "legacy DNS server format (address) is fatal");
                var type = c.Str(s, "type", path);
                // Leaves before the tag is recorded, unlike the outbound check: a rule pointing at
                // a server of unknown type is therefore reported as well.
                if (type == null || !DnsServerKeys.TryGetValue(type, out var allowed)) { c.Fail(path, $"unknown DNS server type: {type}"); continue; }
                c.Only(s, allowed, path);
                if (c.Str(s, "tag", path) is { } tag && !tags.Add(tag)) c.Fail(path, $"duplicate DNS server tag: {tag}");
                if (s["detour"] is JsonNode d && (d.GetValueKind() != JsonValueKind.String || !outboundTags.Contains(d.GetValue<string>()))) c.Fail(path + ".detour", "outbound not found");
                // Naming an existing outbound is not enough: the tag "direct" passes the lookup
                // above and is still reported.
                if (s["detour"] is JsonNode dd && dd.GetValueKind() == JsonValueKind.String && dd.GetValue<string>() == "direct") c.Fail(path + ".detour", "detour to an empty direct outbound is deprecated");
                // The "or" pattern binds tighter than "&&", so the server requirement applies to
                // all six listed types. The local, hosts, dhcp and fakeip types need no server
                // address.
                if (type is "udp" or "tcp" or "tls" or "quic" or "https" or "h3" && c.Str(s, "server", path) is not { Length: > 0 }) c.Fail(path, "missing server");
            }
        }
        if (dns["rules"] is JsonArray rules)
            for (int i = 0; i < rules.Count; i++)
            {
                var path = $"$.dns.rules[{i}]";
                if (c.Obj(rules[i], path) is not { } r) continue;
                c.Only(r, DnsRuleKeys, path);
                // A rule holding only an action, a server or "invert" matches on nothing:
                // {"action": "route", "server": "x"} is reported.
                if (!r.Any(p => DnsRuleMatchers.Contains(p.Key))) c.Fail(path, "missing conditions");
                if (r["server"] is JsonNode sv && (sv.GetValueKind() != JsonValueKind.String || !tags.Contains(sv.GetValue<string>()))) c.Fail(path + ".server", "DNS server not found");
            }
        if (dns["final"] is JsonNode f && (f.GetValueKind() != JsonValueKind.String || !tags.Contains(f.GetValue<string>()))) c.Fail("$.dns.final", "DNS server not found");
        return tags;
    }

    /// <summary>
    /// Needs the tag sets of the three earlier passes. It gathers rule-set tags of its own before
    /// reading the rules, because rules refer to those too.
    /// </summary>
    private static void CheckRoute(Ctx c, JsonNode? node, HashSet<string> outboundTags, HashSet<string> inboundTags, HashSet<string> dnsTags)
    {
        if (node == null || c.Obj(node, "$.route") is not { } route) return;
        c.Only(route, RouteKeys, "$.route");
        var ruleSetTags = new HashSet<string>(StringComparer.Ordinal);
        if (route["rule_set"] is JsonArray sets)
            for (int i = 0; i < sets.Count; i++)
            {
                var path = $"$.route.rule_set[{i}]";
                if (c.Obj(sets[i], path) is not { } rs) continue;
                var type = c.Str(rs, "type", path);
                // An unknown type is measured against the local keys, so it may yield
                // unknown-field problems besides the type problem on the next line.
                c.Only(rs, type == "remote" ? RemoteRuleSetKeys : LocalRuleSetKeys, path);
                if (type is not ("local" or "remote")) c.Fail(path, $"unknown rule-set type: {type}");
                if (rs["format"] is JsonNode fm) c.OneOf(fm, Keys("binary", "source"), path + ".format");
                if (c.Str(rs, "tag", path) is { } tag && !ruleSetTags.Add(tag)) c.Fail(path, $"duplicate rule-set tag: {tag}");
            }
        if (route["rules"] is JsonArray rules)
            for (int i = 0; i < rules.Count; i++)
            {
                var path = $"$.route.rules[{i}]";
                if (c.Obj(rules[i], path) is not { } r) continue;
                // A rule without an action is treated as "route", and so must name an outbound.
                var action = r["action"] is JsonNode an ? an.GetValue<string>() : "route";
                if (!RuleActionKeys.TryGetValue(action, out var actionKeys)) { c.Fail(path, $"unknown rule action: {action}"); continue; }
                // The allowed keys depend on the action: "outbound" is fine on a route rule but an
                // unknown field on a reject rule.
                var allowed = Keys(RuleMatchers.Concat(actionKeys).Append("action").ToArray());
                c.Only(r, allowed, path);
                // "invert" alone does not count, since it only negates other conditions.
                if (!r.Any(p => RuleMatchers.Contains(p.Key) && p.Key != "invert")) c.Fail(path, "missing conditions");
                // A missing outbound gives the same message as an unknown one. Other actions need
                // none.
                if (action == "route" && (r["outbound"] is not JsonNode ob || !outboundTags.Contains(ob.GetValue<string>()))) c.Fail(path + ".outbound", "outbound not found");
                // Accepts one tag or a list of tags by turning both into a sequence; each tag that
                // does not resolve is reported separately. The rule_set condition below works the
                // same way.
                if (r["inbound"] is JsonNode inb)
                    foreach (var t in inb is JsonArray a ? a.Select(x => x!.GetValue<string>()) : new[] { inb.GetValue<string>() })
                        if (!inboundTags.Contains(t)) c.Fail(path + ".inbound", $"inbound not found: {t}");
                if (r["rule_set"] is JsonNode rsn)
                    foreach (var t in rsn is JsonArray a ? a.Select(x => x!.GetValue<string>()) : new[] { rsn.GetValue<string>() })
                        if (!ruleSetTags.Contains(t)) c.Fail(path + ".rule_set", $"rule-set not found: {t}");
                // For the list form, each entry must be a string equal to its own trimmed text: "
                // a.example" and "" are both reported, and the whole list yields at most one
                // problem.
                if (r["domain"] is JsonArray dl && dl.Any(d => d?.GetValueKind() != JsonValueKind.String || string.IsNullOrWhiteSpace(d.GetValue<string>()) || d.GetValue<string>() != d.GetValue<string>().Trim()))
                    c.Fail(path + ".domain", "blank or padded domain");
            }
        if (route["final"] is JsonNode f && (f.GetValueKind() != JsonValueKind.String || !outboundTags.Contains(f.GetValue<string>()))) c.Fail("$.route.final", "outbound not found");
        // The resolver is either a server tag or an object whose "server" holds the tag. When it
        // is absent, none or one DNS server is accepted, but two or more make the omission a
        // problem.
        if (route["default_domain_resolver"] is JsonNode ddr)
        {
            var tag = ddr.GetValueKind() == JsonValueKind.String ? ddr.GetValue<string>() : ddr["server"]?.GetValue<string>();
            if (tag == null || !dnsTags.Contains(tag)) c.Fail("$.route.default_domain_resolver", "DNS server not found");
        }
        else if (dnsTags.Count >= 2) c.Fail("$.route", "default_domain_resolver missing with two or more DNS servers");
    }

    /// <summary>
    /// Lets the passes report and continue. Obj and Str return null after reporting a wrong kind,
    /// so a caller can skip the element with a pattern match and move on to the next.
    /// </summary>
    private sealed class Ctx
    {
        private readonly List<string> _problems;
        public Ctx(List<string> problems) => _problems = problems;

        public void Fail(string path, string message) => _problems.Add(path + ": " + message);

        /// <summary>
        /// Gives one problem per unknown key and does not look at values.
        /// </summary>
        public void Only(JsonObject obj, HashSet<string> allowed, string path)
        {
            foreach (var (key, _) in obj)
                if (!allowed.Contains(key)) Fail(path, $"json: unknown field \"{key}\"");
        }

        /// <summary>
        /// Null is reported like any other wrong kind, so callers must test for presence first when
        /// the object is optional.
        /// </summary>
        public JsonObject? Obj(JsonNode? node, string path)
        {
            if (node is JsonObject o) return o;
            Fail(path, "must be an object");
            return null;
        }

        /// <summary>
        /// Null has two meanings: an absent field, which passes silently, or a non-string one,
        /// which has been reported. A caller that requires the field must add its own failure for
        /// null.
        /// </summary>
        public string? Str(JsonObject obj, string name, string path)
        {
            var n = obj[name];
            if (n == null) return null;
            if (n.GetValueKind() != JsonValueKind.String) { Fail(path + "." + name, "must be a string"); return null; }
            return n.GetValue<string>();
        }

        /// <summary>
        /// The value must be a JSON string before the set is consulted, so a socks version written
        /// as the number 5 fails where "5" passes.
        /// </summary>
        public void OneOf(JsonNode node, HashSet<string> values, string path)
        {
            if (node.GetValueKind() != JsonValueKind.String || !values.Contains(node.GetValue<string>())) Fail(path, $"unsupported value {node.ToJsonString()}");
        }
    }
}
