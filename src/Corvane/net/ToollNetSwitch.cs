/*
 * Tells the server which line the user moved from and to, and remembers the new line once the
 * server confirms. switchNode sends the report and checks the reply; in dynamic mode it then
 * passes the reply's subscriptions to UpdateDynamicLinesAsync, which refreshes them in parallel.
 * Both work on the shared static state in PlayerData, and lastLine carries the old address from
 * one report to the next.
 */
using My.Operation;
using Vantor.Gen;

namespace Corvane;

/// <summary>The node-switch report and, for a dynamic line, the update of its area lines.</summary>
public static partial class ToollNet
{
    /// <summary>The line of the last successful node-switch report.</summary>
    public static OutboundConfig? lastLine;

    /// <summary>Forgets the last reported line, so the next report has an empty old address.</summary>
    public static void ResetLastLine() => lastLine = null;

    /// <summary>Reports the current line to the server; for a dynamic line, downloads the area lines the reply names.</summary>
    public static async Task switchNode()
    {
        Tooll.Log(string.Format("开始 切换节点上报, isConnected={0}", isConnected(false)));
        if (!isConnected(true) || string.IsNullOrEmpty(user)) return;
        try
        {
            var current = PlayerData.currentLine;
            string oldIp = lastLine?.server ?? "";
            // A Smart line reports its areaName, other lines their server. A null areaName gives
            // "" and does not fall back to server.
            string newIp = current == null ? "" : (current.subUrlEnum == SubUrlEnum.Smart ? current.areaName : current.server) ?? "";
            var payload = new UserProto
            {
                Id = PlayerData.userData.Id,
                User = user,
                SubName = current?.tag ?? "",
                OldLineIp = oldIp,
                NewLineIp = newIp,
                Type = PlayerData.dynamicOutbound ? 1 : 0,
            };
            var result = await UserAction.OfAwaitSwitchNode(payload);
            if (!result.Success())
            {
                Tooll.LogWarning("切换节点上报失败: " + result.GetErrorInfo());
                return;
            }
            var p = result.GetValue<UserProto>();
            Tooll.Log(string.Format("切换节点上报结果>>{0}", AccountJson.WithoutPassword(p)), false);
            // A reply can have status 0 and still lack the success text; lastLine then stays
            // unchanged, so the next report repeats the same old address.
            if (p.Msg != SwitchSuccessText) return;
            if (PlayerData.dynamicOutbound && p.Subs1.Count > 0) await UpdateDynamicLinesAsync(p);
            // Refers to the same object as currentLine, so a server replaced by the dynamic update
            // becomes the next OldLineIp.
            lastLine = PlayerData.currentLine;
        }
        catch (Exception ex)
        {
            Tooll.LogError(string.Format("切换switchNode异常: {0}", ex));
        }
    }

    private static async Task UpdateDynamicLinesAsync(UserProto reply)
    {
        // Emptied first, so that element 0 read at the end is not left over from an earlier reply.
        PlayerData.outboundDynamicConfigs.Clear();
        var entries = reply.Subs1.ToList();
        using var semaphore = new SemaphoreSlim(ToollSingBox.GetOptimalConcurrency(entries.Count));
        // WhenAll keeps input order, so outcomes[i] belongs to entries[i]. Awaiting it here also
        // keeps the semaphore undisposed until the last download has finished.
        var outcomes = await Task.WhenAll(entries.Select(e => ToollSingBox.UpdateSingleSubscriptionWithThrottleAsync(e, semaphore, true)));
        int ok = 0, failed = 0;
        for (int i = 0; i < outcomes.Length; i++)
        {
            var outcome = outcomes[i];
            if (outcome.Item1)
            {
                ok++;
                Tooll.Log(ToollSingBox.MaskIpAddresses("✅ 订阅更新成功: " + entries[i].SubUrl));
            }
            else
            {
                failed++;
                Tooll.Log(ToollSingBox.MaskIpAddresses("❌ 订阅更新失败: " + entries[i].SubUrl + ", 错误: " + outcome.Item2));
            }
        }
        Tooll.Log(string.Format("所有订阅更新完成: 成功 {0}, 失败 {1}", ok, failed));
        if (PlayerData.outboundDynamicConfigs.Count > 0 && PlayerData.currentLine != null)
            PlayerData.currentLine.server = PlayerData.outboundDynamicConfigs[0].server;
    }
}
