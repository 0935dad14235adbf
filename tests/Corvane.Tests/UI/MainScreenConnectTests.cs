/*
 * Plays the connect button against a scripted VPN plugin: the tests press the button, read the
 * recorded plugin calls and send the plugin's answers by hand. A connect goes through the rule-set
 * wait, the permission and line checks and, for a smart line, the switch report, before startVPN
 * is called; the button changes to connected only when OnVPNStartResult arrives. Time moves
 * through Advance and Step, so the second-long polls run without real waiting. Within a test the
 * steps share one world, and each needs the connection state the previous one left.
 */
using Corvane.Engine;
using Corvane.Tests.Support;
using My.Operation;
using SingBox.UI;
using SingBox.VPN;

namespace Corvane.Tests.UI;

/// <summary>The connect button's roads through the phone controller and the VPN bridge, with a scripted plugin.</summary>
[Collection("Engine")]
public sealed class MainScreenConnectTests
{
    /// <summary>
    /// The label colours expected while connected and while stopping. They are compared exactly, so
    /// the yellow is built from the same fractions of 255.
    /// </summary>
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Yellow = new(1, 235f / 255f, 4f / 255f, 1);

    /// <summary>
    /// The recorded call holds the method name, a space and its argument; the trailing space in the
    /// prefix keeps the match to exactly this method.
    /// </summary>
    private static int StartCalls(MainScreenWorld m) => m.Scripted.Calls.Count(c => c.StartsWith("startVPN ", StringComparison.Ordinal));

