using System.Collections;
using System.Globalization;
using Corvane.Engine;
using SingBox.UI;
using Vantor.Sdk;

namespace Corvane;

/// <summary>Which server set a build talks to; kept for the scene set-up, not read by the client.</summary>
public enum NetAddressType { local = 0, remote = 1, test = 2, custom = 3 }

/// <summary>
/// The connection manager of the main scene: the start-up sequence, the connection state, the automatic
/// reconnect with growing pauses, the reconnect after an account switch and the periodic traffic query.
/// The tenant settings it connects with live in the tenant part of this class. Main thread only.
/// </summary>
public sealed partial class NetMain
{
    public NetAddressType netAddressType = NetAddressType.local;
    public bool enableAutoReconnect = true;
    /// <summary>Starting pause between reconnect attempts in seconds (doubled before the first pause).</summary>
    public float reconnectInterval = 5f;
    /// <summary>Attempt limit; -1 means unlimited.</summary>
    public int maxReconnectAttempts = -1;
    /// <summary>Request time-out in seconds.</summary>
    public int vantorTime = 5;
    /// <summary>Period of the protocol heartbeat in seconds.</summary>
    public float heartbeatInterval = 5f;
    /// <summary>Run the traffic query routine after login.</summary>
    public bool enableHeartbeat = true;
    /// <summary>Period of the traffic query in seconds.</summary>
    public float checkTraffic = 30f;

    public int reconnectAttempts;
    public bool isHeartbeatRunning;
    public int tcpConnectionCount;

    /// <summary>Seconds each reconnect attempt is watched before the next pause.</summary>
    public const float AttemptWatchSeconds = 10f;

    /// <summary>Longest pause between two reconnect attempts in seconds.</summary>
    public const float MaxReconnectPause = 30f;

    /// <summary>What the routine slot runs.</summary>
    private enum SlotRoutine { None, StartUp, Reconnect, SwitchAccount }

    private readonly StateCell<ConnectionState> _state = new("NetMain", ConnectionState.Idle, logged: true);
    private Routine? _routineSlot;
    private SlotRoutine _slotRoutine;
    private Routine? _trafficRoutine;

    /// <summary>Where the connection stands; it changes only through <see cref="MoveTo"/>.</summary>
    public ConnectionState State => _state.Current;

    public bool isConnected => State == ConnectionState.Connected;

    /// <summary>The reconnect routine runs.</summary>
    public bool isReconnecting => State == ConnectionState.Reconnecting;

    /// <summary>Lost while signed in: the next frame starts the reconnect routine.</summary>
    public bool needReconnect => State == ConnectionState.ReconnectDue;

    public static event Action<bool>? OnConnectionStateChanged;
    public static event Action<int>? OnReconnectAttempt;
    public static event Action<PortalConfig>? OnPortalConfigUpdated;

    public bool IsReconnecting => isReconnecting;

    public bool IsConnected() => isConnected;

    protected internal override void OnFrame()
    {
        tcpConnectionCount = VantorTcpSocket.AliveConnectionCount;
        if (needReconnect) StartReconnect();
    }

    /// <summary>The one place the connection state changes; the move is logged with its reason.</summary>
    private void MoveTo(ConnectionState to, string reason) => _state.TryMove(static _ => true, to, reason);

    private bool SlotRunning => _routineSlot != null && !_routineSlot.IsFinished;

    partial void OnCreatedConnection() { }

    partial void OnDestroyedConnection()
    {
        MyNetConfig.OnConnectionStateChanged -= HandleConnectionStateChanged;
        AccountSession.OnLoginResult -= HandleLoginResult;
        PortalConfigLoader.OnUpdated -= HandlePortalConfigUpdated;
        StopSlot();
        StopHeartbeat();
        MyNetConfig.IsManualClose = true;
        MyNetConfig.SafeCloseSocket();
    }

    // ---- start-up --------------------------------------------------------------------------------------------

    private bool _startupHasCredentials;

    /// <summary>
    /// The connection's start-up steps, one per frame: the handlers (before the tenant settings), then after the
    /// tenant settings the cached portal configuration, the fresh fetch, the stored credentials and the connect.
    /// </summary>
    partial void AddConnectionStartupSteps(List<Action> steps)
    {
        steps.Insert(0, SubscribeHandlers);
        steps.Add(PortalConfigLoader.LoadCached);
        steps.Add(() => StartRoutine(PortalConfigLoader.Fetch()));
        steps.Add(LoadStoredCredentials);
        steps.Add(StartWithStoredAccount);
    }

    /// <summary>
    /// The stored account's connection: tried at once and, while the server cannot be reached, again on the reconnect
    /// schedule until a connection stands or the user acts (an offline start recovers once the network is back).
    /// </summary>
    private void StartWithStoredAccount()
    {
        if (!_startupHasCredentials || isConnected || isReconnecting || SlotRunning) return;
        MoveTo(ConnectionState.Starting, "检测到凭证");
        if (!enableAutoReconnect)
        {
            RunStart(MyNetConfig.StartNet(), "连接失败: ");
            return;
        }
        StartSlot(SlotRoutine.StartUp, ConnectRoutine(SlotRoutine.StartUp, requested: false));
    }

