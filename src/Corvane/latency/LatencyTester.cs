using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Net.Sockets;

namespace Corvane;

/// <summary>
/// Delay tests made from the device itself, without the proxy core: the time of an HTTP HEAD request to a check
/// address and the time of a TCP connect to a line's server, one line at a time or as a batch with a concurrency
/// limit. Every failure comes back as a <see cref="LatencyTestResult"/> code. Safe to call from any thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
    "The tester lives for the process and its client is shared by every test running at once.")]
public sealed partial class LatencyTester
{
    /// <summary>Time-out in milliseconds used when a caller gives none.</summary>
    public const int DefaultTimeout = 10000;

    /// <summary>Built-in check address: plain HTTP, host only, answers quickly from anywhere.</summary>
    public const string DefaultTestUrl = "http://cp.cloudflare.com";

    /// <summary>The check address used when a caller gives none; a host may point it elsewhere.</summary>
    public static string checkUrl = DefaultTestUrl;

    private static readonly Lazy<LatencyTester> _instance = new(() => new LatencyTester(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one tester, created on first use.</summary>
    public static LatencyTester Instance => _instance.Value;

    // One client for every HTTP test. Its own time-out stays infinite: a client refuses changes once it has sent
    // a request, and tests running at once may each want another limit, so every request carries its own.
    private readonly HttpClient _client;

    private LatencyTester()
    {
        var handler = new SocketsHttpHandler
        {
            // Timed from the device itself: no system proxy in between (which may be the core's own inbound).
            UseProxy = false,
            ConnectTimeout = TimeSpan.FromMilliseconds(DefaultTimeout),
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static long NowUnixMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static LatencyTestResult Failed(int code, string error) =>
        new() { Success = false, Delay = code, Error = error, TestTime = NowUnixMs() };

    // A measured delay is at least 1 ms: 0 is the time-out code, and a line on the local network or the machine
    // itself must not read as timed out.
    private static LatencyTestResult Measured(Stopwatch watch) =>
        new() { Success = true, Delay = (int)Math.Clamp(watch.ElapsedMilliseconds, 1, int.MaxValue), Error = null, TestTime = NowUnixMs() };

    /// <summary>
    /// Times an HTTP HEAD request to <paramref name="testUrl"/> (or the check address) from this device; the line's
    /// own settings are not used, it only has to be given. A status other than 2xx is a failure.
    /// </summary>
    public async Task<LatencyTestResult> TestLatencyAsync(OutboundConfig? config, string? testUrl, int timeout, CancellationToken cancellationToken = default)
    {
        if (config == null) return Failed(LatencyTestResult.NoLineCode, "配置为空");
        return await TimeHeadRequestAsync(_client, testUrl, timeout, cancellationToken).ConfigureAwait(false);
    }

    // A HEAD request through the client, timed to the answer's headers; a status other than 2xx is a failure.
    private static async Task<LatencyTestResult> TimeHeadRequestAsync(HttpClient client, string? testUrl, int timeout, CancellationToken cancellationToken)
    {
        int limitMs = timeout >= 1 ? timeout : DefaultTimeout;
        var url = string.IsNullOrEmpty(testUrl) ? (string.IsNullOrEmpty(checkUrl) ? DefaultTestUrl : checkUrl) : testUrl;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        try
        {
            limit.CancelAfter(limitMs);
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            var watch = Stopwatch.StartNew();
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            watch.Stop();
            response.EnsureSuccessStatusCode();
            return Measured(watch);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            return Failed(LatencyTestResult.TimeoutCode, "请求超时");
        }
        catch (Exception ex)
        {
            return Failed(LatencyTestResult.ErrorCode, ex.Message);
        }
    }

    /// <summary>Times a TCP connect to the line's server and port; the connection is closed straight away.</summary>
    public async Task<LatencyTestResult> TestLatencyTcpAsync(OutboundConfig? config, int timeout, CancellationToken cancellationToken = default)
    {
        if (config == null) return Failed(LatencyTestResult.NoLineCode, "配置为空");
        int limitMs = timeout > 0 ? timeout : DefaultTimeout;
        Socket? socket = null;
        using var abandon = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        try
        {
            // Dual-mode, so a name that resolves to IPv6 only connects as well.
            socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var watch = Stopwatch.StartNew();
            var connect = socket.ConnectAsync(config.server!, config.serverPort, abandon.Token).AsTask();
            var timer = Task.Delay(limitMs, cancellationToken);
            var first = await Task.WhenAny(connect, timer).ConfigureAwait(false);
            watch.Stop();
            if (first == timer)
            {
                abandon.Cancel();
                Observe(connect);
                cancellationToken.ThrowIfCancellationRequested();
                return Failed(LatencyTestResult.TimeoutCode, "连接超时");
            }
            if (connect.IsCompletedSuccessfully && socket.Connected) return Measured(watch);
            Observe(connect);
            cancellationToken.ThrowIfCancellationRequested();
            // Bad arguments (no server, a port out of range) say what was wrong; a refused or failed dial does not.
            if (connect.Exception?.InnerException is ArgumentException bad) return Failed(LatencyTestResult.ErrorCode, bad.Message);
            return Failed(LatencyTestResult.ErrorCode, "连接失败");
        }
        catch (Exception ex)
        {
            return Failed(LatencyTestResult.ErrorCode, ex.Message);
        }
        finally
        {
            socket?.Dispose();
        }
    }

    private static void Observe(Task task) =>
        task.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    /// <summary>
    /// Runs the HTTP test for every line on pool threads, at most <paramref name="concurrency"/> at once, and
    /// returns the results by line tag (a later line with the same tag replaces an earlier one). Each result is
    /// also stored on its line; <paramref name="progressCallback"/> gets (completed, total) from the pool threads in
    /// completion order. A cancelled batch starts no further test and returns what had finished.
    /// </summary>
    public Task<Dictionary<string, LatencyTestResult>> TestLatencyBatchAsync(IList<OutboundConfig>? configs, string? testUrl, int timeout,
        int concurrency, Action<int, int>? progressCallback, CancellationToken cancellationToken = default)
        => TestLatencyBatchAsync(configs, (line, ct) => TestLatencyAsync(line, testUrl, timeout, ct), concurrency, progressCallback, cancellationToken);

    /// <summary>
    /// The batch with another test per line (for example <see cref="TestLatencyTcpAsync"/>): the same concurrency
    /// limit, progress reports, result map by tag and line fields as the HTTP batch. A test that throws counts as
    /// a failure with its message.
    /// </summary>
    public async Task<Dictionary<string, LatencyTestResult>> TestLatencyBatchAsync(IList<OutboundConfig>? configs,
        Func<OutboundConfig?, CancellationToken, Task<LatencyTestResult>> test, int concurrency, Action<int, int>? progressCallback,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(test);
        var results = new Dictionary<string, LatencyTestResult>();
        if (configs == null || configs.Count == 0) return results;
        if (concurrency < 1)
        {
            // No slot could ever be free: say so instead of waiting forever.
            Tooll.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LatencyTester] 并发数无效({0})，未开始测试", concurrency));
            return results;
        }
        var lines = configs.ToArray();
        int total = lines.Length;
        int completed = 0;
        using var slots = new SemaphoreSlim(Math.Min(concurrency, total));

        async Task RunOne(OutboundConfig line)
        {
            await slots.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                LatencyTestResult result;
                try { result = await test(line, cancellationToken).ConfigureAwait(false); }
                catch (Exception ex) when (ex is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
                {
                    result = Failed(LatencyTestResult.ErrorCode, ex.Message);
                }
                cancellationToken.ThrowIfCancellationRequested();
                if (line != null)
                {
                    lock (results) results[line.tag ?? ""] = result;
                    line.urlTestDelay = result.Delay;
                    line.urlTestTime = result.TestTime;
                }
            }
            finally
            {
                slots.Release();
            }
            int done = Interlocked.Increment(ref completed);
            if (progressCallback == null) return;
            try { progressCallback(done, total); }
            catch (Exception ex) { Tooll.LogError("[LatencyTester] 进度回调异常: " + ex.Message); }
        }

        var tasks = lines.Select(line => Task.Run(() => RunOne(line), CancellationToken.None)).ToArray();
        try
        {
            await Task.WhenAll(tasks).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Cancelled: the lines that had finished are in the map.
        }
        // Every task has ended here, cancelled ones included, so nothing writes to the map any more.
        return results;
    }

    /// <summary>The delay as shown to the user: "Timeout", "-", "Error" or "{delay}ms".</summary>
    public static string FormatDelayText(int delay, int timeout)
    {
        if (delay == 0) return "Timeout";
        if (delay == -1) return "-";
        if (delay > 100000) return "Error";
        if (delay < timeout) return string.Format(CultureInfo.InvariantCulture, "{0}ms", delay);
        return "Timeout";
    }

    /// <summary>A delay counts as usable when it was measured (above 0) and came in under the time-out.</summary>
    public static bool IsAvailable(int delay, int timeout) => delay > 0 && delay < timeout;
}
