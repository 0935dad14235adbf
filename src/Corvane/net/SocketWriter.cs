using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Vantor.Sdk;

/// <summary>
/// Puts whole frames on a connected blocking socket for any number of threads: header and body leave in one write,
/// never split by another writer's frame, in the order each writer gave them.
/// <para>
/// A frame written after a pause leaves at once on the caller's thread, so a lone request or heartbeat costs no
/// hand-over. A frame that follows the previous one within <see cref="BurstGap"/> is part of a burst (many requests
/// sent back to back): it is queued, and one pool thread sends everything queued in as few writes as possible,
/// while the writers go on filling the queue.
/// </para>
/// A write that has not left within the time-out is ended by a watchdog on the given clock, which shuts the sending
/// side down (the receiving side stays as it is).
/// </summary>
internal sealed class SocketWriter
{
    /// <summary>Writes closer together than this (from one call's return to the next call) count as a burst.</summary>
    public static readonly TimeSpan BurstGap = TimeSpan.FromMicroseconds(10);

    private const int QueueStartSize = 4 * 1024;
    private const int QueueKeepSize = 1024 * 1024;

    private static readonly long BurstGapTicks = (long)(BurstGap.TotalSeconds * Stopwatch.Frequency);

    private readonly TimeProvider _time;
    private readonly TimeSpan _timeout;
    private readonly Action<string> _onQueuedFailure;

    // Held for every send; frames are taken from the queue only while holding it, so what is taken leaves first.
    private readonly object _sendLock = new();

    // Guards the queue, the flush mark and the burst clock.
    private readonly object _queueLock = new();
    private byte[] _queue = new byte[QueueStartSize];
    private byte[] _spare = new byte[QueueStartSize];
    private int _queued;
    private bool _flushScheduled;
    private long _lastReturn;

    private Socket? _socket;
    private ITimer? _watchdog;
    private long _sendStartedAt;
    private int _armed;
    private volatile bool _timedOut;
    private int _sends;

    /// <param name="time">the clock the write time-out runs on</param>
    /// <param name="timeoutMs">how long one write may take</param>
    /// <param name="onQueuedFailure">told (on the pool thread) the failure text when a queued burst could not be sent</param>
    public SocketWriter(TimeProvider time, int timeoutMs, Action<string> onQueuedFailure)
    {
        _time = time;
        _timeout = TimeSpan.FromMilliseconds(timeoutMs);
        _onQueuedFailure = onQueuedFailure;
    }

    /// <summary>What a timed-out write reports.</summary>
    public string TimeoutText => string.Format(CultureInfo.InvariantCulture, "发送超时({0}ms)", (long)_timeout.TotalMilliseconds);

    /// <summary>Send calls made so far (inspection and tests).</summary>
    internal int Sends => Volatile.Read(ref _sends);

