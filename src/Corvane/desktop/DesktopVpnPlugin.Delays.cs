using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane;

public sealed partial class DesktopVpnPlugin
{
    // How long one control-API request of a delay measurement may take.
    private static readonly TimeSpan DelayRequestTimeout = TimeSpan.FromSeconds(30);

    private sealed class LatencyException(string message) : Exception(message);

    private async Task<string> MeasureGroupAsync(string groupTag)
    {
        var running = _running;
        if (_core is not { IsRunning: true } || running == null) throw new LatencyException(NotRunningError);
        var (baseUrl, secret) = ControlApiOf(running.Text, _announcedApi)
            ?? throw new LatencyException("配置中没有控制接口 (experimental.clash_api.external_controller)");

        var proxies = await CoreControlClient.GetProxiesAsync(baseUrl, secret, DelayRequestTimeout).ConfigureAwait(false);
        if (proxies[groupTag] is not JsonObject) throw new LatencyException("分组不存在: " + groupTag);

        var nodes = NodesOf(proxies, groupTag);
        var testUrl = SingBoxLatencyTester.DefaultTestUrl;
        var delays = await Task.WhenAll(nodes.Select(n => DelayAsync(baseUrl, secret, n, testUrl))).ConfigureAwait(false);
        var map = new JsonObject();
        for (int i = 0; i < nodes.Count; i++) map[nodes[i]] = delays[i];
        return map.ToJsonString(AnswerOptions);
    }

    /// <summary>The group's members in order, each nested group replaced by its own members; each node once.</summary>
    internal static List<string> NodesOf(JsonObject proxies, string groupTag)
    {
        var nodes = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Walk(string tag)
        {
            if (!seen.Add(tag)) return;
            var entry = proxies[tag] as JsonObject;
            var type = entry?["type"] is JsonValue t && t.TryGetValue<string>(out var s) ? s : null;
            if (CoreControlApi.IsGroupType(type) && entry?["all"] is JsonArray members)
            {
                foreach (var m in members)
                    if (m is JsonValue v && v.TryGetValue<string>(out var member)) Walk(member);
                return;
            }
            nodes.Add(tag);
        }
        Walk(groupTag);
        return nodes;
    }

    private static async Task<int> DelayAsync(string baseUrl, string secret, string node, string testUrl)
    {
        var url = CoreControlApi.DelayUrl(baseUrl, node, testUrl, SingBoxLatencyTester.DefaultTimeout);
        try
        {
            var (status, body) = await CoreControlClient.CallAsync(HttpMethod.Get, url, secret, null, DelayRequestTimeout).ConfigureAwait(false);
            if ((int)status is >= 200 and <= 299 && CoreControlApi.ReadDelay(body) is int delay) return delay;
            return -1;
        }
        catch (Exception ex) when (CoreControlClient.IsNoAnswer(ex, CancellationToken.None))
        {
            return -1;
        }
    }

    /// <summary>
    /// The control API's base address and secret for a document: the address the core announced when it did, else
    /// the document's "external_controller"; a wildcard host is asked on the loopback address. None without a
    /// controller, or while the core has not yet said which port it took for port 0.
    /// </summary>
    internal static (string BaseUrl, string Secret)? ControlApiOf(string document, string? announced)
    {
        JsonObject? api;
        try { api = JsonNode.Parse(document, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?["experimental"]?["clash_api"] as JsonObject; }
        catch (JsonException) { return null; }
        return CoreReadiness.ControlApiOf(api, announced);
    }
}
