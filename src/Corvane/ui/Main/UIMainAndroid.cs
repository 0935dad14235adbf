/*
 * Drives the tunnel from the main screen on the phone, on top of the button, label and event
 * handling inherited from UIMainBase. OnCreate finds or creates the VPNManager, and the first
 * frame schedules the rule-set provisioning that a connect must wait for. StartConnectionAsync
 * then builds and checks a configuration and hands it to the manager, while SetVPNConnectionState
 * takes the answer and settles isStart and isConnecting. DisconnectAsync polls the manager's
 * running flag instead, and SwitchStateAsync sends a new configuration to a tunnel that is already
 * running. Line, route and mode are passed through the shared PlayerData state.
 */
using System.Globalization;
using Corvane;
using Corvane.Engine;
using My.Operation;
using SingBox.VPN;

namespace SingBox.UI;

/// <summary>
/// The phone's main-screen controller: brings the tunnel up, down and over to another line through the VPN bridge.
/// The bridge answers through callbacks, so the connect road ends with a request and the outcome arrives later.
/// On a desktop the bridge's plugin runs the core as a child process and the same road applies.
/// </summary>
public sealed class UIMainAndroid : UIMainBase, IVpnMainScreen
{
    private const string Tag = "[UIMainAndroid] ";

    /// <summary>Checks of the rule-set flag, one second apart, before a connect gives up.</summary>
    public const int RuleSetWaits = 30;
    /// <summary>Polls of the bridge's running flag, 100 ms apart, before a disconnect gives up.</summary>
    public const int StopPolls = 50;

    /// <summary>The mode selector's object, hidden on phones.</summary>
    public SceneObject? modeItem;

    /// <summary>The phone always runs the tunnel mode.</summary>
    public const ModeType AndroidMode = ModeType.Tun;

    /// <summary>A connect attempt is under way and the bridge has not answered it.</summary>
    public bool isConnecting;
    /// <summary>
    /// Set only by the success callback of InitializeRuleSets; StartConnectionAsync does not build
    /// a configuration until it is true.
    /// </summary>
    public bool isRuleSetInitialized;
    /// <summary>
    /// True from the start of provisioning until either callback. When both flags are false,
    /// provisioning has not begun or has failed, and a connect has nothing to wait for.
    /// </summary>
    public bool isRuleSetInitializing;
    public VPNManager? vpnManager;

    public override UIType getUIType() => UIType.mainAndroid;

    // ---- creation and first frame ----------------------------------------------------------------------------------

