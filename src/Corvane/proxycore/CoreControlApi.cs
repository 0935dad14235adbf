using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>
/// What the client relies on when it talks to the running core through its Clash-compatible control API: the
/// base address, the request addresses and bodies, and the bearer header. Every caller builds its requests here so
/// that escaping and authorisation are done once.
/// </summary>
public static class CoreControlApi
{
    /// <summary>Where the core's control API answers; the templates make the core listen there.</summary>
    public const string DefaultBaseAddress = "http://127.0.0.1:9090";

    /// <summary>The "external_controller" value the templates write.</summary>
    public const string ListenAddress = "127.0.0.1:9090";

    public const string AuthorizationHeader = "Authorization";

    public const string BearerPrefix = "Bearer ";

    /// <summary>Group kinds as the core names them in GET /proxies.</summary>
    public const string SelectorType = "Selector";
    public const string UrlTestType = "URLTest";
    public const string FallbackType = "Fallback";

    /// <summary>The pseudo group the core lists first in GET /proxies.</summary>
    public const string GlobalGroup = "GLOBAL";

    /// <summary>The highest delay-test time-out the core accepts (ms).</summary>
    public const int MaxDelayTimeoutMs = 32767;

    /// <summary>The base address without a trailing slash; the default when none is given.</summary>
    public static string BaseAddress(string? apiUrl)
        => string.IsNullOrWhiteSpace(apiUrl) ? DefaultBaseAddress : apiUrl.Trim().TrimEnd('/');

    /// <summary>Percent-escapes one path segment (an outbound or group tag: spaces, "/", "#", CJK all escaped).</summary>
    public static string EscapePathSegment(string? segment) => Uri.EscapeDataString(segment ?? "");

    /// <summary>Percent-escapes one query value (a test URL keeps none of its "?", "&amp;", "=" or ":").</summary>
    public static string EscapeQueryValue(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>GET: any HTTP answer means the API is up.</summary>
    public static string RootUrl(string? apiUrl) => BaseAddress(apiUrl);

    /// <summary>GET: member "proxies", keyed by outbound tag.</summary>
    public static string ProxiesUrl(string? apiUrl) => BaseAddress(apiUrl) + "/proxies";

    /// <summary>GET: delay test of one outbound.</summary>
    public static string DelayUrl(string? apiUrl, string proxyName, string testUrl, int timeoutMs)
        => string.Format(CultureInfo.InvariantCulture, "{0}/proxies/{1}/delay?url={2}&timeout={3}",
            BaseAddress(apiUrl), EscapePathSegment(proxyName), EscapeQueryValue(testUrl), timeoutMs);

    /// <summary>PUT with <see cref="SelectBody"/>: select a member of a selector group.</summary>
    public static string SelectorUrl(string? apiUrl, string groupTag)
        => BaseAddress(apiUrl) + "/proxies/" + EscapePathSegment(groupTag);

    /// <summary>PUT with <see cref="ConfigBody"/>: hand a complete new document to the running core.</summary>
    public static string ConfigsUrl(string? apiUrl) => BaseAddress(apiUrl) + "/configs?force=true";

    /// <summary>DELETE: close every open connection.</summary>
    public static string ConnectionsUrl(string? apiUrl) => BaseAddress(apiUrl) + "/connections";

    /// <summary>GET: a stream of one {"up": N, "down": N} line a second (bytes per second).</summary>
    public static string TrafficUrl(string? apiUrl) => BaseAddress(apiUrl) + "/traffic";

    /// <summary>The header value for a secret (trimmed).</summary>
    public static string BearerValue(string? secret) => BearerPrefix + (secret ?? "").Trim();

    /// <summary>
    /// Puts the bearer header on a request, replacing any "Authorization" header already there. Without a secret
    /// nothing is added unless <paramref name="evenWhenEmpty"/> is set.
    /// </summary>
    public static void ApplyBearer(HttpRequestMessage request, string? secret, bool evenWhenEmpty = false)
    {
        ArgumentNullException.ThrowIfNull(request);
        var trimmed = (secret ?? "").Trim();
        if (trimmed.Length == 0 && !evenWhenEmpty) return;
        request.Headers.Remove(AuthorizationHeader);
        request.Headers.TryAddWithoutValidation(AuthorizationHeader, BearerPrefix + trimmed);
    }

    /// <summary>Body of a selector switch: {"name": member}, UTF-8 JSON.</summary>
    public static HttpContent SelectBody(string memberTag)
    {
        var json = new JsonObject { ["name"] = memberTag }.ToJsonString();
        return JsonContent(json);
    }

    /// <summary>Body of a configuration push: the document itself, UTF-8 JSON.</summary>
    public static HttpContent ConfigBody(string documentJson) => JsonContent(documentJson);

    private static StringContent JsonContent(string json)
    {
        var content = new StringContent(json, new UTF8Encoding(false));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return content;
    }

    /// <summary>A request with the bearer header of <paramref name="secret"/> applied.</summary>
    public static HttpRequestMessage CreateRequest(HttpMethod method, string url, string? secret, HttpContent? body = null)
    {
        var request = new HttpRequestMessage(method, url) { Content = body };
        ApplyBearer(request, secret);
        return request;
    }

    /// <summary>True for the group kinds of GET /proxies (compared without regard to case).</summary>
    public static bool IsGroupType(string? type)
        => string.Equals(type, SelectorType, StringComparison.OrdinalIgnoreCase)
           || string.Equals(type, UrlTestType, StringComparison.OrdinalIgnoreCase)
           || string.Equals(type, FallbackType, StringComparison.OrdinalIgnoreCase);

    /// <summary>The "delay" of a delay-test answer, or null when the body has none.</summary>
    public static int? ReadDelay(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("delay", out var d)
                && d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var delay))
                return delay;
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>The rates of one line of the traffic stream, or null when the line is not such an object.</summary>
    public static (long Up, long Down)? ReadTraffic(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("up", out var up) && up.TryGetInt64(out var u)
                && root.TryGetProperty("down", out var down) && down.TryGetInt64(out var d))
                return (Math.Max(0, u), Math.Max(0, d));
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { }
        return null;
    }

    /// <summary>The "message" of an error answer, or null when the body is not such an object.</summary>
    public static string? ReadMessage(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("message", out var m))
                return m.ValueKind == JsonValueKind.String ? m.GetString() : m.GetRawText();
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>
    /// The latest delay of one entry of GET /proxies: the "delay" of the last element of its "history", else 0.
    /// </summary>
    public static int LatestDelay(JsonElement proxyEntry)
    {
        if (proxyEntry.ValueKind == JsonValueKind.Object
            && proxyEntry.TryGetProperty("history", out var history)
            && history.ValueKind == JsonValueKind.Array && history.GetArrayLength() > 0)
        {
            var last = history[history.GetArrayLength() - 1];
            if (last.ValueKind == JsonValueKind.Object && last.TryGetProperty("delay", out var d)
                && d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var delay))
                return delay;
        }
        return 0;
    }
}