    /// <summary>
    /// Covers one connection from the first press to its end, then a connect that gives up. The
    /// failed stop leaves the screen connected, which the step after it needs for its own stop.
    /// </summary>
    [Fact]
    public void ConnectWaitsForTheRuleSets_SkipsASecondPress_AndTheStopThatNeverComesLeavesItConnected()
    {
        using var m = new MainScreenWorld();
        var phone = m.Phone;
        var label = phone.start_close_txt!;
        // Read before the first press, because the label changes colour later; the disconnected
        // label must return to exactly this colour.
        var original = phone.originalButtonColor;
        var steps = new Steps();

        steps.Step("the screen starts disconnected in the scene's colour with a fixed line current", () =>
        {
            Assert.Equal("点击连接", label.text);
            Assert.Equal(Theme.Accent, original);
            // A fixed line with a server needs no switch report, so only the rule sets can hold
            // this connect back.
            PlayerData.currentLine = PlayerData.outboundConfigs.First(l => l.subUrlEnum == SubUrlEnum.Fixed && l.server != null);
        });
        steps.Step("connect while the rule sets are still being copied waits 1/30, 2/30, … and a second press is skipped", () =>
        {
            // The flags are set by hand: not ready but being copied is the state in which a
            // connect waits. Neither flag changes on its own here, so the test decides when the
            // wait ends.
            phone.isRuleSetInitialized = false;
            phone.isRuleSetInitializing = true;
            m.H.Click(phone.start_close!.Owner);
            // The button is unusable while the first press runs; the front's handler is what a second press reaches.
            Assert.False(phone.start_close!.IsInteractable);
            m.Main.Front.StartOrClose();
            Assert.True(m.Logged("[UIMainBase] 正在处理中，跳过重复调用"));
            // The wait polls once per second. After 3.05 seconds the third message is due, with a
            // little slack, and no start request may have gone out yet.
            m.H.Advance(3.05);
            Assert.True(m.Logged("[UIMainAndroid] 等待规则集初始化完成... 1/30"));
            Assert.True(m.Logged("[UIMainAndroid] 等待规则集初始化完成... 3/30"));
            Assert.Equal(0, StartCalls(m));
        });
        steps.Step("the road goes on as soon as the rule sets are there and ends with the start request", () =>
        {
            phone.isRuleSetInitialized = true;
            phone.isRuleSetInitializing = false;
            // The request alone does not mean connected: the label shows connecting, isConnecting
            // is set and isStart stays false until the plugin answers.
            Assert.True(m.Until(() => StartCalls(m) == 1, 5));
            Assert.True(m.Logged("[UIMainAndroid] 规则集已初始化，继续连接"));
            Assert.Equal("连接中", label.text);
            Assert.True(phone.isConnecting);
            Assert.False(phone.isStart);
            // A further press while the bridge has not answered returns at once.
            m.Main.Front.StartOrClose();
            m.H.Step(3);
            Assert.Equal(1, StartCalls(m));
        });
        steps.Step("the bridge's start answer shows 点击断开 in green", () =>
        {
            // Plays the plugin's callback. Send must return true, otherwise the message found no
            // receiver and the checks below would fail for the wrong reason.
            Assert.True(m.Scripted.Send("OnVPNStartResult", "true"));
            m.H.Step(3);
            Assert.True(phone.isStart);
            Assert.False(phone.isConnecting);
            Assert.Equal("点击断开", label.text);
            Assert.Equal(Green, label.color);
            Assert.True(phone.start_close!.IsInteractable);
        });
        steps.Step("a plugin that never reports the stop: 5 s, 点击断开 in green and 断开连接失败", () =>
        {
            m.H.Click(phone.start_close!.Owner);
            Assert.Equal("停止中...", label.text);
            Assert.Equal(Yellow, label.color);
            m.H.Advance(0.1);
            Assert.Contains("stopVPN", m.Scripted.Calls);
            // Together with the 0.1 seconds before, 5.4 seconds have passed, enough for five polls
            // of 1000 ms and the timeout after them.
            m.H.Advance(5.3);
            Assert.True(m.Logged("[UIMainAndroid] 等待 VPN 停止回调... 1000ms"));
            Assert.True(m.Logged("[UIMainAndroid] 等待 VPN 停止回调... 5000ms"));
            Assert.True(m.Logged("[UIMainAndroid] VPN 停止超时，强制更新 UI"));
            m.H.Step(3);
            Assert.Equal("点击断开", label.text);
            Assert.Equal(Green, label.color);
            Assert.Equal("断开连接失败", m.Tips.Last());
            // Without a reported stop the tunnel may still be up, so the state stays connected and
            // the next press is again a stop.
            Assert.True(phone.isStart);
        });
        steps.Step("a stop that is reported within the polls disconnects", () =>
        {
            m.H.Click(phone.start_close!.Owner);
            m.H.Advance(0.5);
            // The stop is reported through the same callback as the start, with "false" as its
            // argument, and is seen at one of the one-second polls.
            Assert.True(m.Scripted.Send("OnVPNStartResult", "false"));
            Assert.True(m.Until(() => !phone.isStart, 3));
            m.H.Step(3);
            Assert.Equal("点击连接", label.text);
            Assert.Equal(original, label.color);
            Assert.True(m.Logged("[UIMainAndroid] VPN 已停止"));
        });
        steps.Step("after 30 waits for rule sets that never come the connect fails with the rule-set tip", () =>
        {
            phone.isRuleSetInitialized = false;
            phone.isRuleSetInitializing = true;
            m.H.Click(phone.start_close!.Owner);
            // Thirty waits of one second take 30 seconds; the extra second lets the connect give
            // up and show its tip. isConnecting must be false again, or later presses would be
            // skipped.
            m.H.Advance(31);
            Assert.True(m.Logged("[UIMainAndroid] 等待规则集初始化完成... 30/30"));
            Assert.True(m.Logged("[UIMainAndroid] 规则集初始化失败，无法连接"));
            m.H.Step(2);
            Assert.Equal("规则集初始化失败，请重试", m.Tips.Last());
            Assert.False(phone.isConnecting);
            phone.isRuleSetInitialized = true;
            phone.isRuleSetInitializing = false;
        });
    }

