using System.Collections;
using System.Globalization;
using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// The main screen's shared controller: the connect button with its guard and label states, the routing toggle,
/// the line, delay, traffic and expiry labels, the periodic and manual delay tests, the redeem code and the shop
/// link. The platform controllers derive from it and supply the connect, disconnect and reconfigure operations.
/// </summary>
public abstract class UIMainBase : UIBase
{
    public const string ConnectText = "点击连接";
    public const string DisconnectText = "点击断开";
    public const string StoppingText = "停止中...";
    public const string SwitchingText = "切换中...";
    public const string ConnectingText = "连接中";
    /// <summary>The tip of a connect attempt that ended without a tunnel; the log says why.</summary>
    public const string StartFailedTip = "连接失败，请查看日志";
    public const int CdkLength = 19;

    /// <summary>The connected colour of the connect label.</summary>
    public static readonly Color ConnectedColor = new(0, 1, 0, 1);

    /// <summary>The stopping colour of the connect label.</summary>
    public static readonly Color StoppingColor = new(1, 235f / 255f, 4f / 255f, 1);

    // ---- scene references -----------------------------------------------------------------------------------------

    /// <summary>The screen's panel.</summary>
    public SceneObject? ui;
    public Button? start_close;
    public Button? getSub_test_latency_btn;
    public Label? start_close_txt;
    /// <summary>The routing toggle: on is global routing.</summary>
    public Toggle? global_;
    public Label? traffic_txt;
    public Label? ExpirationTime_txt;
    public Label? line_txt;
    public Label? yan_chi_txt;
    public InputField? cdk_input;
    /// <summary>The compact line list.</summary>
    public UILine? line;

    /// <summary>Beside the traffic label: the used part of the allowed traffic (full and neutral when unlimited).</summary>
    public Panel? trafficBarFill;
    /// <summary>The current up and down rate under the connect button; empty until a rate is reported.</summary>
    public Label? rate_txt;
    /// <summary>The ring of the connect button; drawn in the connect label's colour.</summary>
    public Panel? start_close_ring;

    // ---- state ----------------------------------------------------------------------------------------------------

    /// <summary>The tunnel is up as far as the screen knows.</summary>
    public bool isStart;
    /// <summary>A button action is in progress (connect button and delay-test button share it).</summary>
    public bool isProcessing;
    /// <summary>The connect label's colour from the scene, restored when disconnected.</summary>
    public Color originalButtonColor;
    /// <summary>Seconds between two automatic delay tests.</summary>
    public float latencyTestInterval = 600;
    public Routine? latencyTestRoutine;
    public bool isLatencyTestRunning;
    protected bool _isLatencyTesting;

    /// <summary>The account values last shown (expiry, used traffic, traffic limit); none before the first frame.</summary>
    public (long ExpirationTime, long TotalUseTraffic, long MaxTraffic)? userData;

    /// <summary>Raised on the main thread when the proxy core has exited, with the exit status.</summary>
    public static event Action<string>? OnCoreExited;

    private readonly Action _updateUi;
    private readonly Action<string> _coreExited;
    private bool _subscribed;

    protected UIMainBase()
    {
        _updateUi = UpdateUI;
        _coreExited = HandleCoreExited;
    }

    /// <summary>The tunnel is up as far as the screen knows.</summary>
    public bool GetIsConnected() => isStart;

    // ---- open and close (after getUIType, openUI, UpdateUI, closeUI of the base) -----------------------------------

    public override void openUI()
    {
        Tooll.Log("[UIMainBase] openUI方法开始执行");
        ui?.SetActive(true);
        Tooll.Log("[UIMainBase] UI已激活");
        UILoadAnm.Instance?.setLoadAnm(true, 5f);
        Tooll.Log("[UIMainBase] 加载动画已启动");
        UIAsyncHelper.RunAsyncInStart(this, () => ToollSingBox.updateAllSub(() =>
        {
            Tooll.Log("[UIMainBase] 所有订阅已完成，开始延迟测试");
            StartLatencyTest();
        }));
        Tooll.Log("[UIMainBase] openUI方法执行完成");
    }

    public override void closeUI()
    {
        Tooll.Log("[UIMainBase] closeUI方法开始执行");
        StopLatencyTest();
        Tooll.Log("[UIMainBase] closeUI方法执行完成");
    }

    /// <summary>Rebuilds the compact line list (the outbound list changed).</summary>
    public override void UpdateUI() => line?.openUI();

    // ---- first frame and destruction -------------------------------------------------------------------------------

    protected internal override void OnFirstFrame() => Start();

    protected internal override void OnDestroyed() => OnDestroy();

