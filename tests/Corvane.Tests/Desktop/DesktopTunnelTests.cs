/*
 * Exercises DesktopVpnPlugin with a stub core process, a fake gsettings and loopback proxies and
 * origins: tunnel or system proxy, line switches, reloads and traffic rates. A test builds its
 * configuration with Document, starts it with Connect and sends requests with ThroughTheCore; the
 * node whose connect count rises is the one that carried the request. Await steps the engine
 * harness while the plugin works, and a further Step delivers what was queued for the main thread
 * before a test reads it. UserNotices.Current is static, so the constructor swaps it and Dispose
 * puts it back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Tests.CoreStub;
using Corvane.Tests.Subscription;
using static Corvane.LinuxCapabilities;
using static Corvane.Tests.Desktop.CoreProcessSupport;

namespace Corvane.Tests.Desktop;

/// <summary>
/// The desktop plugin's tunnel over the stand-in core as a real child process: the mode by rights (through the
/// injected check), the switches that work with the real core (the selector, a restart, a SIGHUP reload, a refused
/// document), and the traffic rates of a download through the mixed inbound.
/// </summary>
[Collection("Engine")]
public sealed class DesktopTunnelTests : IDisposable
{
    /// <summary>
    /// Both the first document and the control requests use this secret, so those requests work
    /// only while the running core keeps it.
    /// </summary>
    private const string Secret = "tunnel-secret";

    private readonly StorageFixture _f = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-tunnel-").FullName;
    /// <summary>
    /// Proxy settings are written to this fake program, and the tests read back its calls and
    /// values.
    /// </summary>
    private readonly FakeDesktopPrograms _bin = new("gsettings");
    private readonly RecordingNotices _notices = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the notices that
    /// were current before the swap.
    /// </summary>
    private readonly IUserNotices _screens = UserNotices.Current;
    private readonly DesktopVpnPlugin _plugin = new(StubPath);
    // Two nodes a request can be told apart by: each is a proxy that counts what it carried.
    private readonly LoopbackProxy _nodeA = new();
    private readonly LoopbackProxy _nodeB = new();
    private readonly LoopbackHttp _origin = new();

    public DesktopTunnelTests()
    {
        UserNotices.Current = _notices;
        _plugin.WorkingDirectory = _dir;
        // The state directory is the test's own, which is where the tests look for the backup file
        // of the system proxy settings.
        _plugin.SystemProxy = new SystemProxy { Runner = new ProxyCommandRunner { Environment = _bin.Environment("GNOME") }, StateDirectory = _dir };
        // Work the plugin queues for the main thread needs a dispatcher in a loaded scene; it runs
        // when the harness steps.
        _f.Harness.Load("Tunnel", () => new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>());
    }

    /// <summary>
    /// The plugin goes first, while the nodes, fake programs and directory it was given still
    /// exist. A directory that cannot be deleted is left behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _plugin.Dispose();
        UserNotices.Current = _screens;
        _nodeA.Dispose();
        _nodeB.Dispose();
        _origin.Dispose();
        _bin.Dispose();
        _f.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Only tips are kept, because the tests count them; the other calls have no effect.
    /// </summary>
    private sealed class RecordingNotices : IUserNotices
    {
        public readonly List<string> Tips = new();
        public void ShowTip(string text, float seconds) => Tips.Add(text);
        public void SetLoading(bool show, float seconds) { }
        public void OpenMainScreen() { }
    }

    // The URL tests ask a loopback port nobody listens on: nothing leaves the machine, no node counts them.
    private readonly int _checkPort = Corvane.Tests.Latency.LoopbackPorts.Closed();

    /// <summary>Two socks nodes behind the groups; with <paramref name="tun"/> a tun inbound before the mixed one, as the phone's documents have.</summary>
    private string Document(bool tun = false, string selected = "a", string secret = Secret, string final = "proxy", string thirdTag = "")
    {
        var tunInbound = tun ? """{"type": "tun", "tag": "tun-in", "address": ["172.19.0.1/30"], "auto_route": true, "stack": "system"},""" : "";
        // The extra outbound shares node B's port and belongs to no group. It makes the document
        // differ in more than the selector's choice and gives the tests a name to look for. The
        // trailing comma is needed because another outbound follows it in the template.
        var third = thirdTag.Length > 0
            ? "{\"type\": \"socks\", \"tag\": \"" + thirdTag + "\", \"server\": \"127.0.0.1\", \"server_port\": " + _nodeB.Port + ", \"version\": \"5\"},"
            : "";
        // The sniff rule names only inbounds that the document really has, so the tunnel appears
        // here only together with its inbound.
        var sniffed = tun ? """["tun-in", "mixed-in"]""" : """["mixed-in"]""";
        // With two dollar signs, double braces insert a value and single ones stay plain JSON. The
        // selector accepts auto-test, a or b as its default; a test passes "ghost", which is no
        // member, to get a document the core refuses.
        return $$"""
            {
              "log": {"level": "info"},
              "inbounds": [
                {{tunInbound}}
                {"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 0}
              ],
              "outbounds": [
                {"type": "socks", "tag": "a", "server": "127.0.0.1", "server_port": {{_nodeA.Port}}, "version": "5"},
                {"type": "socks", "tag": "b", "server": "127.0.0.1", "server_port": {{_nodeB.Port}}, "version": "5"},
                {{third}}
                {"type": "urltest", "tag": "auto-test", "outbounds": ["a", "b"], "url": "http://127.0.0.1:{{_checkPort}}/generate_204", "interval": "3m", "tolerance": 50},
                {"type": "selector", "tag": "proxy", "outbounds": ["auto-test", "a", "b"], "default": "{{selected}}"},
                {"type": "direct", "tag": "direct"}
              ],
              "route": {"rules": [{"inbound": {{sniffed}}, "action": "sniff"}], "final": "{{final}}"},
              "experimental": {"clash_api": {"external_controller": "127.0.0.1:0", "secret": "{{secret}}"} }
            }
            """;
    }

    /// <summary>
    /// Steps the harness until the task ends, since blocking this thread would also stop the
    /// main-thread work the task may wait for. A failed task rethrows its own exception here.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        Assert.True(_f.Harness.RunUntilReal(() => task.IsCompleted, 60), "the operation did not finish");
        return task.GetAwaiter().GetResult();
    }

    private void Connect(string document)
        => Assert.True(Await(_plugin.ConnectAsync(document)), "not running: " + _plugin.LastError + "\n" + string.Join("\n", _plugin.Core?.RecentOutput ?? []));

    /// <summary>A request through the core's mixed inbound to the loopback origin; its answer body.</summary>
    private string ThroughTheCore(string path)
    {
        // MixedPort is read on each call because the inbound listens on port 0 and a restarted
        // core may get another port. The new client keeps no connection from before a switch.
        using var http = new HttpClient(new SocketsHttpHandler { Proxy = new WebProxy("http://127.0.0.1:" + _plugin.MixedPort), UseProxy = true }) { Timeout = TimeSpan.FromSeconds(20) };
        return Await(http.GetStringAsync($"http://127.0.0.1:{_origin.Port}{path}"));
    }

    /// <summary>
    /// Needs a running core that still accepts Secret; ApiBase finds its address in the core's
    /// output.
    /// </summary>
    private string? Selected() => Await(CoreControlClient.GetSelectedAsync(ApiBase(_plugin.Core!), Secret, "proxy"));

    // ---- mode by rights --------------------------------------------------------------------------------------

    private static readonly ulong All = (1UL << 41) - 1;
    /// <summary>
    /// The file capabilities for the row in which the core program itself holds the right, parsed
    /// from raw attribute bytes. Had ParseXattr returned null, reading Value would throw and the
    /// class could not initialise.
    /// </summary>
    private static readonly FileSets SetcapEp = ParseXattr([0x01, 0, 0, 0x02, 0, 0x14, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0])!.Value;

    /// <summary>The injected checks: the Linux rows through the kernel's capability rules, the Windows rows by the check alone.</summary>
    private static Func<string, TunRights> RightsOf(string who) => who switch
    {
        "Linux: root" => path => TunRights.CheckLinux(path, new ProcessSets(0, All, All, All, 0, true), tunDevice: true),
        "Linux: core program with cap_net_admin" => _ => Has(EffectiveAfterExec(new ProcessSets(0, 0, 0, All, 0, false), SetcapEp), CapNetAdmin)
            ? new TunRights(true, "核心程序具有 cap_net_admin") : new TunRights(false, "无 CAP_NET_ADMIN"),
        "Linux: neither" => path => TunRights.CheckLinux(path, new ProcessSets(0, 0, 0, All, 0, false), tunDevice: true),
        "Windows: administrator" => _ => new TunRights(true, "管理员"),
        _ => _ => new TunRights(false, "非管理员"),
    };

    /// <summary>
    /// Pairs a name for RightsOf with whether the tunnel is expected. The last name matches no arm
    /// there and takes the default, so a misspelt name would also run as having no rights.
    /// </summary>
    public static TheoryData<string, bool> Rights => new()
    {
        { "Linux: root", true },
        { "Linux: core program with cap_net_admin", true },
        { "Linux: neither", false },
        { "Windows: administrator", true },
        { "Windows: not administrator", false },
    };

    [Theory]
    [MemberData(nameof(Rights))]
    public void TheRightsDecide_TunnelOrSystemProxy_AndTheFallbackIsSaidOnce(string who, bool tunnel)
    {
        _plugin.RightsCheck = RightsOf(who);
        Connect(Document(tun: true));

        // Read from what the plugin actually runs, not from what was passed in: without the
        // rights, the tun inbound must be gone.
        var inbounds = TunnelDocument.Parse(_plugin.RunningDocument)["inbounds"]!.AsArray().Select(i => (string)i!["tag"]!).ToArray();
        // Lets queued notices arrive, so that the checks on Tips below, including the empty one,
        // mean something.
        _f.Harness.Step();
        if (tunnel)
        {
            Assert.Equal(["tun-in", "mixed-in"], inbounds);
            Assert.False(_plugin.UsesSystemProxy);
            // With the tunnel, the system proxy program must not be called at all.
            Assert.Empty(_bin.Calls());
            Assert.Empty(_notices.Tips);
            Assert.Contains(_plugin.Core!.RecentOutput, l => l.Contains("inbound/tun", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(["mixed-in"], inbounds);
            Assert.True(_plugin.UsesSystemProxy);
            Assert.Equal("'manual'", _bin.Value("org.gnome.system.proxy mode"));
            // The system proxy has to point at the port the core really took, since the document
            // asks for port 0.
            Assert.Equal(_plugin.MixedPort.ToString(System.Globalization.CultureInfo.InvariantCulture), _bin.Value("org.gnome.system.proxy.http port"));
            Assert.Equal([DesktopVpnPlugin.SystemProxyFallbackText], _notices.Tips);
            Assert.Contains(_f.TextsAt(ConsoleLevel.Info), t => t.StartsWith("[DesktopVpnPlugin] " + DesktopVpnPlugin.SystemProxyFallbackText, StringComparison.Ordinal));
            // The rule that named the tunnel keeps working for what now comes through the system proxy.
            Assert.Contains("hello from /fallback", ThroughTheCore("/fallback"));
            // A switch keeps the fallback and says nothing new.
            Assert.True(Await(_plugin.SwitchAsync(Document(tun: true, selected: "b"))));
            // A second tip would be delivered by this step, so the single one below proves that
            // the fallback was not announced again.
            _f.Harness.Step();
            Assert.Single(_notices.Tips);
        }

        Assert.True(Await(_plugin.DisconnectAsync()));
        // In the tunnel rows the mode was never written, so a missing value counts as none; in the
        // fallback rows it must have been set back from manual.
        Assert.Equal("'none'", _bin.Value("org.gnome.system.proxy mode") ?? "'none'");
        Assert.False(File.Exists(Path.Combine(_dir, SystemProxy.BackupFileName)));
    }

    [Fact]
    public void ACoreKilledWhileTheSystemProxyPointsAtIt_PutsTheSystemProxyBack()
    {
        // Without the rights the plugin falls back to the system proxy, which is the state this
        // test needs before it kills the core.
        _plugin.RightsCheck = RightsOf("Linux: neither");
        var ended = new List<string>();
        // The event may be raised on another thread, so the list is locked here and where it is
        // read.
        _plugin.CoreEnded += s => { lock (ended) ended.Add(s); };
        Connect(Document(tun: true));
        Assert.Equal("'manual'", _bin.Value("org.gnome.system.proxy mode"));

        Signal(_plugin.Core!.ProcessId, "KILL");

        // Waits for both the idle state and the removal of the backup file, since one may come
        // before the other; only then is the mode read.
        Assert.True(_f.Harness.RunUntilReal(() => _plugin.State == DesktopPluginState.Idle && !File.Exists(Path.Combine(_dir, SystemProxy.BackupFileName)), 30));
        Assert.Equal("'none'", _bin.Value("org.gnome.system.proxy mode"));
        // Exactly one end is reported, and its text says that the core was closed from outside.
        lock (ended) Assert.Equal(["被外部关闭"], ended);
    }

    // ---- switches ------------------------------------------------------------------------------------------

    [Fact]
    public void ALineTheRunningDocumentHolds_SwitchesThroughTheSelector_WithoutARestart()
    {
        Connect(Document(selected: "a"));
        var pid = _plugin.Core!.ProcessId;
        Assert.Contains("hello from /before", ThroughTheCore("/before"));
        // Counts are totals for A and B. The switch must leave A at 1 and bring B to 1, which only
        // a moved selector explains once the process id is unchanged.
        Assert.Equal((1, 0), (_nodeA.Connects, _nodeB.Connects));

        // The generator writes a fresh secret each time; the running core keeps its own.
        Assert.True(Await(_plugin.SwitchAsync(Document(selected: "a", secret: "a-new-secret"), selectMember: "b")));

        Assert.Equal(pid, _plugin.Core.ProcessId);
        // This request carries the first secret, so it also shows that the core was not given the
        // new one.
        Assert.Equal("b", Selected());
        Assert.Contains("hello from /after", ThroughTheCore("/after"));
        Assert.Equal((1, 1), (_nodeA.Connects, _nodeB.Connects));
        Assert.Contains(_f.TextsAt(ConsoleLevel.Info), t => t == "[DesktopVpnPlugin] 已通过选择器切换到: b");
        _f.Harness.Step();
        // The stored secret must remain the running core's; taking the one from the unused
        // document would make later control requests fail.
        Assert.Equal(Secret, PlayerData.ClashApiSecret);
    }

    [Fact]
    public void ARouteChange_RestartsTheCoreWithTheNewDocument()
    {
        Connect(Document());
        var pid = _plugin.Core!.ProcessId;

        // A new final outbound and an added one are changes that moving the selector cannot bring
        // about, so the core has to start again.
        Assert.True(Await(_plugin.SwitchAsync(Document(final: "direct", thirdTag: "c"))));

        Assert.NotEqual(pid, _plugin.Core.ProcessId);
        Assert.True(IsGone(pid));
        var (_, proxies) = Await(GetAsync(ApiBase(_plugin.Core) + "/proxies", Secret));
        Assert.NotNull(proxies!["proxies"]!["c"]);
        Assert.Contains("hello from /direct", ThroughTheCore("/direct"));
        // With "direct" as the final outbound the request reaches the origin without a node, so
        // both totals stay at zero.
        Assert.Equal((0, 0), (_nodeA.Connects, _nodeB.Connects));
    }

    [Fact]
    public void ADocumentTheCoreRefuses_KeepsTheOldOneRunning_AndTheSwitchReportsFalse()
    {
        Connect(Document());
        var pid = _plugin.Core!.ProcessId;

        // The extra outbound makes this more than a selector move, so the document has to go to
        // the core, which refuses the unknown default.
        Assert.False(Await(_plugin.SwitchAsync(Document(selected: "ghost", thirdTag: "c"))));

        Assert.Equal(pid, _plugin.Core.ProcessId);
        Assert.Equal(DesktopPluginState.Running, _plugin.State);
        Assert.Contains(_f.TextsAt(ConsoleLevel.Info), t => t.StartsWith("[DesktopVpnPlugin] 重载配置失败: ", StringComparison.Ordinal) && t.Contains("ghost", StringComparison.Ordinal));
        // The old core must still answer with its own choice and carry traffic, not merely have
        // the same process id.
        Assert.Equal("a", Selected());
        Assert.Contains("hello from /still", ThroughTheCore("/still"));
    }

    [Fact]
    public void FileMode_AnotherDocumentIsReadAgainOnSighup_InTheSameProcess()
    {
        // Set before connecting, so that the core is started from a file it can read again.
        _plugin.UseFileMode = true;
        Connect(Document());
        var pid = _plugin.Core!.ProcessId;
        Assert.Equal(Path.Combine(_dir, "config.json"), _plugin.Core.ConfigPath);

        // The same change restarts the core in ARouteChange_RestartsTheCoreWithTheNewDocument;
        // here the process id must stay the same.
        Assert.True(Await(_plugin.SwitchAsync(Document(final: "direct", thirdTag: "c"))));

        Assert.Equal(pid, _plugin.Core.ProcessId);
        Assert.Contains(_plugin.Core.RecentOutput, l => l.Contains("sing-box reloaded", StringComparison.Ordinal));
        // The reloaded services announce their own control-API port.
        var announced = _plugin.Core.RecentOutput.Last(l => l.Contains("restful api listening at", StringComparison.Ordinal));
        // ApiBase would take the first announcement in the output, which dates from before the
        // reload, so the port is taken from the last one.
        var (_, proxies) = Await(GetAsync("http://127.0.0.1:" + TunnelDocument.ListeningPort(announced, "clash api") + "/proxies", Secret));
        Assert.NotNull(proxies!["proxies"]!["c"]);
        Assert.Contains("\"c\"", File.ReadAllText(_plugin.Core.ConfigPath), StringComparison.Ordinal);

        // A file the core refuses is not sent; the file keeps what runs.
        Assert.False(Await(_plugin.SwitchAsync(Document(selected: "ghost"))));
        Assert.Equal(pid, _plugin.Core.ProcessId);
        // The refused document has no "c", so finding it here shows that the file still holds the
        // accepted one.
        Assert.Contains("\"c\"", File.ReadAllText(_plugin.Core.ConfigPath), StringComparison.Ordinal);
    }

    // ---- traffic -------------------------------------------------------------------------------------------

    [Fact]
    public void TheRates_MoveWhileADownloadGoesThroughTheProxy_AndFallToZeroOnDisconnect()
    {
        // 80 chunks of 64 KiB are 5,242,880 bytes, and 80 pauses of 40 ms stretch them over about
        // 3.2 seconds or more, long enough for several rate samples.
        using var bulk = new BulkOrigin(chunk: 64 * 1024, chunks: 80, pauseMs: 40);
        Connect(Document(selected: "a"));
        var seen = new List<(long Up, long Down)>();
        // Samples may arrive on another thread while the test reads the list, hence the lock.
        _plugin.Traffic.OnTrafficChanged += (up, down) => { lock (seen) seen.Add((up, down)); };

        using var http = new HttpClient(new SocketsHttpHandler { Proxy = new WebProxy("http://127.0.0.1:" + _plugin.MixedPort), UseProxy = true }) { Timeout = TimeSpan.FromSeconds(60) };
        var download = http.GetByteArrayAsync($"http://127.0.0.1:{bulk.Port}/file");
        Assert.Equal(64 * 1024 * 80, Await(download).Length);
        // Two samples above zero are asked for, so that a single spike does not pass as a moving
        // rate.
        Assert.True(_f.Harness.RunUntilReal(() => { lock (seen) return seen.Count(s => s.Down > 0) >= 2; }, 10), "the rates did not move");

        lock (seen)
        {
            // The download averages at most about 1.6 million bytes a second, so a floor of
            // 100,000 leaves ample room for a slow machine.
            Assert.InRange(seen.Max(s => s.Down), 100_000, long.MaxValue);
            Assert.Contains(seen, s => s.Up > 0);
        }
        Assert.True(Await(_plugin.DisconnectAsync()));
        // The values must already be zero when the disconnect completes; no further sample is
        // awaited.
        Assert.Equal((0L, 0L), (_plugin.Traffic.Up, _plugin.Traffic.Down));
        Assert.False(_plugin.Traffic.IsRunning);
    }

    /// <summary>
    /// Units step by 1024: 512 stays in bytes, 1536 / 1024 gives 1.5 KB, and 12,900,000 / 1,048,576
    /// gives about 12.3 MB. A value of 300 MB is shown without a decimal.
    /// </summary>
    [Theory]
    [InlineData(0, "0 B/s")]
    [InlineData(512, "512 B/s")]
    [InlineData(1536, "1.5 KB/s")]
    [InlineData(12_900_000, "12.3 MB/s")]
    [InlineData(300L * 1024 * 1024, "300 MB/s")]
    public void RatesReadAsLabels(long bytes, string label) => Assert.Equal(label, TrafficMonitor.FormatRate(bytes));

    /// <summary>An origin that sends a body of chunks with pauses between them, so that a download spans seconds.</summary>
    private sealed class BulkOrigin : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        /// <summary>
        /// Listening starts before the constructor returns, so Port is valid at once. The accept
        /// loop runs in the background until Stop makes the pending accept throw.
        /// </summary>
        public BulkOrigin(int chunk, int chunks, int pauseMs)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(); }
                    catch (Exception) { return; }
                    // Not awaited, so a slow download does not hold up the next connection.
                    _ = ServeAsync(client, chunk, chunks, pauseMs);
                }
            });
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        private static async Task ServeAsync(TcpClient client, int chunk, int chunks, int pauseMs)
        {
            using var _ = client;
            try
            {
                var s = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads one byte at a time up to the blank line that ends the request head; a
                // client that closes earlier ends the method.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await s.ReadAsync(one) == 0) return;
                    head.Append((char)one[0]);
                }
                // The length must equal what the loop below sends, because the client waits for
                // exactly that many bytes.
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {chunk * chunks}\r\nConnection: close\r\n\r\n"));
                var data = new byte[chunk];
                for (int i = 0; i < chunks; i++)
                {
                    await s.WriteAsync(data);
                    await Task.Delay(pauseMs);
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException) { }
        }

        /// <summary>
        /// Ends the accept loop only; a download in progress runs on until it is finished or its
        /// client goes away.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }
}