    /// <summary>
    /// The first press only asks for the permission and ends. The grant then has to resume the
    /// connect by itself, and the last step shows that a current line is not enough when the stored
    /// list is empty.
    /// </summary>
    [Fact]
    public void ConnectWithoutPermission_AsksForIt_AndTheGrantStartsTheRoadAgain_AnEmptyListGivesNoLineTip()
    {
        using var m = new MainScreenWorld();
        var phone = m.Phone;
        PlayerData.currentLine = PlayerData.outboundConfigs.First(l => l.subUrlEnum == SubUrlEnum.Fixed && l.server != null);
        var steps = new Steps();

        steps.Step("without the permission the request is posted and the road ends", () =>
        {
            m.Scripted.PermissionGranted = false;
            // Run after the scripted answer is changed, so that the press does not go by an
            // earlier permission state.
            phone.vpnManager!.CheckVPNPermission();
            m.H.Click(phone.start_close!.Owner);
            m.H.Step(2);
            Assert.True(m.Logged("[UIMainAndroid] 请求VPN权限"));
            Assert.Contains("permission", m.Scripted.Calls);
            Assert.False(phone.isConnecting);
            Assert.Equal(0, StartCalls(m));
        });
        steps.Step("granting it starts the road again without a further press", () =>
        {
            m.Scripted.PermissionGranted = true;
            Assert.True(m.Scripted.Send("OnVPNPermissionResult", "true"));
            Assert.True(m.Until(() => StartCalls(m) == 1, 5));
            Assert.True(m.Logged("[UIMainAndroid] VPN权限已授予，重新连接"));
            // Ends the resumed attempt with a failed start, so that the screen is disconnected and
            // idle and the next press is a new connect.
            Assert.True(m.Scripted.Send("OnVPNStartResult", "false"));
            m.H.Step(3);
            Assert.False(phone.isConnecting);
        });
        steps.Step("a connect with an empty stored list fails with 没有可用的线路 even with a current line", () =>
        {
            Assert.NotNull(PlayerData.currentLine);
            PlayerData.outboundConfigs.Clear();
            m.H.Click(phone.start_close!.Owner);
            m.H.Step(2);
            Assert.Equal("没有可用的线路", m.Tips.Last());
            // The count is still the one from the resumed connect, so the empty list stopped this
            // attempt before the plugin was called.
            Assert.Equal(1, StartCalls(m));
            Assert.False(phone.isConnecting);
        });
    }

    /// <summary>
    /// A smart line stands for an area and gets its real lines only with the switch answer, so the
    /// configuration must be generated after that answer. The connection is then used for a route
    /// change and for an exit of the core.
    /// </summary>
    [Fact]
    public void ASmartLineGeneratesOnlyAfterTheSwitchAnswer_AndARouteChangeWhileConnectedReloads()
    {
        using var m = new MainScreenWorld();
        var phone = m.Phone;
        var steps = new Steps();

        steps.Step("the smart line's configuration holds the area lines the switch answer brought", () =>
        {
            PlayerData.currentLine = PlayerData.outboundConfigs.First(l => l.subUrlEnum == SubUrlEnum.Smart && l.tag == "香港");
            // Emptied first, so that the two dynamic lines found in the start request can only
            // have come with this switch answer.
            PlayerData.outboundDynamicConfigs.Clear();
            m.H.Click(phone.start_close!.Owner);
            Assert.True(m.Until(() => StartCalls(m) == 1, 20), "no start request");
            var start = m.Scripted.Calls.Single(c => c.StartsWith("startVPN ", StringComparison.Ordinal));
            Assert.Contains("香港 动态 1", start);
            Assert.Contains("香港 动态 2", start);
            Assert.True(PlayerData.dynamicOutbound);
            // The report came back before the generation: the dynamic lines were there when it ran.
            var log = m.W.Log.Lines.Select(l => l.Text).ToList();
            int answer = log.FindIndex(t => t.StartsWith("切换节点上报结果>>", StringComparison.Ordinal));
            int request = log.FindIndex(t => t.Contains("VPN服务启动请求已发送", StringComparison.Ordinal));
            // FindIndex gives -1 for a missing line. Requiring answer >= 0 and request > answer
            // therefore fails when either line is missing, not just when their order is wrong.
            Assert.True(answer >= 0 && request > answer, "the switch answer should precede the start request");
        });
        steps.Step("connected, a route change shows 切换中... and reloads the tunnel with the global template", () =>
        {
            Assert.True(m.Scripted.Send("OnVPNStartResult", "true"));
            m.H.Step(3);
            Assert.True(phone.isStart);
            m.H.Click(phone.global_!.Owner);
            Assert.Equal(RouteType.Global, PlayerData.route);
            Assert.Equal("切换中...", phone.start_close_txt!.text);
            // While connected, a new route is applied with reloadVPN and without a stop and a
            // second start.
            Assert.True(m.Until(() => m.Scripted.Calls.Any(c => c.StartsWith("reloadVPN ", StringComparison.Ordinal)), 20));
            Assert.True(m.Logged("[UIMainAndroid] 已发送配置重载请求"));
        });
        steps.Step("the core's exit brings the button back with the status logged", () =>
        {
            // Plays the core ending by itself, with no press and no plugin answer. The status text
            // must appear in the general log line and, as the exit is abnormal, in the error line
            // too.
            UIMainBase.TriggerCoreExited("异常退出(退出代码: 2)");
            m.H.Step(2);
            Assert.False(phone.isStart);
            Assert.Equal("点击连接", phone.start_close_txt!.text);
            Assert.True(m.Logged("核心已退出，退出状态: 异常退出(退出代码: 2)，UI已更新"));
            Assert.True(m.Logged("核心异常退出，原因: 异常退出(退出代码: 2)，请检查日志"));
        });
    }

