namespace Corvane.Engine;

/// <summary>What the primary button did in one frame, as the engine's input takes it.</summary>
internal readonly record struct ClickFrame(bool Down, bool Up, bool Held);

/// <summary>
/// Puts back the presses and releases of the primary button that the window's poll lost. The window keeps only
/// the button's state at the end of each poll, so a press and a release that arrive within one poll (a touchpad
/// tap, a synthetic click) leave no trace there; the raw presses and releases read on a connection of our own
/// still count them. Each frame the raw ones are matched against the poll's change of state: the change uses up
/// the oldest raw transitions, together with as many press-and-release pairs the poll lost as the raw ones show
/// on top (only while the pointer is over the window: elsewhere they were another window's).
/// <para>The two streams do not keep step. The server sends a raw event before the window's own, so a raw press
/// may be read before the poll shows it: it waits (<see cref="GraceFrames"/> frames) for the poll, and a lost pair
/// is put back only in the frame after it was read (<see cref="Waiting"/>: the window keeps drawing frames meanwhile). A press or a
/// release the poll shows before its raw copy was read is owed, and the raw copy cancels it when it comes. A raw
/// transition that does not follow from the button's state (the window never saw its press) is dropped, and so is
/// what is left over in a frame with the pointer outside.</para>
/// The transitions are handed over at most one press and one release per frame, in order. Pure logic, main thread.
/// </summary>
internal sealed class ClickLatch
{
    /// <summary>Frames a raw transition (or an owed one) waits for its counterpart before it is dropped.</summary>
    public const int GraceFrames = 3;

    private readonly List<(bool Down, int Frames)> _raw = new();
    private readonly Queue<bool> _due = new();
    private int _owed, _owedFrames;
    private bool _held;

    /// <summary>A raw press (true) or release (false) of the primary button, in the order they arrived.</summary>
    public void Raw(bool down) => _raw.Add((down, 0));

    /// <summary>
    /// The frame's button events, from the button's state before and after the window's poll and whether the
    /// pointer is over the window.
    /// </summary>
    public ClickFrame Frame(bool wasDown, bool isDown, bool inside)
    {
        // Raw copies of transitions the poll showed before them.
        while (_owed > 0 && _raw.Count > 0)
        {
            _raw.RemoveAt(0);
            _owed--;
        }
        // A transition that does not follow from the state the poll started in went elsewhere.
        while (_raw.Count > 0 && _raw[0].Down == wasDown) _raw.RemoveAt(0);

        bool changed = wasDown != isDown;
        int run = AlternatingRun();
        int used;
        if (!inside) used = changed ? Math.Min(1, run) : 0;
        else
        {
            // A lost pair is put back only once a poll has surely taken in its events: a raw pair read after this
            // frame's poll may be ahead of its poll, and the pointer's move before it too, so it waits a frame and
            // is then handed over where the pointer was.
            int covered = 0;
            while (covered < _raw.Count && _raw[covered].Frames > 0) covered++;
            used = Math.Min(run, Math.Max(covered, changed ? 1 : 0));
            if (used % 2 == 1 != changed) used--;
        }
        if (changed && used <= 0)
        {
            // The poll is ahead of the raw events: its change now, the raw copy later.
            _due.Enqueue(isDown);
            _owed++;
        }
        else
        {
            for (int i = 0; i < used; i++) _due.Enqueue(_raw[i].Down);
            _raw.RemoveRange(0, used);
        }

        // While the pointer is outside, the window's events are all there is: nothing left over is latched later.
        if (!inside) _raw.Clear();
        for (int i = 0; i < _raw.Count; i++) _raw[i] = (_raw[i].Down, _raw[i].Frames + 1);
        _raw.RemoveAll(r => r.Frames > GraceFrames);
        if (_owed == 0) _owedFrames = 0;
        else if (++_owedFrames > GraceFrames)
        {
            _owed = 0;
            _owedFrames = 0;
        }

        bool down = false, up = false;
        if (_due.Count > 0)
        {
            if (_due.Dequeue())
            {
                down = true;
                _held = true;
                if (_due.Count > 0 && !_due.Peek())
                {
                    _due.Dequeue();
                    up = true;
                    _held = false;
                }
            }
            else
            {
                up = true;
                _held = false;
            }
        }
        // Nothing more to hand over: the window's state is the truth.
        if (_due.Count == 0) _held = isDown;
        // What is still due follows in the next frames: this one had a press or a release, so the next one comes.
        return new ClickFrame(down, up, _held);
    }

    /// <summary>Raw transitions wait for a later poll: the next frame should come soon, not after a rest.</summary>
    public bool Waiting => _raw.Count > 0;

    /// <summary>Raw transitions waiting for the poll, and owed ones (for tests).</summary>
    public (int Waiting, int Owed) Backlog => (_raw.Count, _owed);

    private int AlternatingRun()
    {
        if (_raw.Count == 0) return 0;
        int n = 1;
        while (n < _raw.Count && _raw[n].Down != _raw[n - 1].Down) n++;
        return n;
    }
}
