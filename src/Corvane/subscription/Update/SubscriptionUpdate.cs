using System.Globalization;
using Corvane.Engine;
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
    /// Asks the main screen to switch the running core to the new current line (its SwitchLine); false when there
    /// is no main screen. The client's composition plugs it in.
    /// </summary>
    public static Func<bool> MainScreenSwitchLine { get; set; } = () => false;

    /// <summary>Drops the screens' subscribers (tests only).</summary>
    internal static void ResetSubscriptionUpdateForTests()
    {
        OnUiDateUI = null;
        lock (_refreshGate)
        {
            _refreshRunning = false;
            _refreshRunningOn = null;
            _refreshWaiting = null;
        }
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
    /// <summary>
    /// Updates one subscription; its download waits for a slot of <paramref name="semaphore"/> and gives it back the
    /// moment it ends (on the pool, whatever the outcome), so the next download starts without waiting for a frame.
    /// </summary>
    public static async Task<(bool Success, string? Error, SubUrlData SubUrl, string Url)> UpdateSingleSubscriptionWithThrottleAsync(
        SubUrlData subUrl, SemaphoreSlim semaphore, bool dynamic = false)
    {
        var shownUrl = LogMasking.MaskUrl(subUrl.SubUrl);
        try
        {
            // Progress is a console line (thread-safe): it is written where the work happens, in its true order
            // among the download's own lines, and costs the main thread nothing.
            var result = await SubscriptionManager.Instance.UpdateSubscriptionAsync(subUrl,
                (p, text) => Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] {1} {2:F0}%", shownUrl, text, p * 100), writeLog: false),
                dynamic, semaphore, progressOnAnyThread: true);
            return (result.Success, result.Error, subUrl, subUrl.SubUrl);
        }
        catch (Exception ex)
        {
            return (false, ex.Message, subUrl, subUrl.SubUrl);
        }
    }

    // One refresh of the whole list at a time: later requests wait in one merged request and share its run.
    private static readonly object _refreshGate = new();
    private static bool _refreshRunning;
    private static MainThreadContext? _refreshRunningOn;
    private static RefreshRequest? _refreshWaiting;

    /// <summary>A refresh asked for by one or more callers: their completion callbacks and the task they await.</summary>
    private sealed class RefreshRequest
    {
        private readonly List<Action?> _callbacks = new();
        private readonly TaskCompletionSource _done = new();

        public Task Task => _done.Task;

        public int Callers => _callbacks.Count;

        public void Add(Action? onAllCompleted) => _callbacks.Add(onAllCompleted);

        /// <summary>Runs every caller's callback once; one that fails does not keep the others from running.</summary>
        public void Complete()
        {
            var callbacks = _callbacks.ToArray();
            _callbacks.Clear();
            foreach (var callback in callbacks)
            {
                try { callback?.Invoke(); }
                catch (Exception ex) { Tooll.LogError("updateAllSub 异常: " + ex.Message); }
            }
        }

        public void Finish() => _done.TrySetResult();
    }

    /// <summary>
    /// Rebuilds the live line list: the placeholders of the second descriptor list, then the lines of every
    /// subscription of the first list as each finishes. <paramref name="onAllCompleted"/> runs once in every outcome.
    /// Refreshes never overlap: a request made while one runs waits for it, and every further request made
    /// meanwhile joins the waiting one, which then runs once with the descriptor lists as they are by then.
    /// </summary>
    public static Task updateAllSub(Action? onAllCompleted = null)
    {
        RefreshRequest request;
        lock (_refreshGate)
        {
            // A refresh left running by an engine that has since been reset (tests) never ends: it does not count.
            if (_refreshRunning && _refreshRunningOn != World.Context)
            {
                _refreshRunning = false;
                _refreshWaiting = null;
            }
            if (_refreshRunning)
            {
                bool joining = _refreshWaiting != null;
                _refreshWaiting ??= new RefreshRequest();
                _refreshWaiting.Add(onAllCompleted);
                Tooll.Log(joining
                    ? string.Format(CultureInfo.InvariantCulture, "订阅刷新进行中，本次请求并入等待中的刷新 (已合并 {0} 次)", _refreshWaiting.Callers)
                    : "订阅刷新进行中，本次请求在其结束后执行");
                return _refreshWaiting.Task;
            }
            _refreshRunning = true;
            _refreshRunningOn = World.Context;
            request = new RefreshRequest();
            request.Add(onAllCompleted);
        }
        _ = RunRefreshesAsync(request);
        return request.Task;
    }

    private static async Task RunRefreshesAsync(RefreshRequest first)
    {
        RefreshRequest? request = first;
        try
        {
            while (request != null)
            {
                await RefreshOnceAsync(request);
                RefreshRequest? next;
                lock (_refreshGate)
                {
                    next = _refreshWaiting;
                    _refreshWaiting = null;
                    if (next == null) _refreshRunning = false;
                }
                request.Finish();
                request = next;
                // The finished run's change notice is posted; the next run empties the list, so it waits for the
                // notice to have been handled with the list full.
                if (request != null) await AfterPostedWorkAsync();
            }
        }
        finally
        {
            // Only an unexpected failure gets here with a request left: its callers must not wait for ever.
            if (request != null)
            {
                RefreshRequest? waiting;
                lock (_refreshGate)
                {
                    waiting = _refreshWaiting;
                    _refreshWaiting = null;
                    _refreshRunning = false;
                }
                request.Finish();
                waiting?.Finish();
            }
        }
    }

    /// <summary>Completes once everything posted to the dispatcher so far has run.</summary>
    private static Task AfterPostedWorkAsync()
    {
        if (MainThreadDispatcher.Instance == null) return Task.CompletedTask;
        var turn = new TaskCompletionSource();
        Tooll.Post(() => turn.TrySetResult());
        return turn.Task;
    }

    private static async Task RefreshOnceAsync(RefreshRequest request)
    {
        bool completed = false;
        void Complete()
        {
            if (completed) return;
            completed = true;
            request.Complete();
        }
        try
        {
            var lines = PlayerData.outboundConfigs;
            lines.Clear();
            SubscriptionManager.Instance.ForgetServerLines();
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
            if (!MainScreenSwitchLine()) Tooll.LogWarning("[ToollSingBox] 线路已自动切换，但无法获取UIMain实例来触发实际切换操作");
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