    /// <summary>The first-frame set-up; the platform controllers call it from their own first-frame work.</summary>
    public virtual void Start()
    {
        if (start_close_txt != null) originalButtonColor = start_close_txt.color;
        Tooll.Log("[UIMainBase] Start开始执行 - " + GetType().Name);
        if (!_subscribed)
        {
            OnCoreExited += _coreExited;
            ToollSingBox.OnUiDateUI += _updateUi;
            _subscribed = true;
        }
        Tooll.Log("[UIMainBase] Start执行完成 - " + GetType().Name);
    }

    /// <summary>The clean-up when the component is destroyed.</summary>
    protected virtual void OnDestroy()
    {
        if (_subscribed)
        {
            OnCoreExited -= _coreExited;
            ToollSingBox.OnUiDateUI -= _updateUi;
            _subscribed = false;
        }
        StopLatencyTest();
        SingBoxLatencyTester.Dispose();
    }

    // ---- the connect button ----------------------------------------------------------------------------------------

    /// <summary>The connect/disconnect button's action: one at a time, the button unusable meanwhile.</summary>
    public async Task OnStartClose()
    {
        Tooll.Log("[UIMainBase] OnStartClose被调用 - 实际类型: " + GetType().Name);
        if (isProcessing)
        {
            Tooll.Log("[UIMainBase] 正在处理中，跳过重复调用");
            return;
        }
        isProcessing = true;
        try
        {
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[UIMainBase] 当前连接状态: isStart={0}", isStart));
            SetConnectInteractable(false);
            Tooll.Log("[UIMainBase] 开始执行StartOrCloseAsync");
            await StartOrCloseAsync();
            Tooll.Log("[UIMainBase] StartOrCloseAsync执行完成");
        }
        catch (Exception ex)
        {
            Tooll.LogError("操作失败: " + ex.Message);
            Tooll.LogError("操作失败堆栈: " + ex.StackTrace);
            ShowTip("操作失败: " + ex.Message);
            SetConnectLabel(isStart ? DisconnectText : ConnectText);
        }
        finally
        {
            isProcessing = false;
            SetConnectInteractable(true);
        }
    }

    /// <summary>Disconnects when connected, otherwise connects.</summary>
    public virtual async Task StartOrCloseAsync()
    {
        string tag = "[" + GetType().Name + "]";
        Tooll.Log(tag + " StartOrCloseAsync开始执行");
        if (isStart)
        {
            Tooll.Log(tag + " 执行关闭逻辑");
            SetConnectLabel(StoppingText, StoppingColor);
            SetConnectInteractable(false);
            await MainThreadWait.RealSecondsAsync(0.05);
            bool stopped = await DisconnectAsync();
            bool proxyOff = await DisableSystemProxyAsync();
            if (stopped && proxyOff)
            {
                SetConnectLabel(ConnectText, originalButtonColor);
                isStart = false;
            }
            else
            {
                SetConnectLabel(DisconnectText, ConnectedColor);
                ShowTip("断开连接失败");
            }
        }
        else
        {
            Tooll.Log(tag + " 执行开启逻辑");
            await StartConnectionAsync();
        }
        Tooll.Log(tag + " StartOrCloseAsync执行完成");
    }

    /// <summary>Reconfigures a running tunnel for the current line and route.</summary>
    public abstract Task SwitchStateAsync();

    /// <summary>Copies the screen's mode and route choice into the client state.</summary>
    public abstract void SetModeAndRoute();

    /// <summary>Brings the tunnel up.</summary>
    public abstract Task StartConnectionAsync();

    /// <summary>Stops the tunnel; true when it stopped.</summary>
    public abstract Task<bool> DisconnectAsync();

    /// <summary>Undoes the system proxy; true when done.</summary>
    public abstract Task<bool> DisableSystemProxyAsync();

    /// <summary>The proxy core has exited with <paramref name="exitStatus"/>.</summary>
    public abstract void HandleCoreExited(string exitStatus);

    // ---- line and route --------------------------------------------------------------------------------------------

    /// <summary>Applies a new line or routing choice: at once to a running tunnel, else at the next connect.</summary>
    public void OnSwitchStateChanged()
    {
        string tag = "[" + GetType().Name + "]";
        var current = PlayerData.currentLine;
        Tooll.Log(tag + " 选择线路 - Tag: " + current?.tag);
        SetModeAndRoute();
        if (current != null && line_txt != null) line_txt.text = "线路：" + current.tag;
        if (!isStart)
        {
            Tooll.Log(tag + " 当前未连接，线路配置已更新但未应用");
            return;
        }
        SetConnectLabel(SwitchingText);
        _ = RunSwitchAsync();
    }

    private async Task RunSwitchAsync()
    {
        try { await SwitchStateAsync(); }
        catch (Exception ex) { Tooll.LogError("[" + GetType().Name + "] 切换线路异常: " + ex.Message); }
    }

