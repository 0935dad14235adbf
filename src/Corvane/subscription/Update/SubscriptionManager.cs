using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Corvane.Engine;
using My.Operation;
using SingBox.Utils;

namespace Corvane;

/// <summary>
/// Performs one subscription update (download, parse, filter, store) and reports progress and an
/// <see cref="UpdateResult"/>; never throws to its callers. Created on first use of <see cref="Instance"/>.
/// Main thread: its awaits resume there; only the parse of a body runs on a pool thread.
/// </summary>
public sealed class SubscriptionManager
{
    /// <summary>Longest time one filter match may take before the filter counts as unusable.</summary>
    public static readonly TimeSpan FilterMatchTimeout = TimeSpan.FromMilliseconds(100);

    /// <summary>Longest total time a filter may take over a whole subscription.</summary>
    public static readonly TimeSpan FilterTotalBudget = TimeSpan.FromSeconds(1);

    private static SubscriptionManager? _instance;

    private readonly SubscriptionDownloader _downloader;
    private readonly DataManager? _dataManager;

    public static SubscriptionManager Instance => _instance ??= new SubscriptionManager();

    private SubscriptionManager()
    {
        _downloader = new SubscriptionDownloader();
        _dataManager = DataManager.Instance;
    }

    /// <summary>Forgets the instance so the next use builds a new one (tests only).</summary>
    internal static void ResetForTests() => _instance = null;

    /// <summary>The data manager captured at construction, or the current one when that one has gone with its scene.</summary>
    private DataManager Data => (_dataManager is { IsDestroyed: false } ? _dataManager : DataManager.Instance)
                                ?? throw new InvalidOperationException("DataManager 不存在");

    /// <summary>Updates one server subscription: its lines go to the live list, or with <paramref name="dynamic"/> to the dynamic lines.</summary>
    public async Task<UpdateResult> UpdateSubscriptionAsync(SubUrlData url, Action<float, string>? progressCallback = null, bool dynamic = false)
    {
        try
        {
            progressCallback?.Invoke(0.1f, "获取订阅信息...");
            progressCallback?.Invoke(0.2f, string.Format(CultureInfo.InvariantCulture, "下载{0}订阅内容...", DescriptorText(url)));
            var download = await _downloader.DownloadAsync(url.SubUrl,
                p => progressCallback?.Invoke(0.2f + 0.4f * p, string.Format(CultureInfo.InvariantCulture, "下载订阅内容... {0:F0}%", p * 100)));
            if (!download.Success) return UpdateResult.Fail("下载失败: " + download.Error);

            progressCallback?.Invoke(0.6f, "解析订阅内容...");
            var body = download.Content ?? "";
            List<OutboundConfig> lines;
            if (url.SubUrl.EndsWith("?format=json", StringComparison.Ordinal))
            {
                lines = await Task.Run(() => SubscriptionParser.ParseServerJson(body));
            }
            else
            {
                var host = Tooll.GetIpFromUrl(url.SubUrl);
                lines = await Task.Run(() => SubscriptionParser.Parse(body, host, url));
                if (lines.Count == 0) return UpdateResult.Fail("解析失败: 没有找到有效的节点");
            }

            progressCallback?.Invoke(0.7f, "应用过滤器...");
            lines = ApplyFilter(lines, null);
            if (lines.Count == 0) return UpdateResult.Fail("没有找到匹配的服务器");

            if (dynamic)
            {
                PlayerData.outboundDynamicConfigs.AddRange(lines);
            }
            else
            {
                progressCallback?.Invoke(0.9f, "保存新配置...");
                await Data.AddOutboundConfigAsync(lines);
            }
            progressCallback?.Invoke(1.0f, "更新完成");
            return UpdateResult.Ok(lines.Count);
        }
        catch (Exception ex)
        {
            return UpdateResult.Fail(ex.Message);
        }
    }

    /// <summary>Updates one stored subscription: its old lines in the live list are replaced by the new, filtered ones.</summary>
    public async Task<UpdateResult> UpdateSubscriptionFileAsync(string? subscriptionId, Action<float, string>? progressCallback = null)
    {
        try
        {
            progressCallback?.Invoke(0.1f, "获取订阅信息...");
            var subscription = await Data.GetSubscriptionAsync(subscriptionId);
            if (subscription == null) return UpdateResult.Fail("订阅不存在");
            if (!subscription.enabled) return UpdateResult.Fail("订阅未启用");

            progressCallback?.Invoke(0.2f, "下载订阅内容...");
            var download = await _downloader.DownloadSubItemAsync(subscription,
                p => progressCallback?.Invoke(0.2f + 0.4f * p, string.Format(CultureInfo.InvariantCulture, "下载订阅内容... {0:F0}%", p * 100)));
            if (!download.Success) return UpdateResult.Fail("下载失败: " + download.Error);

            progressCallback?.Invoke(0.6f, "解析订阅内容...");
            var body = download.Content ?? "";
            var host = Tooll.GetIpFromUrl(subscription.url);
            var lines = await Task.Run(() => SubscriptionParser.Parse(body, host));
            if (lines.Count == 0) return UpdateResult.Fail("解析失败: 没有找到有效的节点");

            progressCallback?.Invoke(0.7f, "应用过滤器...");
            lines = ApplyFilter(lines, subscription.filter);
            if (lines.Count == 0) return UpdateResult.Fail("没有找到匹配的服务器");

            progressCallback?.Invoke(0.8f, "删除旧配置...");
            await Data.DeleteServersBySubscriptionAsync(subscriptionId);

            progressCallback?.Invoke(0.9f, "保存新配置...");
            foreach (var line in lines) line.subscriptionId = subscriptionId;
            await Data.AddOutboundConfigAsync(lines);

            subscription.LastUpdateTime = Time.Clock.Now;
            await Data.SaveSubscriptionAsync(subscription);
            progressCallback?.Invoke(1.0f, "更新完成");
            return UpdateResult.Ok(lines.Count);
        }
        catch (Exception ex)
        {
            return UpdateResult.Fail(ex.Message);
        }
    }

