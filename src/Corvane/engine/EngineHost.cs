using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>Runs the frame loop on the calling thread against the real clock until quit or the window closes.</summary>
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

    public void Run(string firstScene)
    {
        World.Backend = _backend;
        World.BindMainThread();
        World.LoadSceneImmediately(firstScene);
        var frameBudget = TimeSpan.FromSeconds(1.0 / Math.Max(1, _targetFps));
        var watch = Stopwatch.StartNew();
        try
        {
            while (!World.QuitRequested && _backend?.CloseRequested != true)
            {
                var frameStart = watch.Elapsed;
                _backend?.BeginFrame();
                World.RunFrame();
                Input.EndFrame();
                AfterFrame?.Invoke();
                if (QuitAfterSeconds is { } limit && Time.RealTimeSinceStartup >= limit) break;
                // The window back end paces itself to the display; headless mode sleeps out the frame.
                if (_backend == null)
                {
                    var rest = frameBudget - (watch.Elapsed - frameStart);
                    if (rest > TimeSpan.Zero) Thread.Sleep(rest);
                }
            }
        }
        finally
        {
            World.Shutdown();
            KeyValueStore.Flush();
        }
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
