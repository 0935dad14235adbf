using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// The engine's state: every live object, the registered scenes, the frame loop and the main-thread context.
/// One world per process; tests reset it between cases.
/// </summary>
public static class World
{
    private static readonly List<SceneObject> _roots = new();
    private static readonly List<Component> _pendingCreate = new();
    private static readonly List<Component> _pendingFirstFrame = new();
    private static readonly List<Component> _frameList = new();
    private static readonly List<Routine> _routines = new();
    private static readonly List<object> _destroyQueue = new();
    private static readonly HashSet<SceneObject> _lostChildren = new(ReferenceEqualityComparer.Instance);
    private static bool _frameListDirty;
    private static readonly Dictionary<string, Action> _scenes = new(StringComparer.Ordinal);
    private static long _serial;
    private static int _buildDepth;
    private static string? _pendingScene;
    private static int _mainThreadId = -1;

    // ---- resting state: what decides whether the next frame can differ from the last one ----
    // A frame was asked for (any thread) since the last frame began.
    private static int _frameRequested;
    // 1 while the loop rests; a frame request then also wakes it.
    private static int _resting;
    // The current frame did something: posted work ran, a routine moved, objects came or went, input arrived.
    private static bool _activity;
    // Real seconds the loop rested since the last frame began, handed to the next frame's time step.
    private static double _rested;
    // Real times at which frame hooks asked to be run again.
    private static readonly List<double> _wakeTimes = new();
    private static ScreenRect _lastScreen;
    private static System.Numerics.Vector2 _lastMouse;
    private static bool _lastInside = true;

    public static MainThreadContext Context { get; private set; } = new();

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public static string? ActiveScene { get; private set; }

    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once when quitting, after the last frame and before objects are destroyed.</summary>
    public static event Action? Quitting;

    /// <summary>Screen size in pixels that layout resolves against; the back end keeps it current.</summary>
    public static ScreenRect Screen { get; set; } = new(0, 0, 420, 760);

    /// <summary>Called at the end of each frame with the roots to draw; null in headless mode.</summary>
    public static IFrameBackend? Backend { get; set; }

    public static IReadOnlyList<SceneObject> Roots => _roots;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Raised at the end of every <see cref="Reset"/>, so process-wide state outside the world can start over too.</summary>
    internal static event Action? AfterReset;

    /// <summary>Clears every object, scene and hook and starts a fresh clock. Tests call this between cases.</summary>
    public static void Reset(IClock? clock = null)
    {
        _roots.Clear(); _pendingCreate.Clear(); _pendingFirstFrame.Clear(); _frameList.Clear();
        _routines.Clear(); _destroyQueue.Clear(); _scenes.Clear(); _lostChildren.Clear(); _frameListDirty = false;
        _serial = 0; _buildDepth = 0; _pendingScene = null; ActiveScene = null; QuitRequested = false;
        SceneLoadedThisFrame = false;
        Quitting = null;
        Backend = null;
        Waker = null;
        Interlocked.Exchange(ref _frameRequested, 0);
        Interlocked.Exchange(ref _resting, 0);
        _activity = false;
        _rested = 0;
        lock (_wakeTimes) _wakeTimes.Clear();
        _lastScreen = default;
        _lastMouse = default;
        _lastInside = true;
        Screen = new ScreenRect(0, 0, 420, 760);
        UiInput.Reset();
        Display.Reset();
        Time.Reset(clock ?? new SystemClock());
        Context = new MainThreadContext();
        // The calling thread becomes the main thread, but keeps its own context: a context nobody pumps would
        // hang every later await on that thread (a test's own awaits, a verb waiting on a task).
        AdoptCallingThread();
        AfterReset?.Invoke();
    }

    /// <summary>Declares the calling thread as the engine's main thread and installs the main-thread context on it.</summary>
    public static void BindMainThread()
    {
        AdoptCallingThread();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Makes the calling thread the main thread without touching its context (the harness drives frames from it).</summary>
    internal static void AdoptCallingThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Context.BindToCurrentThread();
    }

