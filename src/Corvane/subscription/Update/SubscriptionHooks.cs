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
        await ToollSingBox.UpdateThrottledAndReportAsync(entries, dynamic: true);
        if (PlayerData.outboundDynamicConfigs.Count > 0 && PlayerData.currentLine != null)
            PlayerData.currentLine.server = PlayerData.outboundDynamicConfigs[0].server;
    }
}
