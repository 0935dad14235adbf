using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>
/// One core configuration document, built from a template in the steps the phone's and the desktop's generators
/// share: the template's "outbounds" replaced by lines and groups, the servers excluded from the tunnel, the
/// tenant's domains routed directly, the control-API secret set, and the text written once with the rule-set
/// directory put in. The template stays a node tree (it is small); the lines and groups are written straight into
/// the text, so a document of thousands of lines costs one pass and no tree of them. Lines of an endpoint kind go
/// to the top-level "endpoints" list instead of "outbounds"; the groups name both.
/// </summary>
public sealed class CoreConfigBuilder
{
    public const string DirectTag = "direct";
    public const string AutoTestTag = "auto-test";
    public const string ProxyTag = "proxy";

    /// <summary>
    /// Line types the core takes as endpoints rather than outbounds. None of the lines the client reads is one
    /// yet; a line kind that is (WireGuard, since the core's 1.11) is named here.
    /// </summary>
    public static readonly IReadOnlySet<string> EndpointTypes = new HashSet<string>(StringComparer.Ordinal);

    // The members every line writes itself; an option of the same name would repeat one of them.
    private static readonly string[] KeyedMembers = { "type", "tag", "server", "server_port", "detour" };

    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>How the template's own nodes are written (and how a node tree of the document is written).</summary>
    internal static readonly JsonSerializerOptions IndentedOptions = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        Encoder = Encoder,
    };

    // What a node tree's text with those options is written with, down to its nesting limit (64 levels by default).
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentSize = 2,
        Encoder = Encoder,
        MaxDepth = IndentedOptions.MaxDepth == 0 ? 64 : IndentedOptions.MaxDepth,
    };

    private enum EntryKind { Direct, Lines, UrlTest, Selector }

    /// <summary>
    /// One run of the generated outbounds: "direct", lines <see cref="Start"/> to <see cref="Start"/> +
    /// <see cref="Count"/> of <see cref="_lines"/>, or a group over the first <see cref="Count"/> lines.
    /// </summary>
    private readonly record struct Entry(EntryKind Kind, int Start, int Count, string? Url = null, string? Interval = null);

    private readonly JsonObject _document;
    private readonly List<Entry> _outbounds = new();
    // Every line in the order added (the groups name their tags), and which of them are endpoints.
    private readonly List<OutboundConfig> _lines = new();
    private readonly List<int> _endpoints = new();
    // Stand-ins in the document's tree for what is written straight into the text, keeping the member's place:
    // the outbounds, the endpoints, and the tun inbounds' exclusion lists.
    private readonly Dictionary<JsonNode, List<string>?> _slots = new(ReferenceEqualityComparer.Instance);
    private JsonArray? _outboundSlot;
    private JsonArray? _endpointSlot;

    /// <summary>A builder over <paramref name="document"/>, which it edits in place; nothing is replaced yet.</summary>
    public CoreConfigBuilder(JsonObject document)
    {
        ArgumentNullException.ThrowIfNull(document);
        _document = document;
    }

    /// <summary>The document's own node tree (the generated lists appear in it as empty arrays).</summary>
    public JsonObject Document => _document;

    /// <summary>Parses a template (comments and trailing commas allowed) into a builder.</summary>
    public static CoreConfigBuilder FromTemplate(string templateText) => new(VPNConfigHelper.ParseObject(templateText));

    // ---- lines and groups ------------------------------------------------------------------------------------

    /// <summary>
    /// Replaces "outbounds" with the list the next steps fill (the member keeps its place, or is appended when the
    /// template has none).
    /// </summary>
    public CoreConfigBuilder ReplaceOutbounds()
    {
        _outboundSlot = new JsonArray();
        _slots[_outboundSlot] = null;
        _document["outbounds"] = _outboundSlot;
        return this;
    }

    /// <summary>Appends {"type": "direct", "tag": "direct"}.</summary>
    public CoreConfigBuilder AddDirect() => Add(new Entry(EntryKind.Direct, 0, 0));

    /// <summary>
    /// Appends each line's core object (its own fields and options, "tag" its tag) in list order and records its tag
    /// for the groups. Fails on an absent line or one whose options repeat a field of its own.
    /// </summary>
    public CoreConfigBuilder AddLines(IReadOnlyList<OutboundConfig> lines)
    {
        _lines.EnsureCapacity(_lines.Count + lines.Count);
        foreach (var line in lines) AddLine(line, line != null && line.type != null && EndpointTypes.Contains(line.type));
        return this;
    }

    /// <summary>Appends one line to the outbounds, or to the top-level "endpoints" list when <paramref name="asEndpoint"/>.</summary>
    public CoreConfigBuilder AddLine(OutboundConfig line, bool asEndpoint = false)
    {
        if (line == null) throw new ArgumentNullException(nameof(line), "a line of the list is missing");
        if (_outboundSlot == null) throw new InvalidOperationException("ReplaceOutbounds comes before the lines");
        foreach (var (key, _) in line._extra)
            if (Array.IndexOf(KeyedMembers, key) >= 0)
                throw new JsonException($"the line \"{line.tag}\" repeats the member \"{key}\" among its options");
        int index = _lines.Count;
        _lines.Add(line);
        if (asEndpoint)
        {
            if (_endpointSlot == null)
            {
                _endpointSlot = new JsonArray();
                _slots[_endpointSlot] = null;
                _document["endpoints"] = _endpointSlot;
            }
            _endpoints.Add(index);
        }
        else if (_outbounds.Count > 0 && _outbounds[^1] is { Kind: EntryKind.Lines } run && run.Start + run.Count == index)
        {
            _outbounds[^1] = run with { Count = run.Count + 1 };
        }
        else
        {
            _outbounds.Add(new Entry(EntryKind.Lines, index, 1));
        }
        return this;
    }

    /// <summary>
    /// Appends the automatic-test group {"type": "urltest", "tag": "auto-test", "outbounds": the tags, "url": the
    /// connectivity check, "interval", "tolerance": 50} and the selector {"type": "selector", "tag": "proxy",
    /// "outbounds": "auto-test" and the tags, "default": "auto-test"}, over the lines added so far.
    /// </summary>
    public CoreConfigBuilder AddGroups()
    {
        Add(new Entry(EntryKind.UrlTest, 0, _lines.Count, ProxyCoreSettings.connectivityCheckUrl, ProxyCoreSettings.TestInterval));
        return Add(new Entry(EntryKind.Selector, 0, _lines.Count));
    }

    private CoreConfigBuilder Add(Entry entry)
    {
        if (_outboundSlot == null) throw new InvalidOperationException("ReplaceOutbounds comes before the outbounds");
        _outbounds.Add(entry);
        return this;
    }

    // ---- route and control API -------------------------------------------------------------------------------

    /// <summary>Keeps the servers of <paramref name="lines"/> out of every tun inbound (see <see cref="RouteEdits.FillRouteExcludeAddress"/>).</summary>
    public CoreConfigBuilder ExcludeServers(List<OutboundConfig>? lines)
    {
        RouteEdits.FillRouteExcludeAddress(_document, lines, prefixes =>
        {
            var slot = new JsonArray();
            _slots[slot] = prefixes;
            return slot;
        });
        return this;
    }

    /// <summary>Routes the tenant's own domains directly (see <see cref="RouteEdits.AddDirectDomainRouteRule(JsonObject)"/>).</summary>
    public CoreConfigBuilder RouteTenantDomainsDirect()
    {
        RouteEdits.AddDirectDomainRouteRule(_document);
        return this;
    }

    /// <summary>Sets "experimental"."clash_api"."secret", creating both objects when they are missing.</summary>
    public CoreConfigBuilder SetControlApiSecret(string secret)
    {
        EnsureObject(EnsureObject(_document, "experimental"), "clash_api")["secret"] = secret;
        return this;
    }

    /// <summary>The member object of that name, created (and set) when it is missing or not an object.</summary>
    internal static JsonObject EnsureObject(JsonObject parent, string name)
    {
        if (parent[name] is JsonObject existing) return existing;
        var created = new JsonObject();
        parent[name] = created;
        return created;
    }

    // ---- output ------------------------------------------------------------------------------------------------

    /// <summary>
    /// The document as indented text (two spaces a level). With <paramref name="putRuleSetDirectory"/> every
    /// "{{RULESET_PATH}}" becomes the rule-set directory (see <see cref="VPNConfigHelper.ReplaceRuleSetPathPlaceholder"/>;
    /// when the directory cannot be had the placeholder stays). The text is written once and decoded once.
    /// </summary>
    public string ToText(bool putRuleSetDirectory = false)
    {
        using var buffer = new PooledByteBuffer(16 * 1024 + 512 * _lines.Count);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) WriteTo(writer);
        var directory = putRuleSetDirectory ? VPNConfigHelper.RuleSetDirectoryAsJsonText() : null;
        return Decode(buffer.Array, buffer.WrittenCount, directory);
    }

    /// <summary>The document as a node tree of its own (the generated lists in it), for callers that edit it further.</summary>
    public JsonObject ToJsonObject() => VPNConfigHelper.ParseObject(ToText());

    /// <summary>Writes the document: the template's members in order, the generated lists where they stand.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        // Only the nodes on the way to a stand-in are walked here; every other subtree writes itself as it is.
        var onTheWay = new HashSet<JsonNode>(ReferenceEqualityComparer.Instance) { _document };
        foreach (var slot in _slots.Keys)
            for (var parent = slot.Parent; parent != null && onTheWay.Add(parent); parent = parent.Parent) { }
        WriteNode(w, _document, onTheWay);
    }

    private void WriteNode(Utf8JsonWriter w, JsonNode? node, HashSet<JsonNode> onTheWay)
    {
        if (node == null)
        {
            w.WriteNullValue();
        }
        else if (_slots.TryGetValue(node, out var strings))
        {
            if (ReferenceEquals(node, _outboundSlot)) WriteOutbounds(w);
            else if (ReferenceEquals(node, _endpointSlot)) WriteEndpoints(w);
            else WriteStrings(w, strings!);
        }
        else if (!onTheWay.Contains(node))
        {
            node.WriteTo(w, IndentedOptions);
        }
        else if (node is JsonObject obj)
        {
            w.WriteStartObject();
            foreach (var (name, value) in obj)
            {
                w.WritePropertyName(name);
                WriteNode(w, value, onTheWay);
            }
            w.WriteEndObject();
        }
        else if (node is JsonArray array)
        {
            w.WriteStartArray();
            foreach (var item in array) WriteNode(w, item, onTheWay);
            w.WriteEndArray();
        }
        else
        {
            node.WriteTo(w, IndentedOptions);
        }
    }

    private void WriteOutbounds(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (var entry in _outbounds)
        {
            switch (entry.Kind)
            {
                case EntryKind.Direct:
                    w.WriteStartObject();
                    w.WriteString("type", "direct");
                    w.WriteString("tag", DirectTag);
                    w.WriteEndObject();
                    break;
                case EntryKind.Lines:
                    for (int i = entry.Start; i < entry.Start + entry.Count; i++) _lines[i].WriteTo(w);
                    break;
                case EntryKind.UrlTest:
                    WriteGroupStart(w, "urltest", AutoTestTag, null, entry.Count);
                    WriteStringOrNull(w, "url", entry.Url);
                    WriteStringOrNull(w, "interval", entry.Interval);
                    w.WriteNumber("tolerance", 50);
                    w.WriteEndObject();
                    break;
                case EntryKind.Selector:
                    WriteGroupStart(w, "selector", ProxyTag, AutoTestTag, entry.Count);
                    w.WriteString("default", AutoTestTag);
                    w.WriteEndObject();
                    break;
            }
        }
        w.WriteEndArray();
    }

    /// <summary>Opens a group's object: "type", "tag" and "outbounds" (<paramref name="first"/>, then the first tags).</summary>
    private void WriteGroupStart(Utf8JsonWriter w, string type, string tag, string? first, int tagCount)
    {
        w.WriteStartObject();
        w.WriteString("type", type);
        w.WriteString("tag", tag);
        w.WritePropertyName("outbounds");
        WriteTags(w, first, tagCount);
    }

    private void WriteEndpoints(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (var index in _endpoints) _lines[index].WriteTo(w);
        w.WriteEndArray();
    }

    private void WriteTags(Utf8JsonWriter w, string? first, int count)
    {
        w.WriteStartArray();
        if (first != null) w.WriteStringValue(first);
        for (int i = 0; i < count; i++)
        {
            var tag = _lines[i].tag;
            if (tag == null) w.WriteNullValue();
            else w.WriteStringValue(tag);
        }
        w.WriteEndArray();
    }

    private static void WriteStrings(Utf8JsonWriter w, List<string> strings)
    {
        w.WriteStartArray();
        foreach (var s in strings) w.WriteStringValue(s);
        w.WriteEndArray();
    }

    private static void WriteStringOrNull(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null) w.WriteNull(name);
        else w.WriteString(name, value);
    }

    private static ReadOnlySpan<byte> PlaceholderUtf8 => "{{RULESET_PATH}}"u8;

    /// <summary>The UTF-8 text as a string, every placeholder replaced by <paramref name="replacement"/> when given.</summary>
    internal static string Decode(byte[] utf8, int length, string? replacement)
    {
        var bytes = utf8.AsSpan(0, length);
        if (replacement == null) return Encoding.UTF8.GetString(bytes);

        // One scan for the placeholders; it is plain ASCII, so cutting the bytes around it never splits a character.
        var found = new List<int>();
        for (int from = 0, at; (at = bytes[from..].IndexOf(PlaceholderUtf8)) >= 0; from += at + PlaceholderUtf8.Length)
            found.Add(from + at);
        if (found.Count == 0) return Encoding.UTF8.GetString(bytes);

        int chars = Encoding.UTF8.GetCharCount(bytes) + found.Count * (replacement.Length - PlaceholderUtf8.Length);
        return string.Create(chars, (utf8, length, replacement, found), static (destination, state) =>
        {
            var source = state.utf8.AsSpan(0, state.length);
            int read = 0, written = 0;
            foreach (var at in state.found)
            {
                written += Encoding.UTF8.GetChars(source[read..at], destination[written..]);
                state.replacement.AsSpan().CopyTo(destination[written..]);
                written += state.replacement.Length;
                read = at + PlaceholderUtf8.Length;
            }
            Encoding.UTF8.GetChars(source[read..], destination[written..]);
        });
    }
}
