using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls, in this order: <see cref="OnCreate"/> once
/// (for a scene, after every object of the scene exists), <see cref="OnFirstFrame"/> before its first
/// <see cref="OnFrame"/>, <see cref="OnFrame"/> every frame while active, and <see cref="OnDestroyed"/> once.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component is not attached");

    public string Name => Owner.Name;

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }
    internal bool FirstFrameDone { get; set; }
    /// <summary>The last activation state its hooks were told about.</summary>
    internal bool NotifiedActive { get; set; }
    internal long Serial { get; set; }
    internal List<Routine> Routines { get; } = new();

    /// <summary>Disabled components get no per-frame calls; their routines keep running (routines stop only with the object).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Created && !IsDestroyed && Owner.ActiveInHierarchy) World.ActivationChanged(this, value);
        }
    }

    /// <summary>True while the owner is active in the hierarchy, the component enabled and not destroyed.</summary>
    public bool IsActiveAndEnabled => _owner != null && _enabled && !IsDestroyed && _owner.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => _owner = owner;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a frame routine owned by this component; it advances once per frame after the frame hooks.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (IsDestroyed || Owner.IsDestroyed)
        {
            // Its routines would be dropped before their second step (one started from OnDestroyed, for example),
            // so none of it runs rather than its first step alone.
            EngineConsole.Warning($"[{GetType().Name}] routine not started: the component is destroyed");
            r.Stop();
            return r;
        }
        Routines.Add(r);
        World.RoutineStarted(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public Routine Schedule(float seconds, Action action) => StartRoutine(DelayBody(seconds, action));

    private static IEnumerator DelayBody(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    /// <summary>Destroys a whole object (with its children) at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => World.Destroy(obj);

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component) => World.Destroy(component);

    public override string ToString() => $"{GetType().Name}({_owner?.Name})";
}