    public void Attach(Socket socket)
    {
        lock (_sendLock)
        {
            _socket = socket;
            _watchdog ??= _time.CreateTimer(static w => ((SocketWriter)w!).OnWatchdog(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Forgets the socket (it is being closed) and stops the watchdog. Queued frames are dropped.</summary>
    public void Detach()
    {
        Volatile.Write(ref _socket, null);
        var watchdog = Interlocked.Exchange(ref _watchdog, null);
        watchdog?.Dispose();
        lock (_queueLock) _queued = 0;
    }

    /// <summary>
    /// Sends one frame with <paramref name="body"/>, or queues it within a burst. Null when it left or was queued,
    /// else the failure text of the caller's own write.
    /// </summary>
    public string? Write(byte[] body)
    {
        bool direct;
        lock (_queueLock)
        {
            direct = !_flushScheduled && Stopwatch.GetTimestamp() - _lastReturn > BurstGapTicks;
            if (!direct)
            {
                Append(body);
                if (!_flushScheduled)
                {
                    _flushScheduled = true;
                    ThreadPool.UnsafeQueueUserWorkItem(static w => w.FlushQueued(), this, preferLocal: false);
                }
                _lastReturn = Stopwatch.GetTimestamp();
                return null;
            }
        }

        string? failure;
        lock (_sendLock)
        {
            failure = SendFrame(body);
        }
        lock (_queueLock) _lastReturn = Stopwatch.GetTimestamp();
        return failure;
    }

    /// <summary>Sends what is queued now, on the calling thread (a close lets a burst's tail leave first).</summary>
    public string? Drain()
    {
        lock (_sendLock) return SendQueued();
    }

    private void FlushQueued()
    {
        string? failure;
        lock (_sendLock) failure = SendQueued();
        // A burst cut off by the connection's close is no failure of its own.
        if (failure != null && Volatile.Read(ref _socket) != null) _onQueuedFailure(failure);
    }

    // Under the send lock: whatever is queued goes out, batch after batch, until the queue stays empty.
    private string? SendQueued()
    {
        while (true)
        {
            byte[] batch;
            int length;
            lock (_queueLock)
            {
                if (_queued == 0)
                {
                    _flushScheduled = false;
                    return null;
                }
                batch = _queue;
                length = _queued;
                _queue = _spare;
                _spare = batch;
                _queued = 0;
            }
            var failure = Send(batch, 0, length);
            if (failure != null)
            {
                lock (_queueLock)
                {
                    _queued = 0;
                    _flushScheduled = false;
                }
                return failure;
            }
            if (batch.Length > QueueKeepSize)
            {
                // One huge burst does not keep its buffer for the connection's life.
                lock (_queueLock) if (ReferenceEquals(_spare, batch)) _spare = new byte[QueueStartSize];
            }
        }
    }

    private void Append(byte[] body)
    {
        int need = _queued + VantorTcpSocket.HeaderSize + body.Length;
        if (need > _queue.Length) Array.Resize(ref _queue, Math.Max(need, _queue.Length * 2));
        BinaryPrimitives.WriteUInt32BigEndian(_queue.AsSpan(_queued), (uint)body.Length);
        Buffer.BlockCopy(body, 0, _queue, _queued + VantorTcpSocket.HeaderSize, body.Length);
        _queued = need;
    }

    // Under the send lock.
    private string? SendFrame(byte[] body)
    {
        int total = VantorTcpSocket.HeaderSize + body.Length;
        byte[] frame = System.Buffers.ArrayPool<byte>.Shared.Rent(total);
        try
        {
            BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
            Buffer.BlockCopy(body, 0, frame, VantorTcpSocket.HeaderSize, body.Length);
            return Send(frame, 0, total);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(frame);
        }
    }

    // Under the send lock.
    private string? Send(byte[] buffer, int offset, int count)
    {
        try
        {
            var socket = Volatile.Read(ref _socket) ?? throw new ObjectDisposedException(nameof(VantorTcpSocket));
            Arm();
            try
            {
                int sent = 0;
                while (sent < count)
                {
                    sent += socket.Send(buffer, offset + sent, count - sent, SocketFlags.None);
                    Interlocked.Increment(ref _sends);
                }
            }
            finally
            {
                Disarm();
            }
            return null;
        }
        catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException)
        {
            if (_timedOut || ex is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock }) return TimeoutText;
            return ex.Message;
        }
    }

    // The watchdog timer is set when a send starts and none is pending, and not cleared when the send ends: when it
    // fires it looks at the send under way, if any. A connection that writes often changes the timer about once per
    // time-out rather than twice per frame.
    private void Arm()
    {
        Volatile.Write(ref _sendStartedAt, _time.GetTimestamp());
        if (Interlocked.CompareExchange(ref _armed, 1, 0) == 0) SetWatchdog(_timeout);
    }

    private void Disarm() => Volatile.Write(ref _sendStartedAt, 0);

    private void SetWatchdog(TimeSpan due)
    {
        try { Volatile.Read(ref _watchdog)?.Change(due, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { /* detached meanwhile: the socket is closing */ }
    }

    private void OnWatchdog()
    {
        long started = Volatile.Read(ref _sendStartedAt);
        if (started == 0)
        {
            Volatile.Write(ref _armed, 0);
            // A send that started while the mark was still set found the timer pending: watch it from here.
            started = Volatile.Read(ref _sendStartedAt);
            if (started == 0 || Interlocked.CompareExchange(ref _armed, 1, 0) != 0) return;
        }
        var elapsed = _time.GetElapsedTime(started);
        if (elapsed < _timeout)
        {
            // A later send than the one the timer was set for: wait out the rest of its time.
            SetWatchdog(_timeout - elapsed);
            return;
        }
        _timedOut = true;
        try { Volatile.Read(ref _socket)?.Shutdown(SocketShutdown.Send); }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { /* already gone */ }
    }
}
