using System.Globalization;
using My.Operation;

namespace Corvane;

/// <summary>
/// The subscription update of the whole client: all server subscriptions at once under a semaphore, the stored
/// subscriptions from the file, and the change notice to the screens. Everything here is called on the main thread.
/// </summary>
public static class SubscriptionUpdate
{
    /// <summary>Raised on the main thread after the line list changed; the line list and the main screen refresh.</summary>
    public static event Action? OnUiDateUI;

    /// <summary>
    /// Switches the running core to the new current line. The main screen sets it while it exists (its
    /// SwitchLine); null while there is no main screen.
    /// </summary>
    public static Action? MainScreenSwitchLine;

    /// <summary>Drops the screens' subscribers and the switch hook (tests only).</summary>
    internal static void ResetSubscriptionUpdateForTests()
    {
        OnUiDateUI = null;
        MainScreenSwitchLine = null;
    }

    /// <summary>Subscriptions updated at once for a set of <paramref name="subscriptionCount"/>, by the processor count.</summary>
    public static int GetOptimalConcurrency(int subscriptionCount) => GetOptimalConcurrency(subscriptionCount, Environment.ProcessorCount);

    internal static int GetOptimalConcurrency(int n, int processorCount)
    {
        int slots = Math.Max(2, processorCount / 2);
        if (n < 4) return n;
        if (n <= 10) return Math.Min(slots, n);
        if (n <= 20) return Math.Min(slots + 2, 15);
        return Math.Min(slots + 5, 20);
    }