    /// <summary>
    /// Without a connection a route change must not reach the plugin: neither a reload nor a start
    /// may be recorded. The second click shows that the button toggles, from Global back to
    /// Whitelist.
    /// </summary>
    [Fact]
    public void RouteToggleWhileDisconnected_OnlyUpdatesTheStateAndTheLineLabel()
    {
        using var m = new MainScreenWorld();
        var phone = m.Phone;
        var line = PlayerData.outboundConfigs.First(l => l.server != null);
        PlayerData.currentLine = line;
        m.H.Click(phone.global_!.Owner);
        Assert.Equal(RouteType.Global, PlayerData.route);
        Assert.Equal(ModeType.Tun, PlayerData.mode);
        Assert.Equal("线路：" + line.tag, phone.line_txt!.text);
        Assert.True(m.Logged("[UIMainAndroid] 当前未连接，线路配置已更新但未应用"));
        Assert.DoesNotContain(m.Scripted.Calls, c => c.StartsWith("reloadVPN", StringComparison.Ordinal) || c.StartsWith("startVPN", StringComparison.Ordinal));
        m.H.Click(phone.global_.Owner);
        Assert.Equal(RouteType.Whitelist, PlayerData.route);
    }
}

/// <summary>A connect that the plugin refuses or answers with a failure: the button comes back with a tip.</summary>
[Collection("Engine")]
public sealed class MainScreenFailedConnectTests
{
    /// <summary>
    /// Three ways for a start to fail run one after another in the same world, so each round also
    /// proves that the round before left the button usable.
    /// </summary>
    [Fact]
    public void ARefusedOrFailedStart_BringsTheButtonBack_WithATip_AndTheNextPressTriesAgain()
    {
        using var m = new MainScreenWorld();
        var phone = m.Phone;
        var label = phone.start_close_txt!;
        PlayerData.currentLine = PlayerData.outboundConfigs.First(l => l.subUrlEnum == SubUrlEnum.Fixed && l.server != null);
        phone.vpnManager!.CheckVPNPermission();
        var steps = new Steps();

        // The flags say how the plugin behaves: refuse makes it decline the request, throws makes
        // the call raise an exception. With both false the request is accepted and the failure
        // comes later, through the callback.
        foreach (var (name, refuse, throws) in new[] { ("a refused start request", true, false), ("a start request that throws", false, true), ("a start answered false", false, false) })
            steps.Step(name + ": 点击连接 again with the tip, and the button takes the next press", () =>
            {
                // Tips and start calls pile up over the rounds, so both are counted before the
                // press and only the difference is checked.
                int tips = m.Tips.Count;
                m.Scripted.StartAccepted = !refuse;
                // The scripted failure stays registered until removed; without the else branch the
                // third round would throw as well.
                if (throws) m.Scripted.Failures["startVPN"] = new InvalidOperationException("服务不可用");
                else m.Scripted.Failures.Remove("startVPN");
                int before = m.Scripted.Calls.Count(c => c.StartsWith("startVPN ", StringComparison.Ordinal));
                m.H.Click(phone.start_close!.Owner);
                Assert.True(m.Until(() => m.Scripted.Calls.Count(c => c.StartsWith("startVPN ", StringComparison.Ordinal)) == before + 1, 10));
                // Only an accepted start gets an answer. In the other two rounds the connect must
                // end by itself, without any callback.
                if (!refuse && !throws) Assert.True(m.Scripted.Send("OnVPNStartResult", "false"));
                Assert.True(m.Until(() => !phone.isConnecting, 5), "the road never ended");
                m.H.Step(3);
                Assert.False(phone.isStart);
                Assert.Equal("点击连接", label.text);
                // Skips the tips of earlier rounds and demands exactly one new tip, so a failure
                // reported twice is caught too.
                Assert.Equal("连接失败，请查看日志", Assert.Single(m.Tips.Skip(tips)));
            });
    }
}
