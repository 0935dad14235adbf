using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvane;

/// <summary>
/// Finds the proxy core program and says how to start it. In order: the settings file's "corePath"; the core
/// in the core directory (<see cref="CorePaths.GetDefaultCoreDir"/>); "sing-box" on PATH; the stand-in core
/// "Corvane.CoreStub.dll" beside the application, started through the .NET host.
/// </summary>
public static class CoreLocator
{
    /// <summary>File name of the stand-in core's assembly.</summary>
    public const string StandInAssembly = "Corvane.CoreStub.dll";

    /// <summary>The core's executable name on this platform.</summary>
    public static string CoreExecutableName => OperatingSystem.IsWindows() ? "sing-box.exe" : "sing-box";

    /// <summary>The core program to run, or none when there is neither a core nor the stand-in.</summary>
    public static string? Find()
        => Find(ProxyCoreSettings.corePath, CorePaths.GetDefaultCoreDir(), Environment.GetEnvironmentVariable("PATH"), AppContext.BaseDirectory);

    /// <summary>The search itself, with every place it looks given.</summary>
    public static string? Find(string? corePath, string coreDir, string? pathVariable, string appDir)
    {
        if (!string.IsNullOrWhiteSpace(corePath)) return corePath.Trim();

        var inCoreDir = Path.Combine(coreDir, CoreExecutableName);
        if (File.Exists(inCoreDir)) return inCoreDir;

        if (!string.IsNullOrEmpty(pathVariable))
        {
            foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                string candidate;
                try { candidate = Path.Combine(dir, CoreExecutableName); }
                catch (ArgumentException) { continue; }
                if (File.Exists(candidate)) return candidate;
            }
        }

        var standIn = Path.Combine(appDir, StandInAssembly);
        return File.Exists(standIn) ? standIn : null;
    }

    /// <summary>True when the program is a .NET assembly that runs through the host (the stand-in core).</summary>
    public static bool RunsThroughHost(string program) => program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A start description for the core with the given arguments: the program itself, or the .NET host with the
    /// assembly as its first argument. No shell is involved.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (RunsThroughHost(program))
        {
            psi.FileName = DotnetHost();
            psi.ArgumentList.Add(program);
        }
        else
        {
            psi.FileName = program;
        }
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The .NET host: DOTNET_HOST_PATH, the one running this process, the runtime's own root, else "dotnet".</summary>
    public static string DotnetHost()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        var fromEnv = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(fromEnv)) return fromEnv;
        var self = Environment.ProcessPath;
        if (!string.IsNullOrEmpty(self) && string.Equals(Path.GetFileName(self), name, StringComparison.OrdinalIgnoreCase)) return self;
        // The runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/.
        var runtimeDir = RuntimeEnvironment.GetRuntimeDirectory();
        var root = Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
        var candidate = Path.Combine(root, name);
        return File.Exists(candidate) ? candidate : name;
    }
}
