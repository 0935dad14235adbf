using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Slides its object between named positions when a trigger is set: "open" brings it to its laid-out place,
/// "close" moves it out by <see cref="closedShift"/> (a fraction of its own size, left by default). More states
/// can be added with <see cref="AddState"/>.
/// </summary>
public sealed class PanelAnimator : Component
{
    public const string Open = "open";
    public const string Close = "close";

    private readonly Dictionary<string, Vector2> _states = new(StringComparer.Ordinal);
    private Vector2 _from, _to, _current;
    private float _elapsed;

    /// <summary>Where "close" puts the object, in multiples of its width and height.</summary>
    public Vector2 closedShift = new(-1, 0);

    /// <summary>Seconds a slide takes.</summary>
    public float duration = 0.25f;

    /// <summary>The state the object starts in.</summary>
    public string initialState = Close;

    public string State { get; private set; } = "";

    public bool IsAnimating { get; private set; }

    /// <summary>Raised when a slide ends, with the state reached.</summary>
    public event Action<string>? Finished;

    /// <summary>Adds a state: a shift in fractions of the object's size.</summary>
    public void AddState(string name, Vector2 shiftFraction) => _states[name] = shiftFraction;

    protected internal override void OnCreate()
    {
        _states.TryAdd(Open, Vector2.Zero);
        _states.TryAdd(Close, closedShift);
        if (_states.TryGetValue(initialState, out var start))
        {
            State = initialState;
            _from = _to = start;
            Apply(start);
        }
    }

    /// <summary>Starts the slide to the named state. Unknown names are reported and ignored.</summary>
    public void SetTrigger(string name)
    {
        if (!_states.TryGetValue(name, out var target))
        {
            EngineConsole.Warning($"[PanelAnimator] {Owner.Name} has no state {name}");
            return;
        }
        _from = CurrentFraction();
        _to = target;
        _elapsed = 0;
        State = name;
        IsAnimating = duration > 0;
        if (!IsAnimating) { Apply(target); Finished?.Invoke(name); }
        else World.RequestFrame();
    }

    protected internal override void OnFrame()
    {
        if (!IsAnimating)
        {
            Apply(_current); // a resized window changes the size the shift is a fraction of
            return;
        }
        _elapsed += Time.DeltaTime;
        float t = Math.Clamp(_elapsed / duration, 0, 1);
        float eased = 1 - MathF.Pow(1 - t, 3);
        Apply(Vector2.Lerp(_from, _to, eased));
        if (t >= 1)
        {
            IsAnimating = false;
            Finished?.Invoke(State);
        }
        else World.RequestFrame();
    }

    private Vector2 CurrentFraction() => _current;

    private void Apply(Vector2 fraction)
    {
        _current = fraction;
        var size = SizeOf(Owner);
        Owner.Rect.Shift = new Vector2(fraction.X * size.X, fraction.Y * size.Y);
    }

    /// <summary>The object's size from its layout (resolved if laid out, else from its parent chain).</summary>
    private static Vector2 SizeOf(SceneObject o)
    {
        var r = o.Rect.Resolved;
        if (r.Width > 0 || r.Height > 0) return new Vector2(r.Width, r.Height);
        var parent = o.Parent != null ? SizeOf(o.Parent) : new Vector2(World.Screen.Width, World.Screen.Height);
        var p = new ScreenRect(0, 0, parent.X, parent.Y);
        var own = o.Rect.Resolve(p);
        return new Vector2(own.Width, own.Height);
    }
}
