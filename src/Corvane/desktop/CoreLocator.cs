using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvane;

/// <summary>
/// Finds the proxy core program and says how to start it. In order: the settings file's "corePath"; the core
/// in the core directory (<see cref="CorePaths.GetDefaultCoreDir"/>); "sing-box" on PATH; the stand-in core
/// beside the application: its native build "Corvane.CoreStub" ("Corvane.CoreStub.exe" on Windows), which a
/// native publish of the client puts there, else "Corvane.CoreStub.dll" started through the .NET host (a build
/// or <c>dotnet run</c>).
/// </summary>
public static class CoreLocator
{
    /// <summary>File name of the stand-in core's assembly.</summary>
    public const string StandInAssembly = "Corvane.CoreStub.dll";

    /// <summary>File name of the stand-in core's native build on this platform.</summary>
    public static string StandInExecutableName => OperatingSystem.IsWindows() ? "Corvane.CoreStub.exe" : "Corvane.CoreStub";

    /// <summary>
    /// The file a build of the managed stand-in writes beside its assembly. A build also leaves a small launcher
    /// named like the native stand-in that only starts the assembly; this file beside it tells the two apart.
    /// </summary>
    private const string StandInRuntimeConfig = "Corvane.CoreStub.runtimeconfig.json";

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

        return FindStandIn(appDir);
    }

    /// <summary>
    /// The stand-in core in <paramref name="appDir"/>: the native one when it is there, else the assembly; none
    /// when neither is. An executable of that name beside the managed build's runtime configuration is the
    /// build's launcher, not a native stand-in, so the assembly is taken through the host as <c>dotnet run</c> does.
    /// </summary>
    private static string? FindStandIn(string appDir)
    {
        var native = Path.Combine(appDir, StandInExecutableName);
        if (File.Exists(native) && !File.Exists(Path.Combine(appDir, StandInRuntimeConfig))) return native;
        var assembly = Path.Combine(appDir, StandInAssembly);
        return File.Exists(assembly) ? assembly : null;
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
