using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Corvane.Tests.Support;

/// <summary>
/// A place for runs of the client with `--demo` and the autopilot as child processes: a data directory, a key
/// folder and a runtime folder of its own, and a resources folder whose phone templates put the core's mixed
/// inbound and control API on free ports (tests run side by side; the packaged 1080 and 9090 may be taken).
/// </summary>
public sealed class DemoRun : IDisposable
{
    public DemoRun(string prefix = "corvane-demo-")
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Path.Combine(Resources, "config"));
        MixedPort = FreePort();
        ApiPort = FreePort();
        foreach (var name in new[] { "AndroidGlobalOff", "AndroidGlobalOn" })
        {
            var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "config", name + ".json"));
            Assert.Contains("\"listen_port\": 1080", text);
            text = text.Replace("\"listen_port\": 1080", "\"listen_port\": " + MixedPort.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                       .Replace("127.0.0.1:9090", "127.0.0.1:" + ApiPort.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(Resources, "config", name + ".json"), text);
        }
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string KeyDir => Path.Combine(Root, "keys");
    public string Resources => Path.Combine(Root, "res");
    public string Shots => Path.Combine(Root, "shots");
    public string LogFile => Path.Combine(DataDir, "SingBox", "singbox.log");
    public int MixedPort { get; }
    public int ApiPort { get; }

    /// <summary>Extra variables for every run (a null value removes one).</summary>
    public Dictionary<string, string?> Environment { get; } = new(StringComparer.Ordinal);

    /// <summary>The start of `Corvane.App --demo ARGS` with the autopilot on.</summary>
    public ProcessStartInfo Start(params string[] args) => StartProgram(null, args);

    /// <summary>The same start of a native build of the client (null: the one beside the tests).</summary>
    public ProcessStartInfo StartProgram(string? nativeProgram, params string[] args)
    {
        var env = new Dictionary<string, string?>(Environment, StringComparer.Ordinal)
        {
            ["CORVANE_DEMO_AUTOPILOT"] = "1",
            ["CORVANE_RESOURCES_DIR"] = Resources,
            ["CORVANE_KEY_DIR"] = KeyDir,
            ["XDG_RUNTIME_DIR"] = Root,
        };
        return AppProcess.StartInfo(DataDir, new[] { "--demo" }.Concat(args), env, nativeProgram);
    }

    /// <summary>The autopilot's step lines of a run's standard error, in order ("第N步 NAME: 成功 | ...").</summary>
    public static List<string> StepLines(string err) =>
        err.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains("[Autopilot] 第", StringComparison.Ordinal)).ToList();

    public static int FreePort() => ListenPorts.Free();

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
