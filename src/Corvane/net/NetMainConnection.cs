using System.Collections;
using Corvane.Engine;
using SingBox.UI;
using Vantor.Sdk;
using System.Globalization;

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

    public bool isConnected;
    public int reconnectAttempts;
    public bool isReconnecting;
    public bool needReconnect;
    public bool isHeartbeatRunning;
    public int tcpConnectionCount;

    /// <summary>Seconds each reconnect attempt is watched before the next pause.</summary>
    public const float AttemptWatchSeconds = 10f;

    /// <summary>Longest pause between two reconnect attempts in seconds.</summary>
    public const float MaxReconnectPause = 30f;

    private Routine? _routineSlot;
    private bool _gaveUp;
    private Routine? _trafficRoutine;

    public static event Action<bool>? OnConnectionStateChanged;
    public static event Action<int>? OnReconnectAttempt;
    public static event Action<PortalConfig>? OnPortalConfigUpdated;

    public bool IsReconnecting => isReconnecting;

    public bool IsConnected() => isConnected;

    protected internal override void OnFrame()
    {
        tcpConnectionCount = VantorTcpSocket.AliveConnectionCount;
        if (needReconnect)
        {
            needReconnect = false;
            StartReconnect();
        }
    }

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
        steps.Add(() =>
        {
            if (_startupHasCredentials && !isConnected && !isReconnecting) RunStart(MyNetConfig.StartNet(), "连接失败: ");
        });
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
        isConnected = connected;
        if (connected)
        {
            reconnectAttempts = 0;
            isReconnecting = false;
            needReconnect = false;
            _gaveUp = false;
            StopSlot();
            Tooll.Log("网络连接已建立");
        }
        else
        {
            Tooll.Log("网络连接已断开");
            // After giving up, only the user (or a parked request) starts again; a late failure report does not.
            if (enableAutoReconnect && !isReconnecting && _routineSlot == null && AccountSession.IsLoggedIn && !_gaveUp) needReconnect = true;
        }
        try { OnConnectionStateChanged?.Invoke(connected); }
        catch (Exception ex) { Tooll.LogError("[NetMain] 连接状态事件处理异常: " + ex); }
    }

    public void StartReconnect() => StartReconnect(requested: false);

    // A start someone asked for (a parked request, the user's way back) connects even with the automatic
    // reconnect switched off; that switch only governs what happens after a loss.
    private void StartReconnect(bool requested)
    {
        if (_routineSlot != null && !_routineSlot.IsFinished) return;
        isReconnecting = true;
        _routineSlot = StartRoutine(ReconnectRoutine(requested));
    }

    /// <summary>Starts reconnecting unless connected or already reconnecting.</summary>
    public void EnsureConnecting()
    {
        if (isConnected || isReconnecting) return;
        if (_gaveUp)
        {
            // A request that needs the server after the limit was reached gets fresh attempts.
            _gaveUp = false;
            reconnectAttempts = 0;
        }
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

    private IEnumerator ReconnectRoutine(bool requested)
    {
        float interval = reconnectInterval;
        bool first = true;
        while ((enableAutoReconnect || requested) && (maxReconnectAttempts == -1 || reconnectAttempts < maxReconnectAttempts))
        {
            if (!first) yield return Wait.Seconds(interval);
            first = false;
            if (isConnected) break;
            reconnectAttempts++;
            try { OnReconnectAttempt?.Invoke(reconnectAttempts); }
            catch (Exception ex) { Tooll.LogError("[NetMain] 重连事件处理异常: " + ex); }
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "重连尝试 {0}，间隔 {1}s", reconnectAttempts, interval));
            RunStart(MyNetConfig.StartNet(), "重连失败: ");
            float watched = 0f;
            while (!isConnected && watched < AttemptWatchSeconds)
            {
                yield return Wait.NextFrame;
                watched += Time.DeltaTime;
            }
            if (isConnected) break;
            interval = Math.Min(interval * 2f, MaxReconnectPause);
        }
        _routineSlot = null;
        isReconnecting = false;
        if (!isConnected && maxReconnectAttempts != -1 && reconnectAttempts >= maxReconnectAttempts)
        {
            _gaveUp = true;
            Tooll.LogError("已达到最大重连次数，停止自动重连");
            NetTips.Show("连接服务器失败，请检查网络后手动重连");
        }
    }

    /// <summary>The user's way back after the attempt limit: starts over with a fresh count.</summary>
    public void ManualReconnect()
    {
        if (isConnected) return;
        StopSlot();
        isReconnecting = false;
        needReconnect = false;
        reconnectAttempts = 0;
        _gaveUp = false;
        StartReconnect(requested: true);
    }

    /// <summary>After an account switch closed the socket: connect again one second later (no automatic login follows).</summary>
    public void StartSwitchAccountReconnect()
    {
        StopSlot();
        isReconnecting = false;
        needReconnect = false;
        isConnected = false;
        reconnectAttempts = 0;
        _gaveUp = false;
        _routineSlot = StartRoutine(SwitchAccountRoutine());
    }

    private IEnumerator SwitchAccountRoutine()
    {
        yield return Wait.Seconds(1f);
        RunStart(MyNetConfig.StartNet(), "切换账号重连失败: ");
        _routineSlot = null;
    }

    private void StopSlot()
    {
        var slot = _routineSlot;
        _routineSlot = null;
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
