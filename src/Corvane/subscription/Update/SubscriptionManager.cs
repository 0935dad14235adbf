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
/// Called on the main thread, where its awaits resume; the download and parse of a server subscription run on
/// the pool, the parse of a stored one as well.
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
    public Task<UpdateResult> UpdateSubscriptionAsync(SubUrlData url, Action<float, string>? progressCallback = null, bool dynamic = false)
        => UpdateSubscriptionAsync(url, progressCallback, dynamic, downloadSlot: null, progressOnAnyThread: false);

    /// <summary>
    /// The update of one server subscription in two halves. The download, parse and filter run on the pool and
    /// hold a slot of <paramref name="downloadSlot"/> (when given) for the download only, so the next download
    /// starts the moment this one ends, without waiting for a frame. The lines come back to the caller's thread
    /// (the main thread), where they are applied; so do the progress reports, in order, unless
    /// <paramref name="progressOnAnyThread"/> says the callback may run where the work is (a console line).
    /// </summary>
    internal async Task<UpdateResult> UpdateSubscriptionAsync(SubUrlData url, Action<float, string>? progressCallback, bool dynamic,
        SemaphoreSlim? downloadSlot, bool progressOnAnyThread)
    {
        try
        {
            var progress = progressOnAnyThread ? progressCallback : OnCallersContext(progressCallback);
            var fetched = await Task.Run(() => FetchServerLinesAsync(url, progress, downloadSlot));
            if (fetched.Failure != null) return fetched.Failure;
            var lines = fetched.Lines!;
            if (dynamic)
            {
                PlayerData.outboundDynamicConfigs.AddRange(lines);
            }
            else
            {
                progressCallback?.Invoke(0.9f, "保存新配置...");
                ApplyServerLines(url, lines);
            }
            progressCallback?.Invoke(1.0f, "更新完成");
            return UpdateResult.Ok(lines.Count);
        }
        catch (Exception ex)
        {
            return UpdateResult.Fail(ex.Message);
        }
    }

    /// <summary>What the pool half of a server subscription's update hands back: its lines, or why there are none.</summary>
    private readonly record struct FetchedLines(List<OutboundConfig>? Lines, UpdateResult? Failure)
    {
        public static FetchedLines Fail(string error) => new(null, UpdateResult.Fail(error));
    }

    /// <summary>Download (in a slot), parse and filter, off the main thread; touches no engine object.</summary>
    private async Task<FetchedLines> FetchServerLinesAsync(SubUrlData url, Action<float, string>? progress, SemaphoreSlim? downloadSlot)
    {
        SubscriptionDownloader.DownloadResult download;
        if (downloadSlot != null) await downloadSlot.WaitAsync().ConfigureAwait(false);
        try
        {
            progress?.Invoke(0.1f, "获取订阅信息...");
            progress?.Invoke(0.2f, string.Format(CultureInfo.InvariantCulture, "下载{0}订阅内容...", DescriptorText(url)));
            download = await _downloader.DownloadAsync(url.SubUrl,
                p => progress?.Invoke(0.2f + 0.4f * p, string.Format(CultureInfo.InvariantCulture, "下载订阅内容... {0:F0}%", p * 100))).ConfigureAwait(false);
        }
        finally
        {
            downloadSlot?.Release();
        }
        if (!download.Success) return FetchedLines.Fail("下载失败: " + download.Error);

        progress?.Invoke(0.6f, "解析订阅内容...");
        var body = download.Content ?? "";
        List<OutboundConfig> lines;
        if (url.SubUrl.EndsWith("?format=json", StringComparison.Ordinal))
        {
            lines = SubscriptionParser.ParseServerJson(body);
        }
        else
        {
            lines = SubscriptionParser.Parse(body, Tooll.GetIpFromUrl(url.SubUrl), url);
            if (lines.Count == 0) return FetchedLines.Fail("解析失败: 没有找到有效的节点");
        }

        progress?.Invoke(0.7f, "应用过滤器...");
        lines = ApplyFilter(lines, null);
        if (lines.Count == 0) return FetchedLines.Fail("没有找到匹配的服务器");
        return new FetchedLines(lines, null);
    }

    /// <summary>
    /// A progress callback that runs where its caller runs: on the main thread each report is posted to its
    /// context (in order, ahead of the result, which resumes there later); elsewhere it is called directly.
    /// </summary>
    private static Action<float, string>? OnCallersContext(Action<float, string>? progressCallback)
    {
        if (progressCallback == null) return null;
        var context = SynchronizationContext.Current;
        if (context is not MainThreadContext) return progressCallback;
        return (p, text) => context.Post(_ => progressCallback(p, text), null);
    }

    // The lines each server subscription put into the live list, so that applying it again replaces them.
    private readonly Dictionary<SubUrlData, List<OutboundConfig>> _appliedServerLines = new();

    /// <summary>
    /// Puts a server subscription's lines into the live list in one step on the main thread: lines an earlier
    /// result of the same descriptor put there are taken out first, so the same subscription never appears twice.
    /// </summary>
    private void ApplyServerLines(SubUrlData url, List<OutboundConfig> lines)
    {
        var live = Data.outboundConfigs;
        if (_appliedServerLines.TryGetValue(url, out var earlier))
        {
            var gone = new HashSet<OutboundConfig>(earlier, ReferenceEqualityComparer.Instance);
            live.RemoveAll(gone.Contains);
        }
        live.AddRange(lines);
        _appliedServerLines[url] = lines;
    }

    /// <summary>Forgets which lines the server subscriptions put into the live list (the list was emptied).</summary>
    internal void ForgetServerLines() => _appliedServerLines.Clear();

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

    /// <summary>A descriptor as progress text shows it: through the masking of logged JSON (its URLs carry the account token).</summary>
    internal static string DescriptorText(SubUrlData url) => LogMasking.MaskJson(url.ToString());
}
