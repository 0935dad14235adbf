using System.Text.Json.Nodes;
using My.Operation;

namespace Corvane;

/// <summary>
/// The proxy-core helpers under one name, as the screens and tools call them. Each member hands the work to the
/// class that owns it: log masking (<see cref="LogMasking"/>), route edits of a core document
/// (<see cref="RouteEdits"/>), the subscription update (<see cref="SubscriptionUpdate"/>), ping delays
/// (<see cref="PingDelays"/>), the node check (<see cref="NodeHealthCheck"/>), and the desktop connection with its
/// core paths (<see cref="DesktopConnection"/>, <see cref="CorePaths"/>).
/// </summary>
public static class ToollSingBox
{
    // ---- log masking --------------------------------------------------------------------------------------------

    public static string MaskIpAddresses(string logMessage) => LogMasking.MaskIpAddresses(logMessage);

    public static string MaskUrl(string? url) => LogMasking.MaskUrl(url);

    // ---- route edits --------------------------------------------------------------------------------------------

    public static void FillRouteExcludeAddress(JsonObject configObj, List<OutboundConfig>? configs)
        => RouteEdits.FillRouteExcludeAddress(configObj, configs);

    public static void AddDirectDomainRouteRule(JsonObject configObj) => RouteEdits.AddDirectDomainRouteRule(configObj);

    public static void AddDirectDomainRouteRule(JsonObject configObj, IReadOnlyList<string>? domains)
        => RouteEdits.AddDirectDomainRouteRule(configObj, domains);

    // ---- subscription update ------------------------------------------------------------------------------------

    /// <summary>Raised on the main thread after the line list changed.</summary>
    public static event Action? OnUiDateUI
    {
        add => SubscriptionUpdate.OnUiDateUI += value;
        remove => SubscriptionUpdate.OnUiDateUI -= value;
    }

    /// <summary>Asks the main screen to switch the running core to the new current line; false without a main screen.</summary>
    public static Func<bool> MainScreenSwitchLine
    {
        get => SubscriptionUpdate.MainScreenSwitchLine;
        set => SubscriptionUpdate.MainScreenSwitchLine = value;
    }

    public static int GetOptimalConcurrency(int subscriptionCount) => SubscriptionUpdate.GetOptimalConcurrency(subscriptionCount);

    public static Task<(bool Success, string? Error, SubUrlData SubUrl, string Url)> UpdateSingleSubscriptionWithThrottleAsync(
        SubUrlData subUrl, SemaphoreSlim semaphore, bool dynamic = false)
        => SubscriptionUpdate.UpdateSingleSubscriptionWithThrottleAsync(subUrl, semaphore, dynamic);

    public static Task updateAllSub(Action? onAllCompleted = null) => SubscriptionUpdate.updateAllSub(onAllCompleted);

    public static void NotifyOutboundConfigsChanged() => SubscriptionUpdate.NotifyOutboundConfigsChanged();

    public static Task LoadSubscriptionsAsync() => SubscriptionUpdate.LoadSubscriptionsAsync();

    public static Task OnUpdateFileAllSub() => SubscriptionUpdate.OnUpdateFileAllSub();

    public static void OnUpdateSubscription(SubscriptionItem subscription, Corvane.Engine.Label? statusText)
        => SubscriptionUpdate.OnUpdateSubscription(subscription, statusText);

    // ---- ping delays --------------------------------------------------------------------------------------------

    public const int PingTimeoutMs = PingDelays.PingTimeoutMs;

    public const int PingPauseMs = PingDelays.PingPauseMs;

    public static Task<int> TestLatencyAsync(OutboundConfig? config) => PingDelays.TestLatencyAsync(config);

    public static Task TestAllLatencyAsync(Action? onComplete) => PingDelays.TestAllLatencyAsync(onComplete);

    // ---- node check ---------------------------------------------------------------------------------------------

    public const string DynamicLineFailureText = NodeHealthCheck.DynamicLineFailureText;

    public const string FixedLineFailureText = NodeHealthCheck.FixedLineFailureText;

    public static Task ExecuteNodeCheckOnce() => NodeHealthCheck.ExecuteNodeCheckOnce();

    public static LinkProto? CheckNodeStatusAndBuildProto(OutboundConfig node, string searchTag,
        IReadOnlyDictionary<string, int> cachedDelays, string customErrorMsg)
        => NodeHealthCheck.CheckNodeStatusAndBuildProto(node, searchTag, cachedDelays, customErrorMsg);

    public static bool IsLoggedInAndConnected() => NodeHealthCheck.IsLoggedInAndConnected();

    // ---- desktop connection and core paths ---------------------------------------------------------------------

    public const string CoreBinFolder = CorePaths.CoreBinFolder;

    public static SingboxCore? DesktopCore => DesktopConnection.DesktopCore;

    public static Task<bool> ConnectAsync() => DesktopConnection.ConnectAsync();

    public static Task<bool> DisconnectAsync() => DesktopConnection.DisconnectAsync();

    public static Task<bool> SwitchLineAsync(OutboundConfig? config, ModeType model, RouteType route)
        => DesktopConnection.SwitchLineAsync(config, model, route);

    public static Task<bool> EnableSystemProxyAsync(int port, string exceptions) => DesktopConnection.EnableSystemProxyAsync(port, exceptions);

    public static Task<bool> DisableSystemProxyAsync() => DesktopConnection.DisableSystemProxyAsync();

    /// <summary>The running desktop core's upload and download rates.</summary>
    public static TrafficMonitor DesktopTraffic => DesktopConnection.Traffic;

    /// <summary>The desktop core's rates where a desktop plugin exists; none on a platform without one.</summary>
    public static TrafficMonitor? DesktopTrafficIfAny => DesktopConnection.TrafficIfAny;

    /// <summary>The desktop core's log file where a desktop plugin exists.</summary>
    public static string? DesktopCoreLogPath => DesktopConnection.CoreLogPath;

    /// <summary>Why the last desktop connect failed; empty when none did.</summary>
    public static string DesktopConnectError => DesktopConnection.LastError;

    /// <summary>The port of the desktop core's mixed inbound; 0 without a tunnel.</summary>
    public static int DesktopMixedPort => DesktopConnection.MixedPort;

    /// <summary>Raised (on a pool thread) with the exit status when the desktop core ended without a disconnect.</summary>
    public static event Action<string>? OnDesktopCoreExited
    {
        add => DesktopConnection.OnCoreExited += value;
        remove => DesktopConnection.OnCoreExited -= value;
    }

    public static void ReplacePaths(JsonNode? token, string newBasePath, PathCombineMode mode)
        => CorePaths.ReplacePaths(token, newBasePath, mode);

    public static void ReplacePathsInNode(JsonNode? token, string newBasePath, PathCombineMode mode)
        => CorePaths.ReplacePathsInNode(token, newBasePath, mode);

    public static string GetDefaultCoreDir() => CorePaths.GetDefaultCoreDir();
}
