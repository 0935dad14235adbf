using System.Globalization;
using Corvane;
using Corvane.Engine;
using My.Operation;

namespace SingBox.UI;

/// <summary>
/// The desktop's main-screen controller: connect builds the configuration in memory and runs the core as a child
/// process through the desktop connection, in the mode chosen with <see cref="switch_model"/>: the tunnel (where
/// the core may not open one, the desktop plugin falls back to the system proxy and says so), or the system proxy
/// pointed at the core's mixed inbound. A line or route change switches the running core; a change of mode runs
/// the connection again in the new mode. A core that ends by itself brings the button back and the proxy off.
/// </summary>
public sealed class UIMainWin : UIMainBase
{
    private const string Tag = "[UIMainWin] ";

    /// <summary>The mode switch: on is the tunnel (TUN), off the system proxy.</summary>
    public Toggle? switch_model;

    /// <summary>A connect is under way.</summary>
    public bool isConnecting;

    // The mode the running connection was made in; a switch in another mode connects again.
    private ModeType _connectedMode;
    private readonly Action _quitting;

    public UIMainWin()
    {
        latencyTestInterval = 600;
        _quitting = OnQuitting;
    }

    public override UIType getUIType() => UIType.main;

    protected internal override void OnCreate()
    {
        if (start_close_txt != null) originalButtonColor = start_close_txt.color;
        World.Quitting += _quitting;
    }

    protected override void OnDestroy()
    {
        World.Quitting -= _quitting;
        base.OnDestroy();
    }

    /// <summary>The application quits: the server connection is closed as a close of our own.</summary>
    private static void OnQuitting()
    {
        MyNetConfig.IsManualClose = true;
        MyNetConfig.SafeCloseSocket();
    }

    /// <summary>The screen's choices into the client state: the mode from <see cref="switch_model"/>, the route from the routing toggle.</summary>
    public override void SetModeAndRoute()
    {
        PlayerData.mode = switch_model is { isOn: true } ? ModeType.Tun : ModeType.Proxy;
        PlayerData.route = global_ is { isOn: true } ? RouteType.Global : RouteType.Whitelist;
    }

    // ---- connect ---------------------------------------------------------------------------------------------------

    /// <summary>Connects in the chosen mode and waits for the outcome: "点击断开" once the core runs, else "点击连接" with the reason.</summary>
    public override async Task StartConnectionAsync()
    {
        if (isConnecting || isStart) return;
        SetModeAndRoute();
        var current = PlayerData.currentLine;
        if (current == null || PlayerData.outboundConfigs.Count == 0)
        {
            ShowTip("没有可用的线路");
            return;
        }
        isConnecting = true;
        try
        {
            var mode = PlayerData.mode;
            Tooll.Log(Tag + "开始连接 | 模式=" + ModeName(mode) + " | 线路=" + current.tag);
            SetConnectLabel(ConnectingText);
            bool smart = current.subUrlEnum == SubUrlEnum.Smart;
            PlayerData.dynamicOutbound = smart;
            // A smart line's nodes come with the switch's answer; a fixed line is reported without waiting.
            if (smart) await ToollNet.switchNode();
            else _ = ToollNet.switchNode();

            if (!await ToollSingBox.ConnectAsync())
            {
                var reason = ToollSingBox.DesktopConnectError;
                Tooll.LogError(Tag + "连接失败: " + reason);
                SetConnectLabel(ConnectText, originalButtonColor);
                ShowTip(string.IsNullOrEmpty(reason) ? "连接失败" : "连接失败: " + reason);
                return;
            }
            if (mode == ModeType.Proxy) await PointSystemProxyAsync();
            _connectedMode = mode;
            isStart = true;
            SetConnectLabel(DisconnectText, ConnectedColor);
            Tooll.Log(Tag + "连接成功 | 模式=" + ModeName(mode));
            _ = RunNodeCheckAsync();
        }
        finally
        {
            isConnecting = false;
        }
    }

    /// <summary>Points the system proxy at the core's mixed inbound; where it cannot be set the connection stays and the user is told.</summary>
    private static async Task PointSystemProxyAsync()
    {
        int port = ToollSingBox.DesktopMixedPort;
        if (port <= 0) port = TunnelDocument.DefaultMixedPort;
        if (await ToollSingBox.EnableSystemProxyAsync(port, "")) return;
        var text = "系统代理设置失败，请手动设置代理 " + SystemProxy.LoopbackHost + ":" + port.ToString(CultureInfo.InvariantCulture);
        Tooll.LogWarning(Tag + text);
        ShowTip(text);
    }

