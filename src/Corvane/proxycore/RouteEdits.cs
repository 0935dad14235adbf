using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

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
        => FillRouteExcludeAddress(configObj, configs, static prefixes =>
        {
            var list = new JsonArray();
            foreach (var p in prefixes) list.Add((JsonNode?)p);
            return list;
        });

    /// <summary>
    /// <see cref="FillRouteExcludeAddress(JsonObject, List{OutboundConfig})"/> with each tun inbound's list made by
    /// <paramref name="makeList"/> from the prefixes (the generator writes them straight into its text).
    /// </summary>
    internal static void FillRouteExcludeAddress(JsonObject configObj, List<OutboundConfig>? configs, Func<List<string>, JsonNode> makeList)
    {
        try
        {
            if (configs == null || configs.Count == 0 || configObj == null || !configObj.ContainsKey("inbounds")) return;
            var prefixes = CollectExcludePrefixes(configs);
            if (prefixes.Count == 0 || configObj["inbounds"] is not JsonArray inbounds) return;
            foreach (var inbound in inbounds)
            {
                if (inbound is not JsonObject obj || !IsType(obj, "tun")) continue;
                obj["route_exclude_address"] = makeList(prefixes);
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
        var seen = new HashSet<string>(configs.Count, StringComparer.Ordinal);
        var known = seen.GetAlternateLookup<ReadOnlySpan<char>>();
        var prefixes = new List<string>(configs.Count);
        // The longest plain address (an IPv4-mapped IPv6 one) has 45 characters; the suffix 4 more.
        Span<char> buffer = stackalloc char[64];
        foreach (var line in configs)
        {
            if (line == null || string.IsNullOrEmpty(line.server)) continue;
            if (!TryFormatPlainAddress(line.server.AsSpan().Trim(), buffer, out int length)) continue;
            var suffix = buffer[..length].Contains(':') ? "/128" : "/32";
            suffix.AsSpan().CopyTo(buffer[length..]);
            var prefix = buffer[..(length + suffix.Length)];
            if (known.Contains(prefix)) continue;
            var text = new string(prefix);
            seen.Add(text);
            prefixes.Add(text);
        }
        return prefixes;
    }

    /// <summary>The canonical text of an IP literal, or null for a host name.</summary>
    internal static string? PlainAddress(string text)
    {
        Span<char> buffer = stackalloc char[64];
        return TryFormatPlainAddress(text, buffer, out int length) ? new string(buffer[..length]) : null;
    }

    /// <summary>
    /// Writes the canonical text of an IP literal into <paramref name="destination"/>; false for a host name.
    /// IPv6 may be bracketed and loses its zone; IPv4 counts only in the plain dotted-quad form.
    /// </summary>
    private static bool TryFormatPlainAddress(ReadOnlySpan<char> text, Span<char> destination, out int written)
    {
        written = 0;
        if (text.Length == 0) return false;
        bool bracketed = text.Length > 2 && text[0] == '[' && text[^1] == ']';
        var candidate = bracketed ? text[1..^1] : text;
        if (IsDottedQuad(candidate))
        {
            // Already in its plain form; no need to parse it into an address object.
            written = candidate.Length;
            return !bracketed && candidate.TryCopyTo(destination);
        }
        if (!IPAddress.TryParse(candidate, out var address)) return false;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            // The runtime also reads "10", "10.1", "0x7f.1" or "010.0.0.1" as addresses; the core treats such a
            // server as a host name, so only the plain dotted-quad form counts.
            return !bracketed && address.TryFormat(destination, out written) && destination[..written].SequenceEqual(candidate);
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            if (address.ScopeId != 0) address.ScopeId = 0;
            return address.TryFormat(destination, out written);
        }
        return false;
    }

    /// <summary>Four decimal numbers 0 to 255 without leading zeros, joined by dots: the plain IPv4 form.</summary>
    private static bool IsDottedQuad(ReadOnlySpan<char> text)
    {
        int parts = 0, i = 0;
        while (true)
        {
            int start = i, value = 0;
            while (i < text.Length && i - start < 3 && char.IsAsciiDigit(text[i])) value = value * 10 + (text[i++] - '0');
            int digits = i - start;
            if (digits == 0 || value > 255 || (digits > 1 && text[start] == '0')) return false;
            if (++parts == 4) return i == text.Length;
            if (i >= text.Length || text[i] != '.') return false;
            i++;
        }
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
            names.Add((JsonNode?)name);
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
