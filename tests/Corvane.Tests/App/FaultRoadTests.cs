/*
 * Drives one long scenario in which each step starts from the state the step before it left, so
 * the order of the steps is part of the test. The first half runs the main screen in process with
 * a stub core and breaks the tenant, the core and a refresh in turn. The second half starts the
 * real client, kills it while connected and starts it again on the same data directory. Both
 * halves share one fake `gsettings`, whose stored proxy mode shows whether the client took over
 * the desktop's proxy and gave it back.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Corvane.DevServer;
using Corvane.Engine;
using Corvane.Tests.CoreStub;
using Corvane.Tests.Desktop;
using Corvane.Tests.Support;
using Corvane.Tests.UI;
using SingBox.UI;
using Xunit.Abstractions;

namespace Corvane.Tests.App;

/// <summary>
/// The faults a user meets, one after the other on one road, and how the client recovers from each. In process on
/// the main scene (manual clock, the stand-in core as a child, the system proxy through fake gsettings): the
/// tenant restarts mid-session, the core is killed from outside, the tenant never answers a refresh. Then the
/// built client as a child process, killed with SIGKILL while connected and started again. The road's log (the
/// test output and artefacts/fault-road.log) holds each fault and the client's own lines that show the recovery.
/// </summary>
[Collection("Engine")]
public sealed class FaultRoadTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Holds the configuration templates rewritten by `TemplatesOnFreePorts`; `Resources` reads
    /// from here until `Dispose` resets it.
    /// </summary>
    private readonly string _templates = Directory.CreateTempSubdirectory("corvane-fault-res-").FullName;
    private readonly List<string> _road = new();

    /// <summary>
    /// The override is static, so it is lifted before its directory goes; later tests would
    /// otherwise look for templates in a deleted place. The log is written here so that it also
    /// exists after a failed step.
    /// </summary>
    public void Dispose()
    {
        Resources.OverrideDirectory(null);
        try { Directory.Delete(_templates, true); } catch (IOException) { }
        File.WriteAllLines(Path.Combine(Screenshots.ArtefactDirectory, "fault-road.log"), _road);
    }

    private void Note(string text)
    {
        _road.Add(text);
        output.WriteLine(text);
    }

    /// <summary>Notes the client's log lines that hold <paramref name="text"/>, as the client wrote them.</summary>
    private void Quote(IEnumerable<string> lines, params string[] texts)
    {
        // A line that holds several of the texts is noted once, and the lines keep the order in
        // which they were logged.
        foreach (var line in lines.Where(l => texts.Any(t => l.Contains(t, StringComparison.Ordinal))))
            Note("    client: " + line);
    }

    [Fact]
    public void TheClientRecoversFromEachFaultOfTheRoad()
    {
        if (!OperatingSystem.IsLinux()) return;
        var steps = new Steps();
        using var bin = new FakeDesktopPrograms("gsettings");
        // The mode starts as 'auto' so that a true restore can be told from a reset to some
        // default, and from the 'manual' the client sets.
        bin.SetValue("org.gnome.system.proxy mode", "'auto'");
        // This half has to end with the mode back at 'auto', since the second half takes that as
        // the value to be restored.
        InProcess(steps, bin);
        KilledAndStartedAgain(steps, bin);
    }

    // ---- in process: the tenant, the core and the refresh ------------------------------------------------------

    private void InProcess(Steps steps, FakeDesktopPrograms bin)
    {
        // Ports picked at run time keep the test clear of a proxy that already listens on the
        // templates' fixed ones.
        int mixedPort = DemoRun.FreePort(), apiPort = DemoRun.FreePort();
        TemplatesOnFreePorts(mixedPort, apiPort);
        var plugin = new DesktopVpnPlugin(StubProcess.DllPath)
        {
            // A user without the rights for a tunnel: the connection runs through the system proxy.
            RightsCheck = _ => new TunRights(false, "非 root"),
        };
        // The world is a `using` inside the `try`, so it is disposed before the plugin in the
        // `finally`, also when a step throws.
        try
        {
            using var m = new MainScreenWorld(plugin, new DevTenant());
            // Comes after the world, which makes the data directory, and before the system proxy,
            // which keeps its backup in this same directory.
            plugin.WorkingDirectory = Path.Combine(m.W.Data.Path, "SingBox");
            plugin.SystemProxy = new SystemProxy { Runner = new ProxyCommandRunner { Environment = bin.Environment("GNOME") }, StateDirectory = plugin.WorkingDirectory };
            var tenant = m.W.Tenant;
            var phone = m.Phone;
            // Each call takes a fresh copy of the log. Steps remember its length as `mark` and
            // skip that many lines, so that an earlier fault's messages cannot satisfy them.
            var log = () => m.W.Log.Lines.Select(l => l.Text).ToList();
            string Fetch() => RunOffMainThread(m, () => GetThrough(mixedPort, tenant.DemoPageUrl));
            // Counts what the line's node carried to the demo page's port. A rise across a fetch
            // proves which node the page came through.
            int Carried(string tag) => tenant.NodeFor(tag)!.CarriedTo("127.0.0.1", tenant.Ports!.HttpPort);

            steps.Step("connect on 香港 01 through the system proxy", () =>
            {
                m.H.Click(m.Main.AllLines.Owner);
                m.H.Step(2);
                m.H.Click(m.Main.FullList.list.Single(r => r.config?.tag == "香港 01").Owner);
                m.Main.FullList.closeUI();
                m.H.Click(phone.start_close!.Owner);
                // `UntilReal` is used where a real process or the network has to act, with a limit
                // in real seconds; `Until` serves the waits measured on the scene's clock.
                Assert.True(m.W.UntilReal(() => phone.isStart, 30), "the tunnel did not come up");
                m.H.Step(3);
                Assert.Equal("点击断开", phone.start_close_txt!.text);
                Assert.Equal("'manual'", bin.Value("org.gnome.system.proxy mode"));
                // Read just before the fetch, because only the difference says anything about this
                // one page.
                int before = Carried("香港 01");
                Assert.Contains(HttpTenant.DemoPageHeading, Fetch());
                Assert.True(Carried("香港 01") > before);
                Note("connected on 香港 01 (system proxy 127.0.0.1:" + mixedPort + "), the demo page came through its node");
            });

            steps.Step("the tenant restarts mid-session: reconnect, then the automatic login 4 s later", () =>
            {
                // Logins so far, including the one that opened the session; only a higher count is
                // the automatic one.
                int logins = tenant.Account.RequestsOn(Routes.Login).Count();
                int mark = log().Count;
                Note("fault: the tenant's account server goes down");
                tenant.Account.Stop();
                Assert.True(m.Until(() => m.Logged("网络连接已断开") && m.Logged("重连尝试 1"), 20), "the loss was not noticed");
                // The condition is never true, so this just lets 2 s pass with the server down.
                m.W.Until(() => false, 2);
                // The client retries the address it already knows, so the server has to return on
                // the same port.
                tenant.Account.Start(m.W.Ports.AccountPort);
                Note("fault: the account server is back on the same port");
                Assert.True(m.Until(() => log().Skip(mark).Any(l => l.Contains("[NetConfig] 自动重连成功，4秒后自动登录...", StringComparison.Ordinal)), 60), "no reconnect");
                double reconnected = m.W.Now;
                Assert.True(m.Until(() => tenant.Account.RequestsOn(Routes.Login).Count() > logins, 10), "no automatic login");
                double loginAfter = m.W.Now - reconnected;
                // The interval is measured on the scene's clock from the moment the reconnect line
                // is seen: seen at 10.0 with the request at 14.1 gives 4.1. The margins allow for
                // both moments being noticed only between frames.
                Assert.InRange(loginAfter, 3.95, 4.6);
                Assert.True(m.Until(() => log().Skip(mark).Any(l => l.Contains("[NetConfig] 自动登录回调 | success=True", StringComparison.Ordinal)), 10), "the automatic login failed");
                Assert.True(ToollNet.IsLoggedIn);
                // The tunnel never noticed: the core still carries the page.
                Assert.True(phone.isStart);
                Assert.Contains(HttpTenant.DemoPageHeading, Fetch());
                Note(string.Format(CultureInfo.InvariantCulture, "recovered: reconnected, automatic login {0:F2} s later (clock), the tunnel stayed up", loginAfter));
                Quote(log().Skip(mark), "网络连接已断开", "重连尝试", "自动重连成功", "自动登录回调");
            });

            steps.Step("the core is killed from outside: the main screen returns to 点击连接, the proxy is put back", () =>
            {
                int mark = log().Count;
                var pid = (int)plugin.Core!.ProcessId;
                Note("fault: the core (process " + pid + ") is killed with SIGKILL");
                // `Kill` sends SIGKILL on Linux, so the core gets no chance to shut down.
                // Disposing the object afterwards only releases the handle.
                using (var p = Process.GetProcessById(pid)) p.Kill();
                Assert.True(m.W.UntilReal(() => !phone.isStart, 20), "the screen still shows the tunnel up");
                m.H.Step(3);
                Assert.Equal("点击连接", phone.start_close_txt!.text);
                // Waited for on its own, since the screen can change before the proxy commands
                // have run. The message carries the last calls and proxy log lines, to show which
                // command was missing.
                Assert.True(m.W.UntilReal(() => bin.Value("org.gnome.system.proxy mode") == "'auto'", 10), "the system proxy was not put back: " + string.Join("\n", bin.Calls().TakeLast(12)) + "\n" + string.Join("\n", log().Skip(mark).Where(l => l.Contains("SystemProxy", StringComparison.Ordinal))));
                Assert.True(m.Logged("Sing-box核心已退出，退出状态: 被外部关闭"), string.Join("\n", log().Skip(mark).Where(l => l.Contains("退出", StringComparison.Ordinal))));
                Note("recovered: the button reads 点击连接, the desktop's proxy mode is 'auto' again");
                // Besides showing that a new connect works, this brings the tunnel up again for
                // the refresh step, which expects it to stay up.
                m.H.Click(phone.start_close!.Owner);
                Assert.True(m.W.UntilReal(() => phone.isStart, 30), "a new connect did not come up");
                m.H.Step(3);
                Assert.Equal("点击断开", phone.start_close_txt.text);
                Assert.Contains(HttpTenant.DemoPageHeading, Fetch());
                Note("recovered: a press connects again and the page comes through");
                Quote(log().Skip(mark), "Sing-box核心已退出", "核心已退出，退出状态", "核心被外部关闭", "[SystemProxy]");
            });

            steps.Step("the tenant never answers a refresh: the time-out tip after 30 s, the next refresh works", () =>
            {
                int mark = log().Count, tips = m.Tips.Count;
                // Taken before the press, so that the wait below proves a new request went out and
                // the time-out is not that of a refresh that never asked.
                int asked = tenant.Account.RequestsOn(Routes.GetSub).Count();
                Note("fault: the tenant drops its answer to the next request for the subscriptions (a refresh's)");
                // Keyed to the route: a heartbeat or traffic query in between must not take the drop.
                tenant.Account.DropNextReplies(1, Routes.GetSub);
                // Read before the click, so the measured time covers the client's whole wait.
                double pressed = m.W.Now;
                m.H.Click(m.Main.Refresh.Owner);
                Assert.True(m.Until(() => tenant.Account.RequestsOn(Routes.GetSub).Count() > asked, 10), "no refresh request");
                // Tips shown before this step are skipped. The limit of 40 s lies above the
                // client's time-out, so a late tip fails in the range check with its real value.
                Assert.True(m.Until(() => m.Tips.Skip(tips).Contains("刷新订阅超时，请重试"), 40), "no time-out tip");
                double after = m.W.Now - pressed;
                Assert.InRange(after, UIMain.REFRESH_TIMEOUT - 0.1, UIMain.REFRESH_TIMEOUT + 1);
                Assert.True(m.Logged("[UIMain] 刷新订阅超时"));
                Note(string.Format(CultureInfo.InvariantCulture, "recovered: the tip 刷新订阅超时，请重试 after {0:F1} s (clock), the refresh is free again", after));
                // The same message was logged by earlier updates, so only a higher count shows
                // that this refresh finished.
                int updated = m.Count("所有订阅更新完成: 成功 2, 失败 0");
                m.H.Click(m.Main.Refresh.Owner);
                Assert.True(m.Until(() => m.Count("所有订阅更新完成: 成功 2, 失败 0") > updated, 30), "the next refresh did not update the lines");
                Assert.True(phone.isStart);
                Note("recovered: the next refresh updates the lines, the tunnel still up");
                Quote(log().Skip(mark), "刷新订阅超时", "所有订阅更新完成");
            });

            steps.Step("disconnect: the proxy is put back", () =>
            {
                // The refresh ends with a delay test; the button takes presses again once it is done, as a user sees.
                Assert.True(m.W.UntilReal(() => !phone.isProcessing && phone.start_close!.interactable, 30), "the connect button stayed busy");
                m.H.Click(phone.start_close!.Owner);
                // Both flags are awaited: the tunnel is down and the stop itself has finished,
                // after which the proxy is read without a further wait.
                Assert.True(m.W.UntilReal(() => !phone.isStart && !phone.isProcessing, 30), "the tunnel did not stop");
                Assert.Equal("'auto'", bin.Value("org.gnome.system.proxy mode"));
            });
        }
        finally
        {
            // Stops the core even when a step failed half-way, so that no child process outlives
            // the test.
            plugin.Dispose();
        }
    }

    // ---- the client process killed while connected -------------------------------------------------------------

    private void KilledAndStartedAgain(Steps steps, FakeDesktopPrograms bin)
    {
        // One data directory for all three steps: what the killed client leaves in it is the input
        // of the next start.
        using var demo = new DemoRun("corvane-fault-");
        // The fake programs come first in the search path, so the client finds this `gsettings`
        // before the real one and the developer's desktop stays untouched.
        demo.Environment["PATH"] = bin.Dir + ":" + Environment.GetEnvironmentVariable("PATH");
        demo.Environment["XDG_CURRENT_DESKTOP"] = "GNOME";
        // The client's saved copy of the old proxy settings. It must outlive the kill and be gone
        // after the next start.
        var backup = Path.Combine(demo.DataDir, "SingBox", SystemProxy.BackupFileName);

        steps.Step("the client, connected through the system proxy, is killed with SIGKILL; its core dies with it", () =>
        {
            using var first = new LiveClient(WithoutTunnelRights(demo.Start("--headless", "--quit-after", "150")));
            // The autopilot does the connecting; its line for step 3 is the sign that the client
            // is up and the kill can follow.
            Assert.True(first.WaitFor(() => first.Count("第3步 连接: 成功") > 0, 90_000), "the first run did not connect:\n" + first.Err);
            Assert.Equal("'manual'", bin.Value("org.gnome.system.proxy mode"));
            var connected = first.Lines.First(l => l.Contains("第3步 连接: 成功", StringComparison.Ordinal));
            Assert.Contains("系统代理 127.0.0.1:" + demo.MixedPort, connected, StringComparison.Ordinal);
            // Cuts the core's process number out of the step line. The label with its space is 5
            // characters long, and the number ends at the next space or bar: `核心进程 4321 | …` gives
            // 4321. Anything but a number there throws.
            uint core = uint.Parse(connected[(connected.IndexOf("核心进程 ", StringComparison.Ordinal) + 5)..].Split(' ', '|')[0], CultureInfo.InvariantCulture);
            Note("fault: the client (process " + first.Process.Id + ") is killed with SIGKILL while connected, core " + core);
            // SIGKILL cannot be caught, so none of the client's own clean-up runs.
            CoreProcessSupport.Signal((uint)first.Process.Id, "KILL");
            Assert.True(first.Process.WaitForExit(10_000));
            // Step 9 is the disconnect, which would have put the proxy back in the regular way.
            // Its absence shows that the kill came while connected.
            Assert.Equal(0, first.Count("第9步"));
            Assert.True(CoreProcessSupport.WaitFor(() => CoreProcessSupport.IsGone(core), 20), "the core outlived its client");
            // Nothing could put the proxy back: the killed client left it pointing at a dead port, with its backup.
            Assert.Equal("'manual'", bin.Value("org.gnome.system.proxy mode"));
            Assert.True(File.Exists(backup));
            Note("the core died with the client; the desktop's proxy still points at the dead port");
        });

        steps.Step("the stored files are whole after the kill", () =>
        {
            var files = Directory.GetFiles(demo.DataDir, "*.json", SearchOption.AllDirectories);
            Assert.NotEmpty(files);
            // Only parsing matters here: a file cut off in the middle of a write makes it throw.
            foreach (var file in files) JsonNode.Parse(File.ReadAllText(file));
            // `Length` throws when the file is missing, so this checks presence and content at
            // once.
            Assert.True(new FileInfo(Path.Combine(demo.DataDir, "SingBox", "user_credentials.dat")).Length > 0);
            var ruleSets = Directory.GetFiles(Path.Combine(demo.DataDir, "rulesets"), "*.srs");
            Assert.Equal(3, ruleSets.Length);
            // The rule sets are binary and cannot be parsed here, so only their first three bytes
            // are compared.
            foreach (var file in ruleSets) Assert.Equal("SRS"u8.ToArray(), File.ReadAllBytes(file)[..3]);
            Assert.Empty(Directory.GetFiles(demo.DataDir, "*.tmp", SearchOption.AllDirectories));
            Note("stored files whole: " + string.Join(", ", files.Select(f => Path.GetRelativePath(demo.DataDir, f)).Order(StringComparer.Ordinal))
                 + " parse, user_credentials.dat present, 3 rule sets start with SRS, no temporary file left");
        });

        steps.Step("started again: no stale lock, the proxy put back, the stored account signs in, the whole road works", () =>
        {
            // The same `DemoRun` again, hence the same data directory, ports and fake desktop as
            // the killed client.
            var run = AppProcess.Run(WithoutTunnelRights(demo.Start("--headless", "--quit-after", "150")), timeoutMs: 180_000);
            var lines = run.Err.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            Assert.True(run.Exit == 0, $"exit {run.Exit}:\n" + string.Join("\n", DemoRun.StepLines(run.Err)) + "\n" + run.Err[^Math.Min(3000, run.Err.Length)..]);
            // A stale lock would have sent this start to the (dead) first instance and ended it before any scene.
            Assert.Contains("[Autopilot] 演示流程完成: 9/9 步成功", run.Err, StringComparison.Ordinal);
            Assert.Contains("[SystemProxy] 发现上次运行遗留的系统代理设置，正在恢复", run.Err, StringComparison.Ordinal);
            Assert.Contains("第1步 登录: 成功 | 已用保存的凭证自动登录", run.Err, StringComparison.Ordinal);
            Assert.Equal("'auto'", bin.Value("org.gnome.system.proxy mode"));
            // The backup goes once it has been used; left in place, it would make a later start
            // restore settings that are no longer current.
            Assert.False(File.Exists(backup));
            var log = File.ReadAllText(demo.LogFile);
            // Splitting gives one piece more than there are banners, so two banners mean that the
            // second start appended to the log and did not replace it.
            Assert.Equal(2, log.Split("Log initialized").Length - 1);
            // The text before the last banner belongs to the killed run. Finding its step 3 there
            // shows that its lines had reached the file before the kill.
            Assert.Contains("第3步 连接: 成功", log[..log.LastIndexOf("Log initialized", StringComparison.Ordinal)], StringComparison.Ordinal);
            Note("recovered: the second start took the guard, put the proxy back ('auto'), signed the stored account in and walked the road (exit 0)");
            Quote(lines, "[SystemProxy]", "第1步", "演示流程完成");
        });
    }

    /// <summary>On a root machine the client runs without CAP_NET_ADMIN, as a user would: no tunnel, the system proxy.</summary>
    private static ProcessStartInfo WithoutTunnelRights(ProcessStartInfo start)
    {
        // Without root there is nothing to take away, and without `setpriv` no means to do it; the
        // start is then returned unchanged.
        if (!File.Exists("/usr/bin/setpriv") || !IsRoot()) return start;
        // The wrapper is a new start description, so the redirections and the environment have to
        // be carried over by hand.
        var wrapped = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // `--` ends the options of `setpriv`, so the client's own `--headless` and the rest are
        // passed on and not read as its options.
        foreach (var a in new[] { "--bounding-set", "-net_admin", "--", start.FileName }.Concat(start.ArgumentList)) wrapped.ArgumentList.Add(a);
        foreach (var (k, v) in start.Environment) wrapped.Environment[k] = v;
        return wrapped;
    }

    /// <summary>
    /// The line reads `Uid:`, then the real, effective, saved and file-system ids separated by
    /// tabs, so index 1 is the real user id and "0" means root.
    /// </summary>
    private static bool IsRoot() => File.ReadLines("/proc/self/status").Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0");

    /// <summary>
    /// Copies both templates with their fixed ports replaced: `mixedPort` for the proxy inbound,
    /// `apiPort` for the core's control address.
    /// </summary>
    private void TemplatesOnFreePorts(int mixedPort, int apiPort)
    {
        Directory.CreateDirectory(Path.Combine(_templates, "config"));
        foreach (var name in new[] { "AndroidGlobalOff", "AndroidGlobalOn" })
        {
            // Loaded while the override is not yet set. Setting it first would send this lookup to
            // the directory that is only now being filled.
            var text = Resources.LoadText("config/" + name)!;
            text = text.Replace("\"listen_port\": 1080", "\"listen_port\": " + mixedPort, StringComparison.Ordinal)
                       .Replace("127.0.0.1:9090", "127.0.0.1:" + apiPort, StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(_templates, "config", name + ".json"), text);
        }
        // Takes effect for the whole process, which is why `Dispose` has to undo it.
        Resources.OverrideDirectory(_templates);
    }

    private static async Task<string> GetThrough(int proxyPort, string url)
    {
        // The proxy is set explicitly, so the page can only arrive through the core's inbound and
        // not by a direct request that would succeed anyway.
        using var handler = new HttpClientHandler { Proxy = new WebProxy("http://127.0.0.1:" + proxyPort), UseProxy = true };
        // Shorter than the 20 s of `RunOffMainThread`, so a stuck request ends with its own
        // exception and not with the vaguer message there.
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(15) };
        return await client.GetStringAsync(new Uri(url));
    }

    // The fetch waits on the network; frames keep running meanwhile so the posted answers are handled.
    private static string RunOffMainThread(MainScreenWorld m, Func<Task<string>> fetch)
    {
        var task = Task.Run(fetch);
        Assert.True(m.W.UntilReal(() => task.IsCompleted, 20), "the fetch did not finish");
        // The task is complete, so nothing blocks here; a failed fetch rethrows its own exception
        // and not an `AggregateException`.
        return task.GetAwaiter().GetResult();
    }
}
