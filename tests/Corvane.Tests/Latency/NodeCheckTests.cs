/*
 * Runs single node checks through ToollSingBox.ExecuteNodeCheckOnce and asserts on the tenant's
 * reports, the current line's urlTestDelay, the log and the plugin calls. Most tests create a
 * NodeHealthWorld with interval 0, so no monitor loop adds checks of its own, sign in with the
 * tunnel up, and only then set the lines in PlayerData. RunCheck starts the check, answers the
 * delay request if one was made and waits for the end. PlayerData and ToollNet are static, so the
 * Engine collection matters: xUnit does not run tests of one collection in parallel. Line and Map
 * turn short specs into lines and delay maps.
 */
using Corvane.DevServer;
using Corvane.Engine;
using Corvane.Tests.ProxyCore;
using My.Operation;
using Vantor.Sdk;
using System.Globalization;

namespace Corvane.Tests.Latency;

/// <summary>
/// One node check against the development tenant and a scripted VPN plugin: which nodes make the report and how
/// each entry reads, what is left out, the current line's delay for smart lines, the log, and the checks that must
/// not even ask the plugin.
/// </summary>
[Collection("Engine")]
public sealed class NodeCheckTests
{
    /// <summary>
    /// Specs in the form that Line splits: tag, server, port, kind. NoTag starts with the bar,
    /// which makes its tag an empty string.
    /// </summary>
    private const string Fixed = "日本 02|203.0.113.2|8443|fixed";
    private const string Smart = "智能线路|smart.example.com|443|smart";
    private const string Hk = "香港 01|198.51.100.1|443|smart";
    private const string Sg = "新加坡 03|198.51.100.3|2053|smart";
    private const string Us = "美国 04|198.51.100.4|8080|smart";
    private const string NoTag = "|198.51.100.9|443|smart";

    // The delay the current line shows before the check; a check that stores one replaces it.
    private const int ShownBefore = 55;

    /// <summary>
    /// (case, dynamic mode, current line, dynamic lines, delay map "tag=ms;...", report entries "ip:port Type delay
    /// data" or none for no report, the current line's delay afterwards).
    /// </summary>
    public static TheoryData<string, bool, string?, string[], string, string[], int> Reports => new()
    {
        { "fixed line measured", false, Fixed, [], "日本 02=120", ["203.0.113.2:8443 None 120 延迟: 120ms"], ShownBefore },
        { "fixed line blocked", false, Fixed, [], "日本 02=-1", ["203.0.113.2:8443 NodeBlocked -1 固定线路网络握手超时"], ShownBefore },
        { "fixed line, another failure value", false, Fixed, [], "日本 02=-2", ["203.0.113.2:8443 NodeBlocked -2 固定线路网络握手超时"], ShownBefore },
        { "fixed line not measured yet", false, Fixed, [], "日本 02=0", [], ShownBefore },
        { "fixed line unknown to the core", false, Fixed, [], "香港 01=90", [], ShownBefore },
        { "no current line", false, null, [], "日本 02=120", [], ShownBefore },
        { "current line without a tag", false, "|203.0.113.2|8443|fixed", [], "=120", [], ShownBefore },
        { "smart current line outside dynamic mode keeps its delay", false, Smart, [], "智能线路=90", ["smart.example.com:443 None 90 延迟: 90ms"], 90 },
        {
            "dynamic lines, one unknown to the core", true, Smart, [Hk, Sg, Us], "香港 01=80;美国 04=-1;智能线路=50",
            ["198.51.100.1:443 None 80 延迟: 80ms", "198.51.100.4:8080 NodeBlocked -1 内核自动测速超时或网络握手失败"], -1
        },
        {
            "dynamic lines, one not measured and one without a tag", true, Smart, [Hk, NoTag, Sg], "香港 01=0;=70;新加坡 03=200",
            ["198.51.100.3:2053 None 200 延迟: 200ms"], 200
        },
        { "dynamic mode without dynamic lines", true, Smart, [], "智能线路=50", [], ShownBefore },
    };

