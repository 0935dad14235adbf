using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Corvane.Engine;
using System.Globalization;

namespace Corvane;

/// <summary>
/// Fetches the portal configuration, keeps it as the current one and caches it in the key-value store, so the
/// last known plans show at once on the next start. Main thread only; log lines go to the engine console.
/// </summary>
public static class PortalConfigLoader
{
    public const string CacheKey = "PortalConfigCache";
    public const string ConfigPath = "/portal/api/portal-config/get";
    public const int FetchTimeoutSeconds = 8;
    private const string DefaultHost = "127.0.0.1";
    private const int DefaultPort = 8080;

    /// <summary>The current configuration; an empty one until the cache or a fetch fills it. Never null.</summary>
    public static PortalConfig Current { get; private set; } = new();

    /// <summary>A fetch succeeded in this process (loading the cache does not count).</summary>
    public static bool HasFetchedOnce { get; private set; }

    /// <summary>Raised on the main thread after every successful fetch.</summary>
    public static event Action<PortalConfig>? OnUpdated;

    public static string BuildUrl()
    {
        var tenant = TenantEndpoint.Current;
        string host = tenant != null ? tenant.Host : DefaultHost;
        int port = tenant != null ? tenant.HttpPort : DefaultPort;
        return BaseUrl(host, port) + ConfigPath;
    }

    /// <summary>The portal's base address on a host and HTTP port; an IPv6 literal gets the brackets a URL needs.</summary>
    internal static string BaseUrl(string host, int port) =>
        "http://" + (host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host) + ":" + port;

    /// <summary>One fetch, as a frame routine.</summary>
    public static IEnumerator Fetch()
    {
        var request = WebRequest.Get(BuildUrl());
        try
        {
            request.TimeoutSeconds = FetchTimeoutSeconds;
            request.Send();
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                EngineConsole.Warning("[PortalConfig] 拉取失败: " + request.Error);
                yield break;
            }
            Apply(request.Text);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Reads a fetched body and, when it holds a configuration, makes it current (split out of the routine).</summary>
    internal static void Apply(string body)
    {
        try
        {
            PortalConfig? config;
            var wrapper = JsonSerializer.Deserialize(body, PortalJson.Default.PortalConfigWrapper);
            if (wrapper?.data != null)
            {
                if (wrapper.code != 200)
                {
                    EngineConsole.Warning(string.Format(CultureInfo.InvariantCulture, "[PortalConfig] 服务端返回错误: {0}, {1}", wrapper.code, wrapper.message));
                    return;
                }
                config = wrapper.data;
            }
            else if (HasFailureCode(body, out int code, out string? message))
            {
                // An envelope that reports a failure without data is not a configuration with every key missing.
                EngineConsole.Warning(string.Format(CultureInfo.InvariantCulture, "[PortalConfig] 服务端返回错误: {0}, {1}", code, message));
                return;
            }
            else
            {
                config = JsonSerializer.Deserialize(body, PortalJson.Default.PortalConfig);
                if (config == null)
                {
                    EngineConsole.Warning("[PortalConfig] 配置解析结果为空");
                    return;
                }
            }
            Normalize(config);
            Current = config;
            HasFetchedOnce = true;
            KeyValueStore.SetString(CacheKey, JsonSerializer.Serialize(config, PortalJson.Default.PortalConfig));
            KeyValueStore.Flush();
            OnUpdated?.Invoke(Current);
            EngineConsole.Info(string.Format(CultureInfo.InvariantCulture, "[PortalConfig] 配置已更新，套餐数量：{0}", Current.plans!.Count));
        }
        catch (Exception ex)
        {
            EngineConsole.Error(string.Format(CultureInfo.InvariantCulture, "[PortalConfig] 解析失败: {0}", ex));
        }
    }

    private static bool HasFailureCode(string body, out int code, out string? message)
    {
        code = 0;
        message = null;
        if (JsonNode.Parse(body) is not JsonObject obj || !obj.TryGetPropertyValue("code", out var node) || node is not JsonValue v) return false;
        if (!v.TryGetValue(out code)) return false;
        message = obj["message"] is JsonValue m && m.TryGetValue(out string? text) ? text : null;
        return code != 200;
    }

    /// <summary>Loads the cached configuration, if any, into <see cref="Current"/>.</summary>
    public static void LoadCached()
    {
        if (!KeyValueStore.HasKey(CacheKey)) return;
        try
        {
            var config = JsonSerializer.Deserialize(KeyValueStore.GetString(CacheKey), PortalJson.Default.PortalConfig);
            if (config == null) return;
            Normalize(config);
            Current = config;
            EngineConsole.Info("[PortalConfig] 已加载本地缓存");
        }
        catch (Exception ex)
        {
            EngineConsole.Error("[PortalConfig] 缓存解析失败: " + ex.Message);
        }
    }

    // Lists and maps a caller reads are never null, whatever the JSON said.
    private static void Normalize(PortalConfig config)
    {
        config.plans ??= new List<PortalPlan>();
        config.plans.RemoveAll(p => p == null);
        config.downloadUrls ??= new PortalDownloadUrls();
        foreach (var plan in config.plans)
        {
            plan.features ??= new List<string>();
            plan.prices ??= new OrderedDictionary<string, float>();
        }
    }

    /// <summary>Back to the start state (tests only).</summary>
    internal static void ResetForTests()
    {
        Current = new PortalConfig();
        HasFetchedOnce = false;
        OnUpdated = null;
    }
}

/// <summary>
/// The portal's serialization code and settings, generated at build time: fields by name, numbers also read from
/// strings, comments and trailing commas allowed, absent values written as null.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString, DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(PortalConfigWrapper))]
[JsonSerializable(typeof(PortalConfig))]
[JsonSerializable(typeof(PortalSubscriptionApiResponse))]
internal sealed partial class PortalJson : JsonSerializerContext;
