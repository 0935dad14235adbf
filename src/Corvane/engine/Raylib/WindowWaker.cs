using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// Ends a wait of the window for events, at a time or on demand from any thread, by sending the window an empty
/// message through the window system (an X client message, a Windows null message): raylib's event waiting has
/// no time-out of its own. One thread of its own keeps the time; it sends only while a rest is armed.
/// </summary>
internal sealed class WindowWaker : IDisposable
{
    private readonly object _gate = new();
    private readonly Func<bool> _prepare;
    private readonly Func<bool> _send;
    private readonly Action? _release;
    private readonly Thread _thread;
    private long _deadline = long.MaxValue; // Stopwatch ticks; MaxValue: no time-out
    private bool _armed, _now, _stopping;
    private int _sent;
    private int _failures;

    private int _ready;

    /// <summary>The window was found and can be woken; until then (and after a failed send) it does not rest.</summary>
    public bool Usable => Volatile.Read(ref _ready) == 1 && Volatile.Read(ref _failures) == 0;

    private WindowWaker(Func<bool> prepare, Func<bool> send, Action? release)
    {
        _prepare = prepare;
        _send = send;
        _release = release;
        _thread = new Thread(Loop) { IsBackground = true, Name = "WindowWaker" };
        _thread.Start();
    }

    /// <summary>
    /// A waker for raylib's window in this process, or null where the window system offers none we can use (then
    /// the window does not rest). Call it on the thread that opened the window.
    /// </summary>
    public static WindowWaker? ForCurrentWindow()
    {
        if (OperatingSystem.IsWindows())
        {
            var hwnd = GetWindowHandle();
            if (hwnd == IntPtr.Zero) return null;
            return new WindowWaker(() => true, () => PostMessageW(hwnd, 0 /* WM_NULL */, IntPtr.Zero, IntPtr.Zero), null);
        }
        var x = X11Client.TryOpen();
        if (x == null) return null;
        int pid = Environment.ProcessId;
        ulong window = 0;
        // The window is found on the waker's own thread, the only one that uses this connection.
        return new WindowWaker(() => (window = x.FindWindowOfProcess(pid)) != 0, () => x.SendWake(window), x.Dispose);
    }

    /// <summary>A rest begins: the window is woken after <paramref name="seconds"/> (positive infinity: only on demand).</summary>
    public void Arm(double seconds)
    {
        lock (_gate)
        {
            _deadline = double.IsPositiveInfinity(seconds) || seconds > 1e6 ? long.MaxValue
                : Stopwatch.GetTimestamp() + (long)Math.Ceiling(Math.Max(0, seconds) * Stopwatch.Frequency);
            _armed = true;
            _now = false;
            Volatile.Write(ref _sent, 0);
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>The rest is over; returns whether this waker ended it (else an event of the window did).</summary>
    public bool Disarm()
    {
        lock (_gate)
        {
            _armed = false;
            _now = false;
            return Volatile.Read(ref _sent) != 0;
        }
    }

    /// <summary>Wakes the window now if it rests. Any thread.</summary>
    public void Wake()
    {
        lock (_gate)
        {
            if (!_armed) return;
            _now = true;
            Monitor.Pulse(_gate);
        }
    }

    private void Loop()
    {
        try
        {
            // The window is mapped as it opens; a few tries cover a window system that is slow to show it.
            for (int i = 0; i < 100 && !Volatile.Read(ref _stopping); i++)
            {
                if (_prepare())
                {
                    Volatile.Write(ref _ready, 1);
                    break;
                }
                Thread.Sleep(20);
            }
            if (Volatile.Read(ref _ready) == 0) return;
            while (true)
            {
                lock (_gate)
                {
                    while (!_stopping && !(_armed && (_now || Stopwatch.GetTimestamp() >= _deadline)))
                    {
                        if (!_armed || _deadline == long.MaxValue) Monitor.Wait(_gate);
                        else
                        {
                            long left = _deadline - Stopwatch.GetTimestamp();
                            int ms = (int)Math.Min(int.MaxValue, Math.Ceiling(left * 1000.0 / Stopwatch.Frequency));
                            if (ms > 0) Monitor.Wait(_gate, ms);
                        }
                    }
                    if (_stopping) return;
                    // One message per rest, counted as this waker's before it leaves: the window may wake on it
                    // before the send returns.
                    _armed = false;
                    _now = false;
                    Volatile.Write(ref _sent, 1);
                }
                if (!_send()) Volatile.Write(ref _failures, _failures + 1);
            }
        }
        finally
        {
            _release?.Invoke();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join(1000);
    }

    [DllImport("user32.dll")]
    private static extern bool PostMessageW(IntPtr window, uint message, IntPtr wParam, IntPtr lParam);

    private static IntPtr GetWindowHandle()
    {
        unsafe { return (IntPtr)Raylib_cs.Raylib.GetWindowHandle(); }
    }
}
