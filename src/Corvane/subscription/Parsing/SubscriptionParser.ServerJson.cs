using System.Text.Json;

namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>Outbound types of a JSON server list that are groups or built-ins, not lines.</summary>
    private static readonly string[] SkippedJsonTypes = { "selector", "urltest", "direct", "block" };

    /// <summary>
    /// Reads a JSON server list: an object whose "outbounds" array holds core outbound objects. Groups and
    /// built-ins are skipped; every other member of an element is kept as an option. Anything malformed gives an
    /// empty list. Lines from a JSON list get no fallback tag, no address substitution and no subscription kind.
    /// </summary>
    public static List<OutboundConfig> ParseServerJson(string? serverJson)
    {
        var result = new List<OutboundConfig>();
        if (string.IsNullOrEmpty(serverJson)) return result;
        try
        {
            using var doc = JsonDocument.Parse(serverJson, new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("outbounds", out var outbounds)
                || outbounds.ValueKind != JsonValueKind.Array)
                return result;
            foreach (var element in outbounds.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object) throw new FormatException("an outbound is not an object");
                var type = element.TryGetProperty("type", out var t) ? JsonText(t) : null;
                if (string.IsNullOrEmpty(type) || Array.IndexOf(SkippedJsonTypes, type) >= 0) continue;
                var line = new OutboundConfig
                {
                    type = type,
                    tag = element.TryGetProperty("tag", out var tag) ? JsonText(tag) : null,
                    server = element.TryGetProperty("server", out var server) ? JsonText(server) : null,
                    serverPort = element.TryGetProperty("server_port", out var port) ? port.GetInt32() : 0,
                    originalJsonData = serverJson,
                };
                foreach (var member in element.EnumerateObject())
                {
                    switch (member.Name)
                    {
                        case "type": case "tag": case "server": case "server_port": continue;
                        // Kept in its own field: the outbound is written with one "detour" member, not two.
                        case "detour" when member.Value.ValueKind is JsonValueKind.String or JsonValueKind.Null:
                            line.detour = member.Value.GetString();
                            continue;
                    }
                    if (TryJsonValue(member.Value, out var value)) line._extra.Set(member.Name, value);
                }
                result.Add(line);
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            result.Clear();
        }
        return result;
    }

    /// <summary>A member's value as text: strings as they are, other values as their JSON text.</summary>
    private static string? JsonText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => e.GetRawText(),
    };

    /// <summary>Plain values (string, 64-bit integer, floating point, boolean, null); objects and arrays as option shapes.</summary>
    private static bool TryJsonValue(JsonElement e, out object? value)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: value = e.GetString(); return true;
            case JsonValueKind.Number:
                if (e.TryGetInt64(out long l)) value = l;
                else if (e.TryGetDouble(out double d) && double.IsFinite(d)) value = d;
                else { value = null; return false; }
                return true;
            case JsonValueKind.True: value = LinkText.True; return true;
            case JsonValueKind.False: value = LinkText.False; return true;
            case JsonValueKind.Null: value = null; return true;
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                value = OutboundConfig.ReadValue(e); return true;
            default: value = null; return false;
        }
    }
}
