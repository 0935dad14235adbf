using Corvane.Engine;
using Google.Protobuf;
using Vantor.Gen;
using Vantor.Sdk;
using System.Globalization;

namespace Corvane;

/// <summary>
/// Wires the request engine to a fresh socket for every connection attempt, runs the protocol heartbeat while a
/// socket is up, turns socket events into one connection-state event and signs in with the remembered account
/// once a connection stands.
/// </summary>
public static class MyNetConfig
{
    private static VantorTcpSocket? _socket;
    private static CancellationTokenSource? _heartbeatCts;
    private static readonly object _lock = new();
    private static readonly SemaphoreSlim _startLock = new(1, 1);
    private static volatile bool _isManualClose;

    /// <summary>Set when the client closes the connection itself; while set, a close is not reported as a loss.</summary>
    public static bool IsManualClose
    {
        get => _isManualClose;
        set => _isManualClose = value;
    }

    /// <summary>Raised on the main thread when a connection stands (true) or was lost (false).</summary>
    public static event Action<bool>? OnConnectionStateChanged;

    /// <summary>Why the socket whose end was reported last ended (main thread; <see cref="SocketEndReason.None"/> before any).</summary>
    public static SocketEndReason LastEndReason { get; private set; }

    /// <summary>The socket of the current attempt, or null.</summary>
    public static VantorTcpSocket? CurrentSocket => Volatile.Read(ref _socket);

    static MyNetConfig()
    {
        VantorTcpSocket.IsManualClose = static () => IsManualClose;
    }

    /// <summary>What a connection attempt takes from the connection manager, read on the calling (main) thread.</summary>
    private readonly record struct Settings(bool HasNetMain, string Url, int TimeoutMs, int HeartbeatMs);

    private static Settings Capture()
    {
        var net = NetMain.Instance;
        if (net == null) return new Settings(false, "", 5000, 5000);
        return new Settings(true, string.Format(CultureInfo.InvariantCulture, "{0}:{1}", net.ip, net.port), net.vantorTime * 1000, (int)(net.heartbeatInterval * 1000));
    }

    /// <summary>One connection attempt; one at a time (a second start waits, then replaces the first one's socket).</summary>
    public static async Task StartNet()
    {
        var settings = Capture();
        await _startLock.WaitAsync().ConfigureAwait(false);
        try
        {
            SafeCloseSocket();
            GameCode.Init();
            VantorSetting.EnableDevMode = true;
            VantorSetting.SetLanguage(VantorLanguage.China);
            VantorSetting.ListenMessageCallback = new MyListenMessageCallback();
            VantorSetting.GameGameConsole = new MyGameConsole();
            VantorSetting.RequestCommandTimeout = settings.TimeoutMs;
            SocketInit(settings);
            await Task.Run(VantorSetting.StartNet).ConfigureAwait(false);
        }
        finally
        {
            _startLock.Release();
        }
    }

    public static void SocketInit() => SocketInit(Capture());

    private static void SocketInit(Settings settings)
    {
        if (!settings.HasNetMain)
        {
            Tooll.LogError("NetMain 未初始化，无法建立连接");
            return;
        }
        lock (_lock)
        {
            VantorSetting.Url = settings.Url;
            var socket = new VantorTcpSocket();
            socket.OnConnected = () => OnSocketConnected(socket, settings.HeartbeatMs);
            socket.OnDisconnected = () => OnSocketDisconnected(socket);
            _socket = socket;
            VantorSetting.NetChannel = socket;
        }
    }

    /// <summary>Closes the current socket (if any) and stops the heartbeat. A loss is reported unless <see cref="IsManualClose"/> is set.</summary>
    public static void SafeCloseSocket()
    {
        VantorTcpSocket? socket;
        lock (_lock)
        {
            StopHeartbeatLoop();
            socket = _socket;
            if (socket == null) return;
            _socket = null;
            VantorSetting.NetChannel = null;
            try { socket.Close(); }
            catch (Exception) { /* closing must not fail the caller */ }
        }
    }

    /// <summary>A new socket at once, outside the start slot; the connect runs in the background.</summary>
    public static void Reconnect()
    {
        SafeCloseSocket();
        SocketInit();
        _ = Task.Run(() =>
        {
            try { VantorSetting.StartNet(); }
            catch (Exception ex) { Tooll.LogError("重连失败: " + ex.Message); }
        });
    }

