using System.Collections.Concurrent;

namespace Corvane.Engine;

/// <summary>
/// The main thread's synchronisation context: <c>await</c> in main-thread code resumes here, in the next pump.
/// Pumped once per frame by the frame loop; a post from any thread asks the loop for that frame, so a resting
/// loop wakes for it.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    // Callbacks that wait for a real time, in the order they are due (posting order among equal times).
    private readonly List<(double Due, long Order, SendOrPostCallback Callback, object? State)> _timers = new();
    private long _timerOrder;
    private int _threadId = -1;

    internal void BindToCurrentThread() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>Callbacks queued for the next pump (timers not yet due not counted).</summary>
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        World.RequestFrame();
    }

    /// <summary>
    /// Runs the callback in the first pump at or after the real time <paramref name="due"/>
    /// (<see cref="Time.RealTimeSinceStartup"/>); until then the loop may rest. Any thread.
    /// </summary>
    public void PostAt(double due, SendOrPostCallback d, object? state)
    {
        lock (_timers)
        {
            var entry = (due, _timerOrder++, d, state);
            int at = _timers.FindIndex(t => t.Due > due);
            if (at < 0) _timers.Add(entry);
            else _timers.Insert(at, entry);
        }
        // On the main thread the loop looks at the timers after this frame anyway; elsewhere it may be resting.
        if (Environment.CurrentManagedThreadId != _threadId) World.RequestFrame();
    }

    /// <summary>The real time the earliest timer is due, or positive infinity.</summary>
    internal double NextTimer
    {
        get
        {
            lock (_timers) return _timers.Count > 0 ? _timers[0].Due : double.PositiveInfinity;
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _threadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { failure = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the callbacks queued before this call, after the timers that are due now; ones they queue wait for
    /// the next pump. Returns how many ran.
    /// </summary>
    public int Pump()
    {
        MoveDueTimers();
        int budget = _queue.Count;
        int ran = 0;
        while (budget-- > 0 && _queue.TryDequeue(out var item))
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception ex) { EngineConsole.Error($"[MainThreadContext] continuation failed: {ex}"); }
        }
        return ran;
    }

    private void MoveDueTimers()
    {
        lock (_timers)
        {
            if (_timers.Count == 0) return;
            double now = Time.RealTimeSinceStartup;
            int due = 0;
            while (due < _timers.Count && _timers[due].Due <= now + 1e-9) due++;
            for (int i = 0; i < due; i++) _queue.Enqueue((_timers[i].Callback, _timers[i].State));
            _timers.RemoveRange(0, due);
        }
    }
}
