using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>
/// What the desktop tunnel reads and changes in a core document: its tun inbound (taken out where the core may
/// not open a tunnel, the rules that name it kept working for the mixed inbound), the mixed inbound's port, the
/// "proxy" selector, and whether a new document differs from the running one only by the selector's choice.
/// </summary>
public static class TunnelDocument
{
    /// <summary>Where the system proxy points when a document has no mixed inbound of its own.</summary>
    public const int DefaultMixedPort = 1080;

    public const string MixedTag = "mixed-in";

    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, IndentSize = 2, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonObject Parse(string text)
        => JsonNode.Parse(text, documentOptions: ParseOptions) as JsonObject ?? throw new JsonException("the document is not a JSON object");

    public static string Write(JsonObject document) => document.ToJsonString(Indented);

    private static string? Str(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static IEnumerable<JsonObject> Inbounds(JsonObject document)
        => document["inbounds"] is JsonArray a ? a.OfType<JsonObject>() : Enumerable.Empty<JsonObject>();

    /// <summary>True when the document has a tun inbound.</summary>
    public static bool HasTun(JsonObject document) => Inbounds(document).Any(i => Str(i["type"]) == "tun");

    /// <summary>The first mixed (or else http) inbound, or null.</summary>
    public static JsonObject? MixedInbound(JsonObject document)
        => Inbounds(document).FirstOrDefault(i => Str(i["type"]) == "mixed") ?? Inbounds(document).FirstOrDefault(i => Str(i["type"]) == "http");

    /// <summary>The mixed inbound's configured port (0: the core picks one), or null without one.</summary>
    public static int? MixedPort(JsonObject document)
        => MixedInbound(document)?["listen_port"] is JsonValue v && v.TryGetValue<int>(out var port) ? port : null;

    /// <summary>
    /// Takes the tun inbounds out. The mixed inbound stays (one on 127.0.0.1:1080 is added when there is none),
    /// and every rule that names a tun inbound names the mixed inbound instead, so the routing stays the same for
    /// what now arrives through the system proxy.
    /// </summary>
    public static JsonObject WithoutTun(JsonObject document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var result = (JsonObject)document.DeepClone();
        if (result["inbounds"] is not JsonArray inbounds) return result;
        var tunTags = new HashSet<string>(StringComparer.Ordinal);
        for (int i = inbounds.Count - 1; i >= 0; i--)
        {
            if (inbounds[i] is JsonObject o && Str(o["type"]) == "tun")
            {
                if (Str(o["tag"]) is { } tag) tunTags.Add(tag);
                inbounds.RemoveAt(i);
            }
        }
        var mixed = MixedInbound(result);
        if (mixed == null)
        {
            mixed = new JsonObject { ["type"] = "mixed", ["tag"] = MixedTag, ["listen"] = "127.0.0.1", ["listen_port"] = DefaultMixedPort };
            inbounds.Add((JsonNode)mixed);
        }
        var mixedTag = Str(mixed["tag"]) ?? MixedTag;
        if (Str(mixed["tag"]) == null) mixed["tag"] = mixedTag;
        foreach (var section in new[] { result["route"], result["dns"] })
            if (section is JsonObject s && s["rules"] is JsonArray rules) RenameInbound(rules, tunTags, mixedTag);
        return result;
    }

    private static void RenameInbound(JsonArray rules, HashSet<string> from, string to)
    {
        foreach (var rule in rules.OfType<JsonObject>())
        {
            switch (rule["inbound"])
            {
                case JsonValue single when Str(single) is { } tag && from.Contains(tag):
                    rule["inbound"] = to;
                    break;
                case JsonArray list:
                    var names = list.Select(Str).Where(n => n != null).Select(n => from.Contains(n!) ? to : n!).Distinct(StringComparer.Ordinal).ToList();
                    rule["inbound"] = new JsonArray(names.Select(n => (JsonNode?)n).ToArray());
                    break;
            }
            if (rule["rules"] is JsonArray nested) RenameInbound(nested, from, to);
        }
    }

    /// <summary>The "proxy" selector, or null.</summary>
    public static JsonObject? ProxySelector(JsonObject document)
        => document["outbounds"] is JsonArray a
            ? a.OfType<JsonObject>().FirstOrDefault(o => Str(o["type"]) == "selector" && Str(o["tag"]) == VPNConfigHelper.ProxyTag)
            : null;

    /// <summary>The outbound and endpoint tags in document order.</summary>
    public static List<string> OutboundTags(JsonObject document)
    {
        var tags = new List<string>();
        foreach (var name in new[] { "outbounds", "endpoints" })
            if (document[name] is JsonArray a)
                tags.AddRange(a.OfType<JsonObject>().Select(o => Str(o["tag"])).Where(t => t != null)!);
        return tags;
    }

    /// <summary>
    /// The member to select in the running core's "proxy" selector when <paramref name="next"/> asks for nothing but
    /// another choice there: the two documents are the same apart from the control-API secret and that selector's
    /// default. The member is <paramref name="preferred"/> when given, else the new default; it must be one of the
    /// running selector's members. Null when the new document needs the core to run it afresh.
    /// </summary>
    public static string? SelectorTarget(JsonObject running, JsonObject next, string? preferred)
    {
        ArgumentNullException.ThrowIfNull(running);
        ArgumentNullException.ThrowIfNull(next);
        var selector = ProxySelector(running);
        if (selector?["outbounds"] is not JsonArray members) return null;
        if (!JsonNode.DeepEquals(Comparable(running), Comparable(next))) return null;
        var target = !string.IsNullOrEmpty(preferred) ? preferred : Str(ProxySelector(next)?["default"]) ?? VPNConfigHelper.AutoTestTag;
        return members.Any(m => Str(m) == target) ? target : null;
    }

    private static JsonObject Comparable(JsonObject document)
    {
        var copy = (JsonObject)document.DeepClone();
        if (copy["experimental"] is JsonObject e && e["clash_api"] is JsonObject api) api.Remove("secret");
        ProxySelector(copy)?.Remove("default");
        return copy;
    }

    /// <summary>The document with the "proxy" selector's default set to <paramref name="member"/> (what the running core now has).</summary>
    public static JsonObject WithSelected(JsonObject document, string member)
    {
        var copy = (JsonObject)document.DeepClone();
        if (ProxySelector(copy) is { } selector) selector["default"] = member;
        return copy;
    }

    /// <summary>
    /// The document with its log going to <paramref name="file"/> where it names no output of its own: the core's
    /// lines then reach the log view instead of only its standard error. A disabled log stays disabled.
    /// </summary>
    public static JsonObject WithLogFile(JsonObject document, string file)
    {
        ArgumentNullException.ThrowIfNull(document);
        var copy = (JsonObject)document.DeepClone();
        if (copy["log"] is null) copy["log"] = new JsonObject();
        if (copy["log"] is not JsonObject log) return copy;
        if (log["disabled"] is JsonValue d && d.TryGetValue<bool>(out var disabled) && disabled) return copy;
        if (!string.IsNullOrWhiteSpace(Str(log["output"]))) return copy;
        log["output"] = file;
        return copy;
    }

    /// <summary>The control-API secret a document names, or "".</summary>
    public static string Secret(JsonObject document)
        => (document["experimental"] as JsonObject)?["clash_api"] is JsonObject api ? (Str(api["secret"]) ?? "").Trim() : "";

    /// <summary>The port a "... listening at HOST:PORT" line of the core names, or null.</summary>
    public static int? ListeningPort(string line, string what)
    {
        ArgumentNullException.ThrowIfNull(line);
        int at = line.IndexOf(what, StringComparison.Ordinal);
        if (at < 0) return null;
        int marker = line.IndexOf("listening at ", at, StringComparison.Ordinal);
        if (marker < 0) return null;
        var address = line[(marker + "listening at ".Length)..].Trim();
        int colon = address.LastIndexOf(':');
        return colon >= 0 && int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) ? port : null;
    }
}
