/*
 * Checks where CoreLocator looks for a core, how it builds the command that starts one, and the
 * native records used to start processes on Windows. The search tests lay out empty files in a
 * temporary directory with Dir and Touch and pass the places to Find as arguments, so neither the
 * machine's PATH nor an installed core affects them. Win32ProcessRunnerTests needs no files and
 * compares record sizes for the pointer width of the running process.
 */
namespace Corvane.Tests.Desktop;

/// <summary>Where the desktop host finds the core program.</summary>
public sealed class CoreLocatorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("corvane-locate-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creating a directory that exists just returns it, so Touch can name a folder that the test
    /// has already made.
    /// </summary>
    private string Dir(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    private string Touch(string dir, string name)
    {
        var path = Path.Combine(Dir(dir), name);
        File.WriteAllText(path, "");
        return path;
    }

    [Theory]
    [InlineData("setting", "setting")]
    [InlineData("core dir", "core dir")]
    [InlineData("path", "path")]
    [InlineData("stand-in", "stand-in")]
    [InlineData("nothing", null)]
    public void Find_TakesTheFirstPlaceThatHasACore(string present, string? expected)
    {
        var exe = CoreLocator.CoreExecutableName;
        // The trailing space is deliberate: the expected path has none, so the setting has to be
        // trimmed.
        string setting = present == "setting" ? "/opt/custom/sing-box " : "";
        var coreDir = Dir("core");
        var emptyOnPath = Dir("empty-on-path");
        var onPath = Dir("on-path");
        var app = Dir("app");
        // Everything from the expected place on is present: the earlier place must win.
        int rank = Array.IndexOf(new[] { "setting", "core dir", "path", "stand-in", "nothing" }, present);
        if (rank <= 1) Touch("core", exe);
        if (rank <= 2) Touch("on-path", exe);
        if (rank <= 3) Touch("app", CoreLocator.StandInAssembly);
        // The empty folder comes first, so the search has to go on past a PATH entry without a
        // core.
        var pathVariable = string.Join(Path.PathSeparator, emptyOnPath, onPath);

        var found = CoreLocator.Find(setting, coreDir, pathVariable, app);

        var want = expected switch
        {
            "setting" => "/opt/custom/sing-box",
            "core dir" => Path.Combine(coreDir, exe),
            "path" => Path.Combine(onPath, exe),
            "stand-in" => Path.Combine(app, CoreLocator.StandInAssembly),
            _ => null,
        };
        Assert.Equal(want, found);
    }

    [Theory]
    // A native publish: the native stand-in alone, or beside a stray assembly; it wins either way.
    [InlineData("native", "native")]
    [InlineData("native dll", "native")]
    // A build or dotnet run: the assembly, with or without the launcher and runtime configuration the build writes.
    [InlineData("dll", "dll")]
    [InlineData("native dll runtimeconfig", "dll")]
    [InlineData("dll runtimeconfig", "dll")]
    // A launcher whose assembly is gone cannot run anything.
    [InlineData("native runtimeconfig", null)]
    [InlineData("", null)]
    public void Find_StandIn_PrefersTheNativeBuild_ButNotTheManagedBuildsLauncher(string present, string? expected)
    {
        var app = Dir("app");
        var names = new Dictionary<string, string>
        {
            ["native"] = CoreLocator.StandInExecutableName,
            ["dll"] = CoreLocator.StandInAssembly,
            ["runtimeconfig"] = "Corvane.CoreStub.runtimeconfig.json",
        };
        // "native dll" creates two files, and the empty string none.
        foreach (var file in present.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Touch("app", names[file]);

        var found = CoreLocator.Find("", Dir("core"), Dir("empty-on-path"), app);

        Assert.Equal(expected == null ? null : Path.Combine(app, names[expected]), found);
        // The assembly needs the dotnet host to run; the native build is started directly.
        if (found != null) Assert.Equal(expected == "dll", CoreLocator.RunsThroughHost(found));
    }

    [Fact]
    public void StartInfo_RunsTheStandInThroughTheHost_AndACoreDirectly_WithoutAShell()
    {
        var viaHost = CoreLocator.StartInfo("/x/Corvane.CoreStub.dll", new[] { "run", "-c", "/a b/config.json" });
        // The path with a space stays a single entry, because the argument list needs no quoting
        // by hand.
        Assert.Equal(new[] { "/x/Corvane.CoreStub.dll", "run", "-c", "/a b/config.json" }, viaHost.ArgumentList);
        Assert.Contains("dotnet", Path.GetFileName(viaHost.FileName));
        Assert.False(viaHost.UseShellExecute);
        Assert.True(viaHost.CreateNoWindow);

        var direct = CoreLocator.StartInfo("/usr/bin/sing-box", new[] { "run", "-c", "stdin" });
        Assert.Equal("/usr/bin/sing-box", direct.FileName);
        Assert.Equal(new[] { "run", "-c", "stdin" }, direct.ArgumentList);
        // Process.Start refuses start information that has both an argument list and an argument
        // string, so the string must stay empty.
        Assert.Equal("", direct.Arguments);
    }
}

/// <summary>The native start-up records are laid out as the Windows API defines them.</summary>
public sealed class Win32ProcessRunnerTests
{
    [Fact]
    public void RecordsHaveTheWindowsLayout_AndTheStarterIsWindowsOnly()
    {
        bool wide = IntPtr.Size == 8;
        // On 64-bit, STARTUPINFO has 4 pointers and 3 handles (56 bytes), nine 32-bit and two
        // 16-bit fields (40) and two gaps of 4 for alignment, 104 in all. On 32-bit it is 28 + 40
        // = 68.
        Assert.Equal(wide ? 104 : 68, System.Runtime.InteropServices.Marshal.SizeOf<Win32ProcessRunner.STARTUPINFO>());
        // Two handles and two 32-bit ids: 16 + 8 = 24 bytes, or 8 + 8 = 16.
        Assert.Equal(wide ? 24 : 16, System.Runtime.InteropServices.Marshal.SizeOf<Win32ProcessRunner.PROCESS_INFORMATION>());
        Assert.Equal(134217728u, Win32ProcessRunner.CREATE_NO_WINDOW);
        if (!OperatingSystem.IsWindows())
            Assert.Throws<PlatformNotSupportedException>(() => Win32ProcessRunner.StartNative("x", "", ""));
    }
}
