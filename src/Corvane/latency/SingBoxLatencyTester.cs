using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Corvane.Engine;
using My.Operation;

namespace Corvane;

/// <summary>
/// Node delays and steering of a running core through its control API: single and batch delay tests with a
/// diagnosis of the failure, the delays the core's automatic-test group has cached, a selector switch, a hot reload
/// of the whole document and the closing of every open connection; also ICMP tests over the stored lines.
/// Process-wide; every operation may be called from any thread and may overlap with the others.
/// </summary>
public sealed partial class SingBoxLatencyTester
{
    /// <summary>Delay-test time-out (ms) when a caller gives less than 1.</summary>
    public const int DefaultTimeout = 5000;

    /// <summary>Control-API base address when a caller gives none.</summary>
    public const string DefaultApiUrl = CoreControlApi.DefaultBaseAddress;

    /// <summary>Milliseconds that must pass after a core start before delay tests run.</summary>
    public const int CoreInitializationWaitTime = 2000;

    /// <summary>The core's local HTTP proxy inbound (the templates' mixed inbound).</summary>
    public const string DefaultLocalProxyUrl = "http://127.0.0.1:1080";

    private const string Tag = "[SingBoxLatencyTester] ";

    /// <summary>Test URL when a caller gives none: the automatic-test group's check URL.</summary>
    public static string DefaultTestUrl => ProxyCoreSettings.connectivityCheckUrl;

    private static SingBoxLatencyTester? _instance;
    private static DateTime _lastCoreStartTime = DateTime.MinValue;
    // The control-API requests go through the one shared client (CoreControlClient); this one sends through the
    // core's local proxy instead.
    private static HttpClient? _proxyHttpClient;
    private static readonly object _lockObject = new();

    // Where the fixed-address operations and the defaults point; only tests move them off the templates' ports.
    private static string _apiBase = DefaultApiUrl;
    private static string _localProxyUrl = DefaultLocalProxyUrl;

    private SingBoxLatencyTester() { }

    /// <summary>The one tester, created on first use.</summary>
    public static SingBoxLatencyTester Instance
    {
        get
        {
            var existing = Volatile.Read(ref _instance);
            if (existing != null) return existing;
            Interlocked.CompareExchange(ref _instance, new SingBoxLatencyTester(), null);
            return _instance!;
        }
    }

    /// <summary>Points the control API and the local proxy at test servers (null: back to the templates' ports).</summary>
    internal static void OverrideAddressesForTests(string? apiBase, string? localProxyUrl)
    {
        _apiBase = apiBase ?? DefaultApiUrl;
        _localProxyUrl = localProxyUrl ?? DefaultLocalProxyUrl;
    }

    /// <summary>Back to a core that was never started, with no clients (tests only).</summary>
    internal static void ResetForTests()
    {
        ReleaseClients();
        _lastCoreStartTime = DateTime.MinValue;
        OverrideAddressesForTests(null, null);
    }

    // ---- shared request rules ------------------------------------------------------------------------------

    private static string ResolveBase(string? apiUrl) => CoreControlApi.BaseAddress(string.IsNullOrWhiteSpace(apiUrl) ? _apiBase : apiUrl);

    private static string ResolveTestUrl(string? testUrl) => string.IsNullOrEmpty(testUrl) ? DefaultTestUrl : testUrl;

    private static int ResolveTimeout(int timeout) => timeout >= 1 ? timeout : DefaultTimeout;

    // The core refuses a delay test whose time-out does not fit its 16-bit field (400), which would read as a node
    // failure; a longer wish is cut to the longest time-out the core takes.
    private static int QueryTimeout(int timeout) => Math.Min(ResolveTimeout(timeout), CoreControlApi.MaxDelayTimeoutMs);

    /// <summary>How long a control-API request may take: the HTTP client's usual limit.</summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(100);

    /// <summary>A control-API request on the shared client, bounded by <see cref="RequestTimeout"/>.</summary>
    private static Task<HttpResponseMessage> SendApiAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        => CoreControlClient.SendAsync(request, RequestTimeout, cancellationToken: cancellationToken);

    private static HttpRequestMessage Request(HttpMethod method, string url, string secret, HttpContent? body = null)
        => CoreControlApi.CreateRequest(method, url, secret, body);

    private static bool CancelledByCaller(Exception ex, CancellationToken cancellationToken)
        => ex is OperationCanceledException && cancellationToken.IsCancellationRequested;

    // ---- core start ----------------------------------------------------------------------------------------

