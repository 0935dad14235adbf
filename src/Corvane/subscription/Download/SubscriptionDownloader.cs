using SingBox.Utils;

namespace Corvane;

/// <summary>
/// Fetches subscription bodies: directly or through the conversion service, unwraps Base64 bodies, appends the
/// extra URLs of a stored subscription, and reports every outcome as a <see cref="DownloadResult"/> (never throws).
/// One per <see cref="SubscriptionManager"/>.
/// </summary>
public sealed class SubscriptionDownloader
{
    /// <summary>The outcome of a download: the body text, or the reason it failed.</summary>
    public sealed class DownloadResult
    {
        public bool Success;
        public string? Content;
        public string? Error;

        public static DownloadResult Ok(string content) => new() { Success = true, Content = content };

        public static DownloadResult Fail(string? error) => new() { Success = false, Error = error };
    }

    private readonly NetworkManager _networkManager;

    public SubscriptionDownloader() => _networkManager = NetworkManager.Instance;

    /// <summary>Downloads a server-given subscription URL (no User-Agent, no conversion).</summary>
    public async Task<DownloadResult> DownloadAsync(string? url, Action<float>? progressCallback = null)
    {
        if (string.IsNullOrWhiteSpace(url)) return DownloadResult.Fail("订阅url为 空或null");
        try
        {
            progressCallback?.Invoke(0.1f);
            var text = await DownloadSubscriptionContentAsync(url, null, "");
            progressCallback?.Invoke(1.0f);
            return DownloadResult.Ok(text);
        }
        catch (Exception ex)
        {
            return DownloadResult.Fail(ex.Message);
        }
    }

    /// <summary>Downloads a stored subscription with its User-Agent, conversion target and extra URLs.</summary>
    public async Task<DownloadResult> DownloadSubItemAsync(SubscriptionItem? subscription, Action<float>? progressCallback = null)
    {
        if (subscription == null) return DownloadResult.Fail("Subscription is null");
        if (string.IsNullOrWhiteSpace(subscription.url)) return DownloadResult.Fail("Subscription URL is empty");
        try
        {
            progressCallback?.Invoke(0.1f);
            var text = await DownloadSubscriptionContentAsync(subscription.url, subscription.userAgent, subscription.convertTarget);
            progressCallback?.Invoke(0.5f);
            if (!string.IsNullOrEmpty(subscription.moreUrl))
                text = await DownloadAndMergeAdditionalSubscriptionsAsync(subscription, text, progressCallback);
            progressCallback?.Invoke(1.0f);
            return DownloadResult.Ok(text);
        }
        catch (Exception ex)
        {
            return DownloadResult.Fail(ex.Message);
        }
    }

    /// <summary>Fetches a body (through the conversion service when a target is named) and unwraps Base64.</summary>
    public async Task<string> DownloadSubscriptionContentAsync(string url, string? userAgent, string? convertTarget)
    {
        if (StringUtils.IsNotEmpty(convertTarget)) url = BuildConvertUrl(url, convertTarget!);
        var text = await _networkManager.DownloadStringAsync(url, userAgent);
        return Unwrap(text);
    }

    /// <summary>
    /// The conversion-service URL: base + "/sub?target=" + target + "&amp;url=" + the encoded URL + "&amp;config=full".
    /// Throws when no service address is set, so the subscription fails with a clear reason.
    /// </summary>
    public string BuildConvertUrl(string originalUrl, string convertTarget)
    {
        var baseUrl = SubscriptionSettings.convertServiceBaseUrl?.Trim();
        if (string.IsNullOrEmpty(baseUrl))
            throw new InvalidOperationException("订阅转换服务地址未配置，无法按 " + convertTarget + " 转换订阅");
        return baseUrl.TrimEnd('/') + "/sub?target=" + convertTarget + "&url=" + StringUtils.UrlEncode(originalUrl) + "&config=full";
    }

    /// <summary>Appends the bodies of the comma-separated extra URLs; a failing one is logged and skipped.</summary>
    public async Task<string> DownloadAndMergeAdditionalSubscriptionsAsync(SubscriptionItem subscription, string mainContent, Action<float>? progressCallback)
    {
        var pieces = (subscription.moreUrl ?? "").Split(',');
        var merged = new System.Text.StringBuilder(mainContent);
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i].Trim();
            if (piece.Length == 0) continue;
            try
            {
                var text = Unwrap(await _networkManager.DownloadStringAsync(piece, subscription.userAgent));
                merged.Append(Environment.NewLine).Append(text);
                progressCallback?.Invoke(0.5f + 0.5f * (i + 1) / pieces.Length);
            }
            catch (Exception ex)
            {
                Tooll.LogError("Failed to download additional subscription: " + LogMasking.MaskIpAddresses(ex.Message));
            }
        }
        return merged.ToString();
    }

    private static string Unwrap(string text) => StringUtils.IsBase64String(text) ? StringUtils.Base64Decode(text) : text;
}
