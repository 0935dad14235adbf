using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvane;
using Corvane.Engine;
using Google.Protobuf;

namespace Vantor.Sdk;

/// <summary>
/// The account connection: one TCP connection carrying frames of a 4-byte big-endian length and one envelope.
/// Made for one connection attempt, prepared once, closed once; its <see cref="State"/> only moves forward, and its
/// end is reported once through <see cref="OnDisconnected"/> (with <see cref="EndReason"/> set), by whichever of
/// connect failure, receive loop end, write failure or <see cref="Close"/> comes first. The socket stays in
/// blocking mode throughout, so the receive thread waits in the kernel and wakes straight on each arrival.
/// </summary>
public class VantorTcpSocket : SimpleNetChannel
{
    public const int HeaderSize = 4;
    public const int MaxMessageSize = 10485760;
    public const int ConnectTimeoutMs = 8000;
    public const string ReceiveThreadName = "VantorTcpReceiver";

    /// <summary>A write that cannot leave within this time fails, so a stalled peer never blocks a writer for good.</summary>
    public const int WriteTimeoutMs = 10000;

    private const int ReceiveBufferSize = 64 * 1024;

    /// <summary>
    /// Whether the client is closing the connection itself (the connection manager's manual-close mark). While it
    /// answers true, <see cref="Close"/> does not report the end.
    /// </summary>
    public static Func<bool> IsManualClose { get; set; } = static () => false;

    private static int _aliveConnectionCount;
    private static int _socketSeq;

    private readonly TimeProvider _time;
    private readonly StateCell<SocketState> _state;
    private readonly SocketWriter _writer;
    private TcpClient? _client;
    private NetworkStream? _stream;
    private Thread? _receiveThread;
    private CancellationTokenSource? _cts;
    private ConnectAttempt? _attempt;
    private int _countedAlive;
    private int _endReason;
    private readonly object _lifecycleLock = new();

    /// <summary>A socket whose time-outs read the process's <see cref="TimeSource"/>.</summary>
    public VantorTcpSocket() : this(null)
    {
    }

    /// <summary>A socket whose connect and write time-outs read <paramref name="time"/> (null: <see cref="TimeSource.Current"/>).</summary>
    public VantorTcpSocket(TimeProvider? time)
    {
        _time = time ?? TimeSource.Current;
        _state = new StateCell<SocketState>(
            "VantorTcpSocket#" + Interlocked.Increment(ref _socketSeq).ToString(CultureInfo.InvariantCulture), SocketState.New,
            logged: false);
        _writer = new SocketWriter(_time, WriteTimeoutMs, OnWriteFailed);
    }

    public Action OnConnected { get; set; } = static () => { };

    public Action OnDisconnected { get; set; } = static () => { };

    /// <summary>Sockets that connected and have not been closed yet.</summary>
    public static int AliveConnectionCount => Volatile.Read(ref _aliveConnectionCount);

    /// <summary>Where this socket is in its life.</summary>
    public SocketState State => _state.Current;

    /// <summary>Why the connection ended; <see cref="SocketEndReason.None"/> until the end is reported.</summary>
    public SocketEndReason EndReason => (SocketEndReason)Volatile.Read(ref _endReason);

    public bool IsConnected
    {
        get
        {
            var client = _client;
            if (client == null || _state.Current != SocketState.Connected) return false;
            try { return client.Connected; }
            catch (ObjectDisposedException) { return false; }
        }
    }

    /// <summary>The TCP client while connected (inspection and tests).</summary>
    internal TcpClient? Client => _client;

    internal Thread? ReceiveThread => _receiveThread;

