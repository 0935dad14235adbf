using System.Diagnostics;
using System.Text;

namespace Corvane;

/// <summary>
/// Runs the desktop's settings programs (gsettings, kwriteconfig, kreadconfig, dbus-send) with an argument list and
/// no shell, each looked up on the PATH of <see cref="Environment"/>, waiting a few seconds at most.
/// </summary>
public sealed class ProxyCommandRunner
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    /// <summary>The environment the programs are looked up in and run with; default: this process's.</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>The program's full path on PATH, or null.</summary>
    public string? Find(string program)
    {
        foreach (var dir in (Environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate;
            try { candidate = Path.Combine(dir, program); }
            catch (ArgumentException) { continue; }
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Exit code and standard output of one run; exit -1 when the program is missing, failed to start or hung.</summary>
    public async Task<(int Exit, string Output)> RunAsync(string program, params string[] arguments)
    {
        var path = Find(program);
        if (path == null) return (-1, "");
        var psi = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        // The program sees the same PATH it was found on (a fake settings program may call others).
        if (Environment("PATH") is { } pathVariable) psi.Environment["PATH"] = pathVariable;
        try
        {
            using var process = Process.Start(psi);
            if (process == null) return (-1, "");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(Limit);
            try { await process.WaitForExitAsync(limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                Tooll.LogWarning(SystemProxy.Tag + program + " 执行超时");
                return (-1, "");
            }
            var text = await output.ConfigureAwait(false);
            var error = await errors.ConfigureAwait(false);
            if (process.ExitCode != 0)
                Tooll.LogWarning(SystemProxy.Tag + program + " " + string.Join(' ', arguments) + " 失败 (退出代码 " + process.ExitCode + "): " + error.Trim());
            return (process.ExitCode, text);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Tooll.LogWarning(SystemProxy.Tag + program + " 无法运行: " + ex.Message);
            return (-1, "");
        }
    }
}
