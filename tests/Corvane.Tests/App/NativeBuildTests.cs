using System.Text.RegularExpressions;
using Corvane.Tests.Support;

namespace Corvane.Tests.App;

/// <summary>
/// The shipping build, compiled ahead of time: it walks the newcomer's whole road with its own stand-in core, and
/// its commands print what the build on the JIT prints for the same input. What the native build lost (serialization
/// code, types found by reflection) shows here as a failed step or a different output.
/// </summary>
public sealed partial class NativeBuildTests : IClassFixture<NativeBuild>
{
    private readonly NativeBuild _build;

    public NativeBuildTests(NativeBuild build) => _build = build;

    [Fact]
    public void TheAutopilotWalksTheWholeRoad_WithTheNativeStandInCore()
    {
        _build.AssertPublished();
        // Only the native stand-in is beside the client, so the connect steps below ran through it.
        Assert.True(File.Exists(Path.Combine(_build.Folder, OperatingSystem.IsWindows() ? "Corvane.CoreStub.exe" : "Corvane.CoreStub")));
        Assert.False(File.Exists(Path.Combine(_build.Folder, "Corvane.CoreStub.dll")));

        using var demo = new DemoRun("corvane-native-demo-");
        var run = AppProcess.Run(demo.StartProgram(_build.Client, "--headless", "--quit-after", "150"), timeoutMs: 180_000);

        Assert.True(run.Exit == 0, $"exit {run.Exit}:\n" + string.Join("\n", DemoRun.StepLines(run.Err)) + "\n" + string.Join("\n", run.Err.Split('\n').TakeLast(30)));
        Assert.Contains($"[Autopilot] 演示流程完成: {DemoAutopilot.StepNames.Count}/{DemoAutopilot.StepNames.Count} 步成功", run.Err, StringComparison.Ordinal);
        var log = File.ReadAllText(demo.LogFile);
        foreach (var text in new[] { run.Err, log })
        {
            Assert.DoesNotContain("missing native code or metadata", text, StringComparison.Ordinal);
            Assert.DoesNotContain("NotSupportedException", text, StringComparison.Ordinal);
        }
    }

    public static TheoryData<string[]> Commands => new()
    {
        new[] { "--help" },
        new[] { "config", "generate", "--links", "LINKS", "--select", "2", "--route", "global" },
        new[] { "config", "generate", "--links", "LINKS", "--select", "0", "--route", "whitelist" },
        new[] { "links", "parse", "LINKS" },
        new[] { "links", "parse", "LINKS", "--json" },
        new[] { "links", "parse", "LINKS", "--stats" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void ACommandPrintsWhatTheJitBuildPrints(string[] command)
    {
        _build.AssertPublished();
        var root = Directory.CreateTempSubdirectory("corvane-native-cmd-").FullName;
        try
        {
            var links = Path.Combine(root, "links.txt");
            File.WriteAllText(links, string.Join("\n", ConfigVerbTests.Links) + "\n");
            var args = command.Select(a => a == "LINKS" ? links : a).ToArray();
            // One data directory for both, so the rule-set paths in a document are the same.
            var data = Path.Combine(root, "data");
            var jit = AppProcess.Run(data, args);
            var native = AppProcess.Run(AppProcess.StartInfo(data, args, nativeProgram: _build.Client));

            Assert.True(jit.Exit == 0, jit.Err);
            Assert.Equal(jit.Exit, native.Exit);
            Assert.Equal(Comparable(jit.Out), Comparable(native.Out));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // The control API's secret is drawn anew for every document.
    private static string Comparable(string output) => Secret().Replace(output, "\"secret\": \"*\"");

    [GeneratedRegex("\"secret\": \"[^\"]*\"")]
    private static partial Regex Secret();
}
