/*
 * Exercises subscription updates against a local server that counts requests in flight and served.
 * The handler runs off the test thread and shares its counters with the tests through Interlocked
 * and Volatile, while PlayerData is read on the test thread. One test deliberately steps no frames
 * until all downloads are served; the others let UpdateFixture.Run step the engine, then check
 * progress, log order and the stored lines.
 */
using System.Diagnostics;
using Corvane.DevServer;
using Corvane.Engine;
using My.Operation;

namespace Corvane.Tests.Subscription.Update;

/// <summary>
/// The concurrent update's pipeline: a download frees its slot and the next one starts where it ends, on the pool,
/// with no frame in between; only the results and the progress come back to the main thread.
/// </summary>
[Collection("Engine")]
public sealed class UpdatePipelineTests : IDisposable
{
    private const int Subscriptions = 6;
    private const int Slots = 2;
    private const int LinesEach = 3;

    private readonly UpdateFixture _f = new();
    private readonly MiniHttpServer _server = new();
    /// <summary>
    /// Requests inside the handler now, the highest number seen together, and those finished;
    /// handlers change them concurrently, so plain increments could lose counts.
    /// </summary>
    private int _inFlight;
    private int _mostInFlight;
    private int _served;

    public UpdatePipelineTests()
    {
        _server.Map("/s/", request =>
        {
            int now = Interlocked.Increment(ref _inFlight);
            InterlockedMax(ref _mostInFlight, now);
            // Each download waits a moment for a partner in flight, so a loaded machine that starts the second one
            // late still shows whether the slots let two run at once; a client that ran one at a time fails all the same.
            var partner = Stopwatch.StartNew();
            while (Volatile.Read(ref _inFlight) < Slots && partner.ElapsedMilliseconds < 2_000) Thread.Sleep(5);
            InterlockedMax(ref _mostInFlight, Volatile.Read(ref _inFlight));
            // Holding the request a little longer gives a download beyond the slot limit time to
            // arrive and be counted.
            Thread.Sleep(100);
            Interlocked.Decrement(ref _inFlight);
            Interlocked.Increment(ref _served);
            // The path's tail names the lines: "/s/4" gives the tags 4-0, 4-1 and 4-2, so a test
            // can tell which subscription a line came from.
            var n = request.Path["/s/".Length..];
            return HttpReply.Text(200, string.Join("\n", Enumerable.Range(0, LinesEach).Select(i => $"trojan://pw@s{n}-{i}.example.com:443#{n}-{i}")));
        });
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // CompareExchange returns the value it found, so a result other than seen means another
        // thread got in first and the loop reads again. It stops once the stored value is at least
        // as large: with 1 stored and 2 offered, one successful swap ends it.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    /// <summary>
    /// The same number gives the same address, which lets a test apply one subscription twice.
    /// </summary>
    private SubUrlData Sub(int i) => new() { SubUrl = _server.BaseUrl + "/s/" + i, SubUrlEnum = SubUrlEnum.Fixed, SubTagName = "g" };

    [Fact]
    public void EveryDownloadRunsWithoutAFrame_NeverMoreAtOnceThanTheSlots_ThenTheResultsApplyOnTheMainThread()
    {
        SynchronizationContext.SetSynchronizationContext(World.Context);
        using var semaphore = new SemaphoreSlim(Slots);
        // ToList starts all six updates at once; a lazy sequence would start none here and fresh
        // ones on each later enumeration.
        var updates = Enumerable.Range(0, Subscriptions).Select(i => ToollSingBox.UpdateSingleSubscriptionWithThrottleAsync(Sub(i), semaphore)).ToList();

        // No frame runs: every wave of downloads follows the one before on the pool alone.
        var watch = Stopwatch.StartNew();
        while (Volatile.Read(ref _served) < Subscriptions && watch.ElapsedMilliseconds < 30_000) Thread.Sleep(10);
        Assert.Equal(Subscriptions, Volatile.Read(ref _served));
        // Equality checks both sides: 1 would mean the downloads ran one by one, 3 that the limit
        // was not kept.
        Assert.Equal(Slots, Volatile.Read(ref _mostInFlight));
        // Everything is downloaded, yet nothing is stored, because applying the results still
        // needs a frame.
        Assert.Empty(PlayerData.outboundConfigs);

        Assert.True(_f.Harness.RunUntil(() => updates.All(u => u.IsCompleted), maxSeconds: 10, realPauseMs: 1));
        Assert.All(updates, u => Assert.True(u.Result.Success, u.Result.Error));
        // Six subscriptions of three lines make 18, which also lets the Chunk below cut the list
        // into whole subscriptions.
        Assert.Equal(Subscriptions * LinesEach, PlayerData.outboundConfigs.Count);
        // Every slot must be back, or later updates sharing the semaphore would stall.
        Assert.Equal(Slots, semaphore.CurrentCount);
        // Each subscription's lines arrive together, in body order.
        foreach (var group in PlayerData.outboundConfigs.Chunk(LinesEach))
            Assert.Equal(Enumerable.Range(0, LinesEach).Select(i => group[0].tag![..^1] + i), group.Select(l => l.tag));
    }

    [Fact]
    public void ProgressOfOneUpdate_ReachesTheMainThreadInOrder_BeforeItsResult()
    {
        SynchronizationContext.SetSynchronizationContext(World.Context);
        // Run steps frames on this same thread, so its id identifies the main thread inside the
        // callback.
        int main = Environment.CurrentManagedThreadId;
        var progress = new List<(string Text, bool OnMain, int LinesThen)>();
        var result = _f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionAsync(Sub(1),
            (_, text) => progress.Add((text, Environment.CurrentManagedThreadId == main, PlayerData.outboundConfigs.Count))));

        Assert.True(result.Success, result.Error);
        Assert.Equal(new[] { "获取订阅信息...", "下载订阅内容...", "下载订阅内容... 10%", "下载订阅内容... 100%", "解析订阅内容...", "应用过滤器...", "保存新配置...", "更新完成" },
            progress.Select(p => p.Text.StartsWith("下载{", StringComparison.Ordinal) ? "下载订阅内容..." : p.Text));
        Assert.All(progress, p => Assert.True(p.OnMain, p.Text + " ran off the main thread"));
        // Together with the next check this places the store between two reports: no lines at
        // "保存新配置...", all three at "更新完成". Single also fails if either text is reported twice.
        Assert.Equal(LinesEach, progress.Single(p => p.Text == "更新完成").LinesThen);
        Assert.Equal(0, progress.Single(p => p.Text == "保存新配置...").LinesThen);
    }

