/*
 * Drives the app's main screen against an in-process development tenant and a real child process
 * standing in for the core, with loopback servers as the two nodes and the web page. Each test
 * puts config templates with free ports in place, builds the plugin and then the screen world,
 * points the plugin's working directory into that world's data, and only then clicks connect. One
 * test walks through pick, connect, fetch, switch and disconnect, where each step relies on the
 * state the one before left; the other kills the core and watches the screen recover. Settings,
 * the resource override and PlayerData are static state that the tests share.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.DevServer;
using Corvane.Engine;
using Corvane.Tests.CoreStub;
using Corvane.Tests.Support;
using My.Operation;
using SingBox.UI;

namespace Corvane.Tests.UI;

/// <summary>
/// The whole road: sign in to the development tenant, pick a socks line whose server is a loopback SOCKS5 server
/// of the test, connect through the desktop plugin (the stand-in core as a child process), fetch a page through
/// the core's mixed inbound, switch to the second node, disconnect.
/// </summary>
[Collection("Engine")]
public sealed class ConnectEndToEndTests : IDisposable
{
    private readonly string _templates = Directory.CreateTempSubdirectory("corvane-e2e-res-").FullName;

    public ConnectEndToEndTests()
    {
        // The core's URL tests ask a loopback port nobody listens on: nothing leaves the machine, no node counts them.
        ProxyCoreSettings.connectivityCheckUrl = "http://127.0.0.1:" + Corvane.Tests.Latency.LoopbackPorts.Closed() + "/generate_204";
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs after each one and keeps the static
    /// settings from leaking into the next. The override is lifted before its folder is deleted, so
    /// resources are never directed at a folder that is gone.
    /// </summary>
    public void Dispose()
    {
        ProxyCoreSettings.ResetForTests();
        Resources.OverrideDirectory(null);
        try { Directory.Delete(_templates, true); } catch (IOException) { }
    }

    private static int FreePort() => ListenPorts.Free();

    /// <summary>The packaged phone templates with the inbound and the control API on free ports (tests run side by side).</summary>
    private void TemplatesOnFreePorts(int mixedPort, int apiPort)
    {
        Directory.CreateDirectory(Path.Combine(_templates, "config"));
        foreach (var name in new[] { "AndroidGlobalOff", "AndroidGlobalOn" })
        {
            var text = Resources.LoadText("config/" + name)!;
            // Replace returns the text unchanged when it finds no match, so without this check a
            // reworded template would leave the inbound on 1080 and show up only later as a failed
            // fetch. With mixedPort 40123 the entry becomes "listen_port": 40123.
            Assert.Contains("\"listen_port\": 1080", text);
            text = text.Replace("\"listen_port\": 1080", "\"listen_port\": " + mixedPort, StringComparison.Ordinal)
                       .Replace("127.0.0.1:9090", "127.0.0.1:" + apiPort, StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(_templates, "config", name + ".json"), text);
        }
        // Set only after the loop, because LoadText above has to read the packaged templates and
        // not this folder while it is still being filled.
        Resources.OverrideDirectory(_templates);
    }

    private static TenantData TenantWithNodes(int portA, int portB)
    {
        var data = TenantData.Demo();
        var account = data.FindAccount("demo")!;
        // The demo account's own subscriptions go, so that the screen lists exactly the two nodes
        // the first step compares against. The "e2e" added here must equal the Id of the
        // subscription below, and the order of its Lines is the order that step expects.
        account.Subs.Clear();
        account.Subs.Add("e2e");
        account.Subs1.Clear();
        data.Subscriptions.Add(new DevSubscription
        {
            Id = "e2e", TagName = "测试", Kind = SubUrlEnum.Fixed, Format = "plain",
            Lines = { new DevLine { Type = "socks", Tag = "节点A", Port = portA }, new DevLine { Type = "socks", Tag = "节点B", Port = portB } },
        });
        return data;
    }

    private static async Task<string> FetchThrough(int proxyPort, string url)
    {
        // A handler of its own for each call means no pooled connection outlives the fetch; a
        // reused one could carry the request after a switch over the tunnel opened before it.
        using var handler = new HttpClientHandler { Proxy = new WebProxy("http://127.0.0.1:" + proxyPort), UseProxy = true };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        return await client.GetStringAsync(new Uri(url));
    }

    [Fact]
    public void ConnectFetchesThroughTheChosenNode_SwitchingMovesTheNextRequest_DisconnectEndsTheCore()
    {
        using var nodeA = new LoopbackProxy();
        using var nodeB = new LoopbackProxy();
        using var origin = new LoopbackHttp();
        int mixedPort = FreePort(), apiPort = FreePort();
        TemplatesOnFreePorts(mixedPort, apiPort);
        var plugin = new DesktopVpnPlugin(StubProcess.DllPath);
        try
        {
            using var m = new MainScreenWorld(plugin, new DevTenant(TenantWithNodes(nodeA.Port, nodeB.Port)));
            // The path comes from the world, so it can be set only once that exists, yet it must
            // be in place before the connect click starts the core.
            plugin.WorkingDirectory = Path.Combine(m.W.Data.Path, "SingBox");
            var phone = m.Phone;
            var steps = new Steps();
            int? corePid = null;

            steps.Step("the tenant's two socks lines are listed; picking 节点A makes it current", () =>
            {
                Assert.Equal(new[] { "节点A", "节点B" }, PlayerData.outboundConfigs.Select(l => l.tag));
                var row = m.Main.Compact.list.Single(r => r.config?.tag == "节点A");
                m.H.Click(row.Owner);
                Assert.Equal("节点A", PlayerData.currentLine?.tag);
            });
            steps.Step("connect ends in 点击断开 with the core running", () =>
            {
                m.H.Click(phone.start_close!.Owner);
                Assert.True(m.W.UntilReal(() => phone.isStart, 30), "the tunnel did not come up");
                m.H.Step(3);
                Assert.Equal("点击断开", phone.start_close_txt!.text);
                Assert.True(plugin.Core is { IsRunning: true });
                corePid = (int)plugin.Core!.ProcessId;
                Assert.True(corePid > 0);
            });
            steps.Step("a loopback page fetched through the mixed inbound arrives through 节点A", () =>
            {
                var body = RunOffMainThread(m, () => FetchThrough(mixedPort, $"http://127.0.0.1:{origin.Port}/via-a"));
                Assert.Equal("hello from /via-a", body);
                // The body proves the origin was reached; the two counters prove by which way. At
                // least one connection is asked for, not an exact number, while the other node
                // must have seen none.
                Assert.True(nodeA.Connects >= 1);
                Assert.Equal(0, nodeB.Connects);
            });
            steps.Step("switching to 节点B reloads the core and the next request goes through it", () =>
            {
                // Node A has already counted the earlier fetch, so the check is that its count
                // stands still: if it is 1 here, it must still be 1 after the second fetch.
                int before = nodeA.Connects;
                MainScreens.OpenFullList(m.Main.FullList);
                m.H.Step(2);
                var row = m.Main.FullList.list.Single(r => r.config?.tag == "节点B");
                m.H.Click(row.Owner);
                Assert.Equal("节点B", PlayerData.currentLine?.tag);
                // Being idle with a running core can already be true before the reload begins, so
                // the logged request is what ties this wait to the switch.
                Assert.True(m.W.UntilReal(() => m.Logged("[UIMainAndroid] 已发送配置重载请求") && plugin.WhenIdle().IsCompleted && plugin.Core is { IsRunning: true }, 30));
                m.H.Step(3);
                var body = RunOffMainThread(m, () => FetchThrough(mixedPort, $"http://127.0.0.1:{origin.Port}/via-b"));
                Assert.Equal("hello from /via-b", body);
                Assert.True(nodeB.Connects >= 1);
                Assert.Equal(before, nodeA.Connects);
                // The plugin's report after the reload takes the button out of "切换中...".
                Assert.True(m.W.UntilReal(() => phone.start_close_txt!.text == "点击断开", 10), "the button stayed on " + phone.start_close_txt!.text);
            });
            steps.Step("disconnect: 点击连接, and the core process is gone", () =>
            {
                m.Main.FullList.closeUI();
                // Read after the reload, in case that replaced the process, and before the click,
                // since disconnecting ends the core this number is taken from.
                var pid = (int)plugin.Core!.ProcessId;
                m.H.Click(phone.start_close!.Owner);
                Assert.True(m.W.UntilReal(() => !phone.isStart && !phone.isProcessing, 30), "the tunnel did not stop");
                m.H.Step(3);
                Assert.Equal("点击连接", phone.start_close_txt!.text);
                Assert.True(ProcessGone(pid), "the core process is still there");
            });
        }
        finally
        {
            // The world is disposed on leaving the try block, then the plugin here, and the
            // loopback servers last, so they outlast whatever still connects to them.
            plugin.Dispose();
        }
    }

    [Fact]
    public void TheCoreKilledFromOutsideBringsTheButtonBackWithTheExitStatusLogged()
    {
        using var nodeA = new LoopbackProxy();
        using var nodeB = new LoopbackProxy();
        TemplatesOnFreePorts(FreePort(), FreePort());
        var plugin = new DesktopVpnPlugin(StubProcess.DllPath);
        try
        {
            using var m = new MainScreenWorld(plugin, new DevTenant(TenantWithNodes(nodeA.Port, nodeB.Port)));
            plugin.WorkingDirectory = Path.Combine(m.W.Data.Path, "SingBox");
            var phone = m.Phone;
            PlayerData.currentLine = PlayerData.outboundConfigs[0];
            m.H.Click(phone.start_close!.Owner);
            Assert.True(m.W.UntilReal(() => phone.isStart, 30), "the tunnel did not come up");
            var pid = (int)plugin.Core!.ProcessId;
            // The kill goes through a separate Process handle and not through the plugin, which
            // therefore has to notice the exit by itself.
            using (var p = Process.GetProcessById(pid)) p.Kill();
            Assert.True(m.W.UntilReal(() => !phone.isStart, 20), "the screen still shows the tunnel up");
            m.H.Step(3);
            Assert.Equal("点击连接", phone.start_close_txt!.text);
            Assert.Equal(phone.originalButtonColor, phone.start_close_txt.color);
            // Only the text before the status is matched, so the check does not depend on which
            // exit value a killed process gives.
            Assert.True(m.Logged("核心已退出，退出状态: "), "the exit status is not logged");
        }
        finally
        {
            plugin.Dispose();
        }
    }

    // The fetch waits on the network; frames keep running meanwhile so the posted answers are handled.
    private static string RunOffMainThread(MainScreenWorld m, Func<Task<string>> fetch)
    {
        var task = Task.Run(fetch);
        Assert.True(m.W.UntilReal(() => task.IsCompleted, 20), "the fetch did not finish");
        // A faulted task also counts as completed, so a failed fetch passes the wait and is
        // rethrown here as its own exception, not wrapped in an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Polls for up to 10 seconds, as the screen may report the stop slightly before the system has
    /// ended the process. An ended process shows in one of two ways: HasExited is true, or
    /// GetProcessById throws ArgumentException because the id is no longer running.
    /// </summary>
    private static bool ProcessGone(int pid)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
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
}
