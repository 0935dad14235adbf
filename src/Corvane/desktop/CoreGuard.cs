using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Corvane;

/// <summary>
/// Makes the core die with the client. On Linux the core is started through util-linux's setpriv with a
/// parent-death signal, so the kernel signals it when the client ends however it ends (SIGKILL included). That
/// signal follows the thread that started the child, so every core is started on one thread that lives as long
/// as the process. The kernel drops the signal when it starts a program that carries file capabilities (a core
/// given cap_net_admin for the tunnel): such a core runs under a small shell guard instead, which receives the
/// signal and passes it on, as it passes on the stop and reload signals the client sends. On Windows the core is
/// put in a job object that kills its processes when the client's handle to it closes.
/// </summary>
public static class CoreGuard
{
    private const string Tag = "[CoreGuard] ";

    /// <summary>The name the shell guard runs under (its $0), which also marks it in a process list.</summary>
    public const string ShellGuardName = "corvane-core-guard";

    /// <summary>
    /// The shell guard: runs the core (standard input passed on), hands TERM, INT and HUP on to it, and ends with
    /// the core's own exit status.
    /// </summary>
    internal const string ShellGuardScript =
        "\"$@\" <&0 &\n" +
        "core=$!\n" +
        "trap 'kill -TERM \"$core\" 2>/dev/null' TERM\n" +
        "trap 'kill -INT \"$core\" 2>/dev/null' INT\n" +
        "trap 'kill -HUP \"$core\" 2>/dev/null' HUP\n" +
        "while :; do\n" +
        "  wait \"$core\"; status=$?\n" +
        "  kill -0 \"$core\" 2>/dev/null || exit \"$status\"\n" +
        "done\n";

    /// <summary>How the core is wrapped on this machine.</summary>
    public enum Wrapping
    {
        /// <summary>Started as it is (no guard available, or not Linux).</summary>
        None,
        /// <summary>setpriv --pdeathsig KILL, then the core itself.</summary>
        DeathSignal,
        /// <summary>setpriv --pdeathsig TERM, then the shell guard that runs the core.</summary>
        ShellGuard,
    }

    private static readonly string[] SystemDirectories = { "/usr/bin", "/bin", "/usr/sbin", "/sbin" };

    /// <summary>Where setpriv is, or null; found once.</summary>
    private static readonly Lazy<string?> SetprivPath = new(() => FindProgram("setpriv"));

    /// <summary>
    /// The wrapping a core program gets here: none off Linux or without setpriv; the shell guard for a program with
    /// file capabilities; else the death signal.
    /// </summary>
    public static Wrapping WrappingFor(string program)
    {
        if (!OperatingSystem.IsLinux() || SetprivPath.Value == null) return Wrapping.None;
        return LinuxCapabilities.ReadFile(ResolveProgram(program)) != null ? Wrapping.ShellGuard : Wrapping.DeathSignal;
    }

    /// <summary>
    /// Rewrites a start description so that the program runs under the chosen wrapping. A program that cannot be
    /// found fails here as its own start would (the wrapper would start and report it only later).
    /// </summary>
    public static void Wrap(ProcessStartInfo psi, Wrapping wrapping)
    {
        ArgumentNullException.ThrowIfNull(psi);
        if (wrapping == Wrapping.None || SetprivPath.Value is not { } setpriv) return;
        var program = psi.FileName;
        if (!File.Exists(ResolveProgram(program)))
            throw new System.ComponentModel.Win32Exception(2, "An error occurred trying to start process '" + program + "'. No such file or directory");
        var arguments = psi.ArgumentList.ToList();
        psi.ArgumentList.Clear();
        psi.FileName = setpriv;
        psi.ArgumentList.Add("--pdeathsig");
        psi.ArgumentList.Add(wrapping == Wrapping.ShellGuard ? "TERM" : "KILL");
        psi.ArgumentList.Add("--");
        if (wrapping == Wrapping.ShellGuard)
        {
            psi.ArgumentList.Add("/bin/sh");
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(ShellGuardScript);
            psi.ArgumentList.Add(ShellGuardName);
        }
        psi.ArgumentList.Add(program);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
    }

    /// <summary>
    /// Starts the process on the launcher thread (Linux) and ties it to the client (the job object on Windows).
    /// False when it did not start.
    /// </summary>
    public static bool Start(Process process)
    {
        ArgumentNullException.ThrowIfNull(process);
        bool started = OperatingSystem.IsLinux() ? Launcher.Run(process.Start) : process.Start();
        if (started && OperatingSystem.IsWindows()) WindowsJob.Assign(process);
        return started;
    }

