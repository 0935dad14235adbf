using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>
/// Runs the frame loop on the calling thread against the real clock until quit or the window closes. While
/// something is going on it runs at most <c>targetFps</c> frames a second (sleeping out the rest of each frame);
/// when nothing is due it rests, drawing nothing, until the next due time, an event of the window or a frame
/// request from another thread (see <see cref="World.NextFrameDue"/>).
/// </summary>
public sealed class EngineHost
{
    private readonly IFrameBackend? _backend;
    private readonly int _targetFps;

    public EngineHost(IFrameBackend? backend, int targetFps = 60)
    {
        _backend = backend;
        _targetFps = targetFps;
    }

    /// <summary>Stop after this many real seconds (null: run until quit).</summary>
    public double? QuitAfterSeconds { get; set; }

    /// <summary>Called after each frame; lets a verb act once the screen has settled (a screenshot, for example).</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>
    /// Called on the main thread once the first scene is built and its picture is on screen, before its first frame
    /// runs (the first frame's hooks wait for it): work that need not delay the window's first picture.
    /// </summary>
    public Action? BeforeFirstFrame { get; set; }

    public void Run(string firstScene)
    {
        World.Backend = _backend;
        World.BindMainThread();
        double budget = 1.0 / Math.Max(1, _targetFps);
        using var wake = new ManualResetEventSlim();
        using var restTrim = new RestTrim();
        // A back end may become able to rest later (its waker finds the window); its Wake does nothing meanwhile.
        World.Waker = _backend == null ? wake.Set : _backend.Wake;
        try
        {
            World.LoadSceneImmediately(firstScene);
            // The scene as built, before any of its hooks ran: the window has a picture while the first frame's
            // work is done.
            if (_backend != null)
            {
                UiLayout.Run(World.Roots, World.Screen);
                _backend.Draw(World.Roots);
            }
            BeforeFirstFrame?.Invoke();
            while (!World.QuitRequested && _backend?.CloseRequested != true)
            {
                _backend?.BeginFrame();
                World.RunFrame();
                Input.EndFrame();
                AfterFrame?.Invoke();
                if (QuitAfterSeconds is { } limit && Time.RealTimeSinceStartup >= limit) break;
                if (World.QuitRequested) break;
                WaitForNextFrame(budget, wake, restTrim);
            }
        }
        finally
        {
            World.Waker = null;
            World.Shutdown();
            KeyValueStore.Flush();
        }
    }

    private void WaitForNextFrame(double budget, ManualResetEventSlim wake, RestTrim restTrim)
    {
        // A scene just loaded: its first frame (which opens its screens) follows at once.
        if (World.SceneLoadedThisFrame) return;
        // Never faster than the frame rate, and never by spinning.
        SleepUntil(Time.FrameRealTime + budget);
        bool canRest = _backend == null || _backend.CanRest;
        if (!canRest) return;
        double due = World.NextFrameDue();
        if (QuitAfterSeconds is { } limit) due = Math.Min(due, limit);
        double now = Time.RealTimeSinceStartup;
        if (due <= now) return;
        wake.Reset();
        if (!World.BeginRest()) return;
        // A long rest after work: what that work left behind goes back to the system once the loop has settled.
        restTrim.BeginRest(due - now);
        if (_backend != null) _backend.Rest(due - now);
        else wake.Wait(Timeout(due - now));
        restTrim.EndRest();
        World.EndRest(Time.RealTimeSinceStartup - now);
    }

    private static void SleepUntil(double realTime)
    {
        double left = realTime - Time.RealTimeSinceStartup;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>Milliseconds for a wait of <paramref name="seconds"/>, rounded up so that it never ends before the time.</summary>
    internal static int Timeout(double seconds)
    {
        if (double.IsPositiveInfinity(seconds) || seconds >= int.MaxValue / 1000.0) return System.Threading.Timeout.Infinite;
        return Math.Max(0, (int)Math.Ceiling(seconds * 1000.0));
    }
}

/// <summary>
/// The headless engine under a manual clock, for tests: step frames, advance time, run until a condition.
/// Each harness resets the world; only one may be live at a time (the engine is process-wide). Frames, loads and
/// shut-down run under the main-thread context; the test's thread keeps its own between them (an async test can
/// await), so a test body that stands in for main-thread async code sets <see cref="World.Context"/> itself.
/// </summary>
public sealed class HeadlessHarness : IDisposable
{
    /// <summary>Length of one frame when time is advanced in frames.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    public ManualClock Clock { get; }