    // ---- shop and redeem code --------------------------------------------------------------------------------------

    /// <summary>Opens the account's shop address.</summary>
    public void SubClick() => Tooll.OpenUrl(PlayerData.userData?.BuyUrl);

    /// <summary>Redeems the code typed in the field: exactly 19 characters, else nothing is sent.</summary>
    public void userCDK()
    {
        var text = cdk_input?.text ?? "";
        if (text.Length == 0 || text.Length != CdkLength)
        {
            ShowTip("CDK输入不正确");
            return;
        }
        ToollNet.useCdk(text);
    }

    // ---- delay tests -----------------------------------------------------------------------------------------------

    /// <summary>The test-all-delays button (also run after a refresh and a redeem-code broadcast).</summary>
    public void OnTestLatencyClick()
    {
        if (isProcessing)
        {
            Tooll.Log("[UIMainBase] 正在处理中，跳过延迟测试");
            return;
        }
        isProcessing = true;
        if (getSub_test_latency_btn != null) getSub_test_latency_btn.interactable = false;
        Tooll.Log("[UIMainBase] 开始测试所有服务器延迟");
        _ = TestAllLatencyAsync();
    }

    /// <summary>Starts the periodic delay test (once at once, then every <see cref="latencyTestInterval"/> seconds).</summary>
    public void StartLatencyTest()
    {
        if (isLatencyTestRunning) return;
        isLatencyTestRunning = true;
        var routine = StartRoutine(LatencyTestLoop());
        latencyTestRoutine = routine.IsFinished ? null : routine;
        Tooll.Log("[UIMainBase] 延迟测试协程已启动");
        _ = TestAllLatencyAsync();
    }

    public void StopLatencyTest()
    {
        if (latencyTestRoutine != null)
        {
            StopRoutine(latencyTestRoutine);
            latencyTestRoutine = null;
        }
        isLatencyTestRunning = false;
        Tooll.Log("[UIMainBase] 延迟测试协程已停止");
    }

    private IEnumerator LatencyTestLoop()
    {
        while (isLatencyTestRunning)
        {
            yield return Wait.Seconds(latencyTestInterval);
            if (!isLatencyTestRunning) yield break;
            Tooll.Log("[UIMainBase] 定时延迟测试开始执行");
            _ = TestAllLatencyAsync();
        }
    }

    /// <summary>One test run of every line; a run already under way makes this one skip.</summary>
    protected async Task TestAllLatencyAsync()
    {
        if (_isLatencyTesting)
        {
            Tooll.Log("[UIMainBase] 延迟测试已在进行中，跳过本次");
            return;
        }
        _isLatencyTesting = true;
        try
        {
            await ToollSingBox.TestAllLatencyAsync(() =>
            {
                Tooll.Log("[UIMainBase] 所有延迟测试完成");
                if (getSub_test_latency_btn != null) getSub_test_latency_btn.interactable = true;
                isProcessing = false;
            });
        }
        catch (Exception ex)
        {
            Tooll.LogError("[UIMainBase] 延迟测试异常: " + ex.Message);
            ShowTip("延迟测试失败: " + ex.Message);
            if (getSub_test_latency_btn != null) getSub_test_latency_btn.interactable = true;
            isProcessing = false;
        }
        finally
        {
            _isLatencyTesting = false;
        }
    }

    // ---- core exit -------------------------------------------------------------------------------------------------

    /// <summary>Raises <see cref="OnCoreExited"/> on the main thread; callable from any thread.</summary>
    public static void TriggerCoreExited(string msg)
    {
        Tooll.Post(() => OnCoreExited?.Invoke(msg));
    }

    /// <summary>Drops every subscriber of the core-exit event (tests only).</summary>
    internal static void ResetCoreExitedForTests() => OnCoreExited = null;

    // ---- per frame -------------------------------------------------------------------------------------------------

    protected internal override void OnFrame()
    {
        if (ui == null || !ui.ActiveInHierarchy) return;
        var current = PlayerData.currentLine;
        if (current != null && yan_chi_txt != null)
        {
            yan_chi_txt.color = Tooll.getColor(current.urlTestDelay);
            yan_chi_txt.text = UIItemToggle.DelayText(current.urlTestDelay);
        }
        ShowAccount();
        ShowRates();
        if (start_close_ring != null && start_close_txt != null && start_close_ring.borderColor != start_close_txt.color)
            start_close_ring.borderColor = start_close_txt.color;
    }

