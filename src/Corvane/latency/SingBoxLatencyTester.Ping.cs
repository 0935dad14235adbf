using System.Globalization;
using Corvane.Engine;

namespace Corvane;

/// <summary>ICMP delays of the stored lines, checked once per frame on the main thread.</summary>
public sealed partial class SingBoxLatencyTester
{
    private const string Ping = "[延迟测试] ";
    private const int PingPauseMs = 100;

    /// <summary>
    /// Pings the line's server and stores the echo time on the line: the time in ms (at least 1), or -1 when there
    /// is no line, no server, no reply within 5 s (engine real-time clock) or a failure.
    /// </summary>
    public static Task<int> TestLatencyAsync(OutboundConfig? config) => EchoDelay.MeasureAsync(config, Ping);

    /// <summary>
    /// Pings every stored line one at a time, 100 ms apart, storing each result (-1 for a failure, also for a line
    /// without a server) on its line. Returns how many lines answered.
    /// </summary>
    public static async Task<int> TestAllLatencyAsync()
    {
        var stored = PlayerData.outboundConfigs;
        if (stored == null || stored.Count == 0)
        {
            Tooll.LogWarning(Ping + "没有可测试的服务器");
            return 0;
        }
        // A copy: a subscription update may replace the live list while the pings run.
        var lines = new List<OutboundConfig>(stored);
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Ping + "开始测试所有服务器延迟，共 {0} 个", lines.Count));
        int answered = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int delay = await TestLatencyAsync(line).ConfigureAwait(true);
            if (line != null)
            {
                line.urlTestDelay = delay;
                line.urlTestTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            }
            if (delay > 0) answered++;
            if (i + 1 < lines.Count) await MainThreadWait.RealSecondsAsync(PingPauseMs / 1000.0).ConfigureAwait(true);
        }
        Tooll.Log(Ping + "所有服务器延迟测试完成");
        return answered;
    }

    /// <summary>The ICMP test of every stored line (the arguments are not used); 0 after a failure.</summary>
    public async Task<int> TestAllProxiesAsync(string? testUrl = null, int timeout = DefaultTimeout, string? apiUrl = null)
    {
        try
        {
            return await TestAllLatencyAsync().ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "批量测试延迟失败: " + ex.Message);
            return 0;
        }
    }
}