    /// <summary>
    /// Each row is one full check. In the first dynamic row, 香港 01=80 is reported as None, 新加坡 03
    /// is missing from the map and left out, and 美国 04=-1 is reported as NodeBlocked. The smart
    /// current line gets no entry although the map holds 50 for it, and its own delay ends at -1,
    /// not at 50 or 80.
    /// </summary>
    [Theory, MemberData(nameof(Reports))]
    public void OneCheckReportsTheNodesInUse(string @case, bool dynamic, string? current, string[] dynamicLines, string delays, string[] entries, int shownAfter)
    {
        using var n = new NodeHealthWorld(latencyTestInterval: 0);
        n.SignedInWithTunnel();
        // The flag decides where the nodes come from: outboundDynamicConfigs when set, currentLine
        // alone when clear. With the flag set and an empty list nothing is reported, even if the
        // map knows the current line.
        PlayerData.dynamicOutbound = dynamic;
        PlayerData.currentLine = current == null ? null : Line(current);
        // No delay map in the table contains 55, so finding it afterwards proves that the check
        // did not write to the line.
        if (PlayerData.currentLine != null) PlayerData.currentLine.urlTestDelay = ShownBefore;
        PlayerData.outboundDynamicConfigs = dynamicLines.Select(Line).ToList();

        // A spec such as "=120" yields an entry under the empty key, so the rows without a tag
        // show that such a line is skipped even when the map would match it.
        var check = n.RunCheck(Map(delays));

        // RunCheck waits for IsCompleted, which is also true for a faulted task, so success needs
        // its own assertion.
        Assert.True(check.IsCompletedSuccessfully, @case);
        // One request serves all nodes, and it is expected even in the rows that end without a
        // report, such as the one with no current line.
        Assert.Equal(1, n.DelayRequests);
        // ReportsSoFar sends a marker and waits for it, so an empty list means that nothing was
        // sent, not that a report is still on its way.
        var reports = n.ReportsSoFar();
        if (entries.Length == 0) Assert.Empty(reports);
        else Assert.Equal(entries, Assert.Single(reports).LinkProtos_.Select(NodeHealthWorld.Show));
        if (PlayerData.currentLine != null) Assert.Equal(shownAfter, PlayerData.currentLine.urlTestDelay);
    }

    [Fact]
    public void AnAcceptedReloadRunsOneCheckAndItsReportReachesTheTenant()
    {
        using var n = new NodeHealthWorld(latencyTestInterval: 0);
        n.SignedInWithTunnel();
        PlayerData.currentLine = Line(Fixed);

        n.Bridge.ReloadVPN("{\"outbounds\":[]}");

        // The list is compared before any frame is run, so the reload has to start the check
        // within the call itself, after the plugin took the new configuration.
        Assert.Equal(["reloadVPN {\"outbounds\":[]}", "latency proxy"], n.Plugin.Calls);
        // Answered by hand, because RunCheck would start a second check beside the one the reload
        // began.
        n.AnswerDelays(Map("日本 02=-1"));
        Assert.True(n.W.Until(() => n.ReportCount == 1), "no report after the reload");
        var entry = Assert.Single(n.Tenant.RequestsOn(Routes.LinkFailure).Single().Links!.LinkProtos_);
        Assert.Equal("203.0.113.2:8443 NodeBlocked -1 固定线路网络握手超时", NodeHealthWorld.Show(entry));
    }

