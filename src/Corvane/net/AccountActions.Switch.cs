using My.Operation;
using Vantor.Gen;

using static Corvane.AccountSession;
using System.Globalization;

namespace Corvane;

/// <summary>The node-switch report and, for a dynamic line, the update of its area lines.</summary>
public static partial class AccountActions
{
    /// <summary>The line of the last successful node-switch report.</summary>
    public static OutboundConfig? lastLine;

    /// <summary>Forgets the last reported line, so the next report has an empty old address.</summary>
    public static void ResetLastLine() => lastLine = null;

    /// <summary>Reports the current line to the server; for a dynamic line, downloads the area lines the reply names.</summary>
    public static async Task switchNode()
    {
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "开始 切换节点上报, isConnected={0}", isConnected(false)));
        if (!isConnected(true) || string.IsNullOrEmpty(user)) return;
        try
        {
            var current = PlayerData.currentLine;
            string oldIp = lastLine?.server ?? "";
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
            Tooll.Log(LogMasking.MaskIpAddresses(string.Format(CultureInfo.InvariantCulture, "切换节点上报结果>>{0}", AccountJson.WithoutPassword(p))), false);
            if (p.Msg != SwitchSuccessText) return;
            if (PlayerData.dynamicOutbound && p.Subs1.Count > 0)
            {
                await UpdateDynamicLinesAsync(p);
            }
            lastLine = PlayerData.currentLine;
        }
        catch (Exception ex)
        {
            Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "切换switchNode异常: {0}", ex));
        }
    }

    /// <summary>Replaces the dynamic lines with those of the reply's area subscriptions; the current line dials the first.</summary>
    internal static async Task UpdateDynamicLinesAsync(UserProto reply)
    {
        var entries = reply.Subs1.ToList();
        PlayerData.outboundDynamicConfigs.Clear();
        await SubscriptionUpdate.UpdateThrottledAndReportAsync(entries, dynamic: true);
        if (PlayerData.outboundDynamicConfigs.Count > 0 && PlayerData.currentLine != null)
            PlayerData.currentLine.server = PlayerData.outboundDynamicConfigs[0].server;
    }
}