    /// <summary>
    /// Updates the descriptors at once, as many at a time as <see cref="GetOptimalConcurrency"/> allows, and logs
    /// each outcome and the summary line.
    /// </summary>
    internal static async Task UpdateThrottledAndReportAsync(IReadOnlyCollection<SubUrlData> subs, bool dynamic)
    {
        using var semaphore = new SemaphoreSlim(Math.Max(1, GetOptimalConcurrency(subs.Count)));
        var outcomes = await Task.WhenAll(subs.Select(d => UpdateSingleSubscriptionWithThrottleAsync(d, semaphore, dynamic)).ToList());
        int ok = 0, failed = 0;
        foreach (var (success, error, _, url) in outcomes)
        {
            if (success)
            {
                ok++;
                Tooll.Log(LogMasking.MaskIpAddresses("✅ 订阅更新成功: " + LogMasking.MaskUrl(url)));
            }
            else
            {
                failed++;
                Tooll.Log(LogMasking.MaskIpAddresses("❌ 订阅更新失败: " + LogMasking.MaskUrl(url) + ", 错误: " + error));
            }
        }
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "所有订阅更新完成: 成功 {0}, 失败 {1}", ok, failed));
    }
    /// <summary>Updates one subscription once a slot of <paramref name="semaphore"/> is free; the slot is always given back.</summary>
    public static async Task<(bool Success, string? Error, SubUrlData SubUrl, string Url)> UpdateSingleSubscriptionWithThrottleAsync(
        SubUrlData subUrl, SemaphoreSlim semaphore, bool dynamic = false)
    {
        await semaphore.WaitAsync();
        var shownUrl = LogMasking.MaskUrl(subUrl.SubUrl);
        try
        {
            var result = await SubscriptionManager.Instance.UpdateSubscriptionAsync(subUrl,
                (p, text) => Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] {1} {2:F0}%", shownUrl, text, p * 100), writeLog: false),
                dynamic);
            return (result.Success, result.Error, subUrl, subUrl.SubUrl);
        }
        catch (Exception ex)
        {
            return (false, ex.Message, subUrl, subUrl.SubUrl);
        }
        finally
        {
            semaphore.Release();
        }
    }

    /// <summary>
    /// Rebuilds the live line list: the placeholders of the second descriptor list, then the lines of every
    /// subscription of the first list as each finishes. <paramref name="onAllCompleted"/> runs once in every outcome.
    /// </summary>
    public static async Task updateAllSub(Action? onAllCompleted = null)
    {
        bool completed = false;
        void Complete()
        {
            if (completed) return;
            completed = true;
            onAllCompleted?.Invoke();
        }
        try
        {
            var lines = PlayerData.outboundConfigs;
            lines.Clear();
            foreach (var d in PlayerData.subUrlsList1) lines.Add(Placeholder(d));

            var subs = PlayerData.subUrlsList;
            if (subs == null || subs.Count == 0)
            {
                Tooll.Log("没有可用的订阅");
                NotifyOutboundConfigsChanged();
                Complete();
                return;
            }

            // Descriptors equal in every field are downloaded once; first-seen order is kept.
            var seen = new HashSet<SubUrlData>();
            var unique = new List<SubUrlData>();
            foreach (var d in subs)
                if (d != null && seen.Add(d)) unique.Add(d);

            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "开始并发更新 {0} 个订阅...", unique.Count));
            await UpdateThrottledAndReportAsync(unique, dynamic: false);
            NotifyOutboundConfigsChanged();
            Complete();
        }
        catch (Exception ex)
        {
            UserNotices.ShowTip("更新订阅失败: " + ex.Message, 3f);
            Tooll.LogError("updateAllSub 异常: " + ex.Message);
            Complete();
        }
        finally
        {
            UserNotices.SetLoading(false, 3);
        }
    }

    /// <summary>The line that stands for an area of a dynamic subscription: named by the area, no server yet.</summary>
    internal static OutboundConfig Placeholder(SubUrlData d) => new()
    {
        tag = d.AreaName,
        areaName = d.AreaName,
        subUrlEnum = d.SubUrlEnum,
        subTagName = d.SubTagName,
    };

    /// <summary>Posts the handling of a changed line list to the main thread: re-check the current line, tell the screens.</summary>
    public static void NotifyOutboundConfigsChanged()
    {
        if (MainThreadDispatcher.Instance == null)
        {
            // No dispatcher (a tool or a test without the main scene): callers are on the main thread already.
            OutboundConfigsChanged();
            return;
        }
        Tooll.Post(OutboundConfigsChanged);
    }

    private static void OutboundConfigsChanged()
    {
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "OutboundConfigs 已更新，当前配置数量: {0}", PlayerData.outboundConfigs.Count));
        if (PlayerData.EnsureCurrentLineAvailable())
        {
            if (MainScreenSwitchLine != null) MainScreenSwitchLine();
            else Tooll.LogWarning("[ToollSingBox] 线路已自动切换，但无法获取UIMain实例来触发实际切换操作");
        }
        OnUiDateUI?.Invoke();
    }

    /// <summary>Reloads <see cref="PlayerData.subscriptions"/> from the file.</summary>
    public static async Task LoadSubscriptionsAsync()
    {
        try
        {
            PlayerData.subscriptions = await SubscriptionManager.Instance.GetSubscriptionsFileAsync();
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "已加载订阅: {0} 个订阅", PlayerData.subscriptions.Count));
        }
        catch (Exception ex)
        {
            Tooll.LogError("加载订阅失败: " + ex.Message);
        }
    }

    /// <summary>Updates every enabled stored subscription, one after another.</summary>
    public static async Task OnUpdateFileAllSub()
    {
        try
        {
            var ids = PlayerData.subscriptions.Where(s => s.enabled).Select(s => s.Id ?? "").ToList();
            if (ids.Count == 0)
            {
                Tooll.Log("没有启用的订阅");
                return;
            }
            var results = await SubscriptionManager.Instance.UpdateSubscriptionsFileAsync(ids,
                (p, text) => Tooll.Log(string.Format(CultureInfo.InvariantCulture, "{0} {1:F0}%", text, p * 100)));
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "更新完成: 成功 {0}, 失败 {1}", results.Count(r => r.Success), results.Count(r => !r.Success)));
            await LoadSubscriptionsAsync();
            NotifyOutboundConfigsChanged();
        }
        catch (Exception ex)
        {
            UserNotices.ShowTip("更新订阅失败: " + ex.Message, 3f);
        }
    }

    /// <summary>Updates one stored subscription in the background, writing its progress into <paramref name="statusText"/>.</summary>
    public static void OnUpdateSubscription(SubscriptionItem subscription, Corvane.Engine.Label? statusText)
        => _ = UpdateSubscriptionWithStatusAsync(subscription, statusText);

    internal static async Task UpdateSubscriptionWithStatusAsync(SubscriptionItem subscription, Corvane.Engine.Label? statusText)
    {
        try
        {
            if (statusText != null) statusText.text = "正在更新 " + subscription.name + "...";
            var result = await SubscriptionManager.Instance.UpdateSubscriptionFileAsync(subscription.Id, (p, text) =>
            {
                if (statusText != null) statusText.text = string.Format(CultureInfo.InvariantCulture, "{0} {1:F0}%", text, p * 100);
            });
            if (!result.Success)
            {
                UserNotices.ShowTip(subscription.name + " 更新失败: " + result.Error, 3f);
                return;
            }
            if (statusText != null) statusText.text = string.Format(CultureInfo.InvariantCulture, "{0} 更新成功，获取 {1} 个节点", subscription.name, result.ServerCount);
            await LoadSubscriptionsAsync();
            NotifyOutboundConfigsChanged();
        }
        catch (Exception ex)
        {
            UserNotices.ShowTip("更新订阅失败: " + ex.Message, 3f);
        }
    }
}
