using System.Diagnostics;
using System.Globalization;

namespace Corvane;

/// <summary>Sends a signal to a process by running "/bin/kill -NAME pid" without a shell, waiting at most a second for it.</summary>
public static class SignalSender
{
    /// <summary>True when kill ran and reported success; a failure throws only for a program that cannot be started.</summary>
    public static bool Send(int pid, string signalName)
    {
        var psi = new ProcessStartInfo(File.Exists("/bin/kill") ? "/bin/kill" : "kill") { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add("-" + signalName);
        psi.ArgumentList.Add(pid.ToString(CultureInfo.InvariantCulture));
        psi.RedirectStandardError = true;
        using var kill = Process.Start(psi) ?? throw new InvalidOperationException("kill 未启动");
        kill.ErrorDataReceived += (_, _) => { };
        kill.BeginErrorReadLine();
        return kill.WaitForExit(1000) && kill.ExitCode == 0;
    }
}
