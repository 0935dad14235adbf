using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Corvane;
using Google.Protobuf;

namespace Vantor.Sdk;

/// <summary>
/// The account connection: one TCP connection carrying frames of a 4-byte big-endian length and one envelope.
/// Made for one connection attempt, prepared once, closed once; its end is reported once through
/// <see cref="OnDisconnected"/>, by whichever of connect failure, receive loop end, write failure or
/// <see cref="Close"/> comes first.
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

    private TcpClient? _client;
    private NetworkStream? _stream;
    private Thread? _receiveThread;
    private CancellationTokenSource? _cts;
    private int _connectedFlag;
    private int _disconnectedFlag;
    private int _countedAlive;
    private volatile bool _closed;
    private readonly object _lifecycleLock = new();
    private readonly object _writeLock = new();

    public Action OnConnected { get; set; } = static () => { };

    public Action OnDisconnected { get; set; } = static () => { };

    /// <summary>Sockets that connected and have not been closed yet.</summary>
    public static int AliveConnectionCount => Volatile.Read(ref _aliveConnectionCount);

    public bool IsConnected
    {
        get
        {
            var client = _client;
            if (client == null || Volatile.Read(ref _connectedFlag) != 1) return false;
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
            ReportEnd();
            return;
        }
        string host = parts[0];

        try
        {
            var client = new TcpClient { NoDelay = true };
            _client = client;
            var connect = client.ConnectAsync(host, port);
            if (!((IAsyncResult)connect).AsyncWaitHandle.WaitOne(ConnectTimeoutMs))
            {
                // The abandoned attempt faults once the client is disposed; observe it so nothing escapes.
                connect.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
                Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "连接超时({0}ms): {1}", ConnectTimeoutMs, url));
                CloseQuietly();
                ReportEnd();
                return;
            }
            if (connect.IsFaulted || connect.IsCanceled)
            {
                var error = connect.Exception?.GetBaseException();
                Tooll.LogError("连接失败: " + (error?.Message ?? "connect was cancelled"));
                CloseQuietly();
                ReportEnd();
                return;
            }

            client.NoDelay = true;
            client.SendTimeout = WriteTimeoutMs;
            var stream = client.GetStream();
            // Taking the connection into use and Close exclude each other: either Close came first and the connection
            // is not used, or the receive thread is running with a token that Close will cancel.
            bool closedMeanwhile;
            lock (_lifecycleLock)
            {
                closedMeanwhile = _closed;
                if (!closedMeanwhile) StartReceiving(client, stream);
            }
            if (closedMeanwhile)
            {
                // Closed while the attempt was under way: the connection is not used.
                try { stream.Close(); }
                catch (Exception) { /* closing must not fail */ }
                CloseQuietly();
                ReportEnd();
                return;
            }
            OnConnected();
        }
        catch (Exception ex)
        {
            Tooll.LogError("连接异常: " + ex.Message);
            CloseQuietly();
            ReportEnd();
        }
    }

    /// <summary>Takes a fresh connection into use and starts its receive thread (under the lifecycle lock).</summary>
    private void StartReceiving(TcpClient client, NetworkStream stream)
    {
        _stream = stream;
        Interlocked.Increment(ref _aliveConnectionCount);
        Interlocked.Exchange(ref _countedAlive, 1);
        Interlocked.Exchange(ref _disconnectedFlag, 0);
        Interlocked.Exchange(ref _connectedFlag, 1);
        var cts = new CancellationTokenSource();
        _cts = cts;
        _receiveThread = new Thread(() => ReceiveLoop(client, stream, cts.Token))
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
        try
        {
            lock (_writeLock)
            {
                var stream = _stream ?? throw new ObjectDisposedException(nameof(VantorTcpSocket));
                int total = HeaderSize + bytes.Length;
                // Header and body leave in one write, so a frame is never split by another writer or by Nagle-off.
                byte[] frame = ArrayPool<byte>.Shared.Rent(total);
                try
                {
                    BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)bytes.Length);
                    Buffer.BlockCopy(bytes, 0, frame, HeaderSize, bytes.Length);
                    stream.Write(frame, 0, total);
                    stream.Flush();
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(frame);
                }
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError("发送异常: " + ex.Message);
            ReportEnd();
        }
    }

    /// <summary>Ends the connection at the client's request.</summary>
    public void Close()
    {
        Tooll.Log("关闭TCP连接");
        CancellationTokenSource? cts;
        lock (_lifecycleLock)
        {
            _closed = true;
            Interlocked.Exchange(ref _connectedFlag, 0);
            cts = _cts;
            try { cts?.Cancel(); }
            catch (ObjectDisposedException) { }
        }
        CloseQuietly();

        var thread = _receiveThread;
        if (thread != null && thread.IsAlive && thread != Thread.CurrentThread) thread.Join(200);
        cts?.Dispose();
        _cts = null;
        _receiveThread = null;

        if (Interlocked.Exchange(ref _countedAlive, 0) == 1) Interlocked.Decrement(ref _aliveConnectionCount);
        if (!IsManualClose()) ReportEnd();
    }

    private void ReceiveLoop(TcpClient client, NetworkStream stream, CancellationToken token)
    {
        var header = new byte[HeaderSize];
        try
        {
            // Buffered, so a burst of small frames costs one read call rather than two per frame.
            var input = new BufferedStream(stream, ReceiveBufferSize);
            while (!token.IsCancellationRequested && client.Connected)
            {
                if (!ReadExactly(input, header, HeaderSize)) break;
                uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
                if (length < 1 || length > MaxMessageSize)
                {
                    Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "非法消息长度 {0}，断开连接", length));
                    break;
                }
                var body = new byte[length];
                if (!ReadExactly(input, body, (int)length) || token.IsCancellationRequested) break;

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
        catch (IOException ex)
        {
            // A read broken by our own Close is not a network failure.
            if (!token.IsCancellationRequested) Tooll.LogError("网络连接异常: " + ex.Message);
        }
        catch (Exception ex)
        {
            Tooll.LogError("接收异常: " + ex.Message);
        }
        Interlocked.Exchange(ref _connectedFlag, 0);
        ReportEnd();
    }

    private static bool ReadExactly(Stream stream, byte[] buffer, int count)
    {
        int offset = 0;
        while (offset < count)
        {
            int read = stream.Read(buffer, offset, count - offset);
            if (read < 1) return false;
            offset += read;
        }
        return true;
    }

    private void CloseQuietly()
    {
        var stream = _stream;
        var client = _client;
        _stream = null;
        _client = null;
        try { stream?.Close(); }
        catch (Exception) { /* closing must not fail */ }
        try { client?.Close(); }
        catch (Exception) { /* closing must not fail */ }
    }

    /// <summary>Runs <see cref="OnDisconnected"/> the first time only, whichever thread gets here first.</summary>
    private void ReportEnd()
    {
        if (Interlocked.Exchange(ref _disconnectedFlag, 1) == 1) return;
        try
        {
            OnDisconnected();
        }
        catch (Exception ex)
        {
            Tooll.LogError("OnDisconnected 异常: " + ex.Message);
        }
    }
}
