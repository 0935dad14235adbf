namespace Corvane.Engine;

/// <summary>
/// Reads the raw presses and releases of the primary pointer button and the wheel's notches (its buttons 4 and 5)
/// on a connection of our own (X11 with XInput 2), on a thread of its own, and keeps those made while the pointer
/// was over the window (not over another window above it) for the window's next input read (<see cref="ClickLatch"/>;
/// the window's poll keeps only the last of several notches). Each one kept wakes the window
/// (the wake action given to <see cref="Start"/>): the window's own copy of the event may have woken it just
/// before this one could be read.
/// </summary>
internal sealed class PointerButtonWatch : IDisposable
{
    private const int PrimaryButton = 1, WheelAway = 4, WheelToward = 5;
    // How often the thread looks whether it is to stop while no event comes (a window's close waits for it).
    private const int StopCheckMs = 100;

    private readonly X11Client _x;
    private readonly Action _arrived;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly List<bool> _primary = new();
    private int _wheel;
    private volatile bool _stopping;
    private ulong _window;

    private PointerButtonWatch(X11Client x, Action arrived)
    {
        _x = x;
        _arrived = arrived;
        _thread = new Thread(Loop) { IsBackground = true, Name = "PointerButtonWatch" };
        _thread.Start();
    }

    /// <summary>
    /// A watch on this display's pointer, or null where there is none to be had (no X, no libXi, a server without
    /// XInput 2): the window then keeps to its own events. Call it on the thread that opened the window.
    /// </summary>
    public static PointerButtonWatch? Start(Action arrived)
    {
        var x = X11Client.TryOpen();
        if (x == null) return null;
        if (!x.SelectRawButtons())
        {
            x.Dispose();
            return null;
        }
        return new PointerButtonWatch(x, arrived);
    }

    /// <summary>Raw transitions or notches arrived that were not taken yet.</summary>
    public bool HasUnread
    {
        get
        {
            lock (_gate) return _primary.Count > 0 || _wheel != 0;
        }
    }

    /// <summary>The wheel's notches since the last call, positive away from the user.</summary>
    public int TakeWheel()
    {
        lock (_gate)
        {
            int notches = _wheel;
            _wheel = 0;
            return notches;
        }
    }

    /// <summary>Moves the raw transitions that arrived into <paramref name="latch"/>, in order.</summary>
    public void TakeInto(ClickLatch latch)
    {
        lock (_gate)
        {
            foreach (var down in _primary) latch.Raw(down);
            _primary.Clear();
        }
    }

    private void Loop()
    {
        try
        {
            while (!_stopping)
            {
                if (!_x.WaitForEvents(StopCheckMs)) continue;
                bool any = false;
                _x.ReadRawButtons((button, down) =>
                {
                    // A notch is a press and a release of a wheel button; the press counts.
                    bool wheel = button is WheelAway or WheelToward && down;
                    if (button != PrimaryButton && !wheel || !OverTheWindow()) return;
                    lock (_gate)
                    {
                        if (wheel) _wheel += button == WheelAway ? 1 : -1;
                        else _primary.Add(down);
                    }
                    any = true;
                });
                if (any) _arrived();
            }
        }
        finally
        {
            _x.Dispose();
        }
    }

    // Asked as the event is read, a moment after the press: the pointer has not gone far. Until the window is found
    // (it maps as it opens) the window's own view of the pointer decides alone.
    private bool OverTheWindow()
    {
        if (_window == 0) _window = _x.FindWindowOfProcess(Environment.ProcessId);
        return _window == 0 || _x.PointerOver(_window);
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join(5 * StopCheckMs);
    }
}
