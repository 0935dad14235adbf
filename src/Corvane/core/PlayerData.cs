using Google.Protobuf.Collections;
using My.Operation;

namespace Corvane;

public enum ModeType { Proxy = 0, Tun = 1 }

public enum RouteType { Whitelist = 0, Global = 1 }

public enum LineStatus { Unknown = 0, Disconnected = 1, Connecting = 2, Connected = 3, Error = 4 }

/// <summary>The client's process-wide run-time state and its line-selection rules. Main thread only.</summary>
public static partial class PlayerData
{
    public static OutboundConfig? currentLine;
    public static OutboundConfig? lastLine;
    public static ModeType mode = ModeType.Tun;
    public static RouteType route = RouteType.Whitelist;
    public static UserProto userData = new();
    public static RepeatedField<SubUrlData> subUrlsList = new();
    public static RepeatedField<SubUrlData> subUrlsList1 = new();
    public static List<OutboundConfig> outboundDynamicConfigs = new();
    public static bool dynamicOutbound;
    public static List<SubscriptionItem> subscriptions = new();
    public static string ClashApiSecret = "";

    private static readonly List<OutboundConfig> NoLines = new();

    /// <summary>
    /// Where the live line list is kept: the local storage component's list, plugged in by the client's composition;
    /// none before that component exists.
    /// </summary>
    public static Func<List<OutboundConfig>?> LineListSource { get; set; } = () => null;

    /// <summary>The live line list owned by the local storage component (empty before it exists).</summary>
    public static List<OutboundConfig> outboundConfigs => LineListSource() ?? NoLines;

    // ---- line selection ------------------------------------------------------------------------------------

    /// <summary>
    /// Re-checks the current line after the line list changed. True when <see cref="currentLine"/> now refers to
    /// another line (the caller switches the running core to it); false when nothing changed or no line is left.
    /// </summary>
    public static bool EnsureCurrentLineAvailable()
    {
        var lines = outboundConfigs;
        var current = currentLine;
        if (current == null)
        {
            var pick = FindBestAvailableLine(null);
            if (pick == null) return false;
            lastLine = null;
            currentLine = pick;
            Tooll.Log("[PlayerData] 当前无线路，自动切换到: " + pick.tag);
            return true;
        }

        // Still offered: keep referring to the same object, not to the refreshed list entry.
        foreach (var line in lines)
            if (line != null && line.IsSameLine(current)) return false;

        var next = FindBestAvailableLine(current.subscriptionId)
                   ?? FindBestAvailableLineByTag(current.tag, current.subscriptionId)
                   ?? FindBestAvailableLineByTag(current.tag, null)
                   ?? FindBestAvailableLine(null);
        lastLine = current;
        if (next != null)
        {
            Tooll.Log("[PlayerData] 当前线路 [" + current.tag + "] 已不可用，自动切换到: " + next.tag);
            currentLine = next;
            return true;
        }
        Tooll.LogWarning("[PlayerData] 当前线路已不可用，且没有其他可用线路");
        currentLine = null;
        return false;
    }

    /// <summary>The best line of the list, or of one subscription when <paramref name="subscriptionId"/> is given (an empty id is a real filter).</summary>
    public static OutboundConfig? FindBestAvailableLine(string? subscriptionId)
    {
        var lines = outboundConfigs;
        if (lines == null || lines.Count == 0) return null;
        return BestOf(lines, subscriptionId, region: null);
    }

    /// <summary>The best line whose tag contains the region named at the start of <paramref name="tag"/>.</summary>
    public static OutboundConfig? FindBestAvailableLineByTag(string? tag, string? subscriptionId)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        var lines = outboundConfigs;
        if (lines == null || lines.Count == 0) return null;
        var region = ExtractRegionFromTag(tag);
        if (string.IsNullOrEmpty(region)) return null;
        return BestOf(lines, subscriptionId, region);
    }

    /// <summary>
    /// The leading part of a line name that names its region: the text before the first decimal digit or
    /// separator ('-', '_', '|', ' '), whichever comes first; none when neither occurs or the cut is at 0.
    /// </summary>
    public static string? ExtractRegionFromTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        // Walk by code point: decimal digits outside the basic plane count too.
        for (int i = 0; i < tag.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf16(tag.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                i++;
                continue;
            }
            if (System.Text.Rune.IsDigit(rune) || rune.Value is '-' or '_' or '|' or ' ')
                return i == 0 ? null : tag.Substring(0, i);
            i += used;
        }
        return null;
    }

    /// <summary>
    /// Among the candidates, the measured line (delay 0 or more) with the smallest delay, the earlier one on a
    /// tie; when none was measured, the first candidate. Candidates are filtered by subscription and region.
    /// </summary>
    private static OutboundConfig? BestOf(List<OutboundConfig> lines, string? subscriptionId, string? region)
    {
        OutboundConfig? first = null, best = null;
        foreach (var line in lines)
        {
            if (line == null) continue;
            if (subscriptionId != null && !string.Equals(line.subscriptionId, subscriptionId, StringComparison.Ordinal)) continue;
            if (region != null && (string.IsNullOrEmpty(line.tag) || !line.tag.Contains(region, StringComparison.Ordinal))) continue;
            first ??= line;
            if (line.urlTestDelay >= 0 && (best == null || line.urlTestDelay < best.urlTestDelay)) best = line;
        }
        return best ?? first;
    }

    /// <summary>Puts every field back to its initial value (tests only: the process normally keeps them).</summary>
    internal static void ResetForTests()
    {
        currentLine = null; lastLine = null; mode = ModeType.Tun; route = RouteType.Whitelist;
        userData = new UserProto(); subUrlsList = new(); subUrlsList1 = new();
        outboundDynamicConfigs = new(); dynamicOutbound = false; subscriptions = new(); ClashApiSecret = "";
        NoLines.Clear();
    }
}
