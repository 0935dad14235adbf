/*
 * Turns the text of a core configuration into a StubConfig. Load walks the decoded document
 * section by section, and the order matters because later sections name tags collected by earlier
 * ones: DNS servers refer to outbounds, DNS rules to rule sets, and the route to all three. The
 * tag sets and the byTag dictionary are handed from step to step as parameters, so no state
 * survives a load. At the bottom, small readers such as Str, Int and StrList fetch single fields:
 * they treat a missing field and a JSON null alike and report a value of the wrong kind as a
 * decode error.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.CoreStub;

/// <summary>
/// Loads a document: parse (comments allowed), decode against the key tables, then the checks the real core makes
/// while it builds its services (tags, references, required fields, rule-set files). The first fault ends the
/// load with a <see cref="ConfigException"/>.
/// </summary>
internal static class ConfigLoader
{
    public static StubConfig Load(string text, string source)
    {
        var doc = JsonText.ParseDocument(text, source);
        // Has to come before the section readers: their casts to JsonObject and their reads of
        // "type" have no check of their own and count on the document's shape being right.
        DocumentDecoder.Decode(doc, source);

        var log = Log(doc["log"] as JsonObject);
        var outbounds = Outbounds(doc["outbounds"] as JsonArray);
        // Outbounds has already refused duplicate tags, on which ToDictionary would throw. Tags
        // are compared by ordinal, so "Proxy" and "proxy" are two outbounds.
        var byTag = outbounds.ToDictionary(o => o.Tag, StringComparer.Ordinal);
        // A separate pass over the finished list, so a group or detour may name an outbound that
        // stands later in the array.
        foreach (var o in outbounds) CheckReferences(o, byTag);
        var (inbounds, hasTun) = Inbounds(doc["inbounds"] as JsonArray);
        var route = doc["route"] as JsonObject;
        var ruleSetTags = RuleSets(route);
        var dnsTags = Dns(doc["dns"] as JsonObject, byTag, ruleSetTags);
        var final = Route(route, byTag, dnsTags, ruleSetTags, outbounds);
        // With fewer than two DNS servers no resolver has to be named, nor when the outbound
        // servers are all IP literals. Two DNS servers and one outbound server such as
        // "example.com" make the field mandatory.
        if (route?["default_domain_resolver"] == null && dnsTags.Count >= 2 && outbounds.Any(o => o.Server != null && !IPAddress.TryParse(o.Server, out _)))
            throw new ConfigException("route: missing default_domain_resolver: two or more DNS servers and an outbound server given by domain name");

        // A missing clash_api object and one without external_controller both end in a null
        // Controller, and in both cases an absent default_mode gives "rule".
        var clash = (doc["experimental"] as JsonObject)?["clash_api"] as JsonObject;
        return new StubConfig
        {
            Outbounds = outbounds,
            ByTag = byTag,
            FinalTag = final,
            Inbounds = inbounds,
            HasTun = hasTun,
            RuleSetCount = ruleSetTags.Count,
            Controller = clash == null ? null : Controller(Str(clash, "external_controller", "experimental.clash_api")),
            Secret = clash == null ? "" : Str(clash, "secret", "experimental.clash_api") ?? "",
            DefaultMode = clash == null ? "rule" : Str(clash, "default_mode", "experimental.clash_api") ?? "rule",
            Log = log,
        };
    }

    /// <summary>
    /// Without a log section the defaults of LogOptions apply; with one, a missing level becomes
    /// "info".
    /// </summary>
    private static LogOptions Log(JsonObject? log)
    {
        if (log == null) return new LogOptions();
        var level = Str(log, "level", "log") ?? "info";
        // The level is looked up in lower case but passed on as written, so "WARN" is looked up as
        // "warn" and stored as "WARN".
        if (!KeyTables.LogLevels.Contains(level.ToLowerInvariant())) throw new ConfigException("log: unknown log level: " + level);
        var output = Str(log, "output", "log");
        // A relative output path is resolved against the current directory at this moment, so a
        // change of working directory has to happen before the load. A missing or empty output
        // gives null.
        return new LogOptions(level, string.IsNullOrEmpty(output) ? null : Path.GetFullPath(output), Bool(log, "timestamp", "log"), Bool(log, "disabled", "log"));
    }

    // ---- outbounds -----------------------------------------------------------------------------------------

    private static List<StubOutbound> Outbounds(JsonArray? array)
    {
        var list = new List<StubOutbound>();
        var tags = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; array != null && i < array.Count; i++)
        {
            var o = (JsonObject)array[i]!;
            // Two prefixes for messages: path names the place in the document for decode errors,
            // where (below) names the outbound being built for errors of meaning.
            var path = $"outbounds[{i}]";
            var type = Str(o, "type", path)!;
            // An outbound without a tag is known by its index: the third one becomes "2". That
            // name takes part in the duplicate check, so it clashes with another outbound
            // explicitly tagged "2".
            var tag = Str(o, "tag", path) ?? i.ToString(CultureInfo.InvariantCulture);
            if (!tags.Add(tag)) throw new ConfigException("duplicate outbound/endpoint tag: " + tag);
            var where = $"initialize outbound[{i}] ({tag})";
            list.Add(type switch
            {
                OutboundTypes.Selector or OutboundTypes.UrlTest => Group(o, type, tag, where),
                OutboundTypes.Direct or OutboundTypes.Block => new StubOutbound { Tag = tag, Type = type, Detour = Str(o, "detour", path) },
                _ => Node(o, type, tag, path, where),
            });
        }
        // A missing or empty array still yields one outbound, which lets Route take outbounds[0]
        // as its default without a check.
        if (list.Count == 0) list.Add(new StubOutbound { Tag = "direct", Type = OutboundTypes.Direct });
        return list;
    }

    /// <summary>
    /// Builds a selector or urltest group. Whether the members exist is not decided here but in
    /// CheckReferences, once the whole list is known.
    /// </summary>
    private static StubOutbound Group(JsonObject o, string type, string tag, string where)
    {
        var members = StrList(o, "outbounds", where);
        if (members.Count == 0) throw new ConfigException(where + ": missing tags");
        // A selector starts on its "default" or else on its first member; a urltest group starts
        // on the first member and does not read "default".
        var group = new StubOutbound
        {
            Tag = tag,
            Type = type,
            Members = members,
            Selected = type == OutboundTypes.Selector ? Str(o, "default", where) ?? members[0] : members[0],
            Url = Str(o, "url", where) is { Length: > 0 } url ? url : StubOutbound.DefaultTestUrl,
            Interval = Duration(o, "interval", where) ?? TimeSpan.FromMinutes(3),
            Tolerance = Int(o, "tolerance", where) ?? 50,
        };
        // The default must be one of this group's own members; being an outbound elsewhere in the
        // document is not enough.
        if (type == OutboundTypes.Selector && !members.Contains(group.Selected!))
            throw new ConfigException($"{where}: default outbound not found: {group.Selected}");
        if (type == OutboundTypes.UrlTest)
        {
            // Both defaults take part in the comparison: an interval of one hour without an
            // idle_timeout fails, since 60 minutes exceed 30. Equal values pass.
            var idle = Duration(o, "idle_timeout", where) ?? TimeSpan.FromMinutes(30);
            if (group.Interval > idle) throw new ConfigException($"{where}: interval must be less or equal than idle_timeout");
        }
        return group;
    }

    /// <summary>
    /// Builds an outbound that talks to a server, which is how Outbounds treats a type that is
    /// neither a group nor direct or block. The common fields are checked first, then TLS, then
    /// what the type itself demands.
    /// </summary>
    private static StubOutbound Node(JsonObject o, string type, string tag, string path, string where)
    {
        if (Str(o, "server", path) is not { Length: > 0 } server) throw new ConfigException(where + ": missing server address");
        // A missing port becomes 0, which the range check below refuses with the same message as a
        // bad one.
        var port = Int(o, "server_port", path) ?? 0;
        if (port is < 1 or > 65535) throw new ConfigException(where + ": missing or invalid server_port");
        var tls = o["tls"] as JsonObject;
        if (tls == null && KeyTables.TlsRequired.Contains(type)) throw new ConfigException(where + ": TLS required");
        if (tls != null) CheckTls(tls, where);
        CheckOptions(o, type, path, where);
        return new StubOutbound
        {
            Tag = tag,
            Type = type,
            Server = server,
            Port = port,
            Detour = Str(o, "detour", path),
            Username = Str(o, "username", path),
            Password = Str(o, "password", path),
            SocksVersion = Str(o, "version", path) ?? "5",
            Tls = tls != null && Bool(tls, "enabled", where),
            ServerName = tls == null ? null : Str(tls, "server_name", where),
            Insecure = tls != null && Bool(tls, "insecure", where),
        };
    }

    /// <summary>
    /// The fingerprint is checked whenever a utls object is present, even if it is not enabled;
    /// what follows applies only to enabled reality.
    /// </summary>
    private static void CheckTls(JsonObject tls, string where)
    {
        var utls = tls["utls"] as JsonObject;
        if (utls != null && Str(utls, "fingerprint", where) is { } fp && !KeyTables.UtlsFingerprints.Contains(fp))
            throw new ConfigException($"{where}: tls: unknown uTLS fingerprint: {fp}");
        if (tls["reality"] is not JsonObject reality || !Bool(reality, "enabled", where)) return;
        // Reality needs uTLS switched on explicitly: a utls object without "enabled": true is
        // refused like a missing one.
        if (utls == null || !Bool(utls, "enabled", where)) throw new ConfigException(where + ": tls: uTLS is required by reality client");
        if (Bool(tls, "disable_sni", where)) throw new ConfigException(where + ": tls: disable_sni is not supported with reality");
        var key = Str(reality, "public_key", where) ?? "";
        if (!IsBase64Url32(key)) throw new ConfigException($"{where}: tls: decode public_key: {key}");
        // Hex text of up to 16 digits in pairs, so at most 8 bytes: "ab12" passes, "abc" fails for
        // its odd length. A missing short_id passes.
        var shortId = Str(reality, "short_id", where) ?? "";
        if (shortId.Length > 16 || shortId.Length % 2 != 0 || !shortId.All(Uri.IsHexDigit))
            throw new ConfigException($"{where}: tls: decode short_id: {shortId}");
    }

    /// <summary>
    /// Checks fields whose rules depend on the outbound type. A type without a case below gets the
    /// uuid check alone.
    /// </summary>
    private static void CheckOptions(JsonObject o, string type, string path, string where)
    {
        // "D" is the hyphenated 8-4-4-4-12 form; a uuid in braces or without hyphens is refused.
        if (Str(o, "uuid", path) is { } uuid && !Guid.TryParseExact(uuid, "D", out _)) throw new ConfigException($"{where}: parse uuid: {uuid}");
        // A null value passes, which keeps the field optional; a value that is present must match
        // an allowed word exactly, including case.
        static void OneOf(string? value, string where, string field, params string[] allowed)
        {
            if (value != null && !allowed.Contains(value)) throw new ConfigException($"{where}: unknown {field}: {value}");
        }
        switch (type)
        {
            case "socks":
                OneOf(Str(o, "version", path), where, "socks version", "4", "4a", "5");
                break;
            case "vmess":
                OneOf(Str(o, "security", path), where, "security type", "auto", "none", "zero", "aes-128-gcm", "chacha20-poly1305");
                break;
            case "vless":
                // The empty string is listed so that a flow written as "" counts as no flow.
                OneOf(Str(o, "flow", path), where, "flow", "", "xtls-rprx-vision");
                break;
            case "shadowsocks":
                // Tested separately because OneOf would let a missing method through.
                if (Str(o, "method", path) is not { } method) throw new ConfigException(where + ": missing method");
                OneOf(method, where, "method", ShadowsocksMethods);
                if (Str(o, "plugin", path) is { Length: > 0 } plugin && plugin is not ("obfs-local" or "v2ray-plugin"))
                    throw new ConfigException($"{where}: plugin not found: {plugin}");
                break;
            case "tuic":
                OneOf(Str(o, "congestion_control", path), where, "congestion control", "cubic", "new_reno", "bbr");
                OneOf(Str(o, "udp_relay_mode", path), where, "udp relay mode", "native", "quic");
                break;
            case "hysteria":
                // Each direction needs one of its two keys; "up" together with "down_mbps" is
                // enough. This tests presence, not the values.
                if (!(o.ContainsKey("up") || o.ContainsKey("up_mbps")) || !(o.ContainsKey("down") || o.ContainsKey("down_mbps")))
                    throw new ConfigException(where + ": invalid up/down speed");
                // In this type obfs is a plain string, while hysteria2 below expects an object
                // with a "type". An absent or null obfs passes.
                if (o["obfs"] is JsonNode obfs && obfs.GetValueKind() != JsonValueKind.String)
                    throw new ConfigException($"decode config: {path}.obfs: json: cannot unmarshal {DocumentDecoder.Kind(obfs)} into string");
                break;
            case "hysteria2":
                // An obfs object without a type is read as "", which is allowed.
                if (o["obfs"] is JsonObject obfs2) OneOf(Str(obfs2, "type", path) ?? "", where, "obfs type", "", "salamander");
                break;
        }
        // StrList lets server_ports be one string or an array; a missing field gives an empty list
        // and nothing to check.
        if (type is "hysteria" or "hysteria2")
            foreach (var range in StrList(o, "server_ports", where))
                if (!IsPortRange(range)) throw new ConfigException($"{where}: bad port range: {range}");
    }

    /// <summary>A port hopping entry: "N" or "LOW:HIGH" with ports from 1 to 65535.</summary>
    private static bool IsPortRange(string text)
    {
        // "443" gives one part and "2000:3000" two. "3000:2000" fails on order, "2000:" on its
        // empty second part, and "1:2:3" on the count.
        var parts = text.Split(':');
        if (parts.Length > 2) return false;
        var ports = new List<int>();
        foreach (var part in parts)
        {
            // NumberStyles.None admits digits alone, so signs and spaces are refused.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return false;
            ports.Add(port);
        }
        return ports.Count == 1 || ports[0] <= ports[1];
    }

    /// <summary>
    /// The full set of accepted "method" values, matched by exact text in OneOf; a method missing
    /// here is reported as unknown.
    /// </summary>
    private static readonly string[] ShadowsocksMethods =
    {
        "2022-blake3-aes-128-gcm", "2022-blake3-aes-256-gcm", "2022-blake3-chacha20-poly1305", "none",
        "aes-128-gcm", "aes-192-gcm", "aes-256-gcm", "chacha20-ietf-poly1305", "xchacha20-ietf-poly1305",
        "aes-128-ctr", "aes-192-ctr", "aes-256-ctr", "aes-128-cfb", "aes-192-cfb", "aes-256-cfb", "rc4-md5",
        "chacha20-ietf", "xchacha20",
    };

    /// <summary>
    /// Needs the complete byTag dictionary. Members matter for groups, while detours come from the
    /// other types, since Group does not read that field.
    /// </summary>
    private static void CheckReferences(StubOutbound o, Dictionary<string, StubOutbound> byTag)
    {
        foreach (var m in o.Members)
            if (!byTag.ContainsKey(m)) throw new ConfigException($"start outbound/{o.Type}[{o.Tag}]: outbound not found: {m}");
        if (o.Detour != null && !byTag.ContainsKey(o.Detour))
            throw new ConfigException($"dependency[{o.Detour}] not found for outbound[{o.Tag}]");
    }

    // ---- inbounds ------------------------------------------------------------------------------------------

    private static (List<StubInbound>, bool HasTun) Inbounds(JsonArray? array)
    {
        // Returns the listening inbounds and, separately, whether a tun inbound was seen.
        var list = new List<StubInbound>();
        var tags = new HashSet<string>(StringComparer.Ordinal);
        bool tun = false;
        for (int i = 0; array != null && i < array.Count; i++)
        {
            var o = (JsonObject)array[i]!;
            var path = $"inbounds[{i}]";
            var type = Str(o, "type", path)!;
            var tag = Str(o, "tag", path) ?? i.ToString(CultureInfo.InvariantCulture);
            // Done before the tun branch, so a tun inbound's tag also counts as taken although it
            // never enters the list.
            if (!tags.Add(tag)) throw new ConfigException("duplicate inbound tag: " + tag);
            if (type == "tun")
            {
                // A tun inbound has its stack and prefixes checked and is then reduced to this
                // flag: no StubInbound is made, as it has no listen address or port to read.
                tun = true;
                if (Str(o, "stack", path) is { } stack && !KeyTables.TunStacks.Contains(stack)) throw new ConfigException($"initialize inbound[{i}]: unknown stack: {stack}");
                foreach (var field in new[] { "address", "route_address", "route_exclude_address" })
                    foreach (var prefix in StrList(o, field, path))
                        if (!IsPrefix(prefix)) throw new ConfigException($"decode config: {path}.{field}: netip.ParsePrefix(\"{prefix}\"): bad prefix");
                continue;
            }
            // Without "listen" the inbound is bound to loopback only. The value must be an IP
            // literal; a host name is a decode error.
            var listenText = Str(o, "listen", path) ?? "127.0.0.1";
            if (!IPAddress.TryParse(listenText, out var listen)) throw new ConfigException($"decode config: {path}.listen: ParseAddr(\"{listenText}\"): bad address");
            // Unlike an outbound's server_port, 0 is valid here and is what a missing port
            // becomes; binding to port 0 lets the system choose one.
            var port = Int(o, "listen_port", path) ?? 0;
            if (port is < 0 or > 65535) throw new ConfigException($"decode config: {path}.listen_port: json: cannot unmarshal number {port} into uint16");
            // A missing users array leaves the list empty. A user without a name or password gets
            // "" for it, and array entries that are not objects are skipped.
            var users = new List<(string, string)>();
            if (o["users"] is JsonArray ua)
                foreach (var u in ua.OfType<JsonObject>()) users.Add((Str(u, "username", path) ?? "", Str(u, "password", path) ?? ""));
            list.Add(new StubInbound(tag, type, new IPEndPoint(listen, port), users));
        }
        return (list, tun);
    }

    // ---- dns and route -------------------------------------------------------------------------------------

    private static HashSet<string> Dns(JsonObject? dns, Dictionary<string, StubOutbound> byTag, HashSet<string> ruleSetTags)
    {
        // Returns the server tags for Route. Without a dns section the set is empty, so a
        // default_domain_resolver in the route then fails as not found.
        var tags = new HashSet<string>(StringComparer.Ordinal);
        if (dns == null) return tags;
        if (dns["servers"] is JsonArray servers)
            for (int i = 0; i < servers.Count; i++)
            {
                var s = (JsonObject)servers[i]!;
                var path = $"dns.servers[{i}]";
                var type = Str(s, "type", path)!;
                // Untagged servers are named by their index, as outbounds are.
                var tag = Str(s, "tag", path) ?? i.ToString(CultureInfo.InvariantCulture);
                if (!tags.Add(tag)) throw new ConfigException("duplicate dns server tag: " + tag);
                // The "or" pattern groups before &&, so a server address is demanded of exactly
                // these six types; another type, such as a local one, may go without.
                if (type is "udp" or "tcp" or "tls" or "quic" or "https" or "h3" && Str(s, "server", path) is not { Length: > 0 })
                    throw new ConfigException($"initialize DNS server[{tag}]: missing server address");
                if (Str(s, "detour", path) is { } detour)
                {
                    if (!byTag.TryGetValue(detour, out var target)) throw new ConfigException($"initialize DNS server[{tag}]: outbound not found: {detour}");
                    // A direct outbound with no detour of its own adds nothing to the DNS
                    // connection and is refused. A direct outbound that itself has a detour
                    // passes, as does one of another type.
                    if (target.Type == OutboundTypes.Direct && target.Detour == null)
                        throw new ConfigException($"initialize DNS server[{tag}]: detour to an empty direct outbound makes no sense (removed)");
                }
            }
        // Read after the servers, so that a rule may name any of them. A rule without "server" is
        // accepted.
        if (dns["rules"] is JsonArray rules)
            for (int i = 0; i < rules.Count; i++)
            {
                var r = (JsonObject)rules[i]!;
                if (Str(r, "server", $"dns.rules[{i}]") is { } server && !tags.Contains(server))
                    throw new ConfigException($"initialize DNS rule[{i}]: DNS server not found: {server}");
                foreach (var t in StrList(r, "rule_set", $"dns.rules[{i}]"))
                    if (!ruleSetTags.Contains(t)) throw new ConfigException($"initialize DNS rule[{i}]: rule-set not found: {t}");
            }
        if (Str(dns, "final", "dns") is { } final && !tags.Contains(final)) throw new ConfigException("dns: default DNS server not found: " + final);
        return tags;
    }

    /// <summary>The rule-set tags; each local file must be there and be a rule set.</summary>
    private static HashSet<string> RuleSets(JsonObject? route)
    {
        // Collected before Dns and Route run, because the rules of both look up their rule_set
        // names here. Without a route the set is empty.
        var ruleSetTags = new HashSet<string>(StringComparer.Ordinal);
        if (route?["rule_set"] is JsonArray sets)
            for (int i = 0; i < sets.Count; i++)
            {
                var rs = (JsonObject)sets[i]!;
                var path = $"route.rule_set[{i}]";
                // There is no index fallback here: a missing tag becomes "", so a second rule set
                // without a tag is reported as a duplicate.
                var tag = Str(rs, "tag", path) ?? "";
                if (!ruleSetTags.Add(tag)) throw new ConfigException("duplicate rule-set tag: " + tag);
                // Only a local rule set has its file checked during the load; other types
                // contribute just their tag.
                if (Str(rs, "type", path) == "local") RuleSetFile.Check(Str(rs, "path", path) ?? "", Str(rs, "format", path), $"initialize rule-set[{i}]");
            }
        return ruleSetTags;
    }

    /// <summary>
    /// Checks the route section and returns the tag of the outbound for traffic that no rule
    /// claims.
    /// </summary>
    private static string Route(JsonObject? route, Dictionary<string, StubOutbound> byTag, HashSet<string> dnsTags, HashSet<string> ruleSetTags, List<StubOutbound> outbounds)
    {
        // The first outbound is the default: with "proxy" and "direct" in that order and no
        // "final", the result is "proxy".
        var final = outbounds[0].Tag;
        if (route == null) return final;
        if (route["rules"] is JsonArray rules)
            for (int i = 0; i < rules.Count; i++) RouteRule((JsonObject)rules[i]!, $"route.rules[{i}]", byTag, ruleSetTags);
        if (Str(route, "final", "route") is { } f)
        {
            if (!byTag.ContainsKey(f)) throw new ConfigException("route: default outbound not found: " + f);
            final = f;
        }
        // The resolver may be a plain tag or an object whose "server" holds the tag. Another kind,
        // such as a number, goes to Str and ends in its decode error; an object without "server"
        // leaves tag null and is refused below.
        if (route["default_domain_resolver"] is JsonNode ddr)
        {
            var tag = ddr is JsonObject dobj ? Str(dobj, "server", "route.default_domain_resolver") : Str(route, "default_domain_resolver", "route");
            if (tag == null || !dnsTags.Contains(tag)) throw new ConfigException("route: default_domain_resolver: DNS server not found: " + tag);
        }
        return final;
    }

    private static void RouteRule(JsonObject r, string path, Dictionary<string, StubOutbound> byTag, HashSet<string> ruleSetTags)
    {
        // A rule without an action counts as "route", and that action alone requires an outbound.
        var action = Str(r, "action", path) ?? "route";
        if (action == "route")
        {
            if (Str(r, "outbound", path) is not { } outbound) throw new ConfigException(path + ": missing outbound for route action");
            if (!byTag.ContainsKey(outbound)) throw new ConfigException($"{path}: outbound not found: {outbound}");
        }
        foreach (var t in StrList(r, "rule_set", path))
            if (!ruleSetTags.Contains(t)) throw new ConfigException($"{path}: rule-set not found: {t}");
        // A logical rule takes its conditions from its sub-rules, so it needs no matcher of its
        // own; the rule_set names of those sub-rules are looked up. Any other rule needs at least
        // one matcher key, and "invert" does not count: a rule with only "invert" and "outbound"
        // is refused.
        if (Str(r, "type", path) == "logical")
        {
            if (r["rules"] is JsonArray subs)
                foreach (var s in subs.OfType<JsonObject>())
                    foreach (var t in StrList(s, "rule_set", path))
                        if (!ruleSetTags.Contains(t)) throw new ConfigException($"{path}: rule-set not found: {t}");
        }
        else if (!r.Any(p => p.Key != "invert" && KeyTables.RuleMatchers.Contains(p.Key)))
            throw new ConfigException(path + ": missing conditions");
    }

    /// <summary>
    /// Turns "HOST:PORT" into an end point; a missing or empty address gives null, meaning no
    /// controller.
    /// </summary>
    private static IPEndPoint? Controller(string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        // The last colon separates the port, which keeps IPv6 whole: "[::1]:9090" splits into
        // "[::1]" and "9090", and Trim then removes the brackets.
        var colon = address.LastIndexOf(':');
        var host = colon < 0 ? "" : address[..colon].Trim('[', ']');
        // Digits alone are admitted, so a negative port cannot parse and only the upper bound
        // needs a test; port 0 passes.
        if (colon < 0 || !int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
            throw new ConfigException("experimental.clash_api: bad external_controller: " + address);
        IPAddress ip;
        // ":9090" has an empty host and means every IPv4 interface, whereas "localhost" stays on
        // loopback. Names other than "localhost" are not resolved but refused.
        if (host.Length == 0) ip = IPAddress.Any;
        else if (host == "localhost") ip = IPAddress.Loopback;
        else if (!IPAddress.TryParse(host, out ip!)) throw new ConfigException("experimental.clash_api: bad external_controller: " + address);
        return new IPEndPoint(ip, port);
    }

    // ---- values --------------------------------------------------------------------------------------------

    private static string? Str(JsonObject o, string key, string path)
    {
        // The indexer gives null for a missing key and for a JSON null alike. An empty string is
        // returned as it is, so callers that need text test the length too.
        var node = o[key];
        if (node == null) return null;
        if (node.GetValueKind() != JsonValueKind.String)
            throw new ConfigException($"decode config: {path}.{key}: json: cannot unmarshal {DocumentDecoder.Kind(node)} into string");
        return node.GetValue<string>();
    }

    /// <summary>
    /// Null means absent, which leaves the default to the caller.
    /// </summary>
    private static int? Int(JsonObject o, string key, string path)
    {
        var node = o[key];
        if (node == null) return null;
        // TryGetValue fails on a fraction such as 1.5 and on a number outside the int range, so
        // both end in the same error as a wrong kind.
        if (node.GetValueKind() != JsonValueKind.Number || !node.AsValue().TryGetValue<int>(out var value))
            throw new ConfigException($"decode config: {path}.{key}: json: cannot unmarshal {DocumentDecoder.Kind(node)} into integer");
        return value;
    }

    /// <summary>
    /// An absent field reads as false, so callers cannot tell the two apart. The string "true" is
    /// an error, not a true.
    /// </summary>
    private static bool Bool(JsonObject o, string key, string path)
    {
        var node = o[key];
        if (node == null) return false;
        if (node.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
            throw new ConfigException($"decode config: {path}.{key}: json: cannot unmarshal {DocumentDecoder.Kind(node)} into bool");
        return node.GetValue<bool>();
    }

    /// <summary>A list field; like the real core, one string stands for a list of one.</summary>
    private static List<string> StrList(JsonObject o, string key, string path)
    {
        var node = o[key];
        if (node == null) return [];
        if (node.GetValueKind() == JsonValueKind.String) return [node.GetValue<string>()];
        // A null or a non-string among the items fails the whole list. An empty array passes and
        // gives an empty list, which Group then refuses as missing tags.
        if (node is JsonArray a && a.All(x => x?.GetValueKind() == JsonValueKind.String)) return a.Select(x => x!.GetValue<string>()).ToList();
        throw new ConfigException($"decode config: {path}.{key}: json: cannot unmarshal {DocumentDecoder.Kind(node)} into list of strings");
    }

    /// <summary>
    /// Null stands for an absent field, so callers can supply a default with ??; text that
    /// Durations cannot parse throws instead of falling back.
    /// </summary>
    private static TimeSpan? Duration(JsonObject o, string key, string where)
    {
        var text = Str(o, key, where);
        if (text == null) return null;
        return Durations.Parse(text) ?? throw new ConfigException($"{where}: {key}: invalid duration: {text}");
    }

    /// <summary>
    /// True when the text decodes to exactly 32 bytes.
    /// </summary>
    private static bool IsBase64Url32(string key)
    {
        try
        {
            // Convert knows only the standard alphabet with padding, so the URL-safe characters
            // are mapped and the padding restored: 32 bytes make 43 characters, (43 + 3) / 4 * 4
            // is 44, and one "=" is added. A length that no Base64 text can have ends in the
            // FormatException below.
            var padded = key.Replace('-', '+').Replace('_', '/');
            padded = padded.PadRight((padded.Length + 3) / 4 * 4, '=');
            return Convert.FromBase64String(padded).Length == 32;
        }
        catch (FormatException) { return false; }
    }

    /// <summary>An address literal (no brackets, no zone), "/", a length in range.</summary>
    private static bool IsPrefix(string text)
    {
        var slash = text.LastIndexOf('/');
        // Refuses text without a slash (-1) as well as text with nothing before it (0).
        if (slash <= 0) return false;
        var addr = text[..slash];
        // IPAddress.TryParse itself accepts brackets and zones on IPv6, so they are excluded by
        // hand.
        if (addr.Contains('[') || addr.Contains('%') || !IPAddress.TryParse(addr, out var ip)) return false;
        bool v4 = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork;
        // TryParse also takes short IPv4 forms: "10.1" becomes 10.0.0.1. Comparing with the
        // printed form lets only the full dotted notation through.
        if (v4 && ip.ToString() != addr) return false;
        var bits = text[(slash + 1)..];
        // Plain digits without a leading zero: "/0" and "/24" pass, "/08" fails. The limit depends
        // on the family, so "/64" is valid for IPv6 only, and a number too long for int fails in
        // TryParse.
        return bits.Length > 0 && bits.All(char.IsAsciiDigit) && (bits.Length == 1 || bits[0] != '0')
               && int.TryParse(bits, out var n) && n <= (v4 ? 32 : 128);
    }
}
