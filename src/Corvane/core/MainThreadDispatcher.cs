using System.Globalization;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Runs work posted from any thread on the main thread, in posting order, at most 100 actions per frame,
/// and reports frame gaps and stalls to the console.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    /// <summary>A frame gap longer than this (seconds) is reported.</summary>
    public const float UpdateWarningThreshold = 0.2f;

    /// <summary>Actions run per frame at most.</summary>
    public const int MaxActionsPerFrame = 100;

    private readonly Queue<(Action Action, DateTime EnqueuedAt)> _executionQueue = new();
    // Seconds since start, kept in double: a float steps by 0.25 s after about 24 days of uptime, and every
    // ordinary frame would then look like a gap.
    private double _lastUpdateTime;

    // Posts that arrive while no dispatcher exists (the start scene, between worlds in tests) wait here and are
    // handed to the next dispatcher in their order, instead of failing on the posting thread.
    private static readonly Queue<(Action Action, DateTime EnqueuedAt)> _waitingForDispatcher = new();

    public static MainThreadDispatcher? Instance { get; private set; }

    static MainThreadDispatcher()
    {
        // A fresh world starts with nothing pending from the previous one.
        World.AfterReset += () =>
        {
            lock (_waitingForDispatcher) _waitingForDispatcher.Clear();
        };
    }

    protected internal override void OnCreate()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Destroy(Owner);
            return;
        }
        lock (_waitingForDispatcher)
        {
            lock (_executionQueue)
                while (_waitingForDispatcher.Count > 0) _executionQueue.Enqueue(_waitingForDispatcher.Dequeue());
            Instance = this;
        }
        Owner.KeepAcrossLoads();
    }

    /// <summary>Queues on the live dispatcher, or keeps the action for the first one to come up. Any thread.</summary>
    internal static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var dispatcher = Instance;
        if (dispatcher == null)
        {
            lock (_waitingForDispatcher)
            {
                dispatcher = Instance;
                if (dispatcher == null)
                {
                    _waitingForDispatcher.Enqueue((action, Time.Clock.Now));
                    return;
                }
            }
        }
        dispatcher.Enqueue(action);
    }

    protected internal override void OnDestroyed()
    {
        lock (_waitingForDispatcher)
        {
            if (Instance != this) return;
            Instance = null;
            // Whatever this dispatcher did not get to run is kept for a successor.
            lock (_executionQueue)
                while (_executionQueue.Count > 0) _waitingForDispatcher.Enqueue(_executionQueue.Dequeue());
        }
    }

    /// <summary>Queues an action for the main thread. Callable from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var at = Time.Clock.Now;
        lock (_executionQueue) _executionQueue.Enqueue((action, at));
        World.RequestFrame();
    }

    public int GetQueueCount()
    {
        lock (_executionQueue) return _executionQueue.Count;
    }

    protected internal override void OnFrame() => RunPass();

    /// <summary>The per-frame pass: frame-gap check, up to 100 actions with stall diagnostics, pass time check.</summary>
    internal void RunPass()
    {
        double now = Time.RealTimeSinceStartup;
        // A loop that rested because nothing was due did not stall.
        if (_lastUpdateTime > 0 && now - _lastUpdateTime - Time.RestSeconds > UpdateWarningThreshold)
        {
            Tooll.ConsoleWarning(string.Format(CultureInfo.InvariantCulture, "[主线程帧间隔] {0:HH:mm:ss.fff} | ", Time.Clock.Now)
                                 + string.Format(CultureInfo.InvariantCulture, "距离上次Update={0:F1}ms | ", (now - _lastUpdateTime) * 1000.0)
                                 + string.Format(CultureInfo.InvariantCulture, "当前队列={0}", GetQueueCount()));
        }
        _lastUpdateTime = now;

        double passStart = Time.Clock.RealSeconds;
        for (int i = 0; i < MaxActionsPerFrame; i++)
        {
            Action action;
            DateTime enqueuedAt;
            lock (_executionQueue)
            {
                if (_executionQueue.Count == 0) break;
                (action, enqueuedAt) = _executionQueue.Dequeue();
            }
            double waitMs = (Time.Clock.Now - enqueuedAt).TotalMilliseconds;
            double runStart = Time.Clock.RealSeconds;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Tooll.ConsoleError(string.Format(CultureInfo.InvariantCulture, "[主线程任务异常] {0}", ex));
            }
            double runMs = ElapsedMs(runStart);
            if (waitMs > 100 || runMs > 50)
            {
                var method = action.Method;
                Tooll.ConsoleWarning("[主线程卡顿诊断] 任务=" + (method.DeclaringType?.Name ?? "") + "." + method.Name + " | "
                                     + string.Format(CultureInfo.InvariantCulture, "入队={0:HH:mm:ss.fff} | ", enqueuedAt)
                                     + string.Format(CultureInfo.InvariantCulture, "队列等待={0:F1}ms | ", waitMs)
                                     + string.Format(CultureInfo.InvariantCulture, "执行耗时={0:F1}ms | ", runMs)
                                     + string.Format(CultureInfo.InvariantCulture, "剩余队列={0}", GetQueueCount()));
            }
        }
        long passMs = (long)ElapsedMs(passStart);
        if (passMs > 50) Tooll.ConsoleWarning(string.Format(CultureInfo.InvariantCulture, "[主线程Update耗时] {0}ms", passMs));
        // What the budget left for later runs in the next frame.
        if (GetQueueCount() > 0) World.RequestFrame();
    }

    // Measured on the engine clock, so a test's manual clock can make an action take time.
    private static double ElapsedMs(double start) => (Time.Clock.RealSeconds - start) * 1000.0;
}