    /// <summary>Records that the core was (re)started now; delay tests wait until it has had time to come up.</summary>
    public static void UpdateCoreStartTime()
    {
        var now = Time.Clock.Now;
        _lastCoreStartTime = now;
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "更新核心启动时间: {0:yyyy-MM-dd HH:mm:ss.fff}", now));
    }

    /// <summary>Waits out what is left of the core's start-up time after the last recorded start.</summary>
    public async Task WaitForCoreInitializationAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            double elapsed = (Time.Clock.Now - _lastCoreStartTime).TotalMilliseconds;
            if (elapsed >= CoreInitializationWaitTime) return;
            // A wall clock set back after the start must not stretch the wait beyond the start-up time.
            int remaining = (int)Math.Clamp(Math.Ceiling(CoreInitializationWaitTime - elapsed), 0, CoreInitializationWaitTime);
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "等待核心完全初始化，剩余 {0}ms", remaining));
            await Task.Delay(remaining, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (!CancelledByCaller(ex, cancellationToken))
        {
            Tooll.LogWarning(Tag + "等待核心初始化时发生异常: " + ex.Message);
        }
    }

    // ---- delay tests through the control API ---------------------------------------------------------------

    /// <summary>
    /// Asks the core to test one outbound and diagnoses a failure: (delay, <see cref="NodeFailureType.None"/>, "")
    /// or (-1, kind, the core's answer or the failure's message). Cancellation by the caller throws.
    /// </summary>
    public async Task<(int Delay, NodeFailureType Failure, string Message)> TestAndDiagnoseProxyAsync(
        string proxyName, string? testUrl = null, int timeout = DefaultTimeout, string? apiUrl = null, CancellationToken cancellationToken = default)
    {
        try
        {
            using var response = await SendDelayTestAsync(proxyName, testUrl, timeout, apiUrl, cancellationToken).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            Tooll.Log("延迟测试结果>>" + body, false);

            if (response.IsSuccessStatusCode)
            {
                var delay = CoreControlApi.ReadDelay(body);
                return delay is int ms ? (ms, NodeFailureType.None, "") : (-1, NodeFailureType.Unknown, "Invalid JSON structure");
            }
            return Diagnose(response.StatusCode, body);
        }
        catch (Exception ex) when (CancelledByCaller(ex, cancellationToken))
        {
            throw;
        }
        catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException)
        {
            return (-1, NodeFailureType.LocalNetworkError, ex.Message);
        }
        catch (Exception ex)
        {
            return (-1, NodeFailureType.Unknown, ex.Message);
        }
    }

    /// <summary>
    /// Asks the core, once it has had time to come up, to test one outbound (GET /proxies/{name}/delay); the caller
    /// reads and disposes the answer.
    /// </summary>
    private async Task<HttpResponseMessage> SendDelayTestAsync(string proxyName, string? testUrl, int timeout, string? apiUrl, CancellationToken cancellationToken)
    {
        var secret = PlayerData.ClashApiSecret;
        await WaitForCoreInitializationAsync(cancellationToken).ConfigureAwait(false);
        var url = CoreControlApi.DelayUrl(ResolveBase(apiUrl), proxyName, ResolveTestUrl(testUrl), QueryTimeout(timeout));
        using var request = Request(HttpMethod.Get, url, secret);
        return await SendApiAsync(request, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The failure kind of an error answer of the delay test.</summary>
    internal static (int Delay, NodeFailureType Failure, string Message) Diagnose(HttpStatusCode status, string body)
    {
        var error = (CoreControlApi.ReadMessage(body) ?? (IsJsonObject(body) ? "" : body)).ToLowerInvariant();
        if (status == HttpStatusCode.GatewayTimeout || ContainsAny(error, "timeout", "exceeded", "reset", "tls:", "handshake"))
            return (-1, NodeFailureType.NodeBlocked, body);
        if (error.Contains("connection refused", StringComparison.Ordinal))
            return (-1, NodeFailureType.ServiceDown, body);
        return (-1, NodeFailureType.Unknown, body);
    }

    private static bool ContainsAny(string text, params string[] words)
    {
        foreach (var w in words)
            if (text.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool IsJsonObject(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Asks the core to test one outbound: the delay in ms, or -1. Cancellation by the caller throws.</summary>
    public async Task<int> TestProxyDelayViaClashApiAsync(
        string proxyName, string? testUrl = null, int timeout = DefaultTimeout, string? apiUrl = null, CancellationToken cancellationToken = default)
    {
        try
        {
            using var response = await SendDelayTestAsync(proxyName, testUrl, timeout, apiUrl, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Tooll.LogWarning(string.Format(CultureInfo.InvariantCulture, Tag + "测试代理 {0} 延迟失败: {1}", proxyName, response.StatusCode));
                return -1;
            }
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            if (CoreControlApi.ReadDelay(body) is int delay)
            {
                Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "代理 {0} 延迟: {1}ms", proxyName, delay));
                return delay;
            }
            Tooll.LogWarning(Tag + "代理 " + proxyName + " 延迟测试返回无效响应");
            return -1;
        }
        catch (Exception ex) when (CancelledByCaller(ex, cancellationToken))
        {
            throw;
        }
        catch (Exception ex)
        {
            LogRequestFailure(proxyName, ex, " ");
            return -1;
        }
    }

    private static void LogRequestFailure(string proxyName, Exception ex, string beforeStack)
    {
        switch (ex)
        {
            case OperationCanceledException:
                Tooll.LogWarning(Tag + "代理 " + proxyName + " 请求超时");
                break;
            case HttpRequestException:
                Tooll.LogWarning(Tag + "代理 " + proxyName + " HTTP请求失败: " + ex.Message);
                break;
            default:
                Tooll.LogError(Tag + "测试代理 " + proxyName + " 延迟失败: " + ex.Message + beforeStack + ex.StackTrace);
                break;
        }
    }

    /// <summary>
    /// Times a HEAD request for the test URL through the core's local HTTP proxy: the elapsed ms, or -1. The name
    /// only labels the log lines; the proxy sends through whatever line the core has selected.
    /// </summary>
    public async Task<int> TestProxyDelayAsync(
        string proxyName, string? testUrl = null, int timeout = DefaultTimeout, string? apiUrl = null, CancellationToken cancellationToken = default)
    {
        try
        {
            await WaitForCoreInitializationAsync(cancellationToken).ConfigureAwait(false);
            var url = ResolveTestUrl(testUrl);
            int limitMs = ResolveTimeout(timeout);
            var watch = Stopwatch.StartNew();
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            HttpClient client;
            lock (_lockObject)
            {
                // The client's own time-out stays infinite: a client takes no new time-out once it has sent, and
                // tests running at once may each want another one; each request carries its own limit instead.
                client = _proxyHttpClient ??= new HttpClient(new SocketsHttpHandler
                {
                    Proxy = new WebProxy(_localProxyUrl),
                    UseProxy = true,
                })
                { Timeout = Timeout.InfiniteTimeSpan };
            }
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(limitMs);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                watch.Stop();
                return (int)watch.ElapsedMilliseconds;
            }
            Tooll.LogWarning(string.Format(CultureInfo.InvariantCulture, Tag + "代理 {0} 响应状态: {1}", proxyName, response.StatusCode));
            return -1;
        }
        catch (Exception ex) when (CancelledByCaller(ex, cancellationToken))
        {
            throw;
        }
        catch (Exception ex)
        {
            LogRequestFailure(proxyName, ex, "\n");
            return -1;
        }
    }

    /// <summary>Tests the names one after the other through the local proxy; a failure keeps what was measured.</summary>
    public async Task<Dictionary<string, int>> TestProxiesAsync(
        List<string>? proxyNames, string? testUrl = null, int timeout = DefaultTimeout, string? apiUrl = null, CancellationToken cancellationToken = default)
    {
        var results = new Dictionary<string, int>();
        if (proxyNames == null || proxyNames.Count == 0)
        {
            Tooll.LogWarning(Tag + "代理名称列表为空");
            return results;
        }
        try
        {
            foreach (var name in proxyNames)
                results[name] = await TestProxyDelayAsync(name, testUrl, timeout, apiUrl, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (!CancelledByCaller(ex, cancellationToken))
        {
            Tooll.LogError(Tag + "测试代理列表延迟失败: " + ex.Message);
        }
        return results;
    }

    // ---- clients -------------------------------------------------------------------------------------------

    /// <summary>Releases the HTTP clients (the shared control-API client among them); a later operation creates them again.</summary>
    public static void Dispose()
    {
        ReleaseClients();
        Tooll.Log(Tag + "HttpClient资源已释放");
    }

    private static void ReleaseClients()
    {
        lock (_lockObject)
        {
            _proxyHttpClient?.Dispose();
            _proxyHttpClient = null;
        }
        CoreControlClient.Release();
    }
}
