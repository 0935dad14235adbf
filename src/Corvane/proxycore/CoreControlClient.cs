using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>
/// The one HTTP client of the core's control API, shared by the delay tests, the node check, the desktop plugin and
/// the traffic reading. It never goes through a system proxy (the API is on loopback, and a system proxy may be
/// the core itself). Requests carry their own time-outs; the client's own is infinite, so that the traffic stream
/// and a caller's long wait can share it. <see cref="Release"/> disposes it; the next request creates a new one.
/// </summary>
public static class CoreControlClient
{
    private static readonly object _gate = new();
    private static HttpClient? _client;

    /// <summary>True once the shared client exists (created by the first request, cleared by <see cref="Release"/>).</summary>
    public static bool IsCreated
    {
        get { lock (_gate) return _client != null; }
    }

    /// <summary>The shared client, created when absent.</summary>
    public static HttpClient Shared
    {
        get
        {
            lock (_gate)
            {
                return _client ??= new HttpClient(new SocketsHttpHandler
                {
                    UseProxy = false,
                    PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                })
                { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    /// <summary>Disposes the shared client; requests under way on it end with a failure.</summary>
    public static void Release()
    {
        HttpClient? old;
        lock (_gate)
        {
            old = _client;
            _client = null;
        }
        old?.Dispose();
    }

    /// <summary>
    /// Sends a request on the shared client. With <paramref name="timeout"/> the request is cancelled after that
    /// long (a <see cref="TaskCanceledException"/> whose token is not the caller's); the caller's cancellation throws as usual.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, TimeSpan? timeout = null,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var client = Shared;
        if (timeout is not { } limit || limit == Timeout.InfiniteTimeSpan)
            return await client.SendAsync(request, completion, cancellationToken).ConfigureAwait(false);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        linked.CancelAfter(limit);
        return await client.SendAsync(request, completion, linked.Token).ConfigureAwait(false);
    }

    /// <summary>The status and body text of one request with the bearer header of <paramref name="secret"/>.</summary>
    public static async Task<(HttpStatusCode Status, string Body)> CallAsync(HttpMethod method, string url, string? secret,
        HttpContent? body = null, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        using var request = CoreControlApi.CreateRequest(method, url, secret, body);
        using var response = await SendAsync(request, timeout, cancellationToken: cancellationToken).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        return (response.StatusCode, text);
    }

    /// <summary>True when the API's root answers anything within <paramref name="timeout"/>.</summary>
    public static async Task<bool> ProbeAsync(string? apiUrl, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, CoreControlApi.RootUrl(apiUrl));
            using var response = await SendAsync(request, timeout, cancellationToken: cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (IsNoAnswer(ex, cancellationToken))
        {
            return false;
        }
    }

    /// <summary>The "proxies" member of GET /proxies; throws <see cref="CoreApiException"/> when it cannot be read.</summary>
    public static async Task<JsonObject> GetProxiesAsync(string? apiUrl, string? secret, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        var (status, body) = await CallOrThrowAsync(HttpMethod.Get, CoreControlApi.ProxiesUrl(apiUrl), secret, null, timeout, cancellationToken).ConfigureAwait(false);
        if (status != HttpStatusCode.OK) throw new CoreApiException("获取代理信息失败: " + (int)status + " " + body);
        try
        {
            return JsonNode.Parse(body)?["proxies"] as JsonObject ?? throw new CoreApiException("获取代理信息失败: 无 proxies");
        }
        catch (JsonException ex)
        {
            throw new CoreApiException("获取代理信息失败: " + ex.Message);
        }
    }

    /// <summary>The current member of a group (GET /proxies/{group}, its "now"), or null when the core has no such group.</summary>
    public static async Task<string?> GetSelectedAsync(string? apiUrl, string? secret, string groupTag, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        var (status, body) = await CallOrThrowAsync(HttpMethod.Get, CoreControlApi.SelectorUrl(apiUrl, groupTag), secret, null, timeout, cancellationToken).ConfigureAwait(false);
        if (status == HttpStatusCode.NotFound) return null;
        if (status != HttpStatusCode.OK) throw new CoreApiException("读取分组失败: " + (int)status + " " + body);
        try
        {
            return JsonNode.Parse(body)?["now"] is JsonValue v && v.TryGetValue<string>(out var now) ? now : null;
        }
        catch (JsonException ex)
        {
            throw new CoreApiException("读取分组失败: " + ex.Message);
        }
    }

    /// <summary>PUT /proxies/{selector} {"name": member}: the status and body of the core's answer (204 when it took it).</summary>
    public static Task<(HttpStatusCode Status, string Body)> SelectAsync(string? apiUrl, string? secret, string selectorTag, string memberTag,
        TimeSpan? timeout = null, CancellationToken cancellationToken = default)
        => CallOrThrowAsync(HttpMethod.Put, CoreControlApi.SelectorUrl(apiUrl, selectorTag), secret, CoreControlApi.SelectBody(memberTag), timeout, cancellationToken);

    /// <summary>DELETE /connections: true when the core closed them (2xx).</summary>
    public static async Task<bool> CloseConnectionsAsync(string? apiUrl, string? secret, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Delete, CoreControlApi.ConnectionsUrl(apiUrl));
        CoreControlApi.ApplyBearer(request, secret, evenWhenEmpty: true);
        using var response = await SendAsync(request, timeout, cancellationToken: cancellationToken).ConfigureAwait(false);
        return response.IsSuccessStatusCode;
    }

    /// <summary>
    /// GET /traffic: one (up, down) pair in bytes per second for every line the core streams, until the stream ends,
    /// the API goes away (<see cref="CoreApiException"/>) or the caller cancels.
    /// </summary>
    public static async IAsyncEnumerable<(long Up, long Down)> ReadTrafficAsync(string? apiUrl, string? secret,
        [EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        HttpResponseMessage response;
        using (var request = CoreControlApi.CreateRequest(HttpMethod.Get, CoreControlApi.TrafficUrl(apiUrl), secret))
        {
            try
            {
                response = await SendAsync(request, null, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (IsNoAnswer(ex, cancellationToken))
            {
                throw new CoreApiException("控制接口无法访问: " + ex.Message);
            }
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode) throw new CoreApiException("读取流量失败: " + (int)response.StatusCode);
            Stream stream;
            try { stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false); }
            catch (Exception ex) when (IsNoAnswer(ex, cancellationToken)) { throw new CoreApiException("读取流量失败: " + ex.Message); }
            using var reader = new StreamReader(stream);
            while (true)
            {
                string? line;
                try { line = await reader.ReadLineAsync(cancellationToken).ConfigureAwait(false); }
                catch (Exception ex) when (IsNoAnswer(ex, cancellationToken)) { throw new CoreApiException("读取流量失败: " + ex.Message); }
                if (line == null) yield break;
                if (CoreControlApi.ReadTraffic(line) is { } rates) yield return rates;
            }
        }
    }

    private static async Task<(HttpStatusCode Status, string Body)> CallOrThrowAsync(HttpMethod method, string url, string? secret,
        HttpContent? body, TimeSpan? timeout, CancellationToken cancellationToken)
    {
        try
        {
            return await CallAsync(method, url, secret, body, timeout, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsNoAnswer(ex, cancellationToken))
        {
            throw new CoreApiException("控制接口无法访问: " + ex.Message);
        }
    }

    /// <summary>A failure below HTTP or a time-out of our own (not the caller's cancellation): the API did not answer.</summary>
    public static bool IsNoAnswer(Exception ex, CancellationToken callerToken)
        => ex is HttpRequestException or SocketException or IOException or ObjectDisposedException
           || ex is OperationCanceledException && !callerToken.IsCancellationRequested;
}

/// <summary>The control API could not be asked or gave an answer that cannot be used; the message says which.</summary>
public sealed class CoreApiException(string message) : Exception(message);
