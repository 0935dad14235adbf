using System.Diagnostics;
using System.Net.Sockets;

namespace Vantor.Sdk;

/// <summary>
/// Reads exact byte counts from a blocking socket through one buffer, so a burst of small frames costs one receive
/// call. Right after a frame it watches the socket for a short while before blocking: an answer that follows within
/// that window (a request answered at once, the next frame of a burst) is taken without the thread going to sleep
/// and being woken again, which costs more than the window itself. Receive thread only.
/// </summary>
internal sealed class FrameReader
{
    /// <summary>How long the reader watches for more data after a frame before it blocks.</summary>
    public static readonly TimeSpan SpinWindow = TimeSpan.FromMicroseconds(200);

    private static readonly bool CanSpin = Environment.ProcessorCount > 1;
    private static readonly long SpinTicks = (long)(SpinWindow.TotalSeconds * Stopwatch.Frequency);

    private readonly Socket _socket;
    private readonly byte[] _buffer;
    private int _start;
    private int _end;

    public FrameReader(Socket socket, int bufferSize)
    {
        _socket = socket;
        _buffer = new byte[bufferSize];
    }

    /// <summary>Fills <paramref name="target"/> with exactly <paramref name="count"/> bytes; false when the peer closed first.</summary>
    public bool ReadExactly(byte[] target, int count, bool atFrameStart)
    {
        int offset = 0;
        while (offset < count)
        {
            int buffered = _end - _start;
            if (buffered > 0)
            {
                int take = Math.Min(buffered, count - offset);
                Buffer.BlockCopy(_buffer, _start, target, offset, take);
                _start += take;
                offset += take;
                continue;
            }
            if (atFrameStart && offset == 0 && CanSpin) WatchForData();
            int remaining = count - offset;
            if (remaining >= _buffer.Length)
            {
                // A large body goes straight into its own buffer rather than through this one.
                int direct = _socket.Receive(target, offset, remaining, SocketFlags.None);
                if (direct < 1) return false;
                offset += direct;
                continue;
            }
            _start = 0;
            _end = _socket.Receive(_buffer, 0, _buffer.Length, SocketFlags.None);
            if (_end < 1)
            {
                _end = 0;
                return false;
            }
        }
        return true;
    }

    private void WatchForData()
    {
        long until = Stopwatch.GetTimestamp() + SpinTicks;
        // Looks by poll, which reads the socket's state without taking its lock (asking for the byte count would
        // hold up the writer and the arriving data on every look); a short pause between looks, never a yield:
        // giving the processor away is the sleep this window avoids.
        while (!_socket.Poll(0, SelectMode.SelectRead) && Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
    }
}
