/*
 * Drives the real screen code by clicks and checks the result from outside it: the text on the
 * screen, the log lines, the fake settings store, the core's process and the nodes that carry the
 * traffic. The constructor points process-wide state (templates, test URL, system proxy) at this
 * test's own ports and programs, and Dispose puts it back. Each test builds a tenant with two
 * local nodes, a DesktopVpnPlugin and a MainScreenWorld, then sets the plugin's working folder
 * before the first connect. The steps inside a test run in order and depend on what earlier steps
 * left behind: connection, mode, current line and process id.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.DevServer;
using Corvane.Engine;
using Corvane.Tests.CoreStub;
using Corvane.Tests.Desktop;
using Corvane.Tests.Support;
using My.Operation;
using SingBox.UI;

namespace Corvane.Tests.UI;

/// <summary>
/// The desktop's main screen (the settings file's "mainScreen": "desktop") over the dev tenant and the stand-in
/// core as a child process: connect in either mode, switch line and route, disconnect, a core killed from outside,
/// the rates under the connect button while a download runs through the core, and the log view fed by the core's
/// log file. The system proxy goes through fake GNOME settings programs.
/// </summary>
[Collection("Engine")]
public sealed class DesktopMainScreenTests : IDisposable
{
    /// <summary>
    /// Given to MainScreenWorld to get the desktop screen; the tests that pass no settings work on
    /// the phone screen instead.
    /// </summary>
    private const string DesktopSettings = """{ "mainScreen": "desktop" }""";

    private readonly string _templates = Directory.CreateTempSubdirectory("corvane-desk-res-").FullName;
    private readonly FakeDesktopPrograms _programs = new("gsettings");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the proxy object from
    /// before the constructor replaces SystemProxy.Current, and Dispose can restore it.
    /// </summary>
    private readonly SystemProxy _previousProxy = SystemProxy.Current;
    /// <summary>
    /// The port written into the templates as the core's inbound; the test later expects the same
    /// number in the desktop's proxy settings and fetches through it.
    /// </summary>
    private readonly int _mixedPort;
    private readonly int _apiPort;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own ports, template
    /// folder and fake programs.
    /// </summary>
    public DesktopMainScreenTests()
    {
        (_mixedPort, _apiPort) = TwoFreePorts();
        // Every desktop and phone template with its inbound and control API on free ports (tests run side by side).
        Directory.CreateDirectory(Path.Combine(_templates, "config"));
        foreach (var name in new[] { "GlobalOffTunOff", "GlobalOnTunOff", "GlobalOffTunOn", "GlobalOnTunOn", "AndroidGlobalOff", "AndroidGlobalOn" })
        {
            // Read before OverrideDirectory is called below, so the text comes from the regular
            // templates and not from the folder being filled here.
            var text = Resources.LoadText("config/" + name)!;
            // Replace returns the text unchanged when nothing matches. This check makes a template
            // with a differently written port fail here, instead of later as a core listening on
            // 1080.
            Assert.Contains("\"listen_port\": 1080", text);
            text = text.Replace("\"listen_port\": 1080", "\"listen_port\": " + _mixedPort, StringComparison.Ordinal)
                       .Replace("127.0.0.1:9090", "127.0.0.1:" + _apiPort, StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(_templates, "config", name + ".json"), text);
        }
        // Switched on only after the loop has written all six files, so a lookup cannot meet a
        // half-filled folder.
        Resources.OverrideDirectory(_templates);
        // The core's URL tests ask a loopback port nobody listens on: nothing leaves the machine, no node counts them.
        ProxyCoreSettings.connectivityCheckUrl = "http://127.0.0.1:" + Latency.LoopbackPorts.Closed() + "/generate_204";
        // The runner starts its commands with the environment of the fake programs, so setting the
        // proxy changes their store, which ProxyMode reads, and leaves the machine's own settings
        // alone.
        SystemProxy.Current = new SystemProxy { Runner = new ProxyCommandRunner { Environment = _programs.Environment("GNOME") } };
    }

    /// <summary>
    /// xUnit calls this after the test method has returned, so the world and the plugin, which the
    /// tests dispose themselves, are already gone when the shared state is reset.
    /// </summary>
    public void Dispose()
    {
        SystemProxy.Current = _previousProxy;
        ProxyCoreSettings.ResetForTests();
        LocalSettings.ResetForTests();
        // The override is lifted before the folder behind it is deleted; in the other order a
        // lookup could still be sent to a missing directory.
        Resources.OverrideDirectory(null);
        _programs.Dispose();
        // An IOException, for instance from a file still held open, only leaves a temp folder
        // behind and does not fail a test that has passed.
        try { Directory.Delete(_templates, true); } catch (IOException) { }
    }

    /// <summary>Two different ports nobody listens on (both held at once, then released).</summary>
    internal static (int, int) TwoFreePorts() => (ListenPorts.Free(), ListenPorts.Free());

    private static TenantData TenantWithNodes(int portA, int portB)
    {
        // Starts from the demo tenant and empties both subscription lists of its account, so that
        // the signed-in user's lines come from "desk" alone: 节点A on portA, then 节点B on portB. The
        // tests rely on this when they take outboundConfigs[0] or look a tag up with Single.
        var data = TenantData.Demo();
        var account = data.FindAccount("demo")!;
        account.Subs.Clear();
        account.Subs.Add("desk");
        account.Subs1.Clear();
        data.Subscriptions.Add(new DevSubscription
        {
            Id = "desk", TagName = "测试", Kind = SubUrlEnum.Fixed, Format = "plain",
            Lines = { new DevLine { Type = "socks", Tag = "节点A", Port = portA }, new DevLine { Type = "socks", Tag = "节点B", Port = portB } },
        });
        return data;
    }

    private static async Task<string> FetchThrough(int proxyPort, string url)
    {
        // The proxy is named explicitly, so the request goes through the core's inbound whatever
        // the system proxy says. GetStringAsync throws on an error status, so a returned string
        // also means the request succeeded.
        using var handler = new HttpClientHandler { Proxy = new WebProxy("http://127.0.0.1:" + proxyPort), UseProxy = true };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
        return await client.GetStringAsync(new Uri(url));
    }

    private static string RunOffMainThread(MainScreenWorld m, Func<Task<string>> fetch)
    {
        // The fetch runs on the thread pool while the calling thread stays in UntilReal, at most
        // 30 seconds. GetResult is reached only once the task has completed, so it does not block,
        // and it rethrows the fetch's own exception unwrapped.
        var task = Task.Run(fetch);
        Assert.True(m.W.UntilReal(() => task.IsCompleted, 30), "the fetch did not finish");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The stored value keeps the quotes gsettings puts around strings, so callers compare with
    /// "'manual'" and "'none'", while a port number is compared bare.
    /// </summary>
    private string? ProxyMode() => _programs.Value("org.gnome.system.proxy mode");

    /// <summary>
    /// Polls about every 50 ms for up to 10 seconds, because a process may need a moment to end
    /// after the screen has already changed. A false result means it was still running when the
    /// time ran out.
    /// </summary>
    private static bool ProcessGone(int pid)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
                // GetProcessById throws ArgumentException when no process has the id, which counts
                // as gone below. HasExited covers a process that has ended but can still be
                // opened.
                using var p = Process.GetProcessById(pid);
                if (p.HasExited) return true;
            }
            catch (ArgumentException)
            {
                return true;
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Clicks the connect button and waits until its action has ended (the delay test shares the busy flag, so the log says).</summary>
    private static void PressConnect(MainScreenWorld m, UIMainBase screen)
    {
        // The log keeps lines from earlier presses, so the count is taken before the click and the
        // wait is for a higher one. On a second press, for example, done is 1 and the wait ends at
        // 2; waiting for the line merely to exist would return at once.
        int done = m.Count("[UIMainBase] StartOrCloseAsync执行完成");
        m.H.Click(screen.start_close!.Owner);
        Assert.True(m.W.UntilReal(() => m.Count("[UIMainBase] StartOrCloseAsync执行完成") > done, 60), "the connect button's action did not end");
        m.H.Step(2);
    }

    /// <summary>
    /// One connection history told in order: proxy mode, line change, route change, disconnect, TUN
    /// fallback, mode change, killed core. A step cannot be moved or removed without checking the
    /// process id, node counts and log counts the later ones expect.
    /// </summary>
    [Fact]
    public void ConnectSwitchDisconnectAndAKilledCore_OnTheDesktopScreen()
    {
        using var nodeA = new LoopbackProxy();
        using var nodeB = new LoopbackProxy();
        using var origin = new LoopbackHttp();
        // Tunnel rights are refused for the whole test. That has no effect on the system proxy
        // steps and forces the fallback in the TUN step.
        var plugin = new DesktopVpnPlugin(StubProcess.DllPath) { RightsCheck = _ => new TunRights(false, "测试: 无权限") };
        try
        {
            using var m = new MainScreenWorld(plugin, new DevTenant(TenantWithNodes(nodeA.Port, nodeB.Port)), settings: DesktopSettings);
            // The folder lies inside the world's data path, so it can be set only once the world
            // exists, and it has to be set before the first connect starts the core.
            plugin.WorkingDirectory = Path.Combine(m.W.Data.Path, "SingBox");
            var steps = new Steps();
            // Assigned inside the first steps and captured by the later ones; pid holds the core
            // process last seen, so a step can tell a restarted core from the old one.
            UIMainWin win = null!;
            int pid = 0;

            steps.Step("with mainScreen \"desktop\" the signed-in account lands on the desktop screen, its mode switch on TUN", () =>
            {
                win = Assert.IsType<UIMainWin>(m.Screen);
                Assert.Null(m.Main.Phone);
                Assert.Same(win, UIManager.instance!.currentUI);
                Assert.Equal(UIType.main, win.getUIType());
                Assert.Same(win, UIMain.Instance!.Screen);
                Assert.True(m.Main.ModeSwitch!.isOn);
                Assert.Equal(600, win.latencyTestInterval);
                Assert.Equal("点击连接", win.start_close_txt!.text);
            });
            steps.Step("system proxy mode: connect runs the core in memory mode and points the system proxy at its mixed inbound", () =>
            {
                // The switch starts on TUN, so a single click means system proxy mode. Nothing is
                // connected yet, so only the mode changes.
                m.H.Click(m.Main.ModeSwitch!.Owner);
                Assert.False(m.Main.ModeSwitch.isOn);
                Assert.Equal(ModeType.Proxy, PlayerData.mode);
                // The line is picked by tag rather than left to a default, because the node counts
                // below depend on traffic going to 节点A.
                PlayerData.currentLine = PlayerData.outboundConfigs.Single(l => l.tag == "节点A");
                PressConnect(m, win);
                Assert.True(win.isStart, "not connected; tips: " + string.Join(" / ", m.Tips) + "\n" + string.Join("\n", m.W.Log.Lines.Select(l => l.Text).Where(t => t.Contains("UIMain") || t.Contains("Desktop") || t.Contains("核心") || t.Contains("配置")).TakeLast(40)));
                Assert.Equal("点击断开", win.start_close_txt!.text);
                Assert.Equal(UIMainBase.ConnectedColor, win.start_close_txt.color);
                Assert.True(m.Logged("启动核心(stdin模式),配置从内存传递"));
                pid = (int)plugin.Core!.ProcessId;
                // This flag stands for the fallback from TUN, not for the system proxy being set:
                // here it is false although the desktop's proxy mode is 'manual'. The TUN step
                // below expects true.
                Assert.False(plugin.UsesSystemProxy);
                Assert.Equal("'manual'", ProxyMode());
                Assert.Equal(_mixedPort.ToString(System.Globalization.CultureInfo.InvariantCulture), _programs.Value("org.gnome.system.proxy.http port"));
                Assert.Equal("hello from /via-a", RunOffMainThread(m, () => FetchThrough(_mixedPort, $"http://127.0.0.1:{origin.Port}/via-a")));
                // One fetch makes exactly one connection on 节点A and none on 节点B. A stray delay
                // test reaching a node would break these counts.
                Assert.Equal((1, 0), (nodeA.Connects, nodeB.Connects));
            });
            steps.Step("a line change runs the document of the new line (a fixed line's document holds that line only): still connected, the next request through 节点B", () =>
            {
                MainScreens.OpenFullList(m.Main.FullList);
                m.H.Step(2);
                m.H.Click(m.Main.FullList.list.Single(r => r.config?.tag == "节点B").Owner);
                // The log line carries the tag of the new line, so this waits for the switch to
                // 节点B and not for just any switch.
                Assert.True(m.W.UntilReal(() => m.Logged("[UIMainWin] 切换线路完成: 节点B"), 30), "the switch did not finish");
                m.H.Step(2);
                m.Main.FullList.closeUI();
                Assert.Equal("点击断开", win.start_close_txt!.text);
                // A new process id shows that the core was restarted for the new document; the old
                // id is overwritten afterwards so that the next step compares with this core.
                Assert.NotEqual(pid, (int)plugin.Core!.ProcessId);
                pid = (int)plugin.Core!.ProcessId;
                Assert.Equal("'manual'", ProxyMode());
                Assert.Equal("hello from /via-b", RunOffMainThread(m, () => FetchThrough(_mixedPort, $"http://127.0.0.1:{origin.Port}/via-b")));
                // The counts add up over the test: the 1 for 节点A is the fetch of the previous
                // step, and only 节点B has gained one.
                Assert.Equal((1, 1), (nodeA.Connects, nodeB.Connects));
            });
            steps.Step("a route change runs the new document: another core process, still connected, the proxy still set", () =>
            {
                m.H.Click(win.global_!.Owner);
                Assert.Equal(RouteType.Global, PlayerData.route);
                // The line change above has already logged this same text once, and the route
                // change keeps 节点B, so the second occurrence is the one that belongs to this step.
                Assert.True(m.W.UntilReal(() => m.Count("[UIMainWin] 切换线路完成: 节点B") >= 2, 60), "the switch did not finish");
                m.H.Step(2);
                Assert.NotEqual(pid, (int)plugin.Core!.ProcessId);
                Assert.True(win.isStart);
                Assert.Equal("点击断开", win.start_close_txt!.text);
                Assert.Equal("'manual'", ProxyMode());
                Assert.Equal("hello from /global", RunOffMainThread(m, () => FetchThrough(_mixedPort, $"http://127.0.0.1:{origin.Port}/global")));
                // Stored after the comparison, so that the disconnect step checks the end of the
                // core started by this route change.
                pid = (int)plugin.Core!.ProcessId;
            });
            steps.Step("disconnect: 点击连接 in the original colour, the core gone, the system proxy put back", () =>
            {
                // The same button disconnects when a connection is up, and PressConnect waits for
                // the same end-of-action line in either direction.
                PressConnect(m, win);
                Assert.False(win.isStart);
                Assert.Equal("点击连接", win.start_close_txt!.text);
                Assert.Equal(win.originalButtonColor, win.start_close_txt.color);
                Assert.True(ProcessGone(pid), "the core process is still there");
                // The settings store and the SystemProxy object are both checked, since the first
                // is what other programs would see and the second is what the app believes.
                Assert.Equal("'none'", ProxyMode());
                Assert.False(SystemProxy.Current.IsEnabled);
            });
            steps.Step("TUN mode where the core may not open a tunnel: the plugin runs it through the system proxy and says so", () =>
            {
                // Clicked while disconnected, so this only sets the mode back to TUN; the
                // connection starts with PressConnect.
                m.H.Click(m.Main.ModeSwitch!.Owner);
                Assert.Equal(ModeType.Tun, PlayerData.mode);
                PressConnect(m, win);
                Assert.True(win.isStart);
                // With the rights refused the plugin still connects, but through the system proxy:
                // the flag turns true, the tip is shown, and the desktop's proxy mode becomes
                // 'manual' as in proxy mode.
                Assert.True(plugin.UsesSystemProxy);
                Assert.Contains(DesktopVpnPlugin.SystemProxyFallbackText, m.Tips);
                Assert.Equal("'manual'", ProxyMode());
                pid = (int)plugin.Core!.ProcessId;
            });
            steps.Step("the mode switched while connected: the connection runs again in system proxy mode", () =>
            {
                // The connection is up this time, so the click on the switch itself sets off the
                // reconnect and the connect button is not pressed.
                m.H.Click(m.Main.ModeSwitch!.Owner);
                // Right after the line the old connection still stands: wait for the new core behind a new connection.
                Assert.True(m.W.UntilReal(() => m.Logged("[UIMainWin] 模式已改为系统代理，重新连接") && plugin.Core is { } core && (int)core.ProcessId != pid
                    && win.isStart && !win.isConnecting && plugin.WhenIdle().IsCompleted, 60), "the connection did not come back");
                m.H.Step(2);
                Assert.Equal(ModeType.Proxy, PlayerData.mode);
                // False again although 'manual' is still expected below: proxy mode was now chosen
                // by the user and is no longer a fallback.
                Assert.False(plugin.UsesSystemProxy);
                Assert.NotEqual(pid, (int)plugin.Core!.ProcessId);
                Assert.Equal("点击断开", win.start_close_txt!.text);
                Assert.Equal("'manual'", ProxyMode());
                // Has to be the newest core, because the next step kills the process with this id.
                pid = (int)plugin.Core!.ProcessId;
            });
            steps.Step("the core killed from outside: the button comes back, the exit status logged, the system proxy put back", () =>
            {
                // The using block releases only the handle; Kill is what ends the process. Nothing
                // is clicked in this step, so all that follows is the app's own reaction to the
                // exit.
                using (var p = Process.GetProcessById(pid)) p.Kill();
                Assert.True(m.W.UntilReal(() => !win.isStart, 20), "the screen still shows the connection up");
                m.H.Step(3);
                Assert.Equal("点击连接", win.start_close_txt!.text);
                Assert.Equal(win.originalButtonColor, win.start_close_txt.color);
                Assert.True(m.Logged("核心已退出，退出状态: 被外部关闭，UI已更新，按钮颜色恢复为原始颜色"));
                Assert.True(m.Logged("核心被外部关闭"));
                // Polled rather than asserted at once, because the proxy may be put back a little
                // after the button has changed.
                Assert.True(m.W.UntilReal(() => ProxyMode() == "'none'", 10), "the system proxy still points at the dead core");
            });
        }
        finally
        {
            // Runs after the world has been disposed, since the using inside the try ends first,
            // and also when a step fails, so that no core process outlives the test.
            plugin.Dispose();
        }
    }
    /// <summary>An origin that answers every request with a body of <see cref="Size"/> bytes, sent over about a second.</summary>
    private sealed class SlowDownload : IDisposable
    {
        /// <summary>
        /// 3,145,728 bytes, a multiple of 64, so the 64 equal chunks in ServeAsync add up exactly
        /// to the announced Content-Length.
        /// </summary>
        public const int Size = 3 * 1024 * 1024;
        /// <summary>
        /// Port 0 lets the system choose a free port; Url reads the chosen one from LocalEndpoint,
        /// which is known once the constructor has called Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public SlowDownload()
        {
            _listener.Start();
            // Not awaited: the loop runs in the background until Dispose stops the listener.
            _ = AcceptLoopAsync();
        }

        public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/big";

        private async Task AcceptLoopAsync()
        {
            while (true)
            {
                TcpClient client;
                // Stopping the listener makes the pending accept throw, and that is how the loop
                // ends.
                try { client = await _listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                // Not awaited either, so a slow answer does not keep the next connection waiting.
                _ = ServeAsync(client);
            }
        }

        private static async Task ServeAsync(TcpClient client)
        {
            // Declares a real variable named _, not a discard, so the client is closed on each way
            // out of the method.
            using var _ = client;
            try
            {
                var s = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads one byte at a time up to the blank line that ends the request head. A
                // client that closes earlier gives a read of 0 and is dropped without an answer.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await s.ReadAsync(one) == 0) return;
                    head.Append((char)one[0]);
                }
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Size}\r\nConnection: close\r\n\r\n"));
                // 3,145,728 / 64 = 49,152 bytes per chunk. With 15 ms after each, the body takes
                // at least 64 x 15 = 960 ms, long enough for the rates to be read while it runs.
                var chunk = new byte[Size / 64];
                for (int i = 0; i < 64; i++)
                {
                    await s.WriteAsync(chunk);
                    await Task.Delay(15);
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException) { }
        }

        public void Dispose() => _listener.Stop();
    }

    /// <summary>
    /// Runs once on the desktop screen and once on the phone screen; both are reached through the
    /// members that m.Screen offers, so the steps are the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRateLineMovesWhileADownloadRunsThroughTheCore_AndIsClearedOnDisconnect(bool desktop)
    {
        using var nodeA = new LoopbackProxy();
        using var nodeB = new LoopbackProxy();
        using var origin = new SlowDownload();
        // Rights are granted here, so the plugin has no reason to fall back to the system proxy.
        var plugin = new DesktopVpnPlugin(StubProcess.DllPath) { RightsCheck = _ => new TunRights(true, "测试") };
        try
        {
            using var m = new MainScreenWorld(plugin, new DevTenant(TenantWithNodes(nodeA.Port, nodeB.Port)), settings: desktop ? DesktopSettings : null);
            plugin.WorkingDirectory = Path.Combine(m.W.Data.Path, "SingBox");
            var screen = m.Screen;
            var rate = screen.rate_txt!;
            var steps = new Steps();

            steps.Step("connected: the rate line shows the core's rates, at rest", () =>
            {
                Assert.Equal("", rate.text);
                PlayerData.currentLine = PlayerData.outboundConfigs[0];
                m.H.Click(screen.start_close!.Owner);
                Assert.True(m.W.UntilReal(() => screen.isStart, 60), "not connected; tips: " + string.Join(" / ", m.Tips) + "\n"
                    + string.Join("\n", m.W.Log.Lines.Select(l => l.Text).Where(t => t.Contains("Core", StringComparison.Ordinal) || t.Contains("Plugin", StringComparison.Ordinal) || t.Contains("VPN", StringComparison.Ordinal)).TakeLast(40)));
                // Being connected does not yet mean that a rate has been read, so the text is
                // checked only after the first sample has arrived.
                Assert.True(m.W.UntilReal(() => plugin.Traffic.Samples >= 1, 20), "no reading of the core's rates");
                m.H.Step(2);
                Assert.StartsWith("↑ ", rate.text, StringComparison.Ordinal);
                Assert.Contains("↓ ", rate.text, StringComparison.Ordinal);
            });
            steps.Step("a download through the core's mixed inbound moves the download rate", () =>
            {
                // Starts with the text at rest, so the final check for two different texts proves
                // that the line changed during the download.
                var seen = new HashSet<string>(StringComparer.Ordinal) { rate.text };
                var download = Task.Run(async () =>
                {
                    using var handler = new HttpClientHandler { Proxy = new WebProxy("http://127.0.0.1:" + plugin.MixedPort), UseProxy = true };
                    using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
                    long total = 0;
                    // Three downloads in a row keep traffic flowing for about three seconds or
                    // more, so the wait below has several chances to see a moving rate.
                    for (int i = 0; i < 3; i++) total += (await client.GetByteArrayAsync(origin.Url)).Length;
                    return total;
                });
                // Called again and again by UntilReal, it also collects the texts it sees for the
                // failure message. && binds tighter than ||: KB/s counts only if the line does not
                // end in "↓ 0 B/s", so upload traffic alone is not enough, while MB/s counts by
                // itself.
                bool moved = m.W.UntilReal(() =>
                {
                    seen.Add(rate.text);
                    return rate.text.Contains("KB/s", StringComparison.Ordinal) && !rate.text.EndsWith("↓ 0 B/s", StringComparison.Ordinal)
                           || rate.text.Contains("MB/s", StringComparison.Ordinal);
                }, 30);
                Assert.True(moved, "the rate line never showed the download: " + string.Join(" | ", seen));
                Assert.True(m.W.UntilReal(() => download.IsCompleted, 40), "the download did not end");
                // 3 x 3,145,728 = 9,437,184 bytes: the whole of each body came through the core,
                // not only enough to move the rate.
                Assert.Equal(3L * SlowDownload.Size, download.GetAwaiter().GetResult());
                Assert.True(seen.Count >= 2, string.Join(" | ", seen));
            });
            steps.Step("disconnect: the rate line is empty", () =>
            {
                m.H.Click(screen.start_close!.Owner);
                // Waits for the flag and the caption together, as the two need not change in the
                // same frame.
                Assert.True(m.W.UntilReal(() => !screen.isStart && screen.start_close_txt!.text == "点击连接", 30), "did not disconnect");
                m.H.Step(2);
                Assert.Equal("", rate.text);
            });
        }
        finally
        {
            plugin.Dispose();
        }
    }

    [Fact]
    public void TheLogViewShowsTheCoresLogFileEntries_EachOnce_AndClearEmptiesIt()
    {
        using var nodeA = new LoopbackProxy();
        using var nodeB = new LoopbackProxy();
        // Tunnel allowed: the stand-in keeps the tun inbound and warns that it runs none, a WARN entry of the core's.
        var plugin = new DesktopVpnPlugin(StubProcess.DllPath) { RightsCheck = _ => new TunRights(true, "测试") };
        try
        {
            // No settings are passed, so this test runs on the phone screen and connects through
            // m.Phone.
            using var m = new MainScreenWorld(plugin, new DevTenant(TenantWithNodes(nodeA.Port, nodeB.Port)));
            var folder = Path.Combine(m.W.Data.Path, "SingBox");
            plugin.WorkingDirectory = folder;
            var view = m.Main.LogView;
            var coreLog = Path.Combine(folder, "core.log");
            var steps = new Steps();
            // Reads the texts from the row widgets rather than from view.entries, and leaves
            // inactive rows out, so the steps can compare what is shown with what is held.
            string[] Rows() => view.content!.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Label>()!.text).ToArray();

            steps.Step("connect: the core writes its log to core.log in the data folder", () =>
            {
                PlayerData.currentLine = PlayerData.outboundConfigs[0];
                m.H.Click(m.Phone.start_close!.Owner);
                Assert.True(m.W.UntilReal(() => m.Phone.isStart, 60), "not connected");
                Assert.Equal(coreLog, plugin.CoreLogPath);
                Assert.Contains(SingboxCore.StartedMarker, File.ReadAllText(coreLog), StringComparison.Ordinal);
            });
            steps.Step("the side menu's 日志 opens the view on the core's log: its entries, coloured by level", () =>
            {
                m.Main.Menu.Open();
                m.H.Step(2);
                m.H.Click(m.Main.MenuEntries["日志"].Owner);
                Assert.True(view.IsOpen);
                // The lines travel from the file through LogMonitor to the view, so they are
                // waited for and not expected in the frame that opens it.
                Assert.True(m.W.UntilReal(() => Rows().Any(r => r.Contains(SingboxCore.StartedMarker, StringComparison.Ordinal)), 10),
                    "no start line in the view: " + string.Join("\n", Rows()));
                Assert.Equal(coreLog, LogMonitor.Instance.GetLogPath());
                var warn = view.entries.First(e => e.Level == LogLevel.Warn);
                Assert.Contains("runs no tunnel", warn.Message, StringComparison.Ordinal);
                // Relies on rows and entries having the same order: the entry's index in
                // view.entries is also the index of its row among the children.
                var warnRow = view.content!.Children[view.entries.IndexOf(warn)].GetComponent<Label>()!;
                Assert.Equal(Theme.Warning, warnRow.color);
                Assert.Contains(" WARN ", warnRow.text, StringComparison.Ordinal);
            });
            steps.Step("what the core writes later arrives once: a switch's lines are added, nothing shown twice", () =>
            {
                // Taken before the switch, so that the check further down can show that rows were
                // added to the old ones and did not replace them.
                int before = Rows().Length;
                PlayerData.currentLine = PlayerData.outboundConfigs.Single(l => l.tag == "节点B");
                m.Main.Front.SwitchLine();
                Assert.True(m.W.UntilReal(() => m.Logged("[UIMainAndroid] 已发送配置重载请求") && plugin.WhenIdle().IsCompleted, 30),
                    "no reload: current " + PlayerData.currentLine?.tag + "\n" + string.Join("\n", m.W.Log.Lines.Select(l => l.Text).TakeLast(30)));
                // One start line comes from the first core and one from the core started by the
                // switch, hence at least two.
                Assert.True(m.W.UntilReal(() => Rows().Count(r => r.Contains(SingboxCore.StartedMarker, StringComparison.Ordinal)) >= 2, 20),
                    "the restarted core's lines did not arrive: " + string.Join("\n", Rows()));
                // The condition is never true and the result is ignored: this just lets the world
                // run for 1.5 seconds, so that lines delivered twice would have time to show up
                // before the counts are compared.
                m.W.UntilReal(() => false, 1.5);
                var rows = Rows();
                Assert.True(rows.Length > before);
                Assert.Equal(view.entries.Count, rows.Length);
                Assert.Equal(view.entries.Count, view.entries.Distinct().Count());
                // The file is the measure: with two start lines in core.log the view must show
                // exactly two. A third would mean that the file had been read again from an
                // earlier position.
                Assert.Equal(File.ReadAllLines(coreLog).Count(l => l.Contains(SingboxCore.StartedMarker, StringComparison.Ordinal)),
                    rows.Count(r => r.Contains(SingboxCore.StartedMarker, StringComparison.Ordinal)));
            });
            steps.Step("清空 empties the file and the view", () =>
            {
                m.H.Click(view.clearButton!.Owner);
                Assert.True(m.W.UntilReal(() => view.entries.Count == 0, 10), "the view was not emptied");
                m.H.Step(2);
                Assert.Empty(Rows());
                Assert.True(view.emptyText!.Owner.ActiveSelf);
                // The monitor's own store has to be empty too, otherwise the old entries could
                // come back into the view.
                Assert.Equal(0, LogMonitor.Instance.Count);
            });
        }
        finally
        {
            plugin.Dispose();
        }
    }
}
