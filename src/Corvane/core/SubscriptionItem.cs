using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Engine;

namespace Corvane;

/// <summary>A stored subscription; its JSON member names are the field names exactly.</summary>
public sealed class SubscriptionItem
{
    public string? Id;
    public string? name;
    public string? url;
    public bool enabled = true;

    /// <summary>Local time of the last successful update; the zero date-time when never updated.</summary>
    [JsonConverter(typeof(LocalRoundTripDateTimeConverter))]
    public DateTime LastUpdateTime;

    public string? filter;
    public string? userAgent;
    public string? moreUrl;
    public string? convertTarget;

    /// <summary>
    /// Field names as member names, absent strings as null, two-space indentation, names read back ignoring case:
    /// the generated context's settings, with the one its attribute cannot carry, the encoder.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new(SubscriptionItemJson.Default.Options)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The stored-file form of a list: an indented JSON array.</summary>
    public static string ListToJson(IEnumerable<SubscriptionItem> items)
        => JsonSerializer.Serialize(items as List<SubscriptionItem> ?? items.ToList(), JsonOptions.TypeInfo<List<SubscriptionItem>>());

    /// <summary>Reads a JSON array of subscriptions; JSON null gives an empty list. Malformed text throws <see cref="JsonException"/>.</summary>
    public static List<SubscriptionItem> ListFromJson(string json)
    {
        var list = JsonSerializer.Deserialize(json, JsonOptions.TypeInfo<List<SubscriptionItem?>>());
        if (list == null) return new List<SubscriptionItem>();
        var result = new List<SubscriptionItem>(list.Count);
        foreach (var item in list)
            if (item != null) result.Add(item);
        return result;
    }

    public override string ToString() => $"{name} ({Id})";
}

/// <summary>The stored list's serialization code and settings, generated at build time (used through <see cref="SubscriptionItem.JsonOptions"/>).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, PropertyNameCaseInsensitive = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(List<SubscriptionItem>))]
[JsonSerializable(typeof(List<SubscriptionItem?>))]
internal sealed partial class SubscriptionItemJson : JsonSerializerContext;

/// <summary>
/// ISO 8601 round-trip text in local time with its offset ("2025-03-01T10:20:30.1234567+08:00"). The zero
/// date-time stays offset-free so that "never updated" reads back as exactly that.
/// </summary>
public sealed class LocalRoundTripDateTimeConverter : JsonConverter<DateTime>
{
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return default;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("LastUpdateTime must be a date-time text");
        var text = reader.GetString();
        if (string.IsNullOrEmpty(text)) return default;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value))
            throw new JsonException("invalid date-time: " + text);
        return value.Kind == DateTimeKind.Utc ? value.ToLocalTime() : value;
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
    {
        if (value == default)
        {
            writer.WriteStringValue(default(DateTime).ToString("o", CultureInfo.InvariantCulture));
            return;
        }
        var local = value.Kind switch
        {
            DateTimeKind.Utc => value.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Local),
            _ => value,
        };
        writer.WriteStringValue(local.ToString("o", CultureInfo.InvariantCulture));
    }
}
