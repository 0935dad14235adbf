using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A pressable area with click handlers. Its looks (normal, hover, pressed, disabled colours, rounded or
/// circular) are plain data for the painter; a child <see cref="Label"/> carries its text.
/// </summary>
public sealed class Button : Widget
{
    private readonly List<Action> _handlers = new();

    public Color normalColor = new(0.31f, 0.67f, 1f);
    public Color hoverColor = new(0.42f, 0.74f, 1f);
    public Color pressedColor = new(0.22f, 0.55f, 0.88f);
    public Color disabledColor = new(0.23f, 0.23f, 0.23f);

    public float cornerRadius = 10;

    /// <summary>Draws the button as the largest circle that fits its rectangle (the connect button).</summary>
    public bool circle;

    public override bool CatchesPointer => true;

    public override bool IsClickable => true;

    /// <summary>The colour the painter should use now.</summary>
    public Color CurrentColor =>
        !IsInteractable ? disabledColor : IsPressed ? pressedColor : IsHovered ? hoverColor : normalColor;

    /// <summary>The first label among the children: the button's caption.</summary>
    public Label? Label => Owner.GetComponentInChildren<Label>(includeInactive: true);

    public int HandlerCount => _handlers.Count;

    public void AddClickHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    /// <summary>Removes one registration of the handler; returns whether there was one.</summary>
    public bool RemoveClickHandler(Action handler) => _handlers.Remove(handler);

    public void RemoveAllClickHandlers() => _handlers.Clear();

    /// <summary>Clicks the button as the user would: nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception ex) { EngineConsole.Error($"[Button] {Owner.Name} click handler failed: {ex}"); }
        }
    }

    internal override void PointerClick(Vector2 position) => Click();
}