    /// <summary>Updates stored subscriptions one after another, in order; progress spans the whole run.</summary>
    public async Task<List<UpdateResult>> UpdateSubscriptionsFileAsync(IReadOnlyList<string>? subscriptionIds, Action<float, string>? progressCallback = null)
    {
        var results = new List<UpdateResult>();
        if (subscriptionIds == null) return results;
        int total = subscriptionIds.Count;
        for (int i = 0; i < total; i++)
        {
            float start = (float)i / total;
            progressCallback?.Invoke(start, string.Format(CultureInfo.InvariantCulture, "正在更新订阅 {0}/{1}...", i + 1, total));
            results.Add(await UpdateSubscriptionFileAsync(subscriptionIds[i], (p, text) => progressCallback?.Invoke(start + p / total, text)));
        }
        return results;
    }

    /// <summary>The same as <see cref="UpdateSubscriptionsFileAsync"/>: each element is a stored subscription identifier.</summary>
    public Task<List<UpdateResult>> UpdateSubscriptionsAsync(IReadOnlyList<string>? url, Action<float, string>? progressCallback = null)
        => UpdateSubscriptionsFileAsync(url, progressCallback);

    /// <summary>
    /// Keeps, in order, the lines whose subscription id, tag, type or id the filter matches (ignoring case). An
    /// absent or empty filter returns <paramref name="configs"/> itself; a filter that is not a valid expression,
    /// or that takes too long (a match past <see cref="FilterMatchTimeout"/> or all matches past
    /// <see cref="FilterTotalBudget"/>), returns the lines unchanged, so a hostile filter cannot freeze the client.
    /// </summary>
    public List<OutboundConfig> ApplyFilter(List<OutboundConfig> configs, string? filter)
    {
        if (string.IsNullOrEmpty(filter)) return configs;
        Regex regex;
        try
        {
            regex = new Regex(filter, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, FilterMatchTimeout);
        }
        catch (ArgumentException ex)
        {
            Tooll.LogWarning("[SubscriptionManager] 过滤器无效，保留全部节点: " + ex.Message);
            return configs;
        }
        var kept = new List<OutboundConfig>();
        var watch = Stopwatch.StartNew();
        try
        {
            foreach (var line in configs)
            {
                if (regex.IsMatch(line.subscriptionId ?? "") || regex.IsMatch(line.tag ?? "")
                    || regex.IsMatch(line.type ?? "") || regex.IsMatch(line.id ?? ""))
                    kept.Add(line);
                if (watch.Elapsed > FilterTotalBudget) throw new RegexMatchTimeoutException(filter, "", FilterTotalBudget);
            }
        }
        catch (RegexMatchTimeoutException)
        {
            Tooll.LogWarning("[SubscriptionManager] 过滤器匹配超时，保留全部节点");
            return configs;
        }
        return kept;
    }

    /// <summary>Stores a new subscription (an identifier is generated when it has none).</summary>
    public async Task<bool> AddSubscriptionAsync(SubscriptionItem? subscription)
    {
        if (subscription == null) return false;
        if (string.IsNullOrEmpty(subscription.Id)) subscription.Id = StringUtils.GenerateId();
        return await Data.SaveSubscriptionAsync(subscription);
    }

    /// <summary>Deletes a stored subscription and removes its lines from the live list.</summary>
    public async Task<bool> DeleteSubscriptionAsync(string? subscriptionId)
    {
        if (string.IsNullOrEmpty(subscriptionId)) return false;
        bool deleted = await Data.DeleteSubscriptionAsync(subscriptionId);
        await Data.DeleteServersBySubscriptionAsync(subscriptionId);
        return deleted;
    }

    public Task<List<SubscriptionItem>> GetSubscriptionsFileAsync() => Data.GetSubscriptionsFileAsync();

    public Task<List<OutboundConfig>> GetServersAsync(string? subscriptionId) => Data.GetServersBySubscriptionAsync(subscriptionId);

    /// <summary>A descriptor as progress text shows it, its URL masked (it carries the account token).</summary>
    internal static string DescriptorText(SubUrlData url)
    {
        var shown = url.Clone();
        shown.SubUrl = LogMasking.MaskUrl(url.SubUrl);
        return shown.ToString();
    }
}