    public static void OnAutoLoginResult(bool success, string msg)
    {
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[NetConfig] 自动登录回调 | success={0} | msg={1}", success, msg));
        if (!success) PostToMain(() => NetTips.Show("自动登录失败：" + msg));
    }

    // ---- socket events ---------------------------------------------------------------------------------------

    // Runs on the connecting pool thread.
    private static void OnSocketConnected(VantorTcpSocket socket, int heartbeatMs)
    {
        PostToMain(() => OnConnectedMain(socket));
        CancellationToken token;
        lock (_lock)
        {
            if (!ReferenceEquals(_socket, socket)) return; // replaced meanwhile: no heartbeat for it
            StopHeartbeatLoop();
            _heartbeatCts = new CancellationTokenSource();
            token = _heartbeatCts.Token;
        }
        _ = Task.Run(() => HeartbeatLoopAsync(heartbeatMs, token));
    }

    private static void OnConnectedMain(VantorTcpSocket socket)
    {
        // A socket closed before this ran is no connection any more.
        if (!ReferenceEquals(_socket, socket) || !socket.IsConnected) return;
        bool wasReconnecting = NetMain.Instance?.isReconnecting ?? false;
        IsManualClose = false;
        RaiseStateChanged(true);
        if (AccountActions.FlushPending())
        {
            Tooll.Log("[NetConfig] 已执行挂起请求，跳过自动登录");
            return;
        }
        if (string.IsNullOrEmpty(AccountSession.user) || string.IsNullOrEmpty(AccountSession.pass)) return;
        if (wasReconnecting)
        {
            Tooll.Log("[NetConfig] 自动重连成功，4秒后自动登录...");
            AccountActions.RunAfterRealSeconds(4.0, () =>
            {
                if (!AccountActions.isConnected(true)) return;
                if (string.IsNullOrEmpty(AccountSession.user) || string.IsNullOrEmpty(AccountSession.pass)) return;
                AccountActions.login(AccountSession.user, AccountSession.pass, OnAutoLoginResult);
            });
        }
        else
        {
            Tooll.Log("[NetConfig] 首次连接，立即自动登录");
            AccountActions.login(AccountSession.user, AccountSession.pass, OnAutoLoginResult);
        }
    }

    // Any thread.
    private static void OnSocketDisconnected(VantorTcpSocket socket)
    {
        PostToMain(() =>
        {
            // The end of a socket that was already replaced by a live one says nothing about the connection.
            LastEndReason = socket.EndReason;
            var current = _socket;
            bool stale = !ReferenceEquals(current, socket) && current != null && current.IsConnected;
            if (!IsManualClose && !stale)
            {
                RaiseStateChanged(false);
                NetTips.Show("网络连接已断开，正在尝试重连...");
            }
            Tooll.Log("网络连接已断开");
        });
    }

    private static void RaiseStateChanged(bool connected)
    {
        try { OnConnectionStateChanged?.Invoke(connected); }
        catch (Exception ex) { Tooll.LogError("[NetConfig] 连接状态处理异常: " + ex); }
    }

    // ---- heartbeat ---------------------------------------------------------------------------------------------

    private static readonly byte[] HeartbeatBody = new ExternalMessage().ToByteArray();

    private static async Task HeartbeatLoopAsync(int intervalMs, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            var current = _socket;
            if (current == null || !current.IsConnected) return;
            try { await Task.Delay(TimeSpan.FromMilliseconds(Math.Max(1, intervalMs)), TimeSource.Current, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            try { VantorSetting.NetChannel?.WriteAndFlush(HeartbeatBody); }
            catch (Exception ex)
            {
                Tooll.LogError("心跳发送失败: " + ex.Message);
                return;
            }
        }
    }

    private static void StopHeartbeatLoop()
    {
        var cts = _heartbeatCts;
        _heartbeatCts = null;
        if (cts == null) return;
        try { cts.Cancel(); } catch (ObjectDisposedException) { }
        cts.Dispose();
    }

    private static void PostToMain(Action action)
    {
        try { Tooll.Post(action); }
        catch (InvalidOperationException) { /* no dispatcher: the main scene is gone */ }
    }

    /// <summary>Closes everything and forgets the manual-close mark (tests only).</summary>
    internal static void ResetForTests()
    {
        IsManualClose = true;
        SafeCloseSocket();
        IsManualClose = false;
        OnConnectionStateChanged = null;
        LastEndReason = SocketEndReason.None;
    }
}
