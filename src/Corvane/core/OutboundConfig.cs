using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using My.Operation;

namespace Corvane;

/// <summary>
/// One line (proxy node): the core outbound fields, the other core options in <see cref="_extra"/>, and the
/// client's bookkeeping. Its JSON form is exactly one outbound object of the core configuration.
/// </summary>
public sealed class OutboundConfig
{
    public string? id;
    public string? subscriptionId;
    public string? type;
    public string? tag;
    public string? server;
    public int serverPort;
    public string? detour;
    public string? originalJsonData;
    public int urlTestDelay = -1;
    public long urlTestTime;
    public SubUrlEnum subUrlEnum = SubUrlEnum.None;
    public string? areaName;
    public string? subTagName;

    private OptionMap? _options;

    // The share link this line was read from: its own text once set, else the body it sits in and where. The
    // body and its place are written once, before the line is handed out, so a reader on another thread sees either.
    private string? _originalUri;
    private string? _linkBody;
    private int _linkStart, _linkLength;

    /// <summary>
    /// The share link the line was parsed from, exactly as written on its line of the body; null for lines that
    /// came from no link. A parsed line keeps only where its link sits in the subscription body (the body lives on
    /// while its lines do, instead of a second copy of every link); reading it makes the text.
    /// </summary>
    public string? originalUri
    {
        get => _originalUri ?? _linkBody?.Substring(_linkStart, _linkLength);
        set
        {
            _originalUri = value;
            _linkBody = null;
        }
    }

    /// <summary>Sets <see cref="originalUri"/> to a piece of a body without copying it (see there).</summary>
    internal void SetLinkText(string body, int start, int length)
    {
        _originalUri = null;
        _linkStart = start;
        _linkLength = length;
        _linkBody = body;
    }

    /// <summary>Copies the link out of the body it was read from, so the line no longer keeps the body alive.</summary>
    internal void OwnLinkText()
    {
        if (_linkBody != null) originalUri = _linkBody.Substring(_linkStart, _linkLength);
    }

    /// <summary>
    /// Every other core option, written as further members of the outbound object, in insertion order. Made on
    /// first use, so a parser that knows how many options a line has can set a map of that size instead.
    /// </summary>
    public OptionMap _extra
    {
        get => _options ??= new OptionMap();
        set => _options = value;
    }

    /// <summary>Same line across list refreshes: equal tag, server and subscription (ordinal; two absent values match).</summary>
    public bool IsSameLine(OutboundConfig? other)
        => other != null
           && string.Equals(tag, other.tag, StringComparison.Ordinal)
           && string.Equals(server, other.server, StringComparison.Ordinal)
           && string.Equals(subscriptionId, other.subscriptionId, StringComparison.Ordinal);

    /// <summary>The option under <paramref name="key"/> when present and of type <typeparamref name="T"/>; else the default.</summary>
    public T GetOption<T>(string key, T defaultValue)
        => _extra.TryGetValue(key, out var v) && v is T t ? t : defaultValue;

    public void SetOption<T>(string key, T value) => _extra.Set(key, value);

    // ---- JSON form ----------------------------------------------------------------------------------------