    /// <summary>Connects to <see cref="VantorSetting.Url"/> ("host:port") and starts receiving. Blocks at most 8000 ms.</summary>
    public override void Prepare()
    {
        string url = VantorSetting.Url ?? "";
        var parts = url.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int port))
        {
            Tooll.LogError("无效的服务器地址: " + url);
            ReportEnd(SocketEndReason.InvalidAddress);
            return;
        }
        string host = parts[0];

        TcpClient? client = null;
        try
        {
            client = new TcpClient { NoDelay = true };
            // A blocking connect ended by this watchdog: the socket never turns non-blocking, which would route every
            // later read through the runtime's readiness thread. Armed before the state says Connecting, so whoever
            // sees Connecting knows the time-out already runs.
            using var attempt = new ConnectAttempt(client);
            using var watchdog = _time.CreateTimer(static a => ((ConnectAttempt)a!).TimeOut(), attempt,
                TimeSpan.FromMilliseconds(ConnectTimeoutMs), Timeout.InfiniteTimeSpan);
            bool started;
            lock (_lifecycleLock)
            {
                started = _state.TryMove(static s => s == SocketState.New, SocketState.Connecting, url);
                if (started)
                {
                    _client = client;
                    _attempt = attempt;
                }
            }
            if (!started)
            {
                // Closed (or prepared) before: this socket makes no connection.
                client.Dispose();
                ReportEnd(SocketEndReason.ClosedWhileConnecting);
                return;
            }

            Exception? failure = null;
            try { client.Connect(attempt.Resolve(host), port); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or IOException or InvalidOperationException or OperationCanceledException)
            {
                failure = ex;
            }
            watchdog.Dispose();
            Volatile.Write(ref _attempt, null);

            if (!attempt.Finish())
            {
                Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "连接超时({0}ms): {1}", ConnectTimeoutMs, url));
                CloseQuietly();
                ReportEnd(SocketEndReason.ConnectTimeout);
                return;
            }
            if (_state.Current != SocketState.Connecting)
            {
                // Closed while the attempt was under way: the connection is not used, and the aborted connect is
                // no failure worth a line.
                CloseQuietly();
                ReportEnd(SocketEndReason.ClosedWhileConnecting);
                return;
            }
            if (failure != null)
            {
                Tooll.LogError("连接失败: " + failure.GetBaseException().Message);
                CloseQuietly();
                ReportEnd(SocketEndReason.ConnectFailed);
                return;
            }

            client.NoDelay = true;
            // The system clock's own send time-out backs the write watchdog where a shut-down does not wake a
            // blocked writer; a test's fake clock leaves it to the watchdog alone.
            if (ReferenceEquals(_time, TimeProvider.System)) client.SendTimeout = WriteTimeoutMs;
            var stream = client.GetStream();
            // Taking the connection into use and Close exclude each other: either Close came first and the connection
            // is not used, or the receive thread is running with a token that Close will cancel.
            bool connected;
            lock (_lifecycleLock)
            {
                _stream = stream;
                connected = _state.TryMove(static s => s == SocketState.Connecting, SocketState.Connected, null);
                if (connected) StartReceiving(client);
            }
            if (!connected)
            {
                CloseQuietly();
                ReportEnd(SocketEndReason.ClosedWhileConnecting);
                return;
            }
            OnConnected();
        }
        catch (Exception ex)
        {
            Tooll.LogError("连接异常: " + ex.Message);
            if (_client == null) client?.Dispose();
            CloseQuietly();
            ReportEnd(SocketEndReason.ConnectError);
        }
    }

    /// <summary>Takes a fresh connection into use and starts its receive thread (under the lifecycle lock).</summary>
    private void StartReceiving(TcpClient client)
    {
        Interlocked.Increment(ref _aliveConnectionCount);
        Interlocked.Exchange(ref _countedAlive, 1);
        _writer.Attach(client.Client);
        var cts = new CancellationTokenSource();
        _cts = cts;
        _receiveThread = new Thread(() => ReceiveLoop(client, cts.Token))
        {
            Name = ReceiveThreadName,
            IsBackground = true,
        };
        _receiveThread.Start();
    }

    /// <summary>Sends one frame whose body is <paramref name="bytes"/>; dropped silently while not connected. Any thread.</summary>
    public override void WriteAndFlush(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!IsConnected) return;
        var failure = _writer.Write(bytes);
        if (failure != null) OnWriteFailed(failure);
    }

    // The caller's own write, or a queued burst on the pool thread: either way the connection cannot send any more.
    private void OnWriteFailed(string failure)
    {
        Tooll.LogError("发送异常: " + failure);
        ReportEnd(SocketEndReason.WriteFailed);
    }

    /// <summary>Send calls made on this connection so far (tests: a burst leaves in fewer calls than frames).</summary>
    internal int SendCalls => _writer.Sends;

    /// <summary>Ends the connection at the client's request.</summary>
    public void Close()
    {
        Tooll.Log("关闭TCP连接");
        bool manual = IsManualClose();
        var reason = SocketEndReason.Closed;
        // The tail of a burst that is still queued leaves before the connection closes.
        if (IsConnected && _writer.Drain() is { } failure) OnWriteFailed(failure);
        CancellationTokenSource? cts;
        lock (_lifecycleLock)
        {
            // Marked closed first, so neither the connecting thread nor a writer takes the connection into use.
            if (_state.TryMove(static s => s is SocketState.New or SocketState.Connecting or SocketState.Connected, SocketState.Closed,
                    "客户端关闭", out var left) && left == SocketState.Connecting)
            {
                reason = SocketEndReason.ClosedWhileConnecting;
            }
            cts = _cts;
            try { cts?.Cancel(); }
            catch (ObjectDisposedException) { }
            Volatile.Read(ref _attempt)?.Abort();
        }
        CloseQuietly();

        var thread = _receiveThread;
        if (thread != null && thread.IsAlive && thread != Thread.CurrentThread) thread.Join(200);
        cts?.Dispose();
        _cts = null;
        _receiveThread = null;

        ReleaseAliveCount();
        if (!manual) ReportEnd(reason);
    }

    private void ReceiveLoop(TcpClient client, CancellationToken token)
    {
        var header = new byte[HeaderSize];
        var reason = SocketEndReason.PeerClosed;
        try
        {
            var input = new FrameReader(client.Client, ReceiveBufferSize);
            while (!token.IsCancellationRequested && client.Connected)
            {
                if (!input.ReadExactly(header, HeaderSize, atFrameStart: true)) break;
                uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
                if (length < 1 || length > MaxMessageSize)
                {
                    Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "非法消息长度 {0}，断开连接", length));
                    reason = SocketEndReason.BadFrameLength;
                    break;
                }
                var body = new byte[length];
                if (!input.ReadExactly(body, (int)length, atFrameStart: false) || token.IsCancellationRequested) break;

                ExternalMessage message;
                try
                {
                    message = ExternalMessage.Parser.ParseFrom(body);
                }
                catch (InvalidProtocolBufferException ex)
                {
                    Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "Protobuf解析失败: {0}, len={1}", ex.Message, length));
                    continue;
                }
                Tooll.Post(() => AcceptMessage(message));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            // A read broken by our own Close is not a network failure.
            if (!token.IsCancellationRequested)
            {
                Tooll.LogError("网络连接异常: " + ex.Message);
                reason = SocketEndReason.ReceiveError;
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError("接收异常: " + ex.Message);
            reason = SocketEndReason.ReceiveError;
        }
        if (token.IsCancellationRequested) reason = SocketEndReason.Closed;
        // The end is settled before the connection is let go, so a writer racing the close drops its frame quietly.
        bool reported = MoveToEnded(reason);
        // Nothing more can arrive on it: close it now rather than at the next connection attempt, which may never
        // come (no reconnect runs before a sign-in), so the peer sees the end and no descriptor is held until exit.
        CloseQuietly();
        ReleaseAliveCount();
        if (reported) RunOnDisconnected();
    }

    private void CloseQuietly()
    {
        var stream = Interlocked.Exchange(ref _stream, null);
        var client = Interlocked.Exchange(ref _client, null);
        try { stream?.Close(); }
        catch (Exception) { /* closing must not fail */ }
        try { client?.Close(); }
        catch (Exception) { /* closing must not fail */ }
        _writer.Detach();
    }

    private void ReleaseAliveCount()
    {
        if (Interlocked.Exchange(ref _countedAlive, 0) == 1) Interlocked.Decrement(ref _aliveConnectionCount);
    }

    /// <summary>Runs <see cref="OnDisconnected"/> the first time only, whichever thread gets here first.</summary>
    private void ReportEnd(SocketEndReason reason)
    {
        if (MoveToEnded(reason)) RunOnDisconnected();
    }

    /// <summary>The one move into <see cref="SocketState.Ended"/>; true for the caller that made it.</summary>
    private bool MoveToEnded(SocketEndReason reason)
    {
        // The reason is the gate: it is set once, before the state says Ended, so a reader of Ended finds it.
        if (Interlocked.CompareExchange(ref _endReason, (int)reason, (int)SocketEndReason.None) != (int)SocketEndReason.None) return false;
        _state.TryMove(static s => s != SocketState.Ended, SocketState.Ended, reason.ToString());
        return true;
    }

    private void RunOnDisconnected()
    {
        try
        {
            OnDisconnected();
        }
        catch (Exception ex)
        {
            Tooll.LogError("OnDisconnected 异常: " + ex.Message);
        }
    }

    /// <summary>
    /// One connect under a watchdog: the name lookup waits on a token and the connect blocks on the socket, and a
    /// time-out (or a close) cancels the one and disposes the other, which ends whichever is under way.
    /// </summary>
    private sealed class ConnectAttempt(TcpClient client) : IDisposable
    {
        private readonly CancellationTokenSource _cancel = new();
        private int _outcome; // 0 under way, 1 finished, 2 timed out

        /// <summary>Ends the watch; false when the time-out came first (then the attempt counts as timed out).</summary>
        public bool Finish() => Interlocked.CompareExchange(ref _outcome, 1, 0) != 2;

        public void TimeOut()
        {
            if (Interlocked.CompareExchange(ref _outcome, 2, 0) == 0) Abort();
        }

        public void Abort()
        {
            try { _cancel.Cancel(); }
            catch (ObjectDisposedException) { /* the attempt is over */ }
            try { client.Dispose(); }
            catch (Exception) { /* ending the attempt must not fail */ }
        }

        /// <summary>The host's addresses: an address literal as it is, a name looked up until the attempt ends.</summary>
        public IPAddress[] Resolve(string host)
        {
            if (IPAddress.TryParse(host, out var literal)) return new[] { literal };
            var lookup = Dns.GetHostAddressesAsync(host, _cancel.Token);
            try
            {
                lookup.Wait(_cancel.Token);
            }
            catch (AggregateException)
            {
                // the lookup's own failure is raised below
            }
            catch (OperationCanceledException)
            {
                // A lookup that cannot be cancelled ends on its own later; nothing waits for it.
                lookup.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                throw;
            }
            return lookup.GetAwaiter().GetResult();
        }

        public void Dispose() => _cancel.Dispose();
    }
}
