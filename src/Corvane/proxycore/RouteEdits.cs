using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Globalization;

namespace Corvane;

/// <summary>Route edits shared by the phone and the desktop configuration generators.</summary>
public static class RouteEdits
{
    /// <summary>
    /// Gives every "tun" inbound a "route_exclude_address" list of the lines' server addresses (one prefix per
    /// address, IPv4 as /32 and IPv6 as /128), so the tunnel never carries the traffic to the proxy servers
    /// themselves. Host names are skipped. Failures are logged as a warning and keep what was done.
    /// </summary>
    public static void FillRouteExcludeAddress(JsonObject configObj, List<OutboundConfig>? configs)
    {
        try
        {
            if (configs == null || configs.Count == 0 || configObj == null || !configObj.ContainsKey("inbounds")) return;
            var prefixes = CollectExcludePrefixes(configs);
            if (prefixes.Count == 0 || configObj["inbounds"] is not JsonArray inbounds) return;
            foreach (var inbound in inbounds)
            {
                if (inbound is not JsonObject obj || !IsType(obj, "tun")) continue;
                var list = new JsonArray();
                foreach (var p in prefixes) list.Add(p);
                obj["route_exclude_address"] = list;
            }
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[ToollSingBox] 已填充route_exclude_address，共 {0} 个IP", prefixes.Count));
        }
        catch (Exception ex)
        {
            Tooll.LogWarning("[ToollSingBox] 填充route_exclude_address失败: " + ex.Message);
        }
    }

    /// <summary>
    /// The distinct server addresses of the lines as prefixes in the order first met. The address is written in
    /// its plain form: "[2001:db8::1]" and "2001:DB8::1" both become "2001:db8::1/128"; a zone is dropped.
    /// </summary>
    internal static List<string> CollectExcludePrefixes(List<OutboundConfig> configs)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var prefixes = new List<string>();
        foreach (var line in configs)
        {
            if (line == null || string.IsNullOrEmpty(line.server)) continue;
            var plain = PlainAddress(line.server.Trim());
            if (plain == null || !seen.Add(plain)) continue;
            prefixes.Add(plain + (plain.Contains(':') ? "/128" : "/32"));
        }
        return prefixes;
    }

    /// <summary>The canonical text of an IP literal, or null for a host name.</summary>
    internal static string? PlainAddress(string text)
    {
        if (text.Length == 0) return null;
        bool bracketed = text.Length > 2 && text[0] == '[' && text[^1] == ']';
        var candidate = bracketed ? text[1..^1] : text;
        if (!IPAddress.TryParse(candidate, out var address)) return null;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            if (bracketed) return null;
            // The runtime also reads "10", "10.1", "0x7f.1" or "010.0.0.1" as addresses; the core treats such a
            // server as a host name, so only the plain dotted-quad form counts.
            var plain = address.ToString();
            return plain == candidate ? plain : null;
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
            return new IPAddress(address.GetAddressBytes()).ToString();
        return null;
    }

    /// <summary>Routes the tenant's own domains directly (see <see cref="AddDirectDomainRouteRule(JsonObject, IReadOnlyList{string}?)"/>).</summary>
    public static void AddDirectDomainRouteRule(JsonObject configObj) => AddDirectDomainRouteRule(configObj, TenantDomains());

    /// <summary>
    /// Adds {"outbound": "direct", "domain": [...]} ahead of the template's routing rules. The leading "sniff"
    /// rules stay in front: a domain is only known to the core once the connection has been sniffed. Blank
    /// entries are dropped and the names trimmed; with no name left nothing is added.
    /// </summary>
    public static void AddDirectDomainRouteRule(JsonObject configObj, IReadOnlyList<string>? domains)
    {
        if (domains == null || domains.Count == 0) return;
        var names = new JsonArray();
        foreach (var d in domains)
        {
            var name = d?.Trim();
            if (string.IsNullOrEmpty(name)) continue;
            names.Add(name);
        }
        if (names.Count == 0) return;

        if (configObj["route"] is not JsonObject route)
        {
            route = new JsonObject();
            configObj["route"] = route;
        }
        if (route["rules"] is not JsonArray rules)
        {
            rules = new JsonArray();
            route["rules"] = rules;
        }
        var rule = new JsonObject { ["outbound"] = "direct", ["domain"] = names };
        rules.Insert(LeadingSniffRules(rules), rule);
    }

    private static int LeadingSniffRules(JsonArray rules)
    {
        int i = 0;
        while (i < rules.Count && rules[i] is JsonObject r && IsAction(r, "sniff")) i++;
        return i;
    }

    private static bool IsType(JsonObject obj, string type)
        => obj["type"] is JsonValue v && v.TryGetValue<string>(out var s) && s == type;

    private static bool IsAction(JsonObject obj, string action)
        => obj["action"] is JsonValue v && v.TryGetValue<string>(out var s) && s == action;

    /// <summary>The tenant's domain names; none while no tenant endpoint exists.</summary>
    internal static IReadOnlyList<string>? TenantDomains() => TenantEndpoint.Current?.DomainNames;
}