    /// <summary>
    /// Installs the main-thread context for engine code run from here (hooks, routines, continuations), so an
    /// await in it resumes on the main thread in a later pump, whatever context the caller has; dispose to put
    /// the caller's back.
    /// </summary>
    private static MainContextScope EnterMainContext() => new(SynchronizationContext.Current);

    private readonly struct MainContextScope : IDisposable
    {
        private readonly SynchronizationContext? _outer;

        public MainContextScope(SynchronizationContext? outer)
        {
            _outer = outer;
            if (outer != Context) SynchronizationContext.SetSynchronizationContext(Context);
        }

        public void Dispose()
        {
            if (SynchronizationContext.Current != _outer) SynchronizationContext.SetSynchronizationContext(_outer);
        }
    }

    // ---- scenes ------------------------------------------------------------------------------------------

    /// <summary>Registers a scene builder under a name; the builder creates the scene's objects and sets their fields.</summary>
    public static void RegisterScene(string name, Action builder) => _scenes[name] = builder;

    public static bool CanLoadScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame, in place of the current one.</summary>
    public static void LoadScene(string name)
    {
        if (!CanLoadScene(name)) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        _pendingScene = name;
        NoteActivity();
    }

    /// <summary>Loads a scene now: destroys the old scene's objects (except kept ones), builds the new one.</summary>
    public static void LoadSceneImmediately(string name)
    {
        if (!_scenes.TryGetValue(name, out var builder)) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        using var scope = EnterMainContext();
        _pendingScene = null;
        NoteActivity();
        foreach (var root in _roots.ToArray())
            if (!root.KeptAcrossLoads) Destroy(root);
        FlushDestroyQueue();
        ActiveScene = name;
        Build(builder);
    }

    /// <summary>
    /// Runs code that creates objects with creation hooks deferred until it returns, so all components created
    /// inside see each other's objects before any of them runs <see cref="Component.OnCreate"/>.
    /// </summary>
    public static void Build(Action builder)
    {
        using var scope = EnterMainContext();
        _buildDepth++;
        try { builder(); }
        finally { _buildDepth--; }
        if (_buildDepth == 0) RunPendingCreates();
    }

    // ---- lookup and messages ------------------------------------------------------------------------------

