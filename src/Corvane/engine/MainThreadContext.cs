using System.Collections.Concurrent;

namespace Corvane.Engine;

/// <summary>
/// The main thread's synchronisation context: <c>await</c> in main-thread code resumes here, in the next pump.
/// Pumped once per frame by the frame loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _threadId = -1;

    internal void BindToCurrentThread() => _threadId = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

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

    /// <summary>Runs the continuations queued before this call; ones they queue wait for the next pump.</summary>
    public void Pump()
    {
        int budget = _queue.Count;
        while (budget-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { EngineConsole.Error($"[MainThreadContext] continuation failed: {ex}"); }
        }
    }
}
