using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;

namespace Corvane.Bench;

/// <summary>What one start of a window program cost, measured from outside the process.</summary>
/// <param name="FirstFrame">Seconds from the launch to the first picture on screen (the background colour in the corner).</param>
/// <param name="LoginFrame">Seconds to the login screen's accent button on screen; NaN for a bare window.</param>
/// <param name="MainScreen">Seconds to the main screen (its menu button) after the demo sign-in; NaN for a bare window.</param>
/// <param name="IdleCpuPercent">CPU time of all the process's threads from <see cref="WindowRun.IdleFrom"/> to <see cref="WindowRun.IdleTo"/>, in % of one core.</param>
/// <param name="RssMiB">Resident memory (VmRSS) at <see cref="WindowRun.IdleTo"/>.</param>
public sealed record WindowCost(double FirstFrame, double LoginFrame, double MainScreen, double IdleCpuPercent, double RssMiB)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "first frame {0:F3} s, login frame {1:F3} s, main screen {2:F3} s, idle CPU {3:F2} %, RSS {4:F1} MiB",
        FirstFrame, LoginFrame, MainScreen, IdleCpuPercent, RssMiB);
}

/// <summary>
/// Starts a window program, watches what the X server shows in its window (our own connection reads the pixels,
/// so a frame counts once it is on screen) and samples the process's CPU time (/proc/PID/stat) and resident
/// memory (/proc/PID/status). Needs a display: run the benchmark under Xvfb as the tests do.
/// </summary>
public static class WindowRun
{
    /// <summary>The client's and the bare window's background (#121212), what both clear the screen with.</summary>
    private const uint Background = 0x121212;

    /// <summary>The main screen's menu button (a raised card in the top left corner; background on the login screen).</summary>
    private const uint MenuButton = 0x262626;
    private const int MenuX = 20, MenuY = 20;

    public const double IdleFrom = 10, IdleTo = 30;

    /// <summary>The client's main screen must show within this time, or the run is reported as failed.</summary>
    private const double StartTimeout = IdleFrom - 1;

    public static WindowCost Measure(ProcessStartInfo start, bool client)
    {
        using var x = X11Client.TryOpen() ?? throw new InvalidOperationException("no X display: run the window benchmarks under xvfb-run");
        long launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        double Since() => Stopwatch.GetElapsedTime(launched).TotalSeconds;
        try
        {
            ulong window = 0;
            double first = double.NaN, login = double.NaN, main = double.NaN;
            while (Since() < StartTimeout)
            {
                if (process.HasExited) throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} ended with {process.ExitCode}");
                if (window == 0) window = x.FindWindowOfProcess(process.Id);
                else if (double.IsNaN(first))
                {
                    if (x.ReadPixels(window, 4, 4, 1, 1) is [Background]) first = Since();
                }
                else if (!client) break;
                else if (double.IsNaN(login))
                {
                    if (x.ReadPixels(window, 60, 200, 1, 440) is { } column && column.Any(IsAccent)) login = Since();
                }
                else if (x.ReadPixels(window, MenuX, MenuY, 1, 1) is [MenuButton])
                {
                    main = Since();
                    break;
                }
                Thread.Sleep(1);
            }
            if (double.IsNaN(first) || (client && double.IsNaN(main)))
                throw new InvalidOperationException($"the window did not come up in {StartTimeout} s (first frame {first}, login {login}, main {main})");

            SleepUntil(launched, IdleFrom);
            long cpuFrom = CpuTicks(process.Id);
            double at = Since();
            SleepUntil(launched, IdleTo);
            long cpuTo = CpuTicks(process.Id);
            double span = Since() - at;
            double rss = ResidentMiB(process.Id);
            if (client && x.ReadPixels(window, MenuX, MenuY, 1, 1) is not [MenuButton])
                throw new InvalidOperationException("the client left the main screen while it was measured");
            double cpu = (cpuTo - cpuFrom) / (double)ClockTicksPerSecond / span * 100.0;
            return new WindowCost(first, login, main, cpu, rss);
        }
        finally
        {
            Stop(process);
        }
    }

    private static bool IsAccent(uint rgb)
    {
        uint r = rgb >> 16 & 0xFF, g = rgb >> 8 & 0xFF, b = rgb & 0xFF;
        return b > 200 && g > 140 && r < 130;
    }

    private static void SleepUntil(long launched, double seconds)
    {
        var rest = TimeSpan.FromSeconds(seconds) - Stopwatch.GetElapsedTime(launched);
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
    }

    /// <summary>User plus system time of every thread of the process so far, in clock ticks.</summary>
    public static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name in parentheses may hold spaces; the fields after it are plain numbers.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    public static double ResidentMiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    // USER_HZ: what /proc counts CPU time in; 100 on every Linux the tests run on.
    private const int ClockTicksPerSecond = 100;

    private static void Stop(Process process)
    {
        if (process.HasExited) return;
        try
        {
            // SIGTERM: the client's normal shut-down; a bare window just ends.
            if (kill(process.Id, 15) != 0 || !process.WaitForExit(10_000)) process.Kill(true);
        }
        catch (InvalidOperationException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
