using System.Diagnostics;
using System.Text.RegularExpressions;

using Corvane.Tests.Support;

namespace Corvane.Tests.App;

/// <summary>The built executable run as a real child process.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("corvane-app-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static (int Exit, string Out, string Err) RunApp(string dataDir, params string[] args)
    {
        var run = AppProcess.Run(dataDir, args);
        return (run.Exit, run.Out, run.Err);
    }

    [Fact]
    public void HeadlessRunWritesTheBannerAndTheStartSceneLineThenQuitsCleanly()
    {
        var (exit, _, err) = RunApp(_data, "--headless", "--quit-after", "2");
        Assert.True(exit == 0, $"exit {exit}: {err}");

        var log = File.ReadAllText(Path.Combine(_data, "SingBox", "singbox.log"));
        const string stamp = @"\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}";
        Assert.Matches(new Regex($@"^\r?\n========== \[{stamp}\] Log initialized ==========\r?\n"), log);
        Assert.Matches(new Regex($@"(?m)^\[{stamp}\] \[INFO\] \[SceneInitializer\] 启动场景开始\r?$"), log);
        Assert.Contains("[INFO] [SceneInitializer] 加载主场景: SampleScene", log);
        Assert.Contains("[SceneInitializer] 启动场景开始", err); // the console is standard error
    }

    [Fact]
    public void AClientRunSetsTheBridgeUpWithTheDesktopPlugin_AndStartsNoCore()
    {
        var (exit, _, err) = RunApp(_data, "--headless", "--quit-after", "5");
        Assert.True(exit == 0, $"exit {exit}: {err}");

        var log = File.ReadAllText(Path.Combine(_data, "SingBox", "singbox.log"));
        Assert.Contains("[INFO] [VPNManager] SingBoxBridge initialized", log);
        Assert.Contains("[INFO] [VPNManager] VPN权限状态: True", log);
        Assert.DoesNotContain("[VPNManager] 此平台没有安装VPN插件", log);
        // No tunnel was asked for: no core process was started.
        Assert.DoesNotContain("[SingboxCore]", log);
        Assert.DoesNotContain("启动核心", log);
    }

    [Fact]
    public void UnknownVerbExitsWithUsageCode2AndPrintsUsage()
    {
        var (exit, stdout, err) = RunApp(_data, "no-such-verb");
        Assert.Equal(2, exit);
        Assert.Contains("unknown command: no-such-verb", err);
        Assert.Contains("usage: Corvane.App", err);
        Assert.Equal("", stdout);
    }
}
