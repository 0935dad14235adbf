using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvane;

/// <summary>
/// Starts a program hidden through the Windows process API (no console window, no inherited handles). Windows
/// only; the core wrapper itself starts its process through <see cref="ProcessStartInfo"/> with
/// <see cref="ProcessStartInfo.CreateNoWindow"/>, which asks for the same creation flag and keeps the pipes.
/// </summary>
public static class Win32ProcessRunner
{
    /// <summary>Creation flag: a console program gets no window.</summary>
    public const uint CREATE_NO_WINDOW = 0x08000000;

    private const int STARTF_USESHOWWINDOW = 1;
    private const short SW_HIDE = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct STARTUPINFO
    {
        public int cb;
        public IntPtr lpReserved;
        public IntPtr lpDesktop;
        public IntPtr lpTitle;
        public int dwX;
        public int dwY;
        public int dwXSize;
        public int dwYSize;
        public int dwXCountChars;
        public int dwYCountChars;
        public int dwFillAttribute;
        public int dwFlags;
        public short wShowWindow;
        public short cbReserved2;
        public IntPtr lpReserved2;
        public IntPtr hStdInput;
        public IntPtr hStdOutput;
        public IntPtr hStdError;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PROCESS_INFORMATION
    {
        public IntPtr hProcess;
        public IntPtr hThread;
        public uint dwProcessId;
        public uint dwThreadId;
    }

    [DllImport("kernel32.dll", EntryPoint = "CreateProcessW", CharSet = CharSet.Unicode, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool CreateProcess(string? lpApplicationName, char[] lpCommandLine, IntPtr lpProcessAttributes,
        IntPtr lpThreadAttributes, [MarshalAs(UnmanagedType.Bool)] bool bInheritHandles, uint dwCreationFlags, IntPtr lpEnvironment,
        string? lpCurrentDirectory, ref STARTUPINFO lpStartupInfo, out PROCESS_INFORMATION lpProcessInformation);

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool CloseHandle(IntPtr hObject);

    /// <summary>
    /// Starts "<paramref name="exePath"/>" <paramref name="arguments"/> hidden in <paramref name="workingDir"/> and
    /// returns the process. Throws with the Windows error code when it cannot be created; elsewhere it is not supported.
    /// </summary>
    public static Process StartNative(string exePath, string arguments, string workingDir)
    {
        if (!OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("原生核心拉起只在 Windows 上可用");
        var startup = new STARTUPINFO
        {
            cb = Marshal.SizeOf<STARTUPINFO>(),
            dwFlags = STARTF_USESHOWWINDOW,
            wShowWindow = SW_HIDE,
        };
        // The system may write into the command line, so it goes as a writable, terminated buffer.
        var commandLine = ("\"" + exePath + "\" " + arguments + "\0").ToCharArray();
        if (!CreateProcess(null, commandLine, IntPtr.Zero, IntPtr.Zero, false, CREATE_NO_WINDOW, IntPtr.Zero,
                string.IsNullOrEmpty(workingDir) ? null : workingDir, ref startup, out var info))
        {
            int code = Marshal.GetLastWin32Error();
            throw new Win32Exception(code, string.Format(System.Globalization.CultureInfo.InvariantCulture, "原生核心拉起失败，Windows 错误码: {0}", code));
        }
        CloseHandle(info.hThread);
        CloseHandle(info.hProcess);
        return Process.GetProcessById((int)info.dwProcessId);
    }
}
