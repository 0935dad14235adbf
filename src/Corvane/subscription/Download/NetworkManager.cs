using System.Globalization;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The generic downloader: an HTTP GET with a per-attempt time-out, optional User-Agent, transparent gzip and
/// deflate, and a fixed number of attempts with growing pauses. Created on first use of <see cref="Instance"/> on
/// an object named "NetworkManager" that is kept across scene loads. Called on the main thread, continuations
/// resume there once per frame; called on the pool (as the subscription update does), it waits for nothing else.
/// </summary>
public sealed class NetworkManager : Component
{
    public const string ObjectName = "NetworkManager";

    private static NetworkManager? _instance;

    /// <summary>Time-out of one HTTP attempt, in seconds.</summary>
    private int _timeoutSeconds = 30;

    /// <summary>Number of attempts (not of retries).</summary>
    private int _maxRetryCount = 3;

    /// <summary>
    /// The largest subscription body accepted, decompressed (64 MiB: far above any real list, whose lines take a few
    /// hundred bytes each). A longer one fails the attempt instead of filling memory.
    /// </summary>
    public long maxBodyBytes = 64L * 1024 * 1024;

    public static NetworkManager Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            var owner = new SceneObject(ObjectName);
            owner.KeepAcrossLoads();
            _instance = owner.AddComponent<NetworkManager>();
            return _instance;
        }
    }

    public int TimeoutSeconds => _timeoutSeconds;

    public int MaxRetryCount => _maxRetryCount;

    public void SetTimeout(int seconds) => _timeoutSeconds = seconds;

    public void SetMaxRetryCount(int count) => _maxRetryCount = count;

    protected internal override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Downloads text, trying up to <see cref="MaxRetryCount"/> times with pauses of 1 s, 2 s, ... between attempts.
    /// Throws <see cref="DownloadException"/> after the last failed attempt. <paramref name="useProxy"/> is accepted
    /// and ignored: requests go direct.
    /// </summary>
    public async Task<string> DownloadStringAsync(string url, string? userAgent = null, bool useProxy = false)
    {
        var shownUrl = LogMasking.MaskUrl(url);
        int retryCount = 0;
        Exception? lastException = null;
        while (true)
        {
            int attempts = _maxRetryCount;
            if (retryCount >= attempts)
            {
                Tooll.LogError("[NetworkManager] 下载最终失败: " + shownUrl + ", 错误: " + MaskText(lastException?.Message));
                throw lastException ?? new DownloadException("Download failed");
            }
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[NetworkManager] 开始下载: {0}, 重试次数: {1}/{2}", shownUrl, retryCount, attempts));
            try
            {
                var text = await DownloadStringOnceAsync(url, shownUrl, userAgent);
                Tooll.Log("[NetworkManager] 下载成功: " + shownUrl);
                return text;
            }
            catch (DownloadException ex)
            {
                lastException = ex;
                retryCount++;
                Tooll.LogWarning(string.Format(CultureInfo.InvariantCulture, "[NetworkManager] 下载失败: {0}, 错误: {1}, 重试次数: {2}/{3}",
                    shownUrl, MaskText(ex.Message), retryCount, attempts));
                if (retryCount < attempts) await PauseAsync(retryCount);
            }
        }
    }

    /// <summary>
    /// Downloads bytes with the same attempts and pauses, without log lines; an empty body is a success. Only the
    /// User-Agent is sent (no Accept headers) and the body is returned as the server sent it.
    /// </summary>
    public async Task<byte[]> DownloadBytesAsync(string url, string? userAgent = null, bool useProxy = false)
    {
        int retryCount = 0;
        Exception? lastException = null;
        while (true)
        {
            if (retryCount >= _maxRetryCount) throw lastException ?? new DownloadException("Download failed");
            try
            {
                using var request = WebRequest.Get(url);
                request.HttpOnly = true;
                request.Decompress = false; // no Accept headers: the bytes come back as the server sent them
                request.MaxResponseBytes = maxBodyBytes;
                request.TimeoutSeconds = _timeoutSeconds;
                if (!string.IsNullOrEmpty(userAgent)) request.Headers["User-Agent"] = userAgent;
                request.Send();
                await MainThreadWait.UntilDoneAsync(request);
                if (request.Result != WebRequestResult.Success) throw new DownloadException("Request failed: " + request.Error);
                return request.Data;
            }
            catch (DownloadException ex)
            {
                lastException = ex;
                retryCount++;
                if (retryCount < _maxRetryCount) await PauseAsync(retryCount);
            }
        }
    }

    private async Task<string> DownloadStringOnceAsync(string url, string shownUrl, string? userAgent)
    {
        using var request = WebRequest.Get(url);
        request.HttpOnly = true;
        request.MaxResponseBytes = maxBodyBytes;
        request.TimeoutSeconds = _timeoutSeconds;
        if (!string.IsNullOrEmpty(userAgent)) request.Headers["User-Agent"] = userAgent;
        request.Headers["Accept"] = "*/*";
        request.Headers["Accept-Encoding"] = "gzip, deflate";
        request.Send();
        await MainThreadWait.UntilDoneAsync(request);
        if (request.Result != WebRequestResult.Success)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "Request failed: {0}, Response Code: {1}", request.Error, request.ResponseCode);
            Tooll.LogError("[NetworkManager] " + MaskText(text));
            throw new DownloadException(text);
        }
        var data = request.Data;
        if (data.Length == 0) throw new DownloadException("Download data is empty");
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[NetworkManager] 下载完成: {0}, 数据大小: {1} bytes", shownUrl, data.Length));
        return System.Text.Encoding.UTF8.GetString(data);
    }

    /// <summary>
    /// The pause between attempts, in real seconds of the engine's clock: counted in frames on the main thread, and
    /// off it (the subscription update downloads on the pool) by checking the same clock every few milliseconds, so
    /// a test's manual clock drives both.
    /// </summary>
    private static async Task PauseAsync(double seconds)
    {
        if (MainThreadWait.OnMainThread)
        {
            await MainThreadWait.RealSecondsAsync(seconds);
            return;
        }
        double end = Time.RealTimeSinceStartup + seconds;
        while (true)
        {
            double left = end - Time.RealTimeSinceStartup;
            if (left <= 1e-9) return;
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(left, 0.02))).ConfigureAwait(false);
        }
    }

    // Transport errors can name the peer's address; log lines never show it whole.
    private static string MaskText(string? text) => LogMasking.MaskIpAddresses(text ?? "");
}

/// <summary>A download that failed after its attempts; the message is the reason callers show.</summary>
public sealed class DownloadException : Exception
{
    public DownloadException(string message) : base(message) { }
}
