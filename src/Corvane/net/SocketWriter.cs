using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;

namespace Vantor.Sdk;

/// <summary>
/// Puts whole frames on a connected blocking socket for any number of threads: header and body leave in one write,
/// never split by another writer's frame. A write that has not left within the time-out is ended by a watchdog on
/// the given clock, which shuts the sending side down (the receiving side stays as it is).
/// </summary>
internal sealed class SocketWriter
{
    private readonly TimeProvider _time;
    private readonly TimeSpan _timeout;
    private readonly object _writeLock = new();
    private Socket? _socket;
    private ITimer? _watchdog;
    private long _writeStartedAt;
    private volatile bool _timedOut;

    public SocketWriter(TimeProvider time, int timeoutMs)
    {
        _time = time;
        _timeout = TimeSpan.FromMilliseconds(timeoutMs);
    }

    /// <summary>What a timed-out write reports.</summary>
    public string TimeoutText => string.Format(CultureInfo.InvariantCulture, "发送超时({0}ms)", (long)_timeout.TotalMilliseconds);

    public void Attach(Socket socket)
    {
        lock (_writeLock)
        {
            _socket = socket;
            _watchdog ??= _time.CreateTimer(static w => ((SocketWriter)w!).OnWatchdog(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Forgets the socket (it is being closed) and stops the watchdog. A write under way fails on the closed socket.</summary>
    public void Detach()
    {
        Volatile.Write(ref _socket, null);
        var watchdog = Interlocked.Exchange(ref _watchdog, null);
        watchdog?.Dispose();
    }

    /// <summary>Sends one frame with <paramref name="body"/>; null when it left, else the failure text.</summary>
    public string? Write(byte[] body)
    {
        int total = VantorTcpSocket.HeaderSize + body.Length;
        byte[] frame = ArrayPool<byte>.Shared.Rent(total);
        try
        {
            BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
            Buffer.BlockCopy(body, 0, frame, VantorTcpSocket.HeaderSize, body.Length);
            lock (_writeLock)
            {
                var socket = Volatile.Read(ref _socket) ?? throw new ObjectDisposedException(nameof(VantorTcpSocket));
                Arm();
                try
                {
                    int sent = 0;
                    while (sent < total) sent += socket.Send(frame, sent, total - sent, SocketFlags.None);
                }
                finally
                {
                    Disarm();
                }
            }
            return null;
        }
        catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException)
        {
            if (_timedOut || ex is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock }) return TimeoutText;
            return ex.Message;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
    }

    private void Arm()
    {
        Volatile.Write(ref _writeStartedAt, _time.GetTimestamp());
        SetWatchdog(_timeout);
    }

    private void Disarm()
    {
        Volatile.Write(ref _writeStartedAt, 0);
        SetWatchdog(Timeout.InfiniteTimeSpan);
    }

    private void SetWatchdog(TimeSpan due)
    {
        try { Volatile.Read(ref _watchdog)?.Change(due, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { /* detached meanwhile: the socket is closing */ }
    }

    private void OnWatchdog()
    {
        long started = Volatile.Read(ref _writeStartedAt);
        // A write that ended (or one that started since) while the timer fired is left alone.
        if (started == 0 || _time.GetElapsedTime(started) < _timeout) return;
        _timedOut = true;
        try { Volatile.Read(ref _socket)?.Shutdown(SocketShutdown.Send); }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { /* already gone */ }
    }
}
