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

    /// <summary>The live line list owned by <see cref="DataManager"/> (empty before it exists).</summary>
    public static List<OutboundConfig> outboundConfigs => DataManager.Instance?.outboundConfigs ?? NoLines;

    /// <summary>Puts every field back to its initial value (tests only: the process normally keeps them).</summary>
    internal static void ResetForTests()
    {
        currentLine = null; lastLine = null; mode = ModeType.Tun; route = RouteType.Whitelist;
        userData = new UserProto(); subUrlsList = new(); subUrlsList1 = new();
        outboundDynamicConfigs = new(); dynamicOutbound = false; subscriptions = new(); ClashApiSecret = "";
        NoLines.Clear();
    }
}