    /// <summary>Shows the account's traffic and expiry when they differ from the values last shown.</summary>
    private void ShowAccount()
    {
        var account = PlayerData.userData;
        if (account == null) return;
        var now = (account.ExpirationTime, account.TotalUseTraffic, account.MaxTraffic);
        if (userData == now) return;
        userData = now;
        if (traffic_txt != null)
            traffic_txt.text = FormatTraffic(now.TotalUseTraffic) + "/" + (now.MaxTraffic == 0 ? "无限" : FormatTraffic(now.MaxTraffic));
        if (ExpirationTime_txt != null) ExpirationTime_txt.text = FormatExpirationTime(now.ExpirationTime);
        ShowTrafficBar(now.TotalUseTraffic, now.MaxTraffic);
    }

    private void ShowTrafficBar(long used, long max)
    {
        if (trafficBarFill == null) return;
        float fraction;
        Color color;
        if (max <= 0)
        {
            fraction = 1;
            color = Theme.TextSecondary.WithAlpha(0.45f);
        }
        else
        {
            fraction = (float)Math.Clamp((double)Math.Max(0, used) / max, 0, 1);
            color = fraction >= 0.9f ? Theme.Danger : fraction >= 0.75f ? Theme.Warning : Theme.Accent;
        }
        var rect = trafficBarFill.Owner.Rect;
        rect.AnchorMax = new System.Numerics.Vector2(fraction, rect.AnchorMax.Y);
        trafficBarFill.color = color;
    }

    /// <summary>Where the connected core's rates are read; none where the platform has no such reading.</summary>
    protected virtual TrafficMonitor? RateSource => ToollSingBox.DesktopTrafficIfAny;

    // The rate reading last shown (its sample count), and whether a rate is on screen.
    private int _rateSample = -1;
    private bool _rateShown;

    /// <summary>
    /// While connected and the core's rates are read, shows them under the connect button, once per new reading;
    /// otherwise the line is empty.
    /// </summary>
    private void ShowRates()
    {
        if (rate_txt == null) return;
        var rates = isStart ? RateSource : null;
        if (rates is not { IsRunning: true })
        {
            if (_rateShown) ClearTrafficRate();
            return;
        }
        int sample = rates.Samples;
        if (_rateShown && sample == _rateSample) return;
        _rateSample = sample;
        ShowTrafficRate(rates.Up, rates.Down);
    }

    /// <summary>Shows the core's current rates under the connect button (bytes per second).</summary>
    public void ShowTrafficRate(long upBytesPerSecond, long downBytesPerSecond)
    {
        if (rate_txt == null) return;
        rate_txt.text = "↑ " + FormatRate(upBytesPerSecond) + "   ↓ " + FormatRate(downBytesPerSecond);
        _rateShown = true;
    }

    /// <summary>Clears the rate line (the tunnel went down).</summary>
    public void ClearTrafficRate()
    {
        if (rate_txt != null) rate_txt.text = "";
        _rateShown = false;
        _rateSample = -1;
    }

    private static string FormatRate(long bytesPerSecond)
    {
        double v = Math.Max(0, bytesPerSecond);
        if (v >= 1 << 20) return (v / (1 << 20)).ToString("F2", CultureInfo.InvariantCulture) + " MB/s";
        if (v >= 1 << 10) return (v / (1 << 10)).ToString("F1", CultureInfo.InvariantCulture) + " KB/s";
        return v.ToString("F0", CultureInfo.InvariantCulture) + " B/s";
    }

    // ---- display formats -------------------------------------------------------------------------------------------

    /// <summary>"0"; from 2^30 "{0:F2} GB"; from 2^20 "{0:F2} MB"; anything smaller (negative too) "{0} B".</summary>
    public static string FormatTraffic(long bytes)
    {
        if (bytes == 0) return "0";
        if (bytes >= 1073741824L) return (bytes / 1073741824d).ToString("F2", CultureInfo.InvariantCulture) + " GB";
        if (bytes >= 1048576L) return (bytes / 1048576d).ToString("F2", CultureInfo.InvariantCulture) + " MB";
        return bytes.ToString(CultureInfo.InvariantCulture) + " B";
    }

    /// <summary>"无限" for 0; else the instant (milliseconds after 1970 UTC) in local time, "yyyy-MM-dd HH:mm:ss".</summary>
    public static string FormatExpirationTime(long milliseconds)
    {
        if (milliseconds == 0) return "无限";
        try
        {
            return DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).ToLocalTime()
                .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Beyond the calendar's range: nothing true to show.
            return "-";
        }
    }

    // ---- helpers for the platform controllers ------------------------------------------------------------------------

    /// <summary>Sets the connect label's text and, when given, its colour.</summary>
    protected void SetConnectLabel(string text, Color? color = null)
    {
        if (start_close_txt == null) return;
        start_close_txt.text = text;
        if (color is { } c) start_close_txt.color = c;
    }

    protected void SetConnectInteractable(bool on)
    {
        if (start_close != null) start_close.interactable = on;
    }

    protected static void ShowTip(string text) => UITip.instance?.ShowTip(text, 3f);
}
