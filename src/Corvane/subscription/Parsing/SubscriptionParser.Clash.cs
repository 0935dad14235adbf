using System.Globalization;
using YamlDotNet.Core;

namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>
    /// A Clash or mihomo profile: the entries of its top-level "proxies" list (older profiles: "Proxy") of the types
    /// this client maps, each as the line the share link of the same node gives. Other entries are counted as
    /// refused; the rest of the profile (groups, rules) is not used.
    /// </summary>
    private static List<OutboundConfig> ParseClashProfile(string body, ValuePool pool, ParseReport report)
    {
        report.Format = "clash";
        var result = new List<OutboundConfig>();
        object? root;
        try
        {
            root = YamlTree.Load(body);
        }
        catch (Exception ex) when (ex is YamlException or ArgumentException or InvalidOperationException)
        {
            report.Add("clash", Refusal.BadYaml);
            return result;
        }
        if (root is not YamlMap profile || (profile["proxies"] ?? profile["Proxy"]) is not List<object?> proxies)
        {
            report.Add("clash", Refusal.BadYaml);
            return result;
        }
        result.Capacity = proxies.Count;
        foreach (var entry in proxies)
        {
            if (entry is not YamlMap proxy)
            {
                report.Add("clash", Refusal.BadEntry);
                continue;
            }
            var type = proxy["type"] as string ?? "";
            try
            {
                if (ClashProxy(new ClashEntry(proxy, pool), type, pool) is { } line) result.Add(line);
                else report.Add(ClashLabel(type), type == "wireguard" ? Refusal.WireGuard : LinkRefusedException.WithName(Refusal.UnknownType, type).Reason);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                report.Add(ClashLabel(type), Refusal.ReasonOf(ex));
            }
        }
        return result;
    }

    private static string ClashLabel(string type) => type.Length == 0 ? "clash" : LinkRefusedException.SafeToken(type);

    /// <summary>One proxy entry as a line; null for a type this client does not map.</summary>
    private static OutboundConfig? ClashProxy(ClashEntry p, string type, ValuePool pool)
    {
        return type switch
        {
            "ss" => ClashShadowsocks(p, pool),
            "vmess" => ClashVmess(p, pool),
            "vless" => ClashVless(p, pool),
            "trojan" => ClashTrojan(p, pool),
            "hysteria2" or "hy2" => ClashHysteria2(p, pool),
            "hysteria" => ClashHysteria(p, pool),
            "tuic" => ClashTuic(p, pool),
            "anytls" => ClashAnytls(p, pool),
            "socks5" => ClashSocks(p),
            "http" => ClashHttp(p, pool),
            _ => null,
        };
    }

    private static OutboundConfig ClashLine(ClashEntry p, string type)
    {
        var server = p.Unique("server");
        if (string.IsNullOrEmpty(server)) throw Refusal.Because(Refusal.NoAddress);
        if (server is ['[', .., ']'] && server.Length > 2) server = server[1..^1];
        return new OutboundConfig { type = type, tag = p.Unique("name") ?? "", server = server, serverPort = p.Port() };
    }

    private static OutboundConfig ClashShadowsocks(ClashEntry p, ValuePool pool)
    {
        var o = ClashLine(p, "shadowsocks");
        var method = p.Str("cipher");
        var password = p.Unique("password");
        if (string.IsNullOrEmpty(method) || password == null) throw Refusal.Because(Refusal.NoPassword);
        o._extra.Set("method", Ciphers.Shadowsocks(method));
        o._extra.Set("password", password);
        if (p.Str("plugin") is { Length: > 0 } plugin) ClashPlugin(plugin, p.Map("plugin-opts"), pool).WriteTo(o);
        return o;
    }

    /// <summary>
    /// A profile's plug-in as the SIP003 option string the core takes: obfs {mode, host} gives
    /// "obfs=MODE;obfs-host=HOST"; v2ray-plugin {mode, tls, host, path} gives "mode=MODE;tls;host=HOST;path=PATH".
    /// </summary>
    private static ShadowsocksPlugin ClashPlugin(string plugin, ClashEntry? opts, ValuePool pool)
    {
        var parts = new List<string>(4);
        switch (plugin)
        {
            case "obfs" or "obfs-local" or "simple-obfs":
                if (opts?.Str("mode") is { } mode) parts.Add("obfs=" + mode);
                if (opts?.Str("host") is { } obfsHost) parts.Add("obfs-host=" + obfsHost);
                return ShadowsocksPlugin.FromParts("obfs-local", PooledJoin(parts, pool));
            case "v2ray-plugin":
                if (opts?.Str("mode") is { } v2mode) parts.Add("mode=" + v2mode);
                if (opts?.Flag("tls") == true) parts.Add("tls");
                if (opts?.Str("host") is { } host) parts.Add("host=" + host);
                if (opts?.Str("path") is { } path) parts.Add("path=" + path);
                return ShadowsocksPlugin.FromParts("v2ray-plugin", PooledJoin(parts, pool));
            default:
                throw Refusal.Because(Refusal.UnknownPlugin, plugin);
        }
    }

    private static string? PooledJoin(List<string> parts, ValuePool pool) => parts.Count == 0 ? null : pool.Get(string.Join(';', parts));

    private static OutboundConfig ClashVmess(ClashEntry p, ValuePool pool)
    {
        var o = ClashLine(p, "vmess");
        var network = p.Str("network") ?? "";
        var transport = ClashTransport(p, network, pool, out var hosts);
        o._extra.Set("uuid", p.Unique("uuid"));
        var cipher = p.Str("cipher");
        o._extra.Set("security", cipher == null || cipher == "tls" ? "auto" : Ciphers.Vmess(cipher));
        o._extra.Set("alter_id", BoxInt(p.Int("alterId") ?? 0));
        if (p.Flag("tls") == true)
        {
            var tls = ClashTls(p, withFingerprint: true);
            if (network != "grpc") tls.ServerNameFromHost(hosts, pool);
            o._extra.Set("tls", tls.Build(pool));
        }
        if (transport is { } t) o._extra.Set("transport", t.Build(pool));
        return o;
    }

    private static OutboundConfig ClashVless(ClashEntry p, ValuePool pool)
    {
        var o = ClashLine(p, "vless");
        var network = p.Str("network") ?? "";
        var transport = ClashTransport(p, network, pool, out var hosts);
        o._extra.Set("uuid", p.Unique("uuid"));
        if (p.Str("flow") is { Length: > 0 } flow) o._extra.Set("flow", flow);
        var reality = p.Map("reality-opts");
        if (p.Flag("tls") == true || reality != null)
        {
            var tls = ClashTls(p, withFingerprint: true);
            if (reality != null)
            {
                tls.Reality = true;
                tls.PublicKey = reality.Value.Str("public-key");
                tls.ShortId = reality.Value.Str("short-id");
            }
            if (network != "grpc") tls.ServerNameFromHost(hosts, pool);
            o._extra.Set("tls", tls.Build(pool));
        }
        if (transport is { } t) o._extra.Set("transport", t.Build(pool));
        return o;
    }

    private static OutboundConfig ClashTrojan(ClashEntry p, ValuePool pool)
    {
        var o = ClashLine(p, "trojan");
        var network = p.Str("network") ?? "";
        var transport = ClashTransport(p, network, pool, out var hosts);
        o._extra.Set("password", p.Unique("password"));
        // Trojan always runs over TLS in a profile.
        var tls = ClashTls(p, withFingerprint: true);
        if (network != "grpc") tls.ServerNameFromHost(hosts, pool);
        o._extra.Set("tls", tls.Build(pool));
        if (transport is { } t) o._extra.Set("transport", t.Build(pool));
        return o;
    }

    private static OutboundConfig ClashHysteria2(ClashEntry p, ValuePool pool)
    {
        var o = ClashLine(p, "hysteria2");
        if ((p.Unique("password") ?? p.Unique("auth")) is { Length: > 0 } password) o._extra.Set("password", password);
        if (p.Str("ports") is { Length: > 0 } ports) o._extra.Set("server_ports", ServerPorts.Parse(ports, pool));
        if (p.Mbps("up") is { } up) o._extra.Set("up_mbps", BoxInt(up));
        if (p.Mbps("down") is { } down) o._extra.Set("down_mbps", BoxInt(down));
        if (p.Str("obfs") is { Length: > 0 } obfs) o._extra.Set("obfs", Hysteria2Obfs(obfs, p.Str("obfs-password"), pool));
        o._extra.Set("tls", ClashTls(p, withFingerprint: false).Build(pool));
        return o;
    }

    private static OutboundConfig ClashHysteria(ClashEntry p, ValuePool pool)
    {
        var o = ClashLine(p, "hysteria");
        if (p.Str("ports") is { Length: > 0 } ports) o._extra.Set("server_ports", ServerPorts.Parse(ports, pool));
        if ((p.Unique("auth-str") ?? p.Unique("auth_str")) is { } auth) o._extra.Set("auth_str", auth);
        if (p.Mbps("up") is { } up) o._extra.Set("up_mbps", BoxInt(up));
        if (p.Mbps("down") is { } down) o._extra.Set("down_mbps", BoxInt(down));
        if (p.Str("obfs") is { Length: > 0 } obfs) o._extra.Set("obfs", obfs);
        o._extra.Set("tls", ClashTls(p, withFingerprint: false).Build(pool));
        return o;
    }

    private static OutboundConfig ClashTuic(ClashEntry p, ValuePool pool)
    {
        var o = ClashLine(p, "tuic");
        // Only TUIC v5 (uuid and password) runs on the core; a v4 entry (token) has no uuid.
        if (p.Unique("uuid") is not { Length: > 0 } uuid) throw Refusal.Because(Refusal.NoPassword);
        o._extra.Set("uuid", uuid);
        if (p.Unique("password") is { } password) o._extra.Set("password", password);
        if (p.Str("congestion-controller") is { } cc) o._extra.Set("congestion_control", cc);
        if (p.Str("udp-relay-mode") is { } relay) o._extra.Set("udp_relay_mode", relay);
        var tls = ClashTls(p, withFingerprint: false);
        tls.DisableSni = p.Flag("disable-sni");
        o._extra.Set("tls", tls.Build(pool));
        return o;
    }

    private static OutboundConfig ClashAnytls(ClashEntry p, ValuePool pool)
    {
        var o = ClashLine(p, "anytls");
        if (p.Unique("password") is { Length: > 0 } password) o._extra.Set("password", password);
        o._extra.Set("tls", ClashTls(p, withFingerprint: true).Build(pool));
        return o;
    }

    private static OutboundConfig ClashSocks(ClashEntry p)
    {
        if (p.Flag("tls") == true) throw Refusal.Because(Refusal.SocksTls);
        var o = ClashLine(p, "socks");
        o._extra.Set("version", "5");
        if (p.Unique("username") is { } user) o._extra.Set("username", user);
        if (p.Unique("password") is { } password) o._extra.Set("password", password);
        return o;
    }

    private static OutboundConfig ClashHttp(ClashEntry p, ValuePool pool)
    {
        var o = ClashLine(p, "http");
        if (p.Unique("username") is { } user) o._extra.Set("username", user);
        if (p.Unique("password") is { } password) o._extra.Set("password", password);
        if (p.Flag("tls") == true)
            o._extra.Set("tls", new TlsOptions { ServerName = p.Str("sni"), Insecure = p.Flag("skip-cert-verify") }.Build(pool));
        return o;
    }

    /// <summary>"servername" (or "sni"), "client-fingerprint", "alpn" and "skip-cert-verify" of an entry.</summary>
    private static TlsOptions ClashTls(ClashEntry p, bool withFingerprint)
    {
        var tls = new TlsOptions { ServerName = p.Str("servername") ?? p.Str("sni"), Alpn = p.CommaList("alpn"), Insecure = p.Flag("skip-cert-verify") };
        if (withFingerprint)
        {
            tls.Fingerprint = p.Str("client-fingerprint");
            tls.Utls = tls.Fingerprint != null;
        }
        return tls;
    }

    /// <summary>
    /// The transport of an entry's "network" with its options (ws-opts, grpc-opts, h2-opts, http-opts); the host
    /// names it sends come back in <paramref name="hosts"/> (a comma list) for the TLS server name.
    /// </summary>
    private static TransportSpec? ClashTransport(ClashEntry p, string network, ValuePool pool, out string? hosts)
    {
        hosts = null;
        switch (network)
        {
            case "ws":
            {
                var opts = p.Map("ws-opts");
                hosts = opts?.Map("headers")?.Str("Host") ?? opts?.Map("headers")?.Str("host");
                var path = opts?.Str("path");
                bool upgrade = opts?.Flag("v2ray-http-upgrade") == true;
                var spec = TransportSpec.From(upgrade ? "httpupgrade" : "ws", path, hosts, null, pool)!.Value;
                if (!upgrade && opts?.Int("max-early-data") is { } ed and > 0)
                {
                    spec.MaxEarlyData = ed;
                    spec.EarlyDataHeaderName = opts.Value.Str("early-data-header-name") is { Length: > 0 } header ? header : null;
                }
                return spec;
            }
            case "grpc":
                return TransportSpec.From("grpc", null, null, p.Map("grpc-opts")?.Str("grpc-service-name"), pool);
            case "h2":
            {
                var opts = p.Map("h2-opts");
                hosts = opts?.CommaText("host");
                return TransportSpec.From("h2", opts?.Str("path"), hosts, null, pool);
            }
            case "http":
            {
                var opts = p.Map("http-opts");
                hosts = opts?.Map("headers")?.CommaText("Host");
                return TransportSpec.From("http", opts?.First("path"), hosts, null, pool);
            }
            default:
                return TransportSpec.From(network, null, null, null, pool);
        }
    }

    /// <summary>Typed reads of one profile entry; repeated texts come from the pool.</summary>
    private readonly struct ClashEntry
    {
        private readonly YamlMap _map;
        private readonly ValuePool _pool;

        public ClashEntry(YamlMap map, ValuePool pool)
        {
            _map = map;
            _pool = pool;
        }

        /// <summary>A text value that tends to repeat (a cipher, a host name, a path), shared through the pool.</summary>
        public string? Str(string key) => Scalar(key) is { } s ? _pool.Get(s) : null;

        /// <summary>A text value that is one entry's own (a name, a password, a uuid).</summary>
        public string? Unique(string key) => Scalar(key);

        public ClashEntry? Map(string key) => _map[key] is YamlMap m ? new ClashEntry(m, _pool) : null;

        /// <summary>True for "true", "yes", "on" and "1" (any case); false for the opposite words; null when absent.</summary>
        public bool? Flag(string key)
        {
            if (Scalar(key) is not { } s) return null;
            if (s.Equals("true", StringComparison.OrdinalIgnoreCase) || s.Equals("yes", StringComparison.OrdinalIgnoreCase)
                || s.Equals("on", StringComparison.OrdinalIgnoreCase) || s == "1") return true;
            return false;
        }

        public int? Int(string key)
            => Scalar(key) is { } s ? int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Refusal.Because(Refusal.BadNumber) : null;

        /// <summary>The entry's port: a number from 0 to 65535; a missing or malformed one refuses the entry.</summary>
        public int Port()
        {
            var s = Scalar("port");
            if (s == null)
            {
                // An entry with only a hopping range dials its first port.
                if (Scalar("ports") is { } ports) s = ports.Split(',', '-', ':')[0].Trim();
                else throw Refusal.Because(Refusal.NoPort);
            }
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535) throw Refusal.Because(Refusal.BadPort);
            return port;
        }

        /// <summary>A bandwidth such as 100, "100", "100 Mbps" or "1 Gbps", in whole megabits a second.</summary>
        public int? Mbps(string key)
        {
            if (Scalar(key) is not { } s) return null;
            var text = s.AsSpan().Trim();
            int digits = 0;
            while (digits < text.Length && char.IsAsciiDigit(text[digits])) digits++;
            if (digits == 0 || !long.TryParse(text[..digits], NumberStyles.None, CultureInfo.InvariantCulture, out long value))
                throw Refusal.Because(Refusal.BadNumber);
            var unit = text[digits..].Trim();
            long mbps = unit.Length == 0 || unit.Equals("mbps", StringComparison.OrdinalIgnoreCase) ? value
                : unit.Equals("gbps", StringComparison.OrdinalIgnoreCase) ? value * 1000
                : unit.Equals("kbps", StringComparison.OrdinalIgnoreCase) ? Math.Max(1, value / 1000)
                : throw Refusal.Because(Refusal.BadNumber);
            if (mbps > int.MaxValue) throw Refusal.Because(Refusal.BadNumber);
            return (int)mbps;
        }

        /// <summary>A list or a comma text, as one pooled comma text (for host lists); null when absent or empty.</summary>
        public string? CommaText(string key)
        {
            var value = _map[key];
            if (value is List<object?> list)
            {
                var items = list.OfType<string>().Where(s => s.Length > 0).ToList();
                return items.Count == 0 ? null : _pool.Get(string.Join(',', items));
            }
            return value is string { Length: > 0 } s ? _pool.Get(s) : null;
        }

        /// <summary>A list value's first text, or the text itself.</summary>
        public string? First(string key)
        {
            var value = _map[key];
            if (value is List<object?> list) return list.Count > 0 && list[0] is string s ? _pool.Get(s) : null;
            return value is string text ? _pool.Get(text) : null;
        }

        /// <summary>An ALPN list (a YAML list or a comma text), shared through the pool.</summary>
        public List<string>? CommaList(string key) => CommaText(key) is { } text ? _pool.GetList(text) : null;

        private string? Scalar(string key) => _map[key] switch
        {
            string s => s,
            null => null,
            _ => throw Refusal.Because(Refusal.BadEntry),
        };
    }
}