    private static readonly JsonWriterOptions CompactWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };
    private static readonly JsonWriterOptions IndentedWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true, SkipValidation = true };

    /// <summary>Writes the outbound object: keyed fields in fixed order, then the extra members.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WriteStringOrNull(w, "type", type);
        WriteStringOrNull(w, "tag", tag);
        WriteStringOrNull(w, "server", server);
        w.WriteNumber("server_port", serverPort);
        WriteStringOrNull(w, "detour", detour);
        foreach (var (key, value) in _extra)
        {
            w.WritePropertyName(key);
            WriteValue(w, value);
        }
        w.WriteEndObject();
    }

    public string ToJson(bool indented = false)
    {
        var scratch = WriterScratch.Rent(indented);
        try
        {
            WriteTo(scratch.Writer);
            scratch.Writer.Flush();
            return Encoding.UTF8.GetString(scratch.Buffer.WrittenSpan);
        }
        finally
        {
            WriterScratch.Return(scratch);
        }
    }

    /// <summary>
    /// A per-thread buffer and writer pair reused by <see cref="ToJson"/>, so writing a line allocates only its
    /// text. Oversized buffers are dropped instead of kept.
    /// </summary>
    private sealed class WriterScratch : IDisposable
    {
        private const int KeepLimit = 64 * 1024;
        [ThreadStatic] private static WriterScratch? _compact;
        [ThreadStatic] private static WriterScratch? _indented;

        public readonly ArrayBufferWriter<byte> Buffer = new(512);
        public readonly Utf8JsonWriter Writer;
        private readonly bool _isIndented;

        private WriterScratch(bool indented)
        {
            _isIndented = indented;
            Writer = new Utf8JsonWriter(Buffer, indented ? IndentedWriter : CompactWriter);
        }

        public static WriterScratch Rent(bool indented)
        {
            var s = indented ? _indented : _compact;
            if (s != null)
            {
                if (indented) _indented = null; else _compact = null;
                return s;
            }
            return new WriterScratch(indented);
        }

        public void Dispose() => Writer.Dispose();

        public static void Return(WriterScratch s)
        {
            if (s.Buffer.Capacity > KeepLimit) { s.Dispose(); return; }
            s.Buffer.ResetWrittenCount();
            s.Writer.Reset(s.Buffer);
            if (s._isIndented) _indented = s; else _compact = s;
        }
    }

    /// <summary>The outbound as a JSON node (for documents built with the node model).</summary>
    public JsonObject ToJsonObject() => (JsonObject)JsonNode.Parse(ToJson())!;

    /// <summary>Writes a list of lines as one JSON array.</summary>
    public static string ListToJson(IEnumerable<OutboundConfig> lines, bool indented = true)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, indented ? IndentedWriter : CompactWriter))
        {
            w.WriteStartArray();
            foreach (var line in lines) line.WriteTo(w);
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static OutboundConfig FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return FromJsonElement(doc.RootElement);
    }

    /// <summary>Reads an outbound object; members other than the keyed fields go into <see cref="_extra"/> in order.</summary>
    public static OutboundConfig FromJsonElement(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException("an outbound must be a JSON object");
        var o = new OutboundConfig();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": o.type = StringOrNull(p.Value); break;
                case "tag": o.tag = StringOrNull(p.Value); break;
                case "server": o.server = StringOrNull(p.Value); break;
                case "server_port":
                    o.serverPort = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var port) ? port
                        : p.Value.ValueKind == JsonValueKind.String && int.TryParse(p.Value.GetString(), out var sp) ? sp : 0;
                    break;
                case "detour": o.detour = StringOrNull(p.Value); break;
                default: o._extra.Set(p.Name, ReadValue(p.Value)); break;
            }
        }
        return o;
    }

    public static OutboundConfig FromJsonObject(JsonObject node) => FromJson(node.ToJsonString());

    /// <summary>A deep copy (options included).</summary>
    public OutboundConfig Clone()
    {
        var c = (OutboundConfig)MemberwiseClone();
        c._extra = _extra.Clone();
        return c;
    }

    public override string ToString() => $"{type} {tag} {server}:{serverPort}";

    private static void WriteStringOrNull(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null) w.WriteNull(name);
        else w.WriteString(name, value);
    }

    /// <summary>Writes one option value of any supported shape.</summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d: w.WriteNumberValue(d); break;
            case float f: w.WriteNumberValue(f); break;
            case uint u: w.WriteNumberValue(u); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case decimal m: w.WriteNumberValue(m); break;
            case OptionMap map:
                w.WriteStartObject();
                foreach (var (k, v) in map) { w.WritePropertyName(k); WriteValue(w, v); }
                w.WriteEndObject();
                break;
            case List<string> strings:
                w.WriteStartArray();
                foreach (var item in strings) w.WriteStringValue(item);
                w.WriteEndArray();
                break;
            case List<object?> values:
                w.WriteStartArray();
                foreach (var item in values) WriteValue(w, item);
                w.WriteEndArray();
                break;
            case JsonNode node: node.WriteTo(w); break;
            case JsonElement el: el.WriteTo(w); break;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry de in dict) { w.WritePropertyName(de.Key.ToString() ?? ""); WriteValue(w, de.Value); }
                w.WriteEndObject();
                break;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item);
                w.WriteEndArray();
                break;
            case Enum en: w.WriteStringValue(en.ToString()); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    /// <summary>Reads a JSON value into the option shapes: string, int/long/double, bool, list, <see cref="OptionMap"/>.</summary>
    public static object? ReadValue(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                if (e.TryGetInt32(out var i)) return i;
                if (e.TryGetInt64(out var l)) return l;
                return e.GetDouble();
            case JsonValueKind.Object:
                var map = new OptionMap();
                foreach (var p in e.EnumerateObject()) map.Set(p.Name, ReadValue(p.Value));
                return map;
            case JsonValueKind.Array:
                bool allStrings = true;
                foreach (var item in e.EnumerateArray())
                    if (item.ValueKind != JsonValueKind.String) { allStrings = false; break; }
                if (allStrings)
                {
                    var strings = new List<string>(e.GetArrayLength());
                    foreach (var item in e.EnumerateArray()) strings.Add(item.GetString()!);
                    return strings;
                }
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item));
                return list;
            default: return null;
        }
    }

    private static string? StringOrNull(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => e.GetRawText(),
    };
}
