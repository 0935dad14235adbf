using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Base of every on-screen element. A widget holds state and behaviour only; how it looks on screen is decided by
/// <see cref="WidgetPainter"/>, and headless mode draws nothing. Pointer and keyboard events reach widgets through
/// <see cref="UiInput"/>, which runs once per frame.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>The rectangle this widget occupies, as resolved by the last layout pass.</summary>
    public ScreenRect Bounds => Owner.Rect.Resolved;

    /// <summary>Whether the pointer can hit this widget (and so stop it from reaching widgets below).</summary>
    public virtual bool CatchesPointer => false;

    /// <summary>Whether this widget reacts to presses and clicks (buttons, toggles, fields).</summary>
    public virtual bool IsClickable => false;

    /// <summary>False greys the widget out and makes it ignore the pointer and the keyboard.</summary>
    public bool interactable = true;

    /// <summary>The pointer is over this widget and it is the top-most clickable one.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on this widget and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable and not inside a non-interactable group of its parents.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    /// <summary>The pointer went down on this widget.</summary>
    internal virtual void PointerDown(Vector2 position) { }

    /// <summary>The pointer was pressed and released over this widget.</summary>
    internal virtual void PointerClick(Vector2 position) { }

    protected internal override void OnDeactivated()
    {
        IsHovered = false;
        IsPressed = false;
        UiInput.Forget(this);
    }

    protected internal override void OnDestroyed() => UiInput.Forget(this);
}

/// <summary>Horizontal placement of text inside its rectangle.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>Vertical placement of text inside its rectangle.</summary>
public enum TextVAlign { Top, Middle, Bottom }
