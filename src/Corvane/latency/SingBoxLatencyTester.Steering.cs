using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane;

public sealed partial class SingBoxLatencyTester
{
    private const string Check = "[DynamicCheck] ";
    private const int ProbeCount = 20;
    private const int ProbeTimeoutMs = 500;
    private const int ProbePauseMs = 500;
    private const int FetchAttempts = 5;
    private const int FetchPauseMs = 1000;

    /// <summary>Finds the live VPN bridge (none on a desktop); the bridge component plugs its instance in when it is created.</summary>
    public static Func<INodeDelayBridge?> findBridge
    {
        get => NodeDelayBridge.Find;
        set => NodeDelayBridge.Find = value;
    }

    /// <summary>
    /// Builds the desktop document in memory for (stored lines, selected line, mode, route): success and the
    /// document text. Set by the desktop host; without it a hot switch reports that no document could be built.
    /// </summary>
    public static Func<List<OutboundConfig>, OutboundConfig, ModeType, RouteType, Task<(bool Success, string? ConfigJson)>>? buildMemoryDocument;

    /// <summary>The core's outbound list (GET /proxies) as a JSON object, or null when it could not be read.</summary>
    public async Task<JsonObject?> GetAllProxiesAsync(string? apiUrl = null, CancellationToken cancellationToken = default)
    {
        var secret = PlayerData.ClashApiSecret;
        try
        {
            using var request = Request(HttpMethod.Get, CoreControlApi.ProxiesUrl(ResolveBase(apiUrl)), secret);
            using var response = await SendApiAsync(request, cancellationToken).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            return JsonNode.Parse(body) as JsonObject ?? throw new JsonException("the answer is not a JSON object");
        }
        catch (Exception ex) when (!CancelledByCaller(ex, cancellationToken))
        {
            Tooll.LogError(Tag + "获取代理信息失败: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The node delays the phone's core measured, through the VPN bridge; empty when no tunnel runs. A failed
    /// bridge request fails this task too.
    /// </summary>
    public static async Task<Dictionary<string, int>> GetAllNodesDelayAsync()
    {
        var bridge = findBridge();
        if (bridge == null || !bridge.IsVPNRunning) return new Dictionary<string, int>();
        return await bridge.GetLatencyFromNativeAsync(VPNConfigHelper.ProxyTag).ConfigureAwait(false);
    }

    /// <summary>
    /// The latest delay the core has cached for each real node (groups, "GLOBAL", "proxy" and "direct" left out;
    /// 0 for a node not measured yet). Waits up to about 10 s for the API to answer and retries the read 5 times.
    /// </summary>
    public async Task<Dictionary<string, int>> GetAllNodesCachedDelayAsync(string? urlTestGroupTag, CancellationToken cancellationToken = default)
    {
        var results = new Dictionary<string, int>();
        var secret = PlayerData.ClashApiSecret;
        // The probes below already go through the shared client; whether this read found one is decided here.
        bool clientExisted = CoreControlClient.IsCreated;
        Tooll.Log(Check + "[Step 0] 等待 Clash API 就绪...");
        if (!await ProbeApiAsync(cancellationToken).ConfigureAwait(false))
        {
            Tooll.LogError(Check + "[Step 0.F] API 端口探测失败，可能核心尚未就绪，放弃本次测速");
            return results;
        }
        Tooll.Log(Check + "[Step 0.S] API 已就绪，开始测速");
        Tooll.Log(Check + "[Step 1] 开始获取全节点延迟... 目标组标签: " + urlTestGroupTag);
        var url = CoreControlApi.ProxiesUrl(_apiBase);
        if (!clientExisted)
        {
            Tooll.LogWarning(Check + "[Step 1.1] 发现 _httpClient 为 null，就地执行实例化...");
            _ = CoreControlClient.Shared;
        }

        HttpResponseMessage? response = null;
        string body = "";
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                Tooll.Log(string.Format(CultureInfo.InvariantCulture, Check + "[Step 2] 发送请求中 (第 {0}/{1} 次尝试)... URL: {2}", attempt, FetchAttempts, url));
                try
                {
                    using var request = Request(HttpMethod.Get, url, secret);
                    response = await SendApiAsync(request, cancellationToken).ConfigureAwait(false);
                    body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
                    break;
                }
                catch (Exception ex) when (!CancelledByCaller(ex, cancellationToken))
                {
                    response?.Dispose();
                    response = null;
                    Tooll.LogWarning(string.Format(CultureInfo.InvariantCulture, Check + "[Step 2.W] 第 {0} 次连接尝试失败。异常: {1}", attempt, ex.Message));
                    if (attempt >= FetchAttempts)
                    {
                        Tooll.LogError(string.Format(CultureInfo.InvariantCulture, Check + "[Step 2.F] 已经重试了 {0} 次仍无法连接内核 API。停止尝试。", FetchAttempts));
                        return results;
                    }
                    await Task.Delay(FetchPauseMs, cancellationToken).ConfigureAwait(false);
                }
            }

            if (response == null || !response.IsSuccessStatusCode || string.IsNullOrEmpty(body))
            {
                Tooll.LogError(Check + "[Step 3.F] 核心返回异常或数据为空。状态码: " + (response?.StatusCode.ToString() ?? "Null Response") + ", 内容: " + body);
                Tooll.LogError(Check + "[Step 3.F] 核心返回异常或数据为空，取消解析。");
                return results;
            }
        }
        finally
        {
            response?.Dispose();
        }

        Tooll.Log(Check + "[Step 4] 响应内容>>>" + body, false);
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("proxies", out var proxies) && proxies.ValueKind == JsonValueKind.Object)
            {
                foreach (var member in proxies.EnumerateObject())
                {
                    if (IsSkippedName(member.Name)) continue;
                    var type = member.Value.ValueKind == JsonValueKind.Object && member.Value.TryGetProperty("type", out var t) ? t.GetString() : null;
                    if (string.IsNullOrEmpty(type) || CoreControlApi.IsGroupType(type)) continue;
                    int delay = CoreControlApi.LatestDelay(member.Value);
                    results[member.Name] = delay;
                    Tooll.Log(string.Format(CultureInfo.InvariantCulture, Check + "成功解析物理节点 -> 【{0}】(类型: {1}) | 延迟: {2} ms", member.Name, type, delay));
                }
            }
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, Check + "[Step 5] 解析圆满结束！共提取到 {0} 个物理节点的延迟数据。", results.Count));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Tooll.LogError(Check + "[Step 4.Error] JSON数据解析崩溃。请检查字段。详情: " + ex.Message + "\n" + ex.StackTrace);
        }
        return results;
    }

    private static bool IsSkippedName(string name)
        => string.Equals(name, CoreControlApi.GlobalGroup, StringComparison.OrdinalIgnoreCase)
           || string.Equals(name, VPNConfigHelper.ProxyTag, StringComparison.OrdinalIgnoreCase)
           || string.Equals(name, VPNConfigHelper.DirectTag, StringComparison.OrdinalIgnoreCase);

    /// <summary>Any HTTP answer of the API root within 20 probes of 500 ms each.</summary>
    private static async Task<bool> ProbeApiAsync(CancellationToken cancellationToken)
    {
        for (int probe = 1; probe <= ProbeCount; probe++)
        {
            if (await CoreControlClient.ProbeAsync(_apiBase, TimeSpan.FromMilliseconds(ProbeTimeoutMs), cancellationToken).ConfigureAwait(false))
                return true;
            if (probe < ProbeCount) await Task.Delay(ProbePauseMs, cancellationToken).ConfigureAwait(false);
        }
        return false;
    }

    /// <summary>Selects <paramref name="proxyName"/> in the selector group <paramref name="selectorTag"/>.</summary>
    public async Task<bool> SwitchTestProxyAsync(string selectorTag, string proxyName, string? apiUrl = null, CancellationToken cancellationToken = default)
        => await PutAsync(CoreControlApi.SelectorUrl(ResolveBase(apiUrl), selectorTag), CoreControlApi.SelectBody(proxyName),
            (status, body) => Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "切换线路失败: {0} - {1}", status, body)),
            message => Tooll.LogError("切换线路失败: " + message), cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// Hands a complete new document to the running core (PUT /configs?force=true). The core answers 204 and reloads
    /// nothing, so a true here does not mean the core runs the document; nothing of the client relies on it.
    /// </summary>
    public static async Task<bool> ReloadFullConfigAsync(string fullConfigJson, string? apiUrl = null, CancellationToken cancellationToken = default)
        => await PutAsync(CoreControlApi.ConfigsUrl(ResolveBase(apiUrl)), CoreControlApi.ConfigBody(fullConfigJson),
            (status, body) => Tooll.ConsoleError(string.Format(CultureInfo.InvariantCulture, "热重载失败! 状态码: {0}, 错误信息: {1}", status, body)),
            message => Tooll.ConsoleError("全量热重载失败: " + message), cancellationToken).ConfigureAwait(false);

    /// <summary>A PUT with the bearer header: true on a success status; a refusal and a failure go to their own log lines.</summary>
    private static async Task<bool> PutAsync(string url, HttpContent body, Action<HttpStatusCode, string> refused, Action<string> failed, CancellationToken cancellationToken)
    {
        var secret = PlayerData.ClashApiSecret;
        try
        {
            using var request = Request(HttpMethod.Put, url, secret, body);
            using var response = await SendApiAsync(request, cancellationToken).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return true;
            refused(response.StatusCode, await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false));
            return false;
        }
        catch (Exception ex) when (!CancelledByCaller(ex, cancellationToken))
        {
            failed(ex.Message);
            return false;
        }
    }

    /// <summary>Closes every connection the core holds open, so none keeps using an old node. Outcome logged only.</summary>
    public static async Task ClearAllConnectionsAsync(CancellationToken cancellationToken = default)
    {
        var secret = PlayerData.ClashApiSecret;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Delete, CoreControlApi.ConnectionsUrl(_apiBase));
            CoreControlApi.ApplyBearer(request, secret, evenWhenEmpty: true);
            using var response = await SendApiAsync(request, cancellationToken).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                Tooll.Log("【成功】已成功清理 sing-box 全局活动连接，旧节点物理通道已被斩断！");
            else
                Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "【失败】清理连接返回状态码: {0}", response.StatusCode));
        }
        catch (Exception ex) when (!CancelledByCaller(ex, cancellationToken))
        {
            Tooll.LogError("清理旧连接时发生异常: " + ex.Message);
        }
    }

    /// <summary>
    /// Runs a built document on the running desktop core with the chosen line: set by the desktop host, which
    /// switches the "proxy" selector when the running document already holds the line and otherwise restarts or
    /// reloads the core. True only once the core runs the new choice. Without it a hot switch can only move the
    /// selector of the running core.
    /// </summary>
    public static Func<string, OutboundConfig, Task<bool>>? switchRunningCore;

    /// <summary>
    /// Hot switch of a running desktop core to <paramref name="config"/>: builds the document in memory, has the
    /// core run it (the core's PUT /configs changes nothing, so that is not the road) and closes the old
    /// connections. False when the document could not be built or the core does not run the new choice.
    /// </summary>
    public static async Task<bool> sw(OutboundConfig config, ModeType model, RouteType route)
    {
        var build = buildMemoryDocument;
        var lines = new List<OutboundConfig>(PlayerData.outboundConfigs);
        var secret = PlayerData.ClashApiSecret;
        (bool Success, string? ConfigJson) built = (false, null);
        try
        {
            if (build != null) built = await build(lines, config, model, route).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // The builder reports through its result; one that throws anyway counts as a failed build.
            Tooll.LogError("配置生成失败: " + ex.Message);
        }
        if (!built.Success || string.IsNullOrEmpty(built.ConfigJson))
        {
            Tooll.Log("配置生成失败");
            return false;
        }
        var document = built.ConfigJson;
        Tooll.Log("配置生成结果>>" + VPNConfigHelper.MaskSecret(document, DocumentSecret(document) ?? secret), false);
        bool switched;
        try
        {
            var road = switchRunningCore;
            switched = road != null
                ? await road(document, config).ConfigureAwait(false)
                : await SelectOnRunningCoreAsync(config.tag ?? "", secret).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Tooll.LogError("切换线路失败: " + ex.Message);
            switched = false;
        }
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "热重载配置结果>>{0}", switched));
        if (!switched) return false;
        await ClearAllConnectionsAsync().ConfigureAwait(false);
        return true;
    }

    /// <summary>Selects the line in the running core's "proxy" selector and reads the choice back.</summary>
    private static async Task<bool> SelectOnRunningCoreAsync(string lineTag, string secret)
    {
        if (!await Instance.SwitchTestProxyAsync(VPNConfigHelper.ProxyTag, lineTag).ConfigureAwait(false)) return false;
        try
        {
            var now = await CoreControlClient.GetSelectedAsync(_apiBase, secret, VPNConfigHelper.ProxyTag, RequestTimeout).ConfigureAwait(false);
            if (now == lineTag) return true;
            Tooll.LogError("切换线路失败: 核心当前选择为 " + (now ?? "无"));
        }
        catch (CoreApiException ex)
        {
            Tooll.LogError("切换线路失败: " + ex.Message);
        }
        return false;
    }

    /// <summary>The control-API secret written in a document, or null.</summary>
    private static string? DocumentSecret(string document)
    {
        try { return VPNConfigHelper.SecretOf(VPNConfigHelper.ParseObject(document)); }
        catch (JsonException) { return null; }
    }
}
