using System.Collections;

namespace Corvane.Engine;

/// <summary>Something a routine can yield to pause until it is satisfied.</summary>
public interface IWait
{
    /// <summary>True while the routine must stay paused. Checked once per frame on the main thread.</summary>
    bool KeepWaiting { get; }
}

/// <summary>
/// A wait that can tell when it may be over, so that a loop with nothing else to do can sleep until then instead
/// of checking it every frame.
/// </summary>
internal interface IWakeHint
{
    /// <summary>
    /// The real time (<see cref="Time.RealTimeSinceStartup"/>) from which the wait may be over; negative infinity
    /// when it must be checked every frame, positive infinity when whatever ends it asks for a frame itself
    /// (<see cref="World.RequestFrame"/>).
    /// </summary>
    double NextCheck { get; }
}

/// <summary>The waits a frame routine can yield. Yielding null also waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static IWait NextFrame => new FrameWait(1);

    /// <summary>Resume after the given number of frames.</summary>
    public static IWait Frames(int count) => new FrameWait(count);

    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static IWait Seconds(double seconds) => new GameSecondsWait(seconds);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static IWait RealSeconds(double seconds) => new RealSecondsWait(seconds);

    /// <summary>Resume on the first frame where the condition holds.</summary>
    public static IWait Until(Func<bool> condition) => new ConditionWait(condition, true);

    /// <summary>Resume on the first frame where the condition no longer holds.</summary>
    public static IWait While(Func<bool> condition) => new ConditionWait(condition, false);

    /// <summary>Resume once the task has completed in any way.</summary>
    public static IWait ForTask(Task task) => new TaskWait(task);

    /// <summary>When a routine waiting on <paramref name="task"/> needs its next check (see <see cref="IWakeHint"/>).</summary>
    internal static double NextCheckOf(Task task)
    {
        if (task.IsCompleted) return double.NegativeInfinity;
        TaskWait.WakeOnCompletion(task);
        return double.PositiveInfinity;
    }

    // A wait for game time is over once the clock has moved past it, a microsecond later than exact so that the
    // frame woken for it does not find it a rounding short.
    private const double Margin = 1e-6;

    private sealed class FrameWait : IWait, IWakeHint
    {
        private readonly long _target;
        public FrameWait(int frames) => _target = Time.FrameCount + Math.Max(1, frames);
        public bool KeepWaiting => Time.FrameCount < _target;
        public double NextCheck => double.NegativeInfinity;
    }

    private sealed class GameSecondsWait : IWait, IWakeHint
    {
        private readonly double _deadline;
        public GameSecondsWait(double seconds) => _deadline = Time.GameTime + seconds;
        public bool KeepWaiting => Time.GameTime < _deadline - 1e-9;

        // Game time follows real time at the time scale from the last frame on (a rest counts in full).
        public double NextCheck
        {
            get
            {
                double left = _deadline - Time.GameTime;
                if (left <= 1e-9) return double.NegativeInfinity;
                if (Time.TimeScale <= 0) return double.PositiveInfinity;
                return World.GameTimeRealBase + left / Time.TimeScale + Margin;
            }
        }
    }

    private sealed class RealSecondsWait : IWait, IWakeHint
    {
        private readonly double _deadline;
        public RealSecondsWait(double seconds) => _deadline = Time.RealTimeSinceStartup + seconds;
        public bool KeepWaiting => Time.RealTimeSinceStartup < _deadline - 1e-9;
        public double NextCheck => _deadline;
    }

    private sealed class TaskWait : IWait, IWakeHint
    {
        private static readonly Action<Task> RequestFrame = _ => World.RequestFrame();
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Task, object> Watched = new();
        private readonly Task _task;

        public TaskWait(Task task) => _task = task;
        public bool KeepWaiting => !_task.IsCompleted;
        public double NextCheck => NextCheckOf(_task);

        /// <summary>Asks for a frame when the task completes (once per task, however many routines wait on it).</summary>
        public static void WakeOnCompletion(Task task)
        {
            if (!Watched.TryAdd(task, RequestFrame)) return;
            task.ContinueWith(RequestFrame, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    // A condition nobody announces: checked every frame (no wake hint).
    private sealed class ConditionWait : IWait
    {
        private readonly Func<bool> _condition;
        private readonly bool _until;
        public ConditionWait(Func<bool> condition, bool until) { _condition = condition; _until = until; }
        public bool KeepWaiting => _condition() != _until;
    }
}

/// <summary>
/// A frame routine: an iterator advanced by the engine, pausing at each yielded wait. It runs its first step at
/// once when started and stops when it ends, when stopped, or when its component's object is destroyed.
/// </summary>
public sealed class Routine : IWait, IWakeHint
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _current;
    private long _currentSince;
    private bool _stepping;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsFinished { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Fault { get; private set; }

    public bool KeepWaiting => !IsFinished;

    // A routine ends in a frame, and a frame that did something is followed by another one.
    double IWakeHint.NextCheck => IsFinished ? double.NegativeInfinity : double.PositiveInfinity;

    /// <summary>
    /// When this routine needs the loop next (see <see cref="IWakeHint"/>): its wait's own hint, every frame for
    /// waits that give none, never once it is finished.
    /// </summary>
    internal double NextDue()
    {
        if (IsFinished) return double.PositiveInfinity;
        return _current switch
        {
            null => double.NegativeInfinity,
            IWakeHint hint => hint.NextCheck,
            Task t => Wait.NextCheckOf(t),
            _ => double.NegativeInfinity,
        };
    }

    /// <summary>
    /// Ends the routine. Its iterators are disposed, so their finally blocks run (releasing what they hold); when a
    /// routine stops itself from inside a step, that happens once the step has returned.
    /// </summary>
    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        Owner.Routines.Remove(this);
        if (!_stepping) DisposeIterators();
    }

    private void DisposeIterators()
    {
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is not IDisposable iterator) continue;
            try { iterator.Dispose(); }
            catch (Exception ex) { EngineConsole.Error($"[Routine] {Owner.GetType().Name} (stopping): {ex}"); }
        }
    }

    /// <summary>Advances when the current wait is over. Returns false once finished.</summary>
    internal bool Step()
    {
        if (IsFinished) return false;
        if (!Ready()) return true;
        _stepping = true;
        try
        {
            return Advance();
        }
        finally
        {
            _stepping = false;
            if (IsFinished) DisposeIterators();
        }
    }

    private bool Advance()
    {
        World.NoteActivity();
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fault = ex;
                Stop();
                EngineConsole.Error($"[Routine] {Owner.GetType().Name}: {ex}");
                return false;
            }
            if (IsFinished) return false;
            if (!moved)
            {
                (_stack.Pop() as IDisposable)?.Dispose();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            // Even a wait that is already satisfied holds until the next frame, so a routine never spins in one frame
            // (one started from a frame hook is stepped again by the routine pass of that same frame).
            _current = yielded ?? Wait.NextFrame;
            _currentSince = Time.FrameCount;
            return true;
        }
        Stop();
        return false;
    }

    private bool Ready()
    {
        if (_current == null) return true;
        if (Time.FrameCount == _currentSince) return false;
        bool waiting = _current switch
        {
            IWait w => w.KeepWaiting,
            Task t => !t.IsCompleted,
            _ => false,
        };
        if (waiting) return false;
        _current = null;
        return true;
    }
}
