using System.Runtime.InteropServices;
using Corvane.Engine;
using SingBox.UI;

namespace Corvane;

/// <summary>
/// Keeps the client to one running instance. On Windows a named mutex, once per machine; elsewhere a per-user
/// lock (see <see cref="InstanceLock"/>). A second start brings the first instance's window to the front and ends.
/// </summary>
public static class SingleInstanceHelper
{
    public const int ERROR_ALREADY_EXISTS = 183;
    public const int SW_RESTORE = 9;

    public const string MutexName = "Global\\Corvane_App_Mutex";

    /// <summary>Marks the restart of the client with administrator rights.</summary>
    public const string ElevatedArgument = "--elevated";

    private static readonly object _gate = new();
    // Kept open for the life of the process: the mutex lives as long as a handle to it does.
    private static IntPtr _mutexHandle;
    private static InstanceLock? _lock;

    /// <summary>Ends the process; tests replace it to stay alive.</summary>
    internal static Action<int> ExitProcessAction { get; set; } = DefaultExit;

    /// <summary>The held lock on platforms without the mutex (null on Windows, or before the check).</summary>
    internal static InstanceLock? HeldLock
    {
        get { lock (_gate) return _lock; }
    }

    /// <summary>True while this process holds the guard (the mutex, or the lock), so no other instance shares its data directory.</summary>
    public static bool HoldsGuard
    {
        get { lock (_gate) return _lock != null || _mutexHandle != IntPtr.Zero; }
    }

    /// <summary>
    /// Called once at start, before anything else, on the main thread. True when this process may continue; a
    /// second instance raises the first one's window and ends with exit code 0 (the call then returns false).
    /// </summary>
    public static bool CheckSingleInstance() => CheckSingleInstance(Environment.GetCommandLineArgs());

    internal static bool CheckSingleInstance(IReadOnlyList<string> args)
    {
        if (args.Any(a => a == ElevatedArgument))
        {
            Tooll.Log("[SingleInstance] 检测到提权重启参数，跳过单例检查", writeLog: false);
            // The instance that restarted this one still holds the guard and ends right away. This process does
            // not compete with it, but takes the guard over, so that later starts still find a running instance.
            ClaimWithoutCompeting();
            return true;
        }
        bool first = OperatingSystem.IsWindows() ? CheckWithMutex() : CheckWithLock();
        if (first) return true;
        ExitProcessAction(0);
        return false;
    }

    /// <summary>Gives up the guard (normal shut-down; the system does the same when the process ends).</summary>
    public static void Release()
    {
        lock (_gate)
        {
            _lock?.Dispose();
            _lock = null;
            if (_mutexHandle != IntPtr.Zero && OperatingSystem.IsWindows())
            {
                Native.CloseHandle(_mutexHandle);
                _mutexHandle = IntPtr.Zero;
            }
        }
    }

    // ---- Windows -------------------------------------------------------------------------------------------

    private static bool CheckWithMutex()
    {
        var handle = Native.CreateMutexW(IntPtr.Zero, false, MutexName);
        int lastError = Marshal.GetLastWin32Error();
        lock (_gate) if (handle != IntPtr.Zero) _mutexHandle = handle;
        if (lastError != ERROR_ALREADY_EXISTS) return true;

        Tooll.ConsoleWarning("[SingleInstance] 程序已在运行中，正在尝试唤醒旧窗口...");
        var window = Native.FindWindowW(null, Branding.ProductName);
        if (window != IntPtr.Zero)
        {
            Native.ShowWindow(window, SW_RESTORE);
            Native.SetForegroundWindow(window);
        }
        return false;
    }

    // ---- elsewhere -----------------------------------------------------------------------------------------

