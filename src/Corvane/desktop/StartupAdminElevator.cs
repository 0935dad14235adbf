using System.Runtime.InteropServices;
using System.Text;

namespace Corvane;

/// <summary>
/// Restarts the client with administrator rights on Windows (the tunnel adapter and connection sharing need
/// them). The restart carries "--elevated" and the original arguments; elsewhere nothing needs elevating.
/// </summary>
public static class StartupAdminElevator
{
    public const uint SEE_MASK_NOCLOSEPROCESS = 64;

    private const int SW_SHOWNORMAL = 1;
    private const int ERROR_CANCELLED = 1223;

    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    public struct SHELLEXECUTEINFO
    {
        public int cbSize;
        public uint fMask;
        public IntPtr hwnd;
        [MarshalAs(UnmanagedType.LPWStr)] public string? lpVerb;
        [MarshalAs(UnmanagedType.LPWStr)] public string? lpFile;
        [MarshalAs(UnmanagedType.LPWStr)] public string? lpParameters;
        [MarshalAs(UnmanagedType.LPWStr)] public string? lpDirectory;
        public int nShow;
        public IntPtr hInstApp;
        public IntPtr lpIDList;
        [MarshalAs(UnmanagedType.LPWStr)] public string? lpClass;
        public IntPtr hkeyClass;
        public uint dwHotKey;
        public IntPtr hIcon;
        public IntPtr hProcess;
    }

    /// <summary>Ends the process after a successful restart; tests replace it.</summary>
    internal static Action<int> ExitProcessAction { get; set; } = code =>
    {
        if (OperatingSystem.IsWindows()) Native.ExitProcess((uint)code);
        Environment.Exit(code);
    };

    /// <summary>
    /// True when the process may continue with the rights it has: it already has them, it is the elevated restart,
    /// elevation is not possible here, or the user declined it. After starting the elevated copy the process ends.
    /// </summary>
    public static bool EnsureAdmin(string[] args)
    {
        if (!OperatingSystem.IsWindows()) return true;
        if (Native.IsUserAnAdmin()) return true;
        if (args.Contains(SingleInstanceHelper.ElevatedArgument))
        {
            // Restarted for elevation and still without the rights: asking again would loop.
            Tooll.ConsoleWarning("[StartupAdminElevator] 提权重启后仍无管理员权限，以当前权限继续运行");
            return true;
        }

        var (file, arguments) = RestartCommand(Environment.ProcessPath, Environment.GetCommandLineArgs(), args);
        if (file == null)
        {
            Tooll.ConsoleWarning("[StartupAdminElevator] 找不到程序路径，以当前权限继续运行");
            return true;
        }
        var info = new SHELLEXECUTEINFO
        {
            cbSize = Marshal.SizeOf<SHELLEXECUTEINFO>(),
            fMask = SEE_MASK_NOCLOSEPROCESS,
            lpVerb = "runas",
            lpFile = file,
            lpParameters = WindowsCommandLine.Join(arguments),
            lpDirectory = Environment.CurrentDirectory,
            nShow = SW_SHOWNORMAL,
        };
        if (!Native.ShellExecuteExW(ref info))
        {
            int error = Marshal.GetLastWin32Error();
            Tooll.ConsoleWarning(error == ERROR_CANCELLED
                ? "[StartupAdminElevator] 用户取消了管理员授权，以当前权限继续运行"
                : "[StartupAdminElevator] 以管理员权限重启失败，Windows 错误码: " + error + "，以当前权限继续运行");
            return true;
        }
        if (info.hProcess != IntPtr.Zero) Native.CloseHandle(info.hProcess);
        Tooll.Log("[StartupAdminElevator] 已以管理员权限重新启动，当前进程退出", writeLog: false);
        ExitProcessAction(0);
        return false;
    }

    /// <summary>
    /// The program and the argument list of the elevated restart: the marker first, then the original arguments.
    /// Run through the dotnet host, the program is the host and the client's assembly leads the list.
    /// </summary>
    internal static (string? File, List<string> Arguments) RestartCommand(string? processPath, string[] commandLineArgs, string[] args)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(processPath)) return (null, list);
        var hostName = Path.GetFileNameWithoutExtension(processPath);
        if (string.Equals(hostName, "dotnet", StringComparison.OrdinalIgnoreCase) && commandLineArgs.Length > 0)
            list.Add(Path.GetFullPath(commandLineArgs[0]));
        list.Add(SingleInstanceHelper.ElevatedArgument);
        list.AddRange(args.Where(a => a != SingleInstanceHelper.ElevatedArgument));
        return (processPath, list);
    }

    private static class Native
    {
        [DllImport("shell32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
        public static extern bool ShellExecuteExW(ref SHELLEXECUTEINFO lpExecInfo);

        [DllImport("shell32.dll")]
        public static extern bool IsUserAnAdmin();

        [DllImport("kernel32.dll", SetLastError = true)]
        public static extern bool CloseHandle(IntPtr hObject);

        [DllImport("kernel32.dll")]
        public static extern void ExitProcess(uint uExitCode);
    }
}

/// <summary>
/// Turns an argument list into one Windows command-line string that the started program splits back into exactly
/// that list (the rules of CommandLineToArgvW and the C runtime). No shell reads the string.
/// </summary>
public static class WindowsCommandLine
{
    public static string Join(IEnumerable<string> arguments)
    {
        var sb = new StringBuilder();
        foreach (var arg in arguments)
        {
            if (sb.Length > 0) sb.Append(' ');
            Append(sb, arg);
        }
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string arg)
    {
        if (arg.Length > 0 && arg.IndexOfAny([' ', '\t', '\n', '\v', '"']) < 0)
        {
            sb.Append(arg);
            return;
        }
        sb.Append('"');
        int backslashes = 0;
        foreach (char c in arg)
        {
            if (c == '\\')
            {
                backslashes++;
                continue;
            }
            // Backslashes are literal unless a quote follows them: then each is doubled and the quote escaped.
            sb.Append('\\', c == '"' ? backslashes * 2 + 1 : backslashes);
            backslashes = 0;
            sb.Append(c);
        }
        // The closing quote follows: backslashes before it are doubled so that it still closes.
        sb.Append('\\', backslashes * 2);
        sb.Append('"');
    }
}
