using System.Diagnostics;

namespace Corvane.Tests.Support;

/// <summary>What a finished run of the client printed, and how it ended.</summary>
public readonly record struct AppRun(int Exit, string Out, string Err);

/// <summary>Runs the client executable (built beside the tests) as a real child process.</summary>
public static class AppProcess
{
    /// <summary>
    /// The start of a run with <paramref name="dataDir"/> as its data directory. <paramref name="environment"/> adds
    /// variables; a null value removes one.
    /// </summary>
    /// <paramref name="nativeProgram"/> runs a native build of the client instead of the one beside the tests.
    public static ProcessStartInfo StartInfo(string dataDir, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? nativeProgram = null)
    {
        var dotnet = CoreLocator.DotnetHost();
        var psi = new ProcessStartInfo(nativeProgram ?? dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (nativeProgram == null) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvane.App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["CORVANE_DATA_DIR"] = dataDir;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return psi;
    }

    /// <summary>Runs the client to its end; a run that outlasts <paramref name="timeoutMs"/> is killed and fails the test.</summary>
    public static AppRun Run(string dataDir, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutMs = 60_000)
        => Run(StartInfo(dataDir, args, environment), timeoutMs);

    /// <summary>Runs a prepared start (for example one wrapped by <see cref="MountNamespace"/>) to its end.</summary>
    public static AppRun Run(ProcessStartInfo start, int timeoutMs = 60_000)
    {
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            Assert.Fail($"Corvane.App did not exit within {timeoutMs / 1000} s");
        }
        p.WaitForExit();
        return new AppRun(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
