using System.Diagnostics;

namespace Corvane;

/// <summary>
/// Runs Windows' own tools for the host helpers: PowerShell scripts and the DNS cache flush. Every program gets its
/// arguments as a list; no command interpreter reads them. Values put into a script go in as PowerShell literals.
/// </summary>
internal static class WindowsShell
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A PowerShell single-quoted string holding <paramref name="value"/> exactly: inside such a literal only the
    /// quote itself is special (PowerShell also takes the typographic single quotes as quotes), and it is doubled.
    /// </summary>
    public static string Literal(string value)
    {
        var sb = new System.Text.StringBuilder(value.Length + 2).Append('\'');
        foreach (char c in value)
        {
            if (c is '\'' or '\u2018' or '\u2019' or '\u201A' or '\u201B') sb.Append(c);
            sb.Append(c);
        }
        return sb.Append('\'').ToString();
    }

    /// <summary>
    /// Runs one PowerShell script (no profile, no prompts) and returns its standard output; "" when PowerShell is
    /// missing, fails to start or overruns the time-out (the process is then killed).
    /// </summary>
    public static string RunPowerShell(string script, string logTag, TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo("powershell.exe")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The script travels encoded (UTF-16LE, Base64): PowerShell re-reads a plain -Command text, quotes included.
        var encoded = Convert.ToBase64String(System.Text.Encoding.Unicode.GetBytes(script));
        foreach (var a in new[] { "-NoProfile", "-NonInteractive", "-ExecutionPolicy", "Bypass", "-EncodedCommand", encoded })
            psi.ArgumentList.Add(a);
        return Run(psi, logTag, timeout ?? DefaultTimeout);
    }

    /// <summary>Empties the system's DNS cache ("ipconfig /flushdns").</summary>
    public static void FlushDns(string logTag)
    {
        var psi = new ProcessStartInfo("ipconfig.exe")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("/flushdns");
        Run(psi, logTag, DefaultTimeout);
        Tooll.Log(logTag + " DNS缓存已刷新");
    }

    private static string Run(ProcessStartInfo psi, string logTag, TimeSpan timeout)
    {
        try
        {
            using var process = Process.Start(psi);
            if (process == null) return "";
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                try { process.Kill(true); } catch (InvalidOperationException) { }
                Tooll.LogWarning(logTag + " 命令执行超时: " + Path.GetFileName(psi.FileName));
                return "";
            }
            process.WaitForExit();
            var error = stderr.GetAwaiter().GetResult().Trim();
            if (error.Length > 0) Tooll.LogWarning(logTag + " 命令输出错误: " + error);
            return stdout.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Tooll.LogError(logTag + " 命令执行失败: " + ex.Message);
            return "";
        }
    }
}
