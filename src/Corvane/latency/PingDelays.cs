using System.Globalization;
using Corvane.Engine;

namespace Corvane;

/// <summary>Ping delays of the lines: an ICMP echo to each line's server, checked once per frame.</summary>
public static class PingDelays
{
    /// <summary>How long an echo may take, on the engine's real-time clock.</summary>
    public const int PingTimeoutMs = EchoDelay.TimeoutMs;

    /// <summary>Pause between two lines of <see cref="TestAllLatencyAsync"/>.</summary>
    public const int PingPauseMs = 100;

    /// <summary>
    /// Pings the line's server and stores the echo time on the line. Returns the time in ms (at least 1), or -1
    /// when there is no line, no server, no reply within 5 s or a failure. Main thread: one check per frame.
    /// </summary>
    public static Task<int> TestLatencyAsync(OutboundConfig? config) => EchoDelay.MeasureAsync(config, "[ToollSingBox] ");

    /// <summary>
    /// Pings every stored line, then every dynamic line, one at a time in list order with a 100 ms pause between
    /// lines, storing each result (-1 for a failure) on its line. Lines without a server are left as they are.
    /// Calls <paramref name="onComplete"/> at the end; a failure inside the loop ends the task with that failure.
    /// </summary>
    public static async Task TestAllLatencyAsync(Action? onComplete)
    {
        var stored = DataManager.Instance?.outboundConfigs;
        if (stored == null || stored.Count == 0)
        {
            Tooll.LogWarning("[ToollSingBox] 没有可测试的服务器");
            onComplete?.Invoke();
            return;
        }
        // A copy: the live list may be replaced by a subscription update while the pings run.
        var lines = new List<OutboundConfig>(stored);
        var dynamic = PlayerData.outboundDynamicConfigs;
        if (dynamic != null && dynamic.Count > 0) lines.AddRange(dynamic);
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[ToollSingBox] 开始测试所有服务器延迟，共 {0} 个", lines.Count));
        foreach (var line in lines)
        {
            if (line == null || string.IsNullOrEmpty(line.server)) continue;
            int delay = await TestLatencyAsync(line).ConfigureAwait(true);
            line.urlTestDelay = delay;
            line.urlTestTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await MainThreadWait.RealSecondsAsync(PingPauseMs / 1000.0).ConfigureAwait(true);
        }
        Tooll.Log("[ToollSingBox] 所有服务器延迟测试完成");
        onComplete?.Invoke();
    }
}
