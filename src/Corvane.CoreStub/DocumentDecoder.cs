/*
 * Checks a parsed config document against the key tables and rewrites it in place, so that later
 * readers can look keys up by exact spelling. Decode starts at the root, and Document walks the
 * sections in a fixed order, handing outbounds, inbounds, route and DNS to their own methods. At
 * each level Only checks and renames an object's keys, while Obj, Str and Items fetch children and
 * refuse the wrong kind of value. The first failure throws through Fail and ends the walk,
 * possibly leaving a document that is partly renamed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.CoreStub;

/// <summary>
/// The first stage of loading: every object is held against its key table (<see cref="KeyTables"/>) and keys
/// written in another case are put into their canonical spelling, as the real core's case-blind decoder reads
/// them. Fails with the decoder's message on the first unknown key or type.
/// </summary>
internal sealed class DocumentDecoder
{
    /// <summary>
    /// Names the document in error messages and is not used for anything else.
    /// </summary>
    private readonly string _source;

    private DocumentDecoder(string source) => _source = source;

    public static void Decode(JsonObject document, string source) => new DocumentDecoder(source).Document(document);

    /// <summary>
    /// The root path "$" is left out of the message; other paths come before it, as in
    /// "route.rules[0]: json: unknown field ...".
    /// </summary>
    private ConfigException Fail(string path, string message)
        => new($"decode config at {_source}: {(path == "$" ? "" : path + ": ")}{message}");

    private void Document(JsonObject doc)
    {
        // An unknown key at the root is reported before any fault inside a section.
        Only(doc, KeyTables.Document, "$");
        if (Obj(doc, "log", "log") is { } log) Only(log, KeyTables.Log, "log");
        foreach (var (o, path) in Items(doc, "outbounds")) Outbound(o, path);
        foreach (var (o, path) in Items(doc, "inbounds")) Inbound(o, path);
        if (Obj(doc, "route", "route") is { } route) Route(route);
        if (Obj(doc, "dns", "dns") is { } dns) Dns(dns);
        if (Obj(doc, "experimental", "experimental") is { } exp)
        {
            Only(exp, KeyTables.Experimental, "experimental");
            if (Obj(exp, "cache_file", "experimental.cache_file") is { } cf) Only(cf, KeyTables.CacheFile, "experimental.cache_file");
            if (Obj(exp, "clash_api", "experimental.clash_api") is { } ca) Only(ca, KeyTables.ClashApi, "experimental.clash_api");
        }
    }

    private void Outbound(JsonObject o, string path)
    {
        // Read before the keys are checked, because the type selects the table. The key may still
        // be written "Type" at this point, which is why the lookup ignores case.
        var type = TypeOf(o, path) ?? "";
        if (!KeyTables.Outbound.TryGetValue(type, out var keys)) throw Fail(path, "unknown outbound type: " + type);
        Only(o, [.. keys, "type", "tag"], path);
        // The exact lookup relies on Only having just put the key into its table spelling. A null
        // value is skipped, so Obj cannot return null here.
        if (o["tls"] is JsonNode) Tls(Obj(o, "tls", path + ".tls")!, path + ".tls", type == "naive");
        if (Obj(o, "multiplex", path + ".multiplex") is { } mux) Only(mux, KeyTables.Multiplex, path + ".multiplex");
        // Looked into for this type alone; under another type the table decides whether the key
        // may appear, and its value is not examined.
        if (type == "hysteria2" && Obj(o, "obfs", path + ".obfs") is { } obfs) Only(obfs, KeyTables.Hysteria2Obfs, path + ".obfs");
        if (Obj(o, "transport", path + ".transport") is { } transport)
        {
            var tt = TypeOf(transport, path + ".transport") ?? "";
            if (!KeyTables.Transport.TryGetValue(tt, out var tkeys)) throw Fail(path + ".transport", "unknown transport type: " + tt);
            Only(transport, tkeys, path + ".transport");
        }
    }

    /// <summary>
    /// Naive outbounds have a key table of their own; the nested objects are checked against the
    /// same tables either way.
    /// </summary>
    private void Tls(JsonObject tls, string path, bool naive)
    {
        Only(tls, naive ? KeyTables.NaiveTls : KeyTables.Tls, path);
        if (Obj(tls, "utls", path + ".utls") is { } utls) Only(utls, KeyTables.Utls, path + ".utls");
        if (Obj(tls, "reality", path + ".reality") is { } reality) Only(reality, KeyTables.Reality, path + ".reality");
        if (Obj(tls, "ech", path + ".ech") is { } ech) Only(ech, KeyTables.Ech, path + ".ech");
    }

    private void Inbound(JsonObject o, string path)
    {
        var type = TypeOf(o, path) ?? "";
        switch (type)
        {
            case "tun":
                Only(o, KeyTables.Tun, path);
                break;
            // The three listening types share one key table, and their users are checked one by
            // one with the index in the path.
            case "mixed" or "http" or "socks":
                Only(o, KeyTables.ListenInbound, path);
                foreach (var (u, upath) in Items(o, "users", path)) Only(u, KeyTables.InboundUser, upath);
                if (o["tls"] is JsonNode) Only(Obj(o, "tls", path + ".tls")!, KeyTables.Tls, path + ".tls");
                break;
            default:
                throw Fail(path, "unknown inbound type: " + type);
        }
    }

    private void Route(JsonObject route)
    {
        Only(route, KeyTables.Route, "route");
        foreach (var (r, path) in Items(route, "rules", "route")) RouteRule(r, path, nested: false);
        foreach (var (rs, path) in Items(route, "rule_set", "route"))
        {
            // A missing type stays null, matches no case and is refused by the default branch.
            var type = TypeOf(rs, path);
            switch (type)
            {
                case "local": Only(rs, KeyTables.LocalRuleSet, path); break;
                case "remote": Only(rs, KeyTables.RemoteRuleSet, path); break;
                case "inline": Only(rs, ["type", "tag", "rules"], path); break;
                default: throw Fail(path, "unknown rule-set type: " + type);
            }
        }
    }

    /// <summary>
    /// Checks a rule against its matcher keys plus the keys its action allows. A logical rule
    /// recurses into its sub-rules, to any depth.
    /// </summary>
    private void RouteRule(JsonObject rule, string path, bool nested)
    {
        // A top-level rule without an action counts as "route". Sub-rules of a logical rule carry
        // none, since the action belongs to the outermost rule, so null here means that no action
        // keys are added for them.
        var action = nested ? null : (Str(rule, "action", path) ?? "route");
        string[] actionKeys = [];
        if (action != null && !KeyTables.RuleAction.TryGetValue(action, out actionKeys!)) throw Fail(path, "unknown rule action: " + action);
        string[] tail = action != null ? [.. actionKeys, "action"] : [];
        if (Str(rule, "type", path) == "logical")
        {
            Only(rule, [.. KeyTables.LogicalRule, .. tail], path);
            foreach (var (sub, spath) in Items(rule, "rules", path)) RouteRule(sub, spath, nested: true);
        }
        else Only(rule, [.. KeyTables.RuleMatchers, "type", .. tail], path);
    }

    private void Dns(JsonObject dns)
    {
        Only(dns, KeyTables.Dns, "dns");
        foreach (var (s, path) in Items(dns, "servers", "dns"))
        {
            // Tested before the type, since an entry in the old format may have none and would
            // otherwise fail with a message about an unknown type instead of this hint.
            if (s.ContainsKey("address"))
                throw Fail(path, "legacy DNS server format (\"address\") is removed; use \"type\" and \"server\"");
            var type = TypeOf(s, path) ?? "";
            if (!KeyTables.DnsServer.TryGetValue(type, out var keys)) throw Fail(path, "unknown DNS server type: " + type);
            Only(s, keys, path);
            if (s["tls"] is JsonNode) Tls(Obj(s, "tls", path + ".tls")!, path + ".tls", naive: false);
        }
        // Plain and logical DNS rules share one combined list of matcher, action and structural
        // keys.
        foreach (var (r, path) in Items(dns, "rules", "dns"))
            Only(r, [.. KeyTables.DnsRuleMatchers, .. KeyTables.DnsRuleActions, "type", "mode", "rules"], path);
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    /// <summary>Refuses a key outside <paramref name="allowed"/>; a key in another case gets the table's spelling.</summary>
    private void Only(JsonObject obj, string[] allowed, string path)
    {
        // Renames are collected first and applied after the loop, because changing a JsonObject
        // while enumerating it throws. The list is not created when the spelling is already right.
        List<(string From, string To)>? renames = null;
        foreach (var (key, _) in obj)
        {
            // An exact match passes before the case-blind search, so a correctly spelled key is
            // never renamed.
            if (Array.IndexOf(allowed, key) >= 0) continue;
            var canonical = Array.Find(allowed, k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            if (canonical == null) throw Fail(path, $"json: unknown field \"{key}\"");
            (renames ??= []).Add((key, canonical));
        }
        if (renames == null) return;
        foreach (var (from, to) in renames)
        {
            var value = obj[from];
            // The value must leave its old key before it is assigned again, since a JsonNode that
            // still has a parent cannot be attached. If the canonical key exists too, its value is
            // replaced: with "tag" and "Tag" both present, the value of "Tag" remains.
            obj.Remove(from);
            obj[to] = value;
        }
    }

    /// <summary>The object under <paramref name="key"/>, null when absent; another kind of value fails.</summary>
    private JsonObject? Obj(JsonObject parent, string key, string path)
    {
        var node = FindCaseBlind(parent, key);
        // A JSON null is a null node, so it counts as absent rather than as a value of the wrong
        // kind.
        if (node == null) return null;
        return node as JsonObject ?? throw Fail(path, $"json: cannot unmarshal {Kind(node)} into object");
    }

    /// <summary>
    /// Null for an absent key or a JSON null. A value such as 5 fails with "cannot unmarshal number
    /// into string".
    /// </summary>
    private string? Str(JsonObject obj, string key, string path)
    {
        var node = FindCaseBlind(obj, key);
        if (node == null) return null;
        if (node.GetValueKind() != JsonValueKind.String) throw Fail(path + "." + key, $"json: cannot unmarshal {Kind(node)} into string");
        return node.GetValue<string>();
    }

    private string? TypeOf(JsonObject obj, string path) => Str(obj, "type", path);

    /// <summary>The objects of the array under <paramref name="key"/> with their paths.</summary>
    private IEnumerable<(JsonObject Obj, string Path)> Items(JsonObject parent, string key, string? parentPath = null)
    {
        // Runs lazily as the caller loops, so a fault inside element 0 is reported before element
        // 1 is even checked to be an object. Paths come out as "outbounds[0]" at the root and
        // "route.rules[0]" below a parent.
        var node = FindCaseBlind(parent, key);
        var prefix = parentPath == null ? key : parentPath + "." + key;
        if (node == null) yield break;
        if (node is not JsonArray array) throw Fail(prefix, $"json: cannot unmarshal {Kind(node)} into array");
        for (int i = 0; i < array.Count; i++)
        {
            var path = $"{prefix}[{i}]";
            // A null element is refused, unlike a null array, which ends the loop without items.
            yield return (array[i] as JsonObject ?? throw Fail(path, $"json: cannot unmarshal {Kind(array[i])} into object"), path);
        }
    }

    /// <summary>
    /// The exact spelling wins; otherwise the first key in document order that matches without
    /// regard to case.
    /// </summary>
    private static JsonNode? FindCaseBlind(JsonObject obj, string key)
    {
        if (obj.TryGetPropertyValue(key, out var exact)) return exact;
        foreach (var (k, v) in obj)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    /// <summary>
    /// Supplies the kind names for the error messages; true and false are both "bool".
    /// </summary>
    internal static string Kind(JsonNode? node) => node == null ? "null" : node.GetValueKind() switch
    {
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "bool",
        JsonValueKind.Array => "array",
        JsonValueKind.Object => "object",
        _ => "null",
    };
}
