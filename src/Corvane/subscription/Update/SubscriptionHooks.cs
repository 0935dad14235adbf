using My.Operation;

namespace Corvane;

// The account side's hooks into the subscription update: a pushed subscription list rebuilds the line list, and a
// node switch of a dynamic line fetches the area's lines.

public sealed partial class BroadcastManager
{
    partial void RefreshAllSubscriptions(ref Task? work) => work = ToollSingBox.updateAllSub();
}

public static partial class ToollNet
{
    static partial void UpdateDynamicLines(UserProto reply, ref Task? work) => work = UpdateDynamicLinesAsync(reply);

    /// <summary>Replaces the dynamic lines with those of the reply's area subscriptions; the current line dials the first.</summary>
    internal static async Task UpdateDynamicLinesAsync(UserProto reply)
    {
        var entries = reply.Subs1.ToList();
        PlayerData.outboundDynamicConfigs.Clear();
        using var semaphore = new SemaphoreSlim(Math.Max(1, ToollSingBox.GetOptimalConcurrency(entries.Count)));
        var outcomes = await Task.WhenAll(entries.Select(e => ToollSingBox.UpdateSingleSubscriptionWithThrottleAsync(e, semaphore, true)).ToList());
        int ok = 0, failed = 0;
        foreach (var (success, error, entry, _) in outcomes)
        {
            if (success)
            {
                ok++;
                Tooll.Log(ToollSingBox.MaskIpAddresses("✅ 订阅更新成功: " + ToollSingBox.MaskUrl(entry.SubUrl)));
            }
            else
            {
                failed++;
                Tooll.Log(ToollSingBox.MaskIpAddresses("❌ 订阅更新失败: " + ToollSingBox.MaskUrl(entry.SubUrl) + ", 错误: " + error));
            }
        }
        Tooll.Log(string.Format("所有订阅更新完成: 成功 {0}, 失败 {1}", ok, failed));
        if (PlayerData.outboundDynamicConfigs.Count > 0 && PlayerData.currentLine != null)
            PlayerData.currentLine.server = PlayerData.outboundDynamicConfigs[0].server;
    }
}