    private static bool CheckWithLock()
    {
        var data = Paths.DataDirectory;
        var name = InstanceLock.NameFor(data);
        string? error = null;
        foreach (var dir in LockDirectories(data))
        {
            switch (InstanceLock.TryAcquire(dir, name, OnRaiseRequested, out var held, out var socketError))
            {
                case InstanceLock.Outcome.Acquired:
                    lock (_gate) _lock = held;
                    if (error != null) Tooll.ConsoleWarning("[SingleInstance] 单例锁改用临时目录 " + dir + "，原位置不可用: " + error);
                    if (held!.PidError != null) Tooll.ConsoleWarning("[SingleInstance] 无法在锁文件中写入进程号: " + held.PidError);
                    if (socketError != null) Tooll.ConsoleWarning("[SingleInstance] 唤醒通道不可用: " + socketError);
                    return true;
                case InstanceLock.Outcome.Failed:
                    error ??= socketError;
                    continue;
            }

            Tooll.ConsoleWarning("[SingleInstance] 程序已在运行中，正在尝试唤醒旧窗口...");
            var reply = InstanceLock.RequestRaise(dir, name, TimeSpan.FromSeconds(2));
            Tooll.Log(reply switch
            {
                InstanceLock.RaisedReply => "[SingleInstance] 已唤醒运行中的实例窗口",
                InstanceLock.NoWindowReply => "[SingleInstance] 运行中的实例没有窗口",
                _ => "[SingleInstance] 运行中的实例没有应答",
            }, writeLog: false);
            return false;
        }
        // The guard never stands in the way: without a lock the client runs unguarded.
        Tooll.ConsoleWarning("[SingleInstance] 单例锁不可用，跳过单例检查: " + error);
        return true;
    }

    /// <summary>
    /// Where the guard of a data directory may live, in order: the runtime directory (else the data directory),
    /// then, when that cannot hold it (read-only), this user's folder under the system's temporary directory.
    /// Every start of one user with one data directory tries the same places in the same order.
    /// </summary>
    private static IEnumerable<string> LockDirectories(string data)
    {
        yield return InstanceLock.RuntimeDirectory(data);
        var fallback = InstanceLock.FallbackDirectory();
        if (fallback != null) yield return fallback;
    }

    /// <summary>Runs on the guard's listener thread when a later start asks for the window.</summary>
    private static string OnRaiseRequested()
    {
        Tooll.Log("[SingleInstance] 收到新启动实例的唤醒请求");
        if (World.Backend is not RaylibBackend) return InstanceLock.NoWindowReply;
        Tooll.Post(() =>
        {
            if (World.Backend is not RaylibBackend window) return;
            window.RaiseWindow();
            Tooll.Log("[SingleInstance] 窗口已恢复并置于前台", writeLog: false);
        });
        return InstanceLock.RaisedReply;
    }

    private static void ClaimWithoutCompeting()
    {
        if (OperatingSystem.IsWindows())
        {
            // The named mutex stays alive while any handle is open; this handle outlives the restarting instance's.
            var handle = Native.CreateMutexW(IntPtr.Zero, false, MutexName);
            lock (_gate) if (handle != IntPtr.Zero) _mutexHandle = handle;
            return;
        }
        var data = Paths.DataDirectory;
        var name = InstanceLock.NameFor(data);
        var thread = new Thread(() =>
        {
            // The restarting instance lets go of the lock when it ends, which is a moment away; a loaded machine can
            // take many seconds over both starts, so the claim keeps trying for a minute.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                bool waiting = false;
                foreach (var dir in LockDirectories(data))
                {
                    var outcome = InstanceLock.TryAcquire(dir, name, OnRaiseRequested, out var held, out _);
                    if (outcome == InstanceLock.Outcome.Acquired)
                    {
                        lock (_gate) _lock = held;
                        return;
                    }
                    if (outcome == InstanceLock.Outcome.HeldElsewhere)
                    {
                        waiting = true;
                        break;
                    }
                }
                if (!waiting) return;
                Thread.Sleep(250);
            }
        }) { IsBackground = true, Name = "SingleInstanceClaim" };
        thread.Start();
    }

    private static void DefaultExit(int code)
    {
        if (OperatingSystem.IsWindows()) Native.ExitProcess((uint)code);
        Environment.Exit(code);
    }

    private static class Native
    {
        [DllImport("kernel32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
        public static extern IntPtr CreateMutexW(IntPtr lpMutexAttributes, bool bInitialOwner, string lpName);

        [DllImport("kernel32.dll", SetLastError = true)]
        public static extern bool CloseHandle(IntPtr hObject);

        [DllImport("kernel32.dll")]
        public static extern void ExitProcess(uint uExitCode);

        [DllImport("user32.dll", EntryPoint = "FindWindowW", CharSet = CharSet.Unicode)]
        public static extern IntPtr FindWindowW(string? lpClassName, string lpWindowName);

        [DllImport("user32.dll")]
        public static extern bool ShowWindow(IntPtr hWnd, int nCmdShow);

        [DllImport("user32.dll")]
        public static extern bool SetForegroundWindow(IntPtr hWnd);
    }
}
