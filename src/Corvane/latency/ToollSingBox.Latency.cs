using System.Globalization;
using Corvane.Engine;

namespace Corvane;

/// <summary>Ping delays of <see cref="ToollSingBox"/>: an ICMP echo to each line's server, checked once per frame.</summary>
public static partial class ToollSingBox
{
    /// <summary>How long an echo may take, on the engine's real-time clock.</summary>
    public const int PingTimeoutMs = 5000;

    /// <summary>Pause between two lines of <see cref="TestAllLatencyAsync"/>.</summary>
    public const int PingPauseMs = 100;

    /// <summary>
    /// Pings the line's server and stores the echo time on the line. Returns the time in ms (at least 1), or -1
    /// when there is no line, no server, no reply within 5 s or a failure. Main thread: one check per frame.
    /// </summary>
    public static async Task<int> TestLatencyAsync(OutboundConfig? config)
    {
        if (config == null)
        {
            Tooll.LogError("[ToollSingBox] 配置为空，无法测试延迟");
            return -1;
        }
        if (string.IsNullOrEmpty(config.server))
        {
            Tooll.LogError("[ToollSingBox] 服务器地址为空，无法测试延迟");
            return -1;
        }
        EchoPing? echo = null;
        try
        {
            echo = new EchoPing(config.server, PingTimeoutMs);
            double started = Time.RealTimeSinceStartup;
            while (true)
            {
                if (echo.Succeeded)
                {
                    // 0 ms is what a very near server answers in; 0 would read as a time-out everywhere else.
                    int time = Math.Max(1, echo.TimeMs);
                    echo.Dispose();
                    config.urlTestDelay = time;
                    config.urlTestTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[ToollSingBox] 延迟测试完成: {0} - {1}ms", config.tag, time));
                    return time;
                }
                // An echo that ended without a reply will never get one: treat it like the time running out.
                if (echo.IsDone || (Time.RealTimeSinceStartup - started) * 1000.0 >= PingTimeoutMs)
                {
                    echo.Dispose();
                    Tooll.LogWarning("[ToollSingBox] Ping超时: " + config.tag);
                    return -1;
                }
                // On the main thread the continuation runs in the next frame's pump; elsewhere (a command-line
                // verb) a short wait on the echo itself stands in for the frame.
                if (OnMainThread) await Task.Yield();
                else await Task.WhenAny(echo.Task, Task.Delay(15)).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError("[ToollSingBox] 延迟测试异常: " + ex.Message);
            return -1;
        }
        finally
        {
            echo?.Dispose();
        }
    }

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
            await PauseAsync(PingPauseMs / 1000.0).ConfigureAwait(true);
        }
        Tooll.Log("[ToollSingBox] 所有服务器延迟测试完成");
        onComplete?.Invoke();
    }

    private static bool OnMainThread => SynchronizationContext.Current is MainThreadContext;

    private static async Task PauseAsync(double seconds)
    {
        if (!OnMainThread)
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
            return;
        }
        double end = Time.RealTimeSinceStartup + seconds;
        while (Time.RealTimeSinceStartup < end - 1e-9) await Task.Yield();
    }
}
