using System.Globalization;
using Corvane.Engine;
using My.Operation;
using SingBox.VPN;

namespace Corvane;

/// <summary>
/// The node check: reads the delays the phone's core measured for the nodes in use and
/// reports them to the server as one failure report. Main thread (it reads and changes the client state).
/// </summary>
public static class NodeHealthCheck
{
    /// <summary>Failure text of a dynamic line of a smart subscription that the core could not reach.</summary>
    public const string DynamicLineFailureText = "内核自动测速超时或网络握手失败";

    /// <summary>Failure text of a fixed current line that the core could not reach.</summary>
    public const string FixedLineFailureText = "固定线路网络握手超时";

    private const string MonitorTag = "[Monitor] ";

    /// <summary>Checks in a row whose control-API probe got no answer before the core counts as down.</summary>
    public const int UnansweredLimit = 3;

    /// <summary>How long the control API has to answer a check's probe (ms).</summary>
    public static int coreProbeTimeoutMs = 5000;

    private static int _unanswered;

    /// <summary>
    /// One check and its report: nothing when no one is signed in or no tunnel is shown as up; otherwise the delays of
    /// the dynamic lines (smart mode) or of the current line go to the server, leaving out nodes the core does not
    /// know or has not measured yet. A failed delay request fails the task.
    /// </summary>
    public static async Task ExecuteNodeCheckOnce()
    {
        if (!IsLoggedInAndConnected()) return;
        if (!await CoreAnswersAsync()) return;
        var delays = await SingBoxLatencyTester.GetAllNodesDelayAsync();

        var entries = new List<LinkProto>();
        if (PlayerData.dynamicOutbound)
        {
            var dynamicLines = PlayerData.outboundDynamicConfigs;
            if (dynamicLines == null || dynamicLines.Count == 0) return;
            foreach (var line in dynamicLines)
            {
                if (line == null || string.IsNullOrEmpty(line.tag)) continue;
                var entry = CheckNodeStatusAndBuildProto(line, line.tag, delays, DynamicLineFailureText);
                if (entry != null) entries.Add(entry);
            }
        }
        else
        {
            var current = PlayerData.currentLine;
            if (current == null || string.IsNullOrEmpty(current.tag)) return;
            var entry = CheckNodeStatusAndBuildProto(current, current.tag, delays, FixedLineFailureText);
            if (entry != null) entries.Add(entry);
        }

        if (entries.Count == 0 || !AccountActions.isConnected(false)) return;
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, MonitorTag + "本轮检测完成，正在将所有节点({0}个)的状态统一同步给后端...", entries.Count));
        AccountActions.linkFailure(entries);
    }

    /// <summary>
    /// Probes the running core's control API. A core that does not answer within the time-out in
    /// <see cref="UnansweredLimit"/> checks in a row (frozen, say) counts as down: it is recovered (restarted once,
    /// then ended and its end reported). False when this check has no delays to read; true without a core to ask.
    /// </summary>
    private static async Task<bool> CoreAnswersAsync()
    {
        var core = CoreLiveness.Find();
        if (core == null) return true;
        bool? answered;
        try { answered = await core.ProbeAsync(TimeSpan.FromMilliseconds(coreProbeTimeoutMs)); }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
        {
            answered = false;
        }
        if (answered != false)
        {
            _unanswered = 0;
            return true;
        }
        _unanswered++;
        Tooll.LogWarning(string.Format(CultureInfo.InvariantCulture, MonitorTag + "内核控制接口 {0}ms 内无应答 ({1}/{2})", coreProbeTimeoutMs, _unanswered, UnansweredLimit));
        if (_unanswered < UnansweredLimit) return false;
        _unanswered = 0;
        Tooll.LogError(MonitorTag + "内核控制接口连续无应答，判定内核已停止工作");
        await core.RecoverAsync();
        return false;
    }

    /// <summary>Forgets the unanswered probes (tests only).</summary>
    internal static void ResetForTests() => _unanswered = 0;

    /// <summary>
    /// The report entry of one node from the delay map: none when the map lacks <paramref name="searchTag"/> or holds 0
    /// (not measured yet); a delay below 0 is a blocked node described by <paramref name="customErrorMsg"/>. A node
    /// of a smart subscription also leaves its delay on the current line, where the main screen shows it.
    /// </summary>
    public static LinkProto? CheckNodeStatusAndBuildProto(OutboundConfig node, string searchTag, IReadOnlyDictionary<string, int> cachedDelays, string customErrorMsg)
    {
        if (!cachedDelays.TryGetValue(searchTag, out int delay))
        {
            Tooll.Log(MonitorTag + "节点在内核中对应的标签 " + searchTag + " 暂无缓存记录，跳过本轮同步...");
            return null;
        }
        if (delay == 0)
        {
            Tooll.Log(MonitorTag + "节点 " + searchTag + " 测速未完成，暂时跳过上报");
            return null;
        }
        var kind = delay > 0 ? NodeFailureType.None : NodeFailureType.NodeBlocked;
        var text = delay > 0 ? string.Format(CultureInfo.InvariantCulture, "延迟: {0}ms", delay) : customErrorMsg;
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, MonitorTag + "[{0}] 节点名: {1}(内核:{2}) | 延迟: {3}ms | 最终状态: {4}",
            PlayerData.dynamicOutbound ? "动态" : "静态", node.tag, searchTag, delay, kind));
        if (node.subUrlEnum == SubUrlEnum.Smart && PlayerData.currentLine != null) PlayerData.currentLine.urlTestDelay = delay;
        return new LinkProto
        {
            Ip = node.server ?? "",
            Port = node.serverPort,
            Type = kind,
            Delay = delay,
            Data = text ?? "",
        };
    }

    /// <summary>
    /// True when an account is signed in with a successful reply on record and the phone main screen shows the tunnel
    /// as up (the main screen's phone controller and its connection flag).
    /// </summary>
    public static bool IsLoggedInAndConnected()
    {
        if (string.IsNullOrEmpty(AccountSession.user)) return false;
        var account = PlayerData.userData;
        if (account == null || account.Id <= 0 || string.IsNullOrEmpty(account.User)) return false;
        if (account.Msg != AccountSession.LoginSuccessText && account.Msg != AccountSession.GetSubSuccessText) return false;
        var screen = VpnMainScreen.Current;
        return screen != null && screen.GetIsConnected();
    }
}