    /// <summary>The first active object with this name, searching roots and their subtrees in order.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (!root.ActiveInHierarchy) continue;
            if (root.Name == name) return root;
            // A hidden object of the same name must not hide an active one further on.
            var child = name.Contains('/') ? root.FindChild(name) : FindActive(root, name);
            if (child != null && child.ActiveInHierarchy) return child;
        }
        return null;

        static SceneObject? FindActive(SceneObject parent, string wanted)
        {
            // Same order as FindChild: direct children first, then each child's subtree.
            foreach (var c in parent.Children)
                if (c.Name == wanted && c.ActiveInHierarchy) return c;
            foreach (var c in parent.Children)
            {
                if (!c.ActiveInHierarchy) continue;
                var deeper = FindActive(c, wanted);
                if (deeper != null) return deeper;
            }
            return null;
        }
    }

    /// <summary>The first live component of the given type on an active object.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="method"/> on every component of the named object that has one taking
    /// a single string (or nothing). Returns false when no object or method was found. A receiver that throws is
    /// reported and the other components still get the message. Main thread only. The native build keeps only the
    /// methods a sender names with [DynamicDependency] on the type that receives them.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A sender keeps its receivers' methods ([DynamicDependency] where it sends).")]
    public static bool SendMessage(string objectName, string method, string? text)
    {
        var target = Find(objectName);
        if (target == null)
        {
            EngineConsole.Warning($"[SendMessage] no object named {objectName} for {method}");
            return false;
        }
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var type = c.GetType();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var withText = type.GetMethod(method, flags, null, new[] { typeof(string) }, null);
            var bare = withText == null ? type.GetMethod(method, flags, null, Type.EmptyTypes, null) : null;
            if (withText == null && bare == null) continue;
            any = true;
            try
            {
                if (withText != null) withText.Invoke(c, new object?[] { text });
                else bare!.Invoke(c, null);
            }
            catch (TargetInvocationException ex)
            {
                EngineConsole.Error($"[SendMessage] {objectName}.{method} failed in {type.Name}: {ex.InnerException ?? ex}");
            }
        }
        if (!any) EngineConsole.Warning($"[SendMessage] {objectName} has no method {method}");
        return any;
    }

    // ---- destruction ---------------------------------------------------------------------------------------

    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.IsDestroyed = true;
        _destroyQueue.Add(obj);
        NoteActivity();
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.IsDestroyed = true;
        _destroyQueue.Add(component);
        NoteActivity();
    }

    /// <summary>Asks the loop to stop after the current frame (a resting loop wakes for it). Any thread.</summary>
    public static void Quit()
    {
        QuitRequested = true;
        RequestFrame();
    }

    /// <summary>Ends the world: raises <see cref="Quitting"/> and destroys every object.</summary>
    public static void Shutdown()
    {
        using var scope = EnterMainContext();
        try { Quitting?.Invoke(); }
        catch (Exception ex) { EngineConsole.Error($"[World] quit handler failed: {ex}"); }
        foreach (var root in _roots.ToArray()) Destroy(root);
        FlushDestroyQueue();
    }

    // ---- the frame -----------------------------------------------------------------------------------------

    /// <summary>
    /// One frame, in a fixed order: advance time; run main-thread continuations; first-frame hooks; layout and
    /// widget input (hit testing, clicks, focus, typing); frame hooks; routines; destruction; a pending scene
    /// load; layout again (for what the hooks changed) and drawing.
    /// </summary>
    public static void RunFrame()
    {
        using var scope = EnterMainContext();
        Interlocked.Exchange(ref _frameRequested, 0);
        _activity = false;
        AdvanceTime();
        NoteInputAndScreen();
        if (Context.Pump() > 0) NoteActivity();
        RunFirstFrames();
        UiLayout.Run(_roots, Screen);
        UiInput.Process(_roots);
        RunFrameHooks();
        RunRoutines();
        FlushDestroyQueue();
        SceneLoadedThisFrame = _pendingScene != null;
        if (_pendingScene != null) LoadSceneImmediately(_pendingScene);
        UiLayout.Run(_roots, Screen);
        Backend?.Draw(_roots);
    }

    /// <summary>The last frame loaded a scene; the loop runs the next one (the scene's first) without a pause.</summary>
    internal static bool SceneLoadedThisFrame { get; private set; }

    private static void AdvanceTime()
    {
        double now = Time.RealTimeSinceStartup;
        double realDelta = Time.FrameCount == 0 ? 0 : Math.Max(0, now - Time.FrameRealTime);
        // A rest is not a stall: game time took it in full when it ended (see EndRest), and the step of this
        // frame is what is left of the gap without it.
        double rest = Math.Min(_rested, realDelta);
        _rested = 0;
        Time.RestSeconds = rest;
        Time.FrameRealTime = now;
        Time.UnscaledDeltaTime = (float)realDelta;
        float scaled = (float)Math.Min(realDelta - rest, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.GameTime += scaled;
        Time.FrameCount++;
    }

    // New input or a new window size changes what the frame's hooks and widgets see.
    private static void NoteInputAndScreen()
    {
        if (Input.HasEvents || Input.MousePosition != _lastMouse || Input.PointerInside != _lastInside || Screen != _lastScreen) NoteActivity();
        _lastMouse = Input.MousePosition;
        _lastInside = Input.PointerInside;
        _lastScreen = Screen;
    }

    private static void RunFirstFrames()
    {
        if (_pendingFirstFrame.Count == 0) return;
        NoteActivity();
        var batch = _pendingFirstFrame.ToArray();
        _pendingFirstFrame.Clear();
        foreach (var c in batch)
        {
            if (c.IsDestroyed || c.FirstFrameDone) continue;
            if (!c.IsActiveAndEnabled) continue; // picked up again when it becomes active
            c.FirstFrameDone = true;
            Guard(c, "first frame", c.OnFirstFrame);
        }
    }

    private static void RunFrameHooks()
    {
        var batch = _frameList.ToArray();
        foreach (var c in batch)
        {
            if (!c.FirstFrameDone || !c.IsActiveAndEnabled) continue;
            Guard(c, "frame", c.OnFrame);
        }
    }

    private static void RunRoutines()
    {
        if (_routines.Count == 0) return;
        var batch = _routines.ToArray();
        foreach (var r in batch)
        {
            if (r.IsFinished) continue;
            if (r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (!r.Owner.Owner.ActiveInHierarchy) continue; // paused while its object is hidden
            r.Step();
        }
        _routines.RemoveAll(r => r.IsFinished);
    }

    private static void FlushDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyTree(o);
                else if (item is Component c) DestroyComponent(c);
            }
            // Lists that lost members are compacted once per batch, so destroying many rows costs one pass each
            // instead of one shift per row.
            foreach (var parent in _lostChildren) parent.RemoveDestroyedChildren();
            _lostChildren.Clear();
            if (_frameListDirty)
            {
                _frameList.RemoveAll(c => c.IsDestroyed);
                _pendingFirstFrame.RemoveAll(c => c.IsDestroyed);
                _frameListDirty = false;
            }
        }
    }

    private static void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var child in o.Children.ToArray()) DestroyTree(child);
        foreach (var c in o.Components.ToArray()) DestroyComponent(c);
        var parent = o.DetachFromParentForDestroy();
        if (parent != null && !parent.IsDestroyed) _lostChildren.Add(parent);
        if (parent == null) _roots.Remove(o);
        o.ClearChildrenForDestroy();
    }

    private static void DestroyComponent(Component c)
    {
        bool wasCreated = c.Created;
        c.IsDestroyed = true;
        c.StopAllRoutines();
        // Taken out of the frame lists when the batch ends (destroyed components get no hooks meanwhile).
        _frameListDirty = true;
        if (_pendingCreate.Count > 0) _pendingCreate.Remove(c);
        c.Owner.RemoveComponent(c);
        if (wasCreated) Guard(c, "destroy", c.OnDestroyed);
    }

    // ---- bookkeeping called by objects and components ------------------------------------------------------

    internal static void Register(SceneObject o)
    {
        o.Serial = ++_serial;
        _roots.Add(o);
    }

    internal static void BringRootToFront(SceneObject o)
    {
        if (_roots.Remove(o)) _roots.Add(o);
    }

    internal static void RefreshActivation(SceneObject o)
    {
        NoteActivity();
        if (o.Parent == null) { if (!_roots.Contains(o) && !o.IsDestroyed) _roots.Add(o); }
        else _roots.Remove(o);
        o.PropagateActivation();
    }

    internal static void ComponentAdded(Component c)
    {
        NoteActivity();
        c.Serial = ++_serial;
        _pendingCreate.Add(c);
        if (_buildDepth == 0) RunPendingCreates();
    }

    internal static void RoutineStarted(Routine r)
    {
        _routines.Add(r);
        NoteActivity();
        r.Step();
    }

    internal static void ActivationChanged(Component c, bool active)
    {
        NoteActivity();
        if (!c.Created)
        {
            if (active && _buildDepth == 0) RunPendingCreates();
            return;
        }
        // Creating one component can create its siblings and children too (they became active together), and those
        // already had their activation hook; a component hears each change of its state once.
        if (c.NotifiedActive == active) return;
        c.NotifiedActive = active;
        if (active)
        {
            if (!c.FirstFrameDone && !_pendingFirstFrame.Contains(c)) _pendingFirstFrame.Add(c);
            Guard(c, "activate", c.OnActivated);
        }
        else
        {
            Guard(c, "deactivate", c.OnDeactivated);
        }
    }

    private static void RunPendingCreates()
    {
        while (true)
        {
            var ready = _pendingCreate.Where(c => !c.IsDestroyed && c.Owner.ActiveInHierarchy).ToList();
            if (ready.Count == 0) return;
            foreach (var c in ready) _pendingCreate.Remove(c);
            foreach (var c in ready)
            {
                if (c.IsDestroyed) continue;
                c.Created = true;
                _frameList.Add(c);
                Guard(c, "create", c.OnCreate);
                if (c.IsDestroyed) continue;
                if (c.IsActiveAndEnabled)
                {
                    c.NotifiedActive = true;
                    Guard(c, "activate", c.OnActivated);
                }
                _pendingFirstFrame.Add(c);
            }
        }
    }

    // ---- resting ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Asks for a frame soon. From another thread: a result is waiting for the main thread (a resting loop wakes).
    /// From main-thread code: what it shows keeps changing (an animation asks every frame while it runs).
    /// </summary>
    public static void RequestFrame()
    {
        Interlocked.Exchange(ref _frameRequested, 1);
        if (Volatile.Read(ref _resting) == 1) Waker?.Invoke();
    }

    /// <summary>
    /// Asks for a frame at the real time <paramref name="realTime"/> (<see cref="Time.RealTimeSinceStartup"/>), for
    /// code that looks at the clock in a frame hook instead of waiting in a routine. Any thread.
    /// </summary>
    public static void WakeAt(double realTime)
    {
        if (double.IsNaN(realTime) || double.IsPositiveInfinity(realTime)) return;
        lock (_wakeTimes)
            if (!_wakeTimes.Contains(realTime)) _wakeTimes.Add(realTime);
        if (!IsMainThread) RequestFrame();
    }

    /// <summary>
    /// When the next frame has to run, as a real time (<see cref="Time.RealTimeSinceStartup"/>): negative infinity
    /// while something is going on (the next frame at the frame rate), the earliest time a routine's wait, a timer
    /// or a wake-up is due, or positive infinity when nothing is due (only an event or a frame request starts the
    /// next frame). Asked after a frame; a frame that did anything is always followed by one more, so what it
    /// changed is seen by every hook.
    /// </summary>
    public static double NextFrameDue()
    {
        if (_activity || Volatile.Read(ref _frameRequested) == 1 || _pendingScene != null || _destroyQueue.Count > 0
            || _pendingFirstFrame.Count > 0 || Context.Pending > 0)
            return double.NegativeInfinity;
        double due = Context.NextTimer;
        lock (_wakeTimes)
        {
            double now = Time.FrameRealTime;
            _wakeTimes.RemoveAll(t => t <= now);
            foreach (var t in _wakeTimes) due = Math.Min(due, t);
        }
        foreach (var r in _routines)
        {
            if (r.IsFinished) continue;
            if (r.Owner.IsDestroyed) return double.NegativeInfinity; // stopped in the next frame
            if (!r.Owner.Owner.ActiveInHierarchy) continue; // paused until its object shows again
            due = Math.Min(due, r.NextDue());
            if (double.IsNegativeInfinity(due)) return due;
        }
        return due;
    }

    /// <summary>The real time game time stands at: the last frame's, moved on by a rest that ended since.</summary>
    internal static double GameTimeRealBase => Time.FrameRealTime + _rested;

    /// <summary>Marks the current frame as one that did something, so another frame follows it.</summary>
    internal static void NoteActivity() => _activity = true;

    /// <summary>Wakes the resting loop; the loop installs it for the length of its run. Must be callable from any thread.</summary>
    internal static Action? Waker { get; set; }

    /// <summary>
    /// The loop is about to rest: false (and no rest) when a frame was asked for meanwhile. A frame request from
    /// another thread after this call wakes the rest.
    /// </summary>
    internal static bool BeginRest()
    {
        Interlocked.Exchange(ref _resting, 1);
        if (Volatile.Read(ref _frameRequested) == 0) return true;
        Interlocked.Exchange(ref _resting, 0);
        return false;
    }

    /// <summary>
    /// The rest is over: its <paramref name="seconds"/> count to game time at once (so a wait is over when its
    /// time has come, whoever looks), and the next frame's step leaves them out.
    /// </summary>
    internal static void EndRest(double seconds)
    {
        Interlocked.Exchange(ref _resting, 0);
        if (seconds <= 0) return;
        _rested += seconds;
        Time.GameTime += seconds * Time.TimeScale;
    }

    private static void Guard(Component c, string hook, Action body)
    {
        try { body(); }
        catch (Exception ex) { EngineConsole.Error($"[{c.GetType().Name}] {hook} failed: {ex}"); }
    }
}
