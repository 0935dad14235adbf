using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The tenant settings asset of a build: a JSON document among the packaged resources (member names are the
/// field names). The picture fields name picture resources.
/// </summary>
public sealed class TenantConfig
{
    /// <summary>Name of the packaged resource that holds a build's asset.</summary>
    public const string ResourceName = "TenantConfig";

    public string? companyName;
    public string? productName;
    public string? version;
    public string? bundleId;
    public string? websiteUrl;

    /// <summary>Picture resource of the application icon.</summary>
    public string? appIcon;

    /// <summary>Picture resource of the logo shown when the build packages no "CurrentLogo" picture.</summary>
    public string? uiLogo;

    /// <summary>Account server address, also the portal host.</summary>
    public string? ip;

    /// <summary>Account server TCP port.</summary>
    public int port;

    /// <summary>The tenant's own domain names.</summary>
    public List<string>? domainNames;

    /// <summary>Reads an asset; malformed text (for example a port that is not a number) throws <see cref="JsonException"/>.</summary>
    public static TenantConfig FromJson(string json)
        => JsonSerializer.Deserialize(json, TenantConfigJson.Default.TenantConfig) ?? throw new JsonException("租户配置为空");

    public string ToJson() => JsonSerializer.Serialize(this, TenantConfigJson.Default.TenantConfig);

    /// <summary>
    /// The packaged asset under <paramref name="resourceName"/>, or none when the build has none. A malformed asset
    /// is logged and treated as absent.
    /// </summary>
    public static TenantConfig? LoadPackaged(string resourceName = ResourceName)
    {
        var text = Resources.LoadText(resourceName);
        if (text == null) return null;
        try
        {
            return FromJson(text);
        }
        catch (JsonException ex)
        {
            Tooll.LogError("[NetMain] 租户配置资源无效，已忽略: " + resourceName + " | " + ex.Message);
            return null;
        }
    }
}

/// <summary>
/// The tenant asset's serialization code and settings, generated at build time: fields by name, read ignoring case,
/// comments and trailing commas allowed, written indented, absent values written as null.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(TenantConfig))]
internal sealed partial class TenantConfigJson : JsonSerializerContext;