    protected internal override void OnCreate()
    {
        Tooll.Log(Tag + "组件已创建");
        modeItem?.SetActive(false);
        if (start_close_txt != null)
        {
            // Read before the first frame, so that a label reset can already restore it. The base
            // Start reads the colour again, so the label should still have its scene colour at
            // that point.
            originalButtonColor = start_close_txt.color;
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "保存按钮原始颜色: {0}", originalButtonColor.ToHtml()));
        }
        var existing = VPNManager.Instance;
        if (existing == null)
        {
            Tooll.Log(Tag + "VPNManager 单例不存在，创建新的");
            var created = new SceneObject(VPNManager.ObjectName).AddComponent<VPNManager>();
            // The registered singleton is preferred; the component just added is used only if
            // Instance is still null after its creation.
            vpnManager = VPNManager.Instance ?? created;
        }
        else
        {
            Tooll.Log(Tag + "VPNManager 单例已存在，使用现有实例");
            vpnManager = existing;
        }
        Tooll.Log(Tag + "vpnManager: " + (vpnManager != null ? "已设置" : "未设置"));
    }

    /// <summary>
    /// Runs from the base's OnFirstFrame. The base call must stay: it subscribes HandleCoreExited
    /// and UpdateUI to their events. Provisioning follows 0.1 seconds later through a delayed
    /// action.
    /// </summary>
    public override void Start()
    {
        Tooll.Log(Tag + "Start开始执行");
        base.Start();
        Tooll.Log(Tag + "基类Start执行完成");
        Tooll.DelayedAction(this, 0.1f, InitializeRuleSets);
    }

    /// <summary>Starts the rule-set provisioning once.</summary>
    public void InitializeRuleSets()
    {
        // A failed run clears both flags, so a later call gets past this check and tries again; a
        // running or successful one is not repeated.
        if (isRuleSetInitialized || isRuleSetInitializing)
        {
            Tooll.Log(isRuleSetInitializing ? Tag + "规则集正在初始化中..." : Tag + "规则集已初始化，跳过");
            return;
        }
        Tooll.Log(Tag + "开始初始化规则集文件");
        // Raised before the call, so that a callback invoked during it has the last word on the
        // flag.
        isRuleSetInitializing = true;
        VPNConfigHelper.InitializeRuleSetsAsync(this, () =>
        {
            Tooll.Log(Tag + "规则集初始化成功");
            isRuleSetInitialized = true;
            isRuleSetInitializing = false;
        }, () =>
        {
            Tooll.LogError(Tag + "规则集初始化失败");
            isRuleSetInitialized = false;
            // Clearing this also ends the wait loop of a pending connect at its next check,
            // instead of letting it use up the remaining seconds.
            isRuleSetInitializing = false;
            Tooll.Post(() => ShowTip("规则集初始化失败，请重试"));
        });
    }

    /// <summary>
    /// The base calls this on each line or routing change, before it reconfigures a tunnel. Both
    /// configuration builds here read PlayerData.route, so the choice has to be stored first. A
    /// missing toggle counts as off and gives Whitelist.
    /// </summary>
    public override void SetModeAndRoute()
    {
        PlayerData.mode = AndroidMode;
        PlayerData.route = global_ != null && global_.isOn ? RouteType.Global : RouteType.Whitelist;
    }

    // ---- the connect road ------------------------------------------------------------------------------------------

    public override async Task StartConnectionAsync()
    {
        // The base's isProcessing guard ends with this task, which is before the bridge answers,
        // and the notification and permission callbacks do not pass through it at all.
        // isConnecting covers both cases, so each exit that leaves no request with the bridge must
        // clear it, or later attempts would stop here.
        if (isConnecting || isStart) return;
        // The result goes only to the log, but the call also consumes the launch mark.
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "从通知栏启动: {0}", CheckFromNotification()));
        isConnecting = true;
        Tooll.Log(Tag + "开始连接VPN");
        try
        {
            int waits = 0;
            while (!isRuleSetInitialized)
            {
                // Waiting helps only while provisioning is under way; otherwise the attempt ends
                // at once. With RuleSetWaits at 30, the loop sleeps at waits 0 to 29 and gives up
                // when waits is 30, after about 30 seconds.
                if (waits >= RuleSetWaits || !isRuleSetInitializing)
                {
                    Tooll.LogError(Tag + "规则集初始化失败，无法连接");
                    Tooll.Post(() => ShowTip("规则集初始化失败，请重试"));
                    isConnecting = false;
                    return;
                }
                Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "等待规则集初始化完成... {0}/{1}", waits + 1, RuleSetWaits));
                await MainThreadWait.RealSecondsAsync(1.0);
                waits++;
            }
            Tooll.Log(Tag + "规则集已初始化，继续连接");

            var bridge = vpnManager;
            if (bridge != null && !bridge.HasVPNPermission)
            {
                Tooll.Log(Tag + "请求VPN权限");
                Tooll.Post(bridge.RequestVPNPermission);
                // The attempt ends here rather than waiting for the user. OnVPNPermissionGranted
                // starts a new one from the top, which the guard would refuse if this flag were
                // still set.
                isConnecting = false;
                return;
            }

            var current = PlayerData.currentLine;
            var lines = PlayerData.outboundConfigs;
            if (current == null || lines.Count == 0)
            {
                Tooll.Post(() => ShowTip("没有可用的线路"));
                isConnecting = false;
                return;
            }

            Tooll.Log(Tag + "当前线路>>" + current.tag);
            bool smart = current.subUrlEnum == SubUrlEnum.Smart;
            PlayerData.dynamicOutbound = smart;
            // For a Smart line the configuration is built only after the node switch has finished.
            // For other lines the switch is started and not awaited, so it does not hold up the
            // connect.
            if (smart) await ToollNet.switchNode();
            else _ = ToollNet.switchNode();

            var json = VPNConfigHelper.GenerateConfig1(current, lines, PlayerData.route);
            if (string.IsNullOrEmpty(json))
            {
                Tooll.Post(() => ShowTip("生成配置失败"));
                isConnecting = false;
                return;
            }
            if (!VPNConfigHelper.ValidateConfig(json))
            {
                Tooll.Post(() => ShowTip("配置验证失败"));
                isConnecting = false;
                return;
            }
            if (bridge != null)
            {
                // On this path isConnecting stays true on purpose: the request is still open, and
                // SetVPNConnectionState clears the flag when the answer comes.
                Tooll.Post(() => SetConnectLabel(ConnectingText));
                Tooll.Post(() => bridge.StartVPN(json));
            }
            else
            {
                // Nobody would ever answer this attempt: it ends here.
                isConnecting = false;
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "连接异常: " + ex.Message + ex.StackTrace);
            Tooll.Post(() => ShowTip("连接失败: " + ex.Message));
            isConnecting = false;
        }
    }

    /// <summary>
    /// Whether the app was started from the tunnel's notification. The launch mark is the plugin's (on the desktop
    /// the plugin's own flag, false unless it set one) and is taken once.
    /// </summary>
    public bool CheckFromNotification()
    {
        try
        {
            bool fromNotification = VpnPlugin.Current.TakeLaunchFromNotification();
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "CheckFromNotification: {0}", fromNotification));
            return fromNotification;
        }
        catch (Exception ex)
        {
            // A failed query counts as a normal launch, so it cannot stop the connect that asked.
            Tooll.Log(Tag + "CheckFromNotification失败: " + ex.Message);
            return false;
        }
    }

    // ---- answers of the bridge -------------------------------------------------------------------------------------

    public void SetVPNConnectionState(bool connected)
    {
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "SetVPNConnectionState 被调用，connected: {0}", connected));
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "设置前 isStart: {0}, isConnecting: {1}", isStart, isConnecting));
        // A connect attempt that ends without a tunnel says so; a stop the user asked for does not.
        bool attemptFailed = !connected && isConnecting;
        // Both flags change only after attemptFailed has been worked out from the old
        // isConnecting. For example, connected false with isConnecting true shows the failure tip,
        // while the same answer after a disconnect finds it false and shows none.
        isStart = connected;
        isConnecting = false;
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "设置后 isStart: {0}, isConnecting: {1}", isStart, isConnecting));
        if (connected)
        {
            _ = RunNodeCheckAsync();
        }
        else
        {
            ClearTrafficRate();
            Tooll.Post(() => SetConnectLabel(ConnectText));
            if (attemptFailed) Tooll.Post(() => ShowTip(StartFailedTip));
        }
        // The final label and colour come from the bridge's running flag, not from the connected
        // argument.
        UpdateUIState();
    }

    /// <summary>
    /// The caller discards the task, so exceptions are caught and logged here; a failed check
    /// leaves the connection state alone.
    /// </summary>
    private static async Task RunNodeCheckAsync()
    {
        try { await ToollSingBox.ExecuteNodeCheckOnce(); }
        catch (Exception ex) { Tooll.LogError(Tag + "节点检测失败: " + ex.Message); }
    }

    /// <summary>Sets the connect button from the bridge's running flag.</summary>
    public void UpdateUIState()
    {
        var bridge = vpnManager;
        Tooll.Log(Tag + "UpdateUIState 被调用，vpnManager: " + (bridge != null ? "存在" : "不存在")
                  + ", IsVPNRunning: " + (bridge != null ? bridge.IsVPNRunning.ToString() : "N/A"));
        Tooll.Post(() =>
        {
            // Read again inside the posted action, so the button shows the state at the moment it
            // is drawn rather than when the update was requested.
            bool running = vpnManager != null && vpnManager.IsVPNRunning;
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "更新UI，isRunning: {0}", running));
            if (running)
            {
                SetConnectLabel(DisconnectText, ConnectedColor);
                Tooll.Log(Tag + "按钮文字设置为: 点击断开");
            }
            else
            {
                SetConnectLabel(ConnectText, originalButtonColor);
                Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "按钮文字设置为: 点击连接，颜色恢复为: {0}", originalButtonColor.ToHtml()));
            }
        });
    }

    /// <summary>
    /// Repeats the whole connect, including the rule-set wait, because the attempt that asked for
    /// permission has already ended.
    /// </summary>
    public void OnVPNPermissionGranted()
    {
        Tooll.Log(Tag + "VPN权限已授予，重新连接");
        Tooll.Post(() => _ = StartConnectionAsync());
    }

    /// <summary>
    /// Goes straight to StartConnectionAsync without the button's handler; its guard makes this do
    /// nothing when a tunnel is up or an attempt is open.
    /// </summary>
    public void StartConnectionFromNotification()
    {
        Tooll.Log(Tag + "从通知栏开始连接");
        Tooll.Post(() => _ = StartConnectionAsync());
    }

    // ---- the disconnect road ---------------------------------------------------------------------------------------

    public override async Task<bool> DisconnectAsync()
    {
        Tooll.Log(Tag + "DisconnectAsync 被调用");
        var bridge = vpnManager;
        // A tunnel that is already down counts as a successful stop, so StartOrCloseAsync can
        // reset isStart and the label.
        if (bridge == null || !bridge.IsVPNRunning)
        {
            Tooll.Log(Tag + "VPN 未运行或 vpnManager 为 null");
            return true;
        }
        Tooll.Log(Tag + "调用 vpnManager.StopVPN()");
        bridge.StopVPN();
        // StopVPN's effect is seen only through the running flag. Each pass sleeps 100 ms before
        // checking, so 50 passes give up after about 5 seconds; every tenth is logged, with i = 10
        // reported as 1000ms.
        for (int i = 1; i <= StopPolls; i++)
        {
            await MainThreadWait.RealSecondsAsync(0.1);
            if (!bridge.IsVPNRunning)
            {
                Tooll.Log(Tag + "VPN 已停止");
                return true;
            }
            if (i % 10 == 0) Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "等待 VPN 停止回调... {0}ms", i * 100));
        }
        Tooll.LogWarning(Tag + "VPN 停止超时，强制更新 UI");
        Tooll.Post(UpdateUIState);
        // False makes StartOrCloseAsync show the failure tip and leave isStart as it is.
        return false;
    }

    /// <summary>Nothing to undo on the phone.</summary>
    public override Task<bool> DisableSystemProxyAsync() => Task.FromResult(true);

    // ---- reconfiguring a running tunnel ----------------------------------------------------------------------------

    public override async Task SwitchStateAsync()
    {
        Tooll.Log(Tag + "执行android切换线路方法");
        try
        {
            var bridge = vpnManager;
            // Nothing needs reloading without a tunnel, since the next connect builds its
            // configuration from the current PlayerData.
            if (bridge == null || !bridge.IsVPNRunning)
            {
                Tooll.LogWarning(Tag + "VPN未运行，跳过配置重载");
                return;
            }
            var current = PlayerData.currentLine;
            if (current == null)
            {
                Tooll.Log("切换线路>>config为null 返回");
                return;
            }
            bool smart = current.subUrlEnum == SubUrlEnum.Smart;
            PlayerData.dynamicOutbound = smart;
            if (smart) await ToollNet.switchNode();
            else _ = ToollNet.switchNode();

            // A new list is filled, so that adding the dynamic lines does not change the shared
            // outboundConfigs.
            var all = new List<OutboundConfig>(PlayerData.outboundConfigs);
            all.AddRange(PlayerData.outboundDynamicConfigs);
            var json = VPNConfigHelper.GenerateConfig1(current, all, PlayerData.route);
            if (string.IsNullOrEmpty(json))
            {
                Tooll.LogError(Tag + "生成配置失败");
                ShowTip("生成配置错误");
                return;
            }
            if (!VPNConfigHelper.ValidateConfig(json))
            {
                Tooll.LogError(Tag + "配置验证失败");
                ShowTip("验证配置错误");
                return;
            }
            // Reached only with a configuration that was built and validated; the failures above
            // return before the bridge is touched, leaving the running tunnel on its present
            // configuration.
            bridge.ReloadVPN(json);
            Tooll.Log(Tag + "已发送配置重载请求");
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "重新加载配置异常: " + ex.Message + ex.StackTrace);
        }
    }

    // ---- core exit -------------------------------------------------------------------------------------------------

    public override void HandleCoreExited(string exitStatus)
    {
        // TriggerCoreExited raises the event on the main thread, so the label can be set directly.
        // If isStart is already false, the screen has been reset and the exit is only logged.
        if (isStart)
        {
            isStart = false;
            ClearTrafficRate();
            SetConnectLabel(ConnectText, originalButtonColor);
            Tooll.Log("核心已退出，退出状态: " + exitStatus + "，UI已更新");
        }
        // From here on the status only selects a log line. The first two must match exactly, the
        // last two by prefix so that a reason may follow; any other status adds no line.
        if (exitStatus == "正常退出") Tooll.Log("核心已正常退出");
        else if (exitStatus == "被外部关闭") Tooll.Log("核心被外部关闭");
        else if (exitStatus.StartsWith("自动退出", StringComparison.Ordinal)) Tooll.Log("核心自动退出，原因: " + exitStatus);
        else if (exitStatus.StartsWith("异常退出", StringComparison.Ordinal)) Tooll.Log("核心异常退出，原因: " + exitStatus + "，请检查日志");
    }
}
