/*
 * Runs the client as a separate process, ends it with a signal and checks what it leaves behind:
 * its core, its ports and the desktop's proxy settings. The constructor lays out resources, one
 * link and settings under a root directory, and StartClient launches `connect` on them and waits
 * for the line that names the mode and the core's process id. All clients of a test share the data
 * directory, the fake gsettings and two fixed ports, which is how a later client meets the traces
 * of an earlier one. Requests through the mixed port show whether a core really relays.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane.Tests.CoreStub;
using Corvane.Tests.Support;
using static Corvane.Tests.Desktop.CoreProcessSupport;

namespace Corvane.Tests.Desktop;

/// <summary>
/// The built client as a real process running a connection (the `connect` verb) over the stand-in core, killed with
/// SIGKILL: its core dies with it, the next start stops a core an earlier client left, puts the system proxy back
/// and connects on the same fixed ports.
/// </summary>
[Collection("CoreProcess")]
public sealed partial class KilledClientTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("corvane-killed-").FullName;
    private readonly FakeDesktopPrograms _bin = new("gsettings");
    private readonly LoopbackProxy _node = new();
    private readonly LoopbackHttp _origin = new();
    private readonly List<Process> _processes = new();
    /// <summary>
    /// Chosen once per test and kept, because two clients in a row must want the same ports for a
    /// surviving core to get in the way.
    /// </summary>
    private readonly int _mixedPort = FreePort();
    private readonly int _apiPort = FreePort();

    public KilledClientTests()
    {
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Path.Combine(_root, "res", "config"));
        // The phone's global template with the listeners on fixed ports of this test: a core that outlived its client
        // would hold them.
        var template = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "config", "AndroidGlobalOn.json")))!;
        foreach (var inbound in template["inbounds"]!.AsArray())
            if ((string?)inbound!["type"] == "mixed") inbound["listen_port"] = _mixedPort;
        template["experimental"]!["clash_api"]!["external_controller"] = "127.0.0.1:" + _apiPort;
        File.WriteAllText(Path.Combine(_root, "res", "config", "AndroidGlobalOn.json"), template.ToJsonString());
        File.WriteAllText(Links, $"socks://127.0.0.1:{_node.Port}#line-a\n");
        // Makes the client run the stub as its core.
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), new JsonObject { ["corePath"] = StubPath }.ToJsonString());
    }

    public void Dispose()
    {
        foreach (var p in _processes)
        {
            // Kills the whole process tree, so a client's core goes too, and waits so that the
            // files are released before the directory is deleted. The exception covers a process
            // that has ended in the meantime.
            try { if (!p.HasExited) p.Kill(true); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _node.Dispose();
        _origin.Dispose();
        _bin.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string DataDir => Path.Combine(_root, "data");

    private string Links => Path.Combine(_root, "links.txt");

    private static int FreePort() => ListenPorts.Free();

    private sealed class Client(Process process)
    {
        /// <summary>
        /// Filled by the output handlers on other threads while the test reads; enumerating a
        /// ConcurrentQueue works on a snapshot.
        /// </summary>
        public readonly ConcurrentQueue<string> Out = new();
        public readonly ConcurrentQueue<string> Err = new();
        public Process Process => process;

        public string Text => string.Join("\n", Out) + "\n" + string.Join("\n", Err);
    }

    /// <summary>
    /// For example "connected: tun, core 4321, line line-a" gives the mode "tun" and the process id
    /// 4321.
    /// </summary>
    [GeneratedRegex(@"^connected: (.+), core (\d+), line (.+)$")]
    private static partial Regex Connected();

    /// <summary>Starts `connect` and waits for its "connected" line: (mode text, core pid).</summary>
    private (Client Client, string Mode, uint CorePid) StartClient(string mode)
    {
        // The fake folder comes first on PATH, so the client finds the fake gsettings before any
        // real one, and GNOME is given as the desktop to match it.
        var psi = AppProcess.StartInfo(DataDir, ["connect", "--links", Links, "--host", "127.0.0.1", "--route", "global", "--mode", mode],
            new Dictionary<string, string?>
            {
                ["CORVANE_RESOURCES_DIR"] = Path.Combine(_root, "res"),
                ["PATH"] = _bin.Dir + ":" + Environment.GetEnvironmentVariable("PATH"),
                ["XDG_CURRENT_DESKTOP"] = "GNOME",
            });
        var client = new Client(Process.Start(psi)!);
        _processes.Add(client.Process);
        // Handlers are attached before reading begins, so no line is lost. Both streams are read,
        // as a full pipe would block the client.
        client.Process.OutputDataReceived += (_, e) => { if (e.Data != null) client.Out.Enqueue(e.Data); };
        client.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) client.Err.Enqueue(e.Data); };
        client.Process.BeginOutputReadLine();
        client.Process.BeginErrorReadLine();
        Match? m = null;
        // Also ends when the client exits, so an early failure is reported at once; the next check
        // tells the two outcomes apart.
        Assert.True(WaitFor(() => (m = client.Out.Select(l => Connected().Match(l)).FirstOrDefault(x => x.Success)) != null || client.Process.HasExited, 60),
            "no connected line:\n" + client.Text);
        Assert.True(m != null, "the client ended without connecting:\n" + client.Text);
        return (client, m.Groups[1].Value, uint.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    private string ThroughTheCore(string path)
    {
        // A new HttpClient for each request, so no pooled connection to an earlier core is reused.
        using var http = new HttpClient(new SocketsHttpHandler { Proxy = new WebProxy("http://127.0.0.1:" + _mixedPort), UseProxy = true }) { Timeout = TimeSpan.FromSeconds(20) };
        return http.GetStringAsync($"http://127.0.0.1:{_origin.Port}{path}").GetAwaiter().GetResult();
    }

    [Fact]
    public void AClientKilledWhileItsCoreRuns_TakesTheCoreWithIt_AndTheNextStartConnects()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (first, mode, corePid) = StartClient("tun");
        Assert.Equal("tun", mode);
        Assert.Contains("hello from /first", ThroughTheCore("/first"));

        // KILL cannot be caught, so the client has no chance to stop its core; the core's end must
        // not depend on the client's clean-up.
        Signal((uint)first.Process.Id, "KILL");

        Assert.True(WaitFor(() => IsGone(corePid), 20), "the core outlived the killed client");
        var (second, _, secondPid) = StartClient("tun");
        Assert.NotEqual(corePid, secondPid);
        Assert.Contains("hello from /second", ThroughTheCore("/second"));
        // A core still holding the fixed ports would show up as this message.
        Assert.DoesNotContain("address already in use", second.Text, StringComparison.OrdinalIgnoreCase);

        Signal((uint)second.Process.Id, "TERM");
        Assert.True(second.Process.WaitForExit(30_000));
        Assert.Equal(0, second.Process.ExitCode);
        // Checked without waiting: a client ended by TERM must have stopped its core before it
        // exits.
        Assert.True(IsGone(secondPid));
    }

    [Fact]
    public void ACoreAnEarlierClientLeft_IsStoppedByTheNextStart_WhichThenHoldsThePorts()
    {
        // A core on the same ports that a client left behind (started outside any guard, its client gone).
        var doc = Path.Combine(_root, "left.json");
        // The leftover core takes both fixed ports. The closing braces are kept apart because two
        // in a row would end an interpolation in this kind of string.
        File.WriteAllText(doc, $$"""
            {"inbounds": [{"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": {{_mixedPort}}}],
             "outbounds": [{"type": "direct", "tag": "direct"}],
             "experimental": {"clash_api": {"external_controller": "127.0.0.1:{{_apiPort}}"} } }
            """);
        var left = Process.Start(CoreLocator.StartInfo(StubPath, ["run", "-c", doc]))!;
        _processes.Add(left);
        // The client may start only once the port is taken; otherwise it could connect without
        // ever meeting the leftover.
        Assert.True(WaitFor(() => { try { using var c = new TcpClient("127.0.0.1", _mixedPort); return true; } catch (SocketException) { return false; } }), "the leftover core did not listen");
        Directory.CreateDirectory(Path.Combine(DataDir, "SingBox"));
        // The file holds the core's process id, then its client's, for example "4321 4300". The
        // second belongs to a process that has ended, which marks the core as left behind.
        File.WriteAllText(Path.Combine(DataDir, "SingBox", CorePidFile.FileName), $"{left.Id} {FakeDesktopPrograms.DeadPid()}\n");

        var (client, _, corePid) = StartClient("tun");

        Assert.True(left.HasExited || left.WaitForExit(5000));
        Assert.Contains("发现上次运行遗留的核心进程 (进程ID: " + left.Id + ")", client.Text, StringComparison.Ordinal);
        // The leftover had the same port, so this counts only together with the check above that
        // it has exited.
        Assert.Contains("hello from /ours", ThroughTheCore("/ours"));
        Assert.False(IsGone(corePid));
    }

    [Fact]
    public void TheSystemProxyOfAKilledClient_IsPutBackByTheNextStart()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Differs from 'none', the script's answer for an unset mode, so restoring the earlier
        // value can be told from falling back to the default.
        _bin.SetValue("org.gnome.system.proxy mode", "'auto'");
        var (first, mode, corePid) = StartClient("proxy");
        Assert.Equal("system proxy 127.0.0.1:" + _mixedPort, mode);
        Assert.Equal("'manual'", _bin.Value("org.gnome.system.proxy mode"));
        Assert.Equal(_mixedPort.ToString(System.Globalization.CultureInfo.InvariantCulture), _bin.Value("org.gnome.system.proxy.http port"));

        Signal((uint)first.Process.Id, "KILL");
        Assert.True(WaitFor(() => IsGone(corePid), 20));
        // Nobody put it back: the killed client could not.
        Assert.Equal("'manual'", _bin.Value("org.gnome.system.proxy mode"));

        // Started in tun mode, so that this client does not set the proxy for itself and the mode
        // read below comes from the restore alone.
        var (second, _, _) = StartClient("tun");
        Assert.Contains("[SystemProxy] 发现上次运行遗留的系统代理设置，正在恢复", second.Text, StringComparison.Ordinal);
        Assert.Equal("'auto'", _bin.Value("org.gnome.system.proxy mode"));
        // The backup must go once it is used, or another start would restore it again over newer
        // settings.
        Assert.False(File.Exists(Path.Combine(DataDir, "SingBox", SystemProxy.BackupFileName)));

        Signal((uint)second.Process.Id, "TERM");
        Assert.True(second.Process.WaitForExit(30_000));
    }

    [Fact]
    public void AClientStoppedWithSigterm_PutsTheSystemProxyBackItself()
    {
        var (client, _, corePid) = StartClient("proxy");
        Assert.Equal("'manual'", _bin.Value("org.gnome.system.proxy mode"));

        Signal((uint)client.Process.Id, "TERM");

        Assert.True(client.Process.WaitForExit(30_000), client.Text);
        Assert.Equal(0, client.Process.ExitCode);
        Assert.True(IsGone(corePid));
        // The mode was never set before this client, so the script reported 'none', and that value
        // must be written back; a plain reset would read as null.
        Assert.Equal("'none'", _bin.Value("org.gnome.system.proxy mode"));
        Assert.False(File.Exists(Path.Combine(DataDir, "SingBox", SystemProxy.BackupFileName)));
    }
}