    private static async Task RunNodeCheckAsync()
    {
        try { await ToollSingBox.ExecuteNodeCheckOnce(); }
        catch (Exception ex) { Tooll.LogError(Tag + "节点检测失败: " + ex.Message); }
    }

    // ---- disconnect ------------------------------------------------------------------------------------------------

    public override Task<bool> DisconnectAsync() => ToollSingBox.DisconnectAsync();

    public override Task<bool> DisableSystemProxyAsync() => ToollSingBox.DisableSystemProxyAsync();

    // ---- switch ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Moves the running core to the current line and route (through the selector where it can, else by running
    /// the new document); another mode connects again. The button shows "点击断开" again when done; a switch the
    /// core refused leaves the old line running, with the tip "切换线路失败".
    /// </summary>
    public override async Task SwitchStateAsync()
    {
        Tooll.Log(Tag + "执行切换线路");
        if (!isStart) return;
        var current = PlayerData.currentLine;
        if (current == null)
        {
            Tooll.Log("切换线路>>config为null 返回");
            SetConnectLabel(DisconnectText, ConnectedColor);
            return;
        }
        try
        {
            if (PlayerData.mode != _connectedMode)
            {
                Tooll.Log(Tag + "模式已改为" + ModeName(PlayerData.mode) + "，重新连接");
                bool stopped = await DisconnectAsync();
                bool proxyOff = await DisableSystemProxyAsync();
                if (!stopped || !proxyOff)
                {
                    SetConnectLabel(DisconnectText, ConnectedColor);
                    ShowTip("断开连接失败");
                    return;
                }
                isStart = false;
                ClearTrafficRate();
                await StartConnectionAsync();
                return;
            }
            bool smart = current.subUrlEnum == SubUrlEnum.Smart;
            PlayerData.dynamicOutbound = smart;
            if (smart) await ToollNet.switchNode();
            else _ = ToollNet.switchNode();
            bool switched = await ToollSingBox.SwitchLineAsync(current, PlayerData.mode, PlayerData.route);
            if (!isStart) return; // the core ended meanwhile: its exit has been handled
            SetConnectLabel(DisconnectText, ConnectedColor);
            if (switched)
            {
                Tooll.Log(Tag + "切换线路完成: " + current.tag);
            }
            else
            {
                Tooll.LogError(Tag + "切换线路失败: " + current.tag);
                ShowTip("切换线路失败");
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "切换线路异常: " + ex.Message + ex.StackTrace);
            if (isStart) SetConnectLabel(DisconnectText, ConnectedColor);
        }
    }

    // ---- core exit -------------------------------------------------------------------------------------------------

    /// <summary>The core ended without a disconnect: the button comes back, the system proxy goes off in proxy mode.</summary>
    public override void HandleCoreExited(string exitStatus)
    {
        if (isStart)
        {
            isStart = false;
            ClearTrafficRate();
            SetConnectLabel(ConnectText, originalButtonColor);
            if (PlayerData.mode == ModeType.Proxy) _ = TurnProxyOffAsync();
            Tooll.Log("核心已退出，退出状态: " + exitStatus + "，UI已更新，按钮颜色恢复为原始颜色");
        }
        if (exitStatus == "正常退出") Tooll.Log("核心已正常退出");
        else if (exitStatus == "被外部关闭") Tooll.Log("核心被外部关闭");
        else if (exitStatus.StartsWith("自动退出", StringComparison.Ordinal)) Tooll.Log("核心自动退出，原因: " + exitStatus);
        else if (exitStatus.StartsWith("异常退出", StringComparison.Ordinal)) Tooll.Log("核心异常退出，原因: " + exitStatus + "，请检查日志");
    }

    private async Task TurnProxyOffAsync()
    {
        try
        {
            if (!await DisableSystemProxyAsync()) Tooll.LogWarning(Tag + "恢复系统代理失败");
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "恢复系统代理异常: " + ex.Message);
        }
    }

    private static string ModeName(ModeType mode) => mode == ModeType.Tun ? "TUN" : "系统代理";
}
