using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Corvane;

/// <summary>
/// "core.pid" beside the configuration: one line per running core of this data directory, "CORE_PID CLIENT_PID".
/// A core whose client is gone was left by an earlier run (a client killed before it could stop it); the next start
/// stops it first, once its command line shows it is our core program, so it cannot hold the ports the new one needs.
/// </summary>
public static class CorePidFile
{
    private const string Tag = "[SingboxCore] ";

    public const string FileName = "core.pid";

    private static readonly object _gate = new();

    /// <summary>How long a leftover core is given to end after SIGTERM before it is killed.</summary>
    internal static TimeSpan LeftoverGrace = TimeSpan.FromSeconds(3);

    /// <summary>The file in <paramref name="directory"/>.</summary>
    public static string PathIn(string directory) => Path.Combine(directory, FileName);

    /// <summary>Notes a running core of this client. A failure to write is logged; the core runs on.</summary>
    public static void Record(string directory, int corePid)
    {
        Update(directory, entries =>
        {
            entries.RemoveAll(e => e.Core == corePid);
            entries.Add((corePid, Environment.ProcessId));
        });
    }

    /// <summary>Forgets a core that has ended.</summary>
    public static void Remove(string directory, int corePid) => Update(directory, entries => entries.RemoveAll(e => e.Core == corePid));

    /// <summary>
    /// Stops every core listed whose client no longer runs and whose command line names <paramref name="corePath"/>;
    /// returns how many were stopped. Entries of live clients stay.
    /// </summary>
    public static int StopLeftovers(string directory, string corePath)
    {
        var stopped = 0;
        Update(directory, entries =>
        {
            foreach (var entry in entries.ToList())
            {
                if (entry.Client == Environment.ProcessId || IsAlive(entry.Client)) continue;
                entries.Remove(entry);
                if (!IsAlive(entry.Core) || !IsOurCore(entry.Core, corePath)) continue;
                Tooll.LogWarning(string.Format(CultureInfo.InvariantCulture, Tag + "发现上次运行遗留的核心进程 (进程ID: {0})，先将其停止", entry.Core));
                if (Stop(entry.Core)) stopped++;
            }
        });
        return stopped;
    }

    /// <summary>True when the process's command line runs the core program (or its .NET host with it) with "run".</summary>
    internal static bool IsOurCore(int pid, string corePath)
    {
        var args = CommandLine(pid);
        if (args == null) return false;
        var full = Path.GetFullPath(corePath);
        bool namesCore = args.Any(a => a == corePath || a == full || PathsEqual(a, full));
        return namesCore && args.Contains("run");
    }

    /// <summary>The process's arguments (argv), or null when they cannot be read.</summary>
    internal static string[]? CommandLine(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var raw = File.ReadAllBytes("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/cmdline");
                return Encoding.UTF8.GetString(raw).Split('\0', StringSplitOptions.RemoveEmptyEntries);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        try
        {
            // Elsewhere only the program itself can be read; "run" is taken for granted.
            using var p = Process.GetProcessById(pid);
            var file = p.MainModule?.FileName;
            return file == null ? null : new[] { file, "run" };
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return null;
        }
    }

    private static bool PathsEqual(string a, string b)
    {
        try { return string.Equals(Path.GetFullPath(a), b, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    /// <summary>True while a process of that id runs.</summary>
    internal static bool IsAlive(int pid)
    {
        if (pid <= 0) return false;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Stop(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            if (OperatingSystem.IsWindows())
            {
                p.Kill(entireProcessTree: true);
            }
            else
            {
                SignalSender.Send(pid, "TERM");
                if (!p.WaitForExit(LeftoverGrace)) p.Kill(entireProcessTree: true);
            }
            p.WaitForExit(LeftoverGrace);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Tooll.LogWarning(Tag + "停止遗留核心进程失败: " + ex.Message);
            return false;
        }
    }

    private static void Update(string directory, Action<List<(int Core, int Client)>> change)
    {
        lock (_gate)
        {
            var path = PathIn(directory);
            try
            {
                var entries = Read(path);
                change(entries);
                if (entries.Count == 0)
                {
                    if (File.Exists(path)) File.Delete(path);
                    return;
                }
                Directory.CreateDirectory(directory);
                var text = string.Join("\n", entries.Select(e => e.Core.ToString(CultureInfo.InvariantCulture) + " " + e.Client.ToString(CultureInfo.InvariantCulture))) + "\n";
                Corvane.Engine.AtomicFile.WriteAllText(path, text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Tooll.LogWarning(Tag + "核心进程记录文件写入失败: " + ex.Message);
            }
        }
    }

    private static List<(int Core, int Client)> Read(string path)
    {
        var entries = new List<(int, int)>();
        if (!File.Exists(path)) return entries;
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var core)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var client))
                entries.Add((core, client));
        }
        return entries;
    }
}