    // The calling thread's context before the world bound its main-thread context there; given back on dispose,
    // so later awaits on this thread do not queue behind a context that no frame pumps any more.
    private readonly SynchronizationContext? _previousContext;

    public HeadlessHarness(ManualClock? clock = null)
    {
        var current = SynchronizationContext.Current;
        _previousContext = current is MainThreadContext ? null : current;
        Clock = clock ?? new ManualClock();
        World.Reset(Clock);
        Input.Reset();
    }

    /// <summary>Builds and loads a scene from an ad-hoc builder.</summary>
    public void Load(string sceneName, Action builder)
    {
        World.AdoptCallingThread();
        World.RegisterScene(sceneName, builder);
        World.LoadSceneImmediately(sceneName);
    }

    /// <summary>Runs one frame without moving the clock.</summary>
    public void Frame()
    {
        // An async test may go on on another thread after an await; the thread driving the frames is the main thread.
        World.AdoptCallingThread();
        World.RunFrame();
        Input.EndFrame();
    }

    /// <summary>Runs N frames, moving the clock one frame length before each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Frame();
        }
    }

    /// <summary>Runs frames until the clock has moved by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        double target = Clock.RealSeconds + seconds;
        while (Clock.RealSeconds + 1e-9 < target)
        {
            Clock.Advance(Math.Min(FrameSeconds, target - Clock.RealSeconds));
            Frame();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of clock time pass.
    /// Background work (sockets, HTTP) runs in real time meanwhile, so each frame also yields the thread briefly
    /// when <paramref name="realPauseMs"/> is set. Returns whether the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30, int realPauseMs = 0)
    {
        double deadline = Clock.RealSeconds + maxSeconds;
        while (!condition())
        {
            if (Clock.RealSeconds >= deadline) return false;
            if (realPauseMs > 0) Thread.Sleep(realPauseMs);
            Step();
        }
        return true;
    }

    /// <summary>
    /// Runs the frames the window's loop runs over <paramref name="seconds"/> of clock time when it may rest: one
    /// frame length apart while something is going on, else one at the next due time (the clock jumps there), and
    /// none while nothing is due. Stops early once <paramref name="until"/> holds. With <paramref name="realWaitMs"/>,
    /// a stretch with nothing due first waits that long in real time for a frame request from another thread (a
    /// background result), which is then run one frame length after the last frame. Returns the frames run.
    /// </summary>
    public int Rest(double seconds, Func<bool>? until = null, int realWaitMs = 0)
    {
        World.AdoptCallingThread();
        double end = Clock.RealSeconds + seconds;
        using var wake = new ManualResetEventSlim();
        World.Waker = wake.Set;
        int frames = 0;
        try
        {
            while (until?.Invoke() != true)
            {
                double now = Clock.RealSeconds;
                double earliest = Time.FrameCount == 0 ? now : Time.FrameRealTime + Time.StartOffset + FrameSeconds;
                double due = World.NextFrameDue() + Time.StartOffset;
                double next = Math.Max(now, Math.Max(due, earliest));
                if (next > end + 1e-9)
                {
                    bool woke = false;
                    if (realWaitMs > 0)
                    {
                        wake.Reset();
                        woke = !World.BeginRest() || wake.Wait(realWaitMs);
                        World.EndRest(0);
                    }
                    if (!woke)
                    {
                        // The loop rests on past the end: the next frame, whenever it comes, follows a rest, and
                        // game time stands at the clock for what the test does meanwhile.
                        if (end > now)
                        {
                            World.EndRest(end - now);
                            Clock.Advance(end - now);
                        }
                        break;
                    }
                    next = Math.Max(now, earliest);
                }
                World.EndRest(next - Math.Max(now, earliest));
                Clock.Advance(next - now);
                Frame();
                frames++;
            }
        }
        finally
        {
            World.Waker = null;
        }
        return frames;
    }

    /// <summary>Runs frames in real time (the clock follows the wall clock) until the condition holds.</summary>
    public bool RunUntilReal(Func<bool> condition, double maxRealSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= maxRealSeconds) return false;
            Thread.Sleep(5);
            Step();
        }
        return true;
    }

    public void Dispose()
    {
        World.Shutdown();
        World.Reset();
        Input.Reset();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