    /// <summary>A program name as the system would find it: a path as it is, else the first match on PATH.</summary>
    private static string ResolveProgram(string program)
        => program.Contains('/', StringComparison.Ordinal) ? program : FindProgram(program) ?? program;

    private static string? FindProgram(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Concat(SystemDirectories))
        {
            string candidate;
            try { candidate = Path.Combine(dir, name); }
            catch (ArgumentException) { continue; }
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The one thread that starts cores: it never ends before the process, so the death signal never fires early.</summary>
    private static class Launcher
    {
        private static readonly BlockingCollection<(Func<bool> Start, TaskCompletionSource<bool> Done)> Queue = new();

        static Launcher()
        {
            var thread = new Thread(Loop) { IsBackground = true, Name = "core launcher" };
            thread.Start();
        }

        public static bool Run(Func<bool> start)
        {
            var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            Queue.Add((start, done));
            return done.Task.GetAwaiter().GetResult();
        }

        private static void Loop()
        {
            foreach (var (start, done) in Queue.GetConsumingEnumerable())
            {
                try { done.SetResult(start()); }
                catch (Exception ex) { done.SetException(ex); }
            }
        }
    }

    /// <summary>The client's job object; its handle stays open for the process's life and closes with it, killing the cores.</summary>
    [SupportedOSPlatform("windows")]
    private static class WindowsJob
    {
        private const int JobObjectExtendedLimitInformation = 9;
        private const uint JOB_OBJECT_LIMIT_KILL_ON_JOB_CLOSE = 0x2000;

        private static readonly Lazy<IntPtr> Job = new(Create);

        public static void Assign(Process process)
        {
            var job = Job.Value;
            if (job == IntPtr.Zero) return;
            if (!AssignProcessToJobObject(job, process.Handle))
                Tooll.LogWarning(Tag + "核心进程加入作业对象失败，错误码: " + Marshal.GetLastWin32Error());
        }

        private static IntPtr Create()
        {
            var job = CreateJobObjectW(IntPtr.Zero, null);
            if (job == IntPtr.Zero)
            {
                Tooll.LogWarning(Tag + "创建作业对象失败，错误码: " + Marshal.GetLastWin32Error());
                return IntPtr.Zero;
            }
            var info = new JOBOBJECT_EXTENDED_LIMIT_INFORMATION();
            info.BasicLimitInformation.LimitFlags = JOB_OBJECT_LIMIT_KILL_ON_JOB_CLOSE;
            if (!SetInformationJobObject(job, JobObjectExtendedLimitInformation, ref info, (uint)Marshal.SizeOf<JOBOBJECT_EXTENDED_LIMIT_INFORMATION>()))
                Tooll.LogWarning(Tag + "设置作业对象失败，错误码: " + Marshal.GetLastWin32Error());
            return job;
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct JOBOBJECT_BASIC_LIMIT_INFORMATION
        {
            public long PerProcessUserTimeLimit;
            public long PerJobUserTimeLimit;
            public uint LimitFlags;
            public UIntPtr MinimumWorkingSetSize;
            public UIntPtr MaximumWorkingSetSize;
            public uint ActiveProcessLimit;
            public UIntPtr Affinity;
            public uint PriorityClass;
            public uint SchedulingClass;
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct IO_COUNTERS
        {
            public ulong ReadOperationCount;
            public ulong WriteOperationCount;
            public ulong OtherOperationCount;
            public ulong ReadTransferCount;
            public ulong WriteTransferCount;
            public ulong OtherTransferCount;
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct JOBOBJECT_EXTENDED_LIMIT_INFORMATION
        {
            public JOBOBJECT_BASIC_LIMIT_INFORMATION BasicLimitInformation;
            public IO_COUNTERS IoInfo;
            public UIntPtr ProcessMemoryLimit;
            public UIntPtr JobMemoryLimit;
            public UIntPtr PeakProcessMemoryUsed;
            public UIntPtr PeakJobMemoryUsed;
        }

        [DllImport("kernel32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
        private static extern IntPtr CreateJobObjectW(IntPtr attributes, string? name);

        [DllImport("kernel32.dll", SetLastError = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static extern bool SetInformationJobObject(IntPtr job, int infoClass, ref JOBOBJECT_EXTENDED_LIMIT_INFORMATION info, uint length);

        [DllImport("kernel32.dll", SetLastError = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static extern bool AssignProcessToJobObject(IntPtr job, IntPtr process);
    }
}