    [Fact]
    public void UpdateAllSub_LogsEachOutcomeInDescriptorOrder_WhateverOrderTheyFinishIn()
    {
        PlayerData.subUrlsList.Add(Sub(0));
        // No handler is mapped for this path, so the middle update fails between two that succeed.
        PlayerData.subUrlsList.Add(new SubUrlData { SubUrl = _server.BaseUrl + "/missing", SubTagName = "g" });
        PlayerData.subUrlsList.Add(Sub(2));
        // Set before the run so that the failing download is not repeated at length.
        NetworkManager.Instance.SetMaxRetryCount(1);
        _f.Run(() => ToollSingBox.updateAllSub());

        var outcomes = _f.Console.Lines.Select(l => l.Text).Where(t => t.StartsWith('✅') || t.StartsWith('❌')).ToList();
        Assert.Equal(3, outcomes.Count);
        Assert.EndsWith("/s/0", outcomes[0]);
        // The expected log line masks the host after "127." but keeps the port and path.
        Assert.StartsWith("❌ 订阅更新失败: http://127.xxxxx:" + _server.Port + "/missing, 错误: 下载失败: ", outcomes[1]);
        Assert.EndsWith("/s/2", outcomes[2]);
        // The failed subscription adds nothing, so two times three lines remain.
        Assert.Equal(2 * LinesEach, PlayerData.outboundConfigs.Count);
    }

    [Fact]
    public void TheSameServerSubscriptionAppliedAgain_ReplacesItsLinesInOneStep_OthersStay()
    {
        // A line that belongs to neither subscription, to show that replacing leaves it alone.
        PlayerData.outboundConfigs.Add(new OutboundConfig { tag = "placeholder" });
        Assert.True(_f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionAsync(Sub(1))).Success);
        Assert.True(_f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionAsync(Sub(2))).Success);
        Assert.True(_f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionAsync(Sub(1))).Success);

        // One placeholder plus two sets of three is 7; appending without removing would give 10.
        // The order below shows that the reapplied set moves to the end.
        Assert.Equal(1 + 2 * LinesEach, PlayerData.outboundConfigs.Count);
        Assert.Equal(new[] { "placeholder", "2-0", "2-1", "2-2", "1-0", "1-1", "1-2" }, PlayerData.outboundConfigs.Select(l => l.tag));
    }
}
