using System.Globalization;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The ICMP delay of one line, shared by the ping tests of <see cref="ToollSingBox"/> and
/// <see cref="SingBoxLatencyTester"/> (they differ only in the tag of their log lines).
/// </summary>
internal static class EchoDelay
{
    /// <summary>How long an echo may take, on the engine's real-time clock.</summary>
    public const int TimeoutMs = 5000;

    /// <summary>
    /// Pings the line's server and stores the echo time on the line. Returns the time in ms (at least 1), or -1
    /// when there is no line, no server, no reply within 5 s or a failure. Main thread: one check per frame.
    /// </summary>
    public static async Task<int> MeasureAsync(OutboundConfig? config, string tag)
    {
        if (config == null)
        {
            Tooll.LogError(tag + "配置为空，无法测试延迟");
            return -1;
        }
        if (string.IsNullOrEmpty(config.server))
        {
            Tooll.LogError(tag + "服务器地址为空，无法测试延迟");
            return -1;
        }
        EchoPing? echo = null;
        try
        {
            echo = new EchoPing(config.server, TimeoutMs);
            double started = Time.RealTimeSinceStartup;
            while (true)
            {
                if (echo.Succeeded)
                {
                    // 0 ms is what a very near server answers in; 0 would read as a time-out everywhere else.
                    int time = Math.Max(1, echo.TimeMs);
                    config.urlTestDelay = time;
                    config.urlTestTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    Tooll.Log(string.Format(CultureInfo.InvariantCulture, tag + "延迟测试完成: {0} - {1}ms", config.tag, time));
                    return time;
                }
                // An echo that ended without a reply will never get one: treat it like the time running out.
                if (echo.IsDone || (Time.RealTimeSinceStartup - started) * 1000.0 >= TimeoutMs)
                {
                    Tooll.LogWarning(tag + "Ping超时: " + config.tag);
                    return -1;
                }
                // On the main thread the continuation runs in the next frame's pump; elsewhere (a command-line
                // verb) a short wait on the echo itself stands in for the frame.
                if (MainThreadWait.OnMainThread) await Task.Yield();
                else await Task.WhenAny(echo.Task, Task.Delay(15)).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError(tag + "延迟测试异常: " + ex.Message);
            return -1;
        }
        finally
        {
            echo?.Dispose();
        }
    }
}
