using System.Diagnostics;
using System.Text.Json.Nodes;
using Corvane.App;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.App;

/// <summary>The executable reads the settings file at start-up and lets the command line win over it.</summary>
[Collection("Engine")]
public sealed class MachineSettingsTests : IDisposable
{
    private readonly TempDataDirectory _data = new();
    private readonly ConsoleCapture _console = new();

    public MachineSettingsTests() => LocalSettings.ResetForTests();

    public void Dispose()
    {
        LocalSettings.ResetForTests();
        _console.Dispose();
        _data.Dispose();
    }

    private string WriteFile(string name, string text)
    {
        var path = Path.Combine(_data.Path, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData(true, true, "command line")]
    [InlineData(true, false, "settings file")]
    [InlineData(false, true, "command line")]
    [InlineData(false, false, "none")]
    public void TheFontFromTheCommandLine_WinsOverTheSettingsFile(bool inFile, bool onCommandLine, string winner)
    {
        var fromFile = WriteFile("fonts/file.ttf", "not a real font");
        var fromCommandLine = WriteFile("cli/cli.ttf", "not a real font");
        if (inFile) WriteFile(LocalSettings.FileName, """{ "fontPath": "fonts/file.ttf" }""");
        var parsed = CommandLine.Parse(onCommandLine ? new[] { "--font", fromCommandLine, "--headless" } : new[] { "--headless" });
        Assert.Null(parsed.Error);
        // Parsing alone changes nothing: the file is read first, the command line applied over it.
        Assert.Null(FontLocator.ConfiguredPath);

        Program.ApplyMachineSettings(parsed.Settings);

        var expected = winner switch { "command line" => fromCommandLine, "settings file" => fromFile, _ => null };
        Assert.Equal(expected, FontLocator.ConfiguredPath);
        if (expected != null) Assert.Equal(expected, FontLocator.Find(out _)!.Path);
    }

    private static (int Exit, string Out, string Err) RunApp(string dataDir, params string[] args)
    {
        var run = AppProcess.Run(dataDir, args);
        return (run.Exit, run.Out, run.Err);
    }

    [Fact]
    public void ConfigGenerate_UsesTheFilesCheckUrl_AndWarnsAboutTheRestOnStandardError()
    {
        WriteFile(LocalSettings.FileName, """
            {
              // the urltest group asks this address
              "connectivityCheckUrl": "http://check.example/generate_204",
              "latencyCheckUrl": "not a url",
              "colour": "blue",
            }
            """);
        var links = WriteFile("links.txt", "socks5://u:p@198.51.100.7:1080#socks-07\n");

        var (exit, stdout, stderr) = RunApp(_data.Path, "config", "generate", "--links", links);

        Assert.True(exit == 0, stderr);
        var doc = JsonNode.Parse(stdout)!;
        var urltest = doc["outbounds"]!.AsArray().Single(o => (string?)o!["type"] == "urltest")!;
        Assert.Equal("http://check.example/generate_204", (string?)urltest["url"]);
        var file = Path.Combine(_data.Path, LocalSettings.FileName);
        Assert.Contains($"[WARN] [Settings] {file}: \"latencyCheckUrl\": \"not a url\" is not an absolute http:// or https:// URL; keeping the default", stderr);
        Assert.Contains($"[WARN] [Settings] {file}: unknown key \"colour\" ignored", stderr);
    }

    [Fact]
    public void AHeadlessRun_WithAMalformedFile_StartsAnyway_AndTheWarningIsInTheLogFile()
    {
        WriteFile(LocalSettings.FileName, "{ \"corePath\": ");

        var (exit, _, stderr) = RunApp(_data.Path, "--headless", "--quit-after", "0");

        Assert.True(exit == 0, stderr);
        var log = File.ReadAllText(Path.Combine(_data.Path, "SingBox", "singbox.log"));
        Assert.Contains("[WARN] [Settings] " + Path.Combine(_data.Path, LocalSettings.FileName) + " is not valid JSON (", log);
        Assert.Contains("[SceneInitializer] 启动场景开始", log);
    }
}