    [Fact]
    public void TheLogTellsEachNodesOutcomeAndTheReportSize()
    {
        using var n = new NodeHealthWorld(latencyTestInterval: 0);
        n.SignedInWithTunnel();
        PlayerData.dynamicOutbound = true;
        PlayerData.currentLine = Line(Smart);
        PlayerData.outboundDynamicConfigs = [Line(Hk), Line(Sg), Line(Us)];
        // Three lines, three outcomes: 80 is reported, the absent 新加坡 03 has no record, and 0
        // means not measured yet. The report therefore counts one node, not three.
        n.RunCheck(Map("香港 01=80;美国 04=0"));
        PlayerData.dynamicOutbound = false;
        PlayerData.currentLine = Line(Fixed);
        n.RunCheck(Map("日本 02=-1"));

        Assert.Equal(
        [
            "[Monitor] [动态] 节点名: 香港 01(内核:香港 01) | 延迟: 80ms | 最终状态: None",
            "[Monitor] 节点在内核中对应的标签 新加坡 03 暂无缓存记录，跳过本轮同步...",
            "[Monitor] 节点 美国 04 测速未完成，暂时跳过上报",
            "[Monitor] 本轮检测完成，正在将所有节点(1个)的状态统一同步给后端...",
            "[Monitor] [静态] 节点名: 日本 02(内核:日本 02) | 延迟: -1ms | 最终状态: NodeBlocked",
            "[Monitor] 本轮检测完成，正在将所有节点(1个)的状态统一同步给后端...",
        ], n.MonitorLog());
        // Both checks have a node to report, so there are two reports; the marker is filtered out
        // of the list.
        Assert.Equal(2, n.ReportsSoFar().Count);
    }

    /// <summary>(what is taken away from a signed-in client with a running tunnel, the monitor's log of the check).</summary>
    public static TheoryData<string, string[]> Unready => new()
    {
        { "signed out", [] },
        { "the screen shows no tunnel", [] },
        { "no phone screen", [] },
        // The screen says up, the bridge says no tunnel: the delay read gives an empty map without asking the
        // plugin, so the line is unknown to the core.
        { "the tunnel is not running", ["[Monitor] 节点在内核中对应的标签 日本 02 暂无缓存记录，跳过本轮同步..."] },
    };

    /// <summary>
    /// Each case removes one condition from a world that could otherwise run the check. Only the
    /// stopped tunnel leaves a log line, since there the check goes on with an empty delay map; the
    /// other three end before logging.
    /// </summary>
    [Theory, MemberData(nameof(Unready))]
    public void ACheckThatCannotRunNeitherAsksThePluginNorSendsAReport(string takeAway, string[] log)
    {
        using var n = new NodeHealthWorld(latencyTestInterval: 0);
        n.SignedInWithTunnel();
        PlayerData.currentLine = Line(Fixed);
        switch (takeAway)
        {
            case "signed out": ToollNet.Logout(); break;
            case "the screen shows no tunnel": n.Screen.isStart = false; break;
            case "no phone screen": World.Destroy(n.Screen.Owner); break;
            // This message reaches the bridge only; the screen's isStart stays true, so the two
            // disagree.
            case "the tunnel is not running": Assert.True(n.Plugin.Send("OnVPNStartResult", "false")); break;
        }
        n.W.H.Step();
        // DelayRequests counts the recorded calls, so earlier ones have to go before the check
        // under test.
        n.Plugin.Calls.Clear();

        // The map is handed over only if the plugin was asked. Its -1 would show up as a
        // NodeBlocked report if the check got that far.
        var check = n.RunCheck(Map("日本 02=-1"));

        Assert.True(check.IsCompletedSuccessfully, takeAway);
        Assert.Equal(0, n.DelayRequests);
        Assert.Empty(n.ReportsSoFar());
        Assert.Equal(log, n.MonitorLog());
    }

    [Fact]
    public void WithTheChannelDownTheNodesAreCheckedButNothingIsSent()
    {
        using var n = new NodeHealthWorld(latencyTestInterval: 0);
        n.SignedInWithTunnel();
        PlayerData.currentLine = Line(Fixed);
        // Refusal is switched on before the drop; in the other order the client could reconnect in
        // between.
        n.Tenant.RefuseConnections = true;
        n.Tenant.DropConnections();
        Assert.True(n.W.Until(() => !ToollNet.isConnected(false)));

        var check = n.RunCheck(Map("日本 02=-1"));

        Assert.True(check.IsCompletedSuccessfully);
        // The line announcing the sync to the backend is absent, so the check judged the node but
        // stopped before sending.
        Assert.Equal(["[Monitor] [静态] 节点名: 日本 02(内核:日本 02) | 延迟: -1ms | 最终状态: NodeBlocked"], n.MonitorLog());
        // The channel must come back before ReportsSoFar can deliver its marker. It also exposes a
        // report that was held back and sent after the reconnect.
        n.Tenant.RefuseConnections = false;
        Assert.True(n.W.Until(() => ToollNet.isConnected(false), 60), "no reconnect");
        Assert.Empty(n.ReportsSoFar());
    }

