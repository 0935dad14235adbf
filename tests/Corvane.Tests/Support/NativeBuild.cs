using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvane.Tests.Support;

/// <summary>
/// The client as it ships: published once per test run, compiled ahead of time for this machine, into a folder of
/// its own (`dotnet publish src/Corvane.App -c Release -r RID -o DIR`, as the README says).
/// </summary>
public sealed class NativeBuild : IDisposable
{
    private const int PublishTimeoutMs = 15 * 60_000;

    public NativeBuild()
    {
        Folder = Directory.CreateTempSubdirectory("corvane-native-").FullName;
        var project = Path.Combine(RepositoryRoot(), "src", "Corvane.App", "Corvane.App.csproj");
        var dotnet = CoreLocator.DotnetHost();
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", Folder, "-nologo" })
            psi.ArgumentList.Add(a);
        // The test host's own build variables would point the publish's build at the test run's.
        foreach (var name in new[] { "MSBuildExtensionsPath", "MSBUILD_EXE_PATH", "MSBuildSDKsPath", "VSTEST_HOST_DEBUG" })
            psi.Environment.Remove(name);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(PublishTimeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException($"the native publish did not finish within {PublishTimeoutMs / 60_000} min");
        }
        p.WaitForExit();
        PublishOutput = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        PublishExit = p.ExitCode;
    }

    /// <summary>The published application folder.</summary>
    public string Folder { get; }

    public int PublishExit { get; }

    public string PublishOutput { get; }

    /// <summary>The native client in <see cref="Folder"/>.</summary>
    public string Client => Path.Combine(Folder, OperatingSystem.IsWindows() ? "Corvane.App.exe" : "Corvane.App");

    /// <summary>Fails the test with the publish's own words when it did not succeed.</summary>
    public void AssertPublished()
    {
        Assert.True(PublishExit == 0 && File.Exists(Client),
            $"dotnet publish exited {PublishExit}:\n" + string.Join("\n", PublishOutput.Split('\n').TakeLast(40)));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Corvane.slnx above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