    private void SubscribeHandlers()
    {
        MyNetConfig.OnConnectionStateChanged -= HandleConnectionStateChanged;
        AccountSession.OnLoginResult -= HandleLoginResult;
        PortalConfigLoader.OnUpdated -= HandlePortalConfigUpdated;
        MyNetConfig.OnConnectionStateChanged += HandleConnectionStateChanged;
        AccountSession.OnLoginResult += HandleLoginResult;
        PortalConfigLoader.OnUpdated += HandlePortalConfigUpdated;
    }

    private void LoadStoredCredentials()
    {
        // A sign-in the user started during the first frames already connects; the stored account must not replace it.
        if (AccountSession.IsLoggedIn || isConnected || isReconnecting || AccountActions.Pending != null)
        {
            _startupHasCredentials = false;
            return;
        }
        var (name, password) = CredentialStore.Load();
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(password))
        {
            Tooll.Log("[NetMain] 无凭证，等待用户点击登录/注册后再连接");
            _startupHasCredentials = false;
            return;
        }
        AccountSession.user = name;
        AccountSession.pass = password;
        AccountSession.isAutoLogin = true;
        Tooll.Log("[NetMain] 检测到凭证，准备自动连接");
        _startupHasCredentials = true;
    }

    // ---- connection state --------------------------------------------------------------------------------------

    public void HandleConnectionStateChanged(bool connected)
    {
        if (connected)
        {
            reconnectAttempts = 0;
            StopSlot();
            MoveTo(ConnectionState.Connected, "连接已建立");
            Tooll.Log("网络连接已建立");
        }
        else
        {
            Tooll.Log("网络连接已断开");
            string why = "连接断开: " + MyNetConfig.LastEndReason;
            // A running routine watches its own attempts, and after giving up only the user (or a parked request)
            // starts again: a late failure report changes neither.
            if (SlotRunning || State == ConnectionState.GivenUp) { }
            else if (enableAutoReconnect && AccountSession.IsLoggedIn) MoveTo(ConnectionState.ReconnectDue, why);
            else MoveTo(ConnectionState.Idle, why);
        }
        try { OnConnectionStateChanged?.Invoke(connected); }
        catch (Exception ex) { Tooll.LogError("[NetMain] 连接状态事件处理异常: " + ex); }
    }

    public void StartReconnect() => StartReconnect(requested: false);

    // A start someone asked for (a parked request, the user's way back) connects even with the automatic
    // reconnect switched off; that switch only governs what happens after a loss.
    private void StartReconnect(bool requested)
    {
        if (SlotRunning) return;
        MoveTo(ConnectionState.Reconnecting, requested ? "按需连接" : "断线重连");
        StartSlot(SlotRoutine.Reconnect, ConnectRoutine(SlotRoutine.Reconnect, requested));
    }

    /// <summary>Starts reconnecting unless connected or already reconnecting.</summary>
    public void EnsureConnecting()
    {
        if (isConnected || isReconnecting) return;
        if (State == ConnectionState.GivenUp)
        {
            // A request that needs the server after the limit was reached gets fresh attempts.
            reconnectAttempts = 0;
        }
        // The user acting during the stored account's retries does not wait out their pause.
        if (_slotRoutine == SlotRoutine.StartUp) StopSlot();
        StartReconnect(requested: true);
    }

    /// <summary>The pause before attempt <paramref name="attempt"/> (1-based) with a starting interval; 0 for the first.</summary>
    public static float PauseBeforeAttempt(int attempt, float startInterval)
    {
        if (attempt <= 1) return 0f;
        float interval = startInterval;
        for (int i = 1; i < attempt; i++) interval = Math.Min(interval * 2f, MaxReconnectPause);
        return interval;
    }

    /// <summary>
    /// Attempts on the schedule of <see cref="PauseBeforeAttempt"/>, each watched for <see cref="AttemptWatchSeconds"/>,
    /// until connected or the attempt limit. The start-up's first attempt is the plain start-up connect (no attempt
    /// line); its later ones and every reconnect attempt are counted and logged.
    /// </summary>
    private IEnumerator ConnectRoutine(SlotRoutine kind, bool requested)
    {
        int attempt = 0;
        while ((enableAutoReconnect || requested) && (maxReconnectAttempts == -1 || reconnectAttempts < maxReconnectAttempts))
        {
            attempt++;
            float pause = PauseBeforeAttempt(attempt, reconnectInterval);
            if (pause > 0f) yield return Wait.Seconds(pause);
            if (isConnected) break;
            reconnectAttempts++;
            if (kind == SlotRoutine.StartUp && attempt == 1)
            {
                RunStart(MyNetConfig.StartNet(), "连接失败: ");
            }
            else
            {
                try { OnReconnectAttempt?.Invoke(reconnectAttempts); }
                catch (Exception ex) { Tooll.LogError("[NetMain] 重连事件处理异常: " + ex); }
                // The first attempt names the starting interval, later ones the pause they waited.
                Tooll.Log(string.Format(CultureInfo.InvariantCulture, "重连尝试 {0}，间隔 {1}s", reconnectAttempts, attempt == 1 ? reconnectInterval : pause));
                RunStart(MyNetConfig.StartNet(), "重连失败: ");
            }
            float watched = 0f;
            while (!isConnected && watched < AttemptWatchSeconds)
            {
                yield return Wait.NextFrame;
                watched += Time.DeltaTime;
            }
            if (isConnected) break;
        }
        ClearSlot();
        if (isConnected) yield break;
        if (maxReconnectAttempts != -1 && reconnectAttempts >= maxReconnectAttempts)
        {
            MoveTo(ConnectionState.GivenUp, "达到最大重连次数 " + maxReconnectAttempts.ToString(CultureInfo.InvariantCulture));
            Tooll.LogError("已达到最大重连次数，停止自动重连");
            NetTips.Show("连接服务器失败，请检查网络后手动重连");
        }
        else
        {
            MoveTo(ConnectionState.Idle, "重连结束");
        }
    }

    /// <summary>The user's way back after the attempt limit: starts over with a fresh count.</summary>
    public void ManualReconnect()
    {
        if (isConnected) return;
        StopSlot();
        reconnectAttempts = 0;
        StartReconnect(requested: true);
    }

    /// <summary>After an account switch closed the socket: connect again one second later (no automatic login follows).</summary>
    public void StartSwitchAccountReconnect()
    {
        StopSlot();
        reconnectAttempts = 0;
        MoveTo(ConnectionState.Starting, "切换账号");
        StartSlot(SlotRoutine.SwitchAccount, SwitchAccountRoutine());
    }

    private IEnumerator SwitchAccountRoutine()
    {
        yield return Wait.Seconds(1f);
        RunStart(MyNetConfig.StartNet(), "切换账号重连失败: ");
        ClearSlot();
    }

    private void StartSlot(SlotRoutine kind, IEnumerator body)
    {
        _slotRoutine = kind;
        var routine = StartRoutine(body);
        // A body that ended in its first step has emptied the slot already.
        if (_slotRoutine == kind && !routine.IsFinished) _routineSlot = routine;
    }

    private void ClearSlot()
    {
        _routineSlot = null;
        _slotRoutine = SlotRoutine.None;
    }

    private void StopSlot()
    {
        var slot = _routineSlot;
        ClearSlot();
        StopRoutine(slot);
    }

    // The start runs in the background; its failure is only logged.
    private static void RunStart(Task start, string errorPrefix)
    {
        start.ContinueWith(t =>
        {
            var ex = t.Exception?.GetBaseException();
            if (ex != null) Tooll.LogError(errorPrefix + ex.Message);
        }, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }

    // ---- login and portal --------------------------------------------------------------------------------------

    public void HandleLoginResult(bool success)
    {
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[NetMain] HandleLoginResult 收到广播 | success={0} | user={1}", success, AccountSession.user));
        if (!success) return;
        CredentialStore.Save(AccountSession.user, AccountSession.pass);
        Tooll.Log("[NetMain] 凭证已保存，准备打开主界面");
        UserNotices.OpenMainScreen();
        Tooll.Log("[NetMain] 主界面已打开");
    }

    public void HandlePortalConfigUpdated(PortalConfig config)
    {
        OnPortalConfigUpdated?.Invoke(config);
    }

    // ---- traffic query ------------------------------------------------------------------------------------------

    public void StartHeartbeat()
    {
        if (!enableHeartbeat || isHeartbeatRunning) return;
        isHeartbeatRunning = true;
        _trafficRoutine = StartRoutine(TrafficRoutine());
        Tooll.Log("心跳协程已启动");
    }

    public void StopHeartbeat()
    {
        StopRoutine(_trafficRoutine);
        _trafficRoutine = null;
        isHeartbeatRunning = false;
        Tooll.Log("心跳协程已停止");
    }

    private IEnumerator TrafficRoutine()
    {
        while (isConnected && isHeartbeatRunning)
        {
            yield return Wait.Seconds(checkTraffic);
            if (isConnected && isHeartbeatRunning) AccountActions.getTraffic();
        }
        isHeartbeatRunning = false;
        _trafficRoutine = null;
    }

    /// <summary>Forgets the listeners (tests only).</summary>
    internal static void ResetForTests()
    {
        OnConnectionStateChanged = null;
        OnReconnectAttempt = null;
        OnPortalConfigUpdated = null;
    }
}