    [Fact]
    public void AFailedDelayRequestFailsTheCheckAndSendsNothing()
    {
        using var n = new NodeHealthWorld(latencyTestInterval: 0);
        n.SignedInWithTunnel();
        PlayerData.currentLine = Line(Fixed);
        n.Plugin.Failures["latency"] = new InvalidOperationException("插件未响应");

        // Started directly, because the plugin records the latency call even when it throws, and
        // RunCheck would then try to answer it.
        var check = ToollSingBox.ExecuteNodeCheckOnce();
        Assert.True(n.W.Until(() => check.IsCompleted));

        // Task.Exception wraps the failure in an AggregateException; GetBaseException digs out the
        // plugin's own exception.
        Assert.Equal("插件未响应", Assert.IsType<InvalidOperationException>(check.Exception?.GetBaseException()).Message);
        Assert.Empty(n.ReportsSoFar());
    }

    /// <summary>(case, account user of the client, account record id, user, reply text, phone screen, expected).</summary>
    public static TheoryData<string, string?, long, string, string, string, bool> Readiness => new()
    {
        { "signed in after login, tunnel up", "demo", 10001, "demo", "登录成功", "up", true },
        { "signed in after a subscription refresh", "demo", 10001, "demo", "成功", "up", true },
        { "no account name", null, 10001, "demo", "登录成功", "up", false },
        { "empty account name", "", 10001, "demo", "登录成功", "up", false },
        { "record without id", "demo", 0, "demo", "登录成功", "up", false },
        { "record without user", "demo", 10001, "", "登录成功", "up", false },
        { "refused login on record", "demo", 10001, "demo", "用户名或密码错误", "up", false },
        { "near miss of the success text", "demo", 10001, "demo", "登录成功 ", "up", false },
        { "tunnel flag clear", "demo", 10001, "demo", "登录成功", "down", false },
        { "no phone screen (desktop)", "demo", 10001, "demo", "登录成功", "none", false },
    };

    /// <summary>
    /// Sets the account state directly, without a tenant or a login, so that one condition at a
    /// time can be broken. The reply text must match exactly: 登录成功 and 成功 pass, while 登录成功 with a
    /// trailing space does not.
    /// </summary>
    [Theory, MemberData(nameof(Readiness))]
    public void ReadinessNeedsASuccessfulAccountAndTheScreensTunnelFlag(string @case, string? user, long id, string recordUser, string msg, string screen, bool expected)
    {
        using var h = new HeadlessHarness();
        try
        {
            h.Load("Readiness", () =>
            {
                // For "none" no screen object is created, which counts as not connected; "down"
                // creates one with a clear flag.
                if (screen != "none")
                    new SceneObject("UIMainAndroid").AddComponent<RecordingVpnScreen>(s => s.isStart = screen == "up");
            });
            ToollNet.user = user;
            PlayerData.userData = new UserProto { Id = id, User = recordUser, Msg = msg };
            Assert.True(expected == ToollSingBox.IsLoggedInAndConnected(), @case);
        }
        finally
        {
            // The account data is static and would leak into later tests, so it is reset even when
            // the assertion fails.
            AccountActions.ResetForTests();
            PlayerData.ResetForTests();
        }
    }

    /// <summary>"tag|server|port|kind" to a line.</summary>
    internal static OutboundConfig Line(string spec)
    {
        // A kind other than "smart" becomes Fixed, and a spec with fewer than four parts or a
        // non-numeric port throws.
        var p = spec.Split('|');
        return new OutboundConfig
        {
            type = "trojan", tag = p[0], server = p[1], serverPort = int.Parse(p[2], CultureInfo.InvariantCulture),
            subUrlEnum = p[3] == "smart" ? SubUrlEnum.Smart : SubUrlEnum.Fixed,
        };
    }

    /// <summary>"tag=ms;tag=ms" to a delay map.</summary>
    internal static Dictionary<string, int> Map(string text) =>
        text.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(pair => pair.Split('='))
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
}
