using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A clipped viewport over a taller content object, scrolled by the wheel or by dragging. The content is a child
/// (usually with a <see cref="VerticalStack"/>); its height is the stack's height or its own rectangle's.
/// </summary>
public sealed class ScrollList : Widget
{
    private float _offset;

    /// <summary>The scrolled object; when unset, the first child.</summary>
    public SceneObject? content;

    /// <summary>Pixels moved per wheel notch.</summary>
    public float wheelStep = 48;

    /// <summary>Draws a thin position bar at the right edge while the content is taller than the list.</summary>
    public bool showScrollBar = true;

    public Color scrollBarColor = new(1, 1, 1, 0.25f);

    public override bool CatchesPointer => true;

    public SceneObject? Content => content ?? (Owner.Children.Count > 0 ? Owner.Children[0] : null);

    /// <summary>Pixels scrolled from the top.</summary>
    public float ScrollOffset
    {
        get => _offset;
        set => _offset = Math.Clamp(value, 0, MaxOffset);
    }

    /// <summary>Height of the content in the last layout pass.</summary>
    public float ContentHeight { get; private set; }

    public float MaxOffset => MathF.Max(0, ContentHeight - Bounds.Height);

    public void ScrollToTop() => _offset = 0;

    /// <summary>Scrolls so that a content row's rectangle is fully visible.</summary>
    public void ScrollIntoView(SceneObject row)
    {
        var r = row.Rect.Resolved;
        var view = Bounds;
        if (r.Y < view.Y) ScrollOffset -= view.Y - r.Y;
        else if (r.Bottom > view.Bottom) ScrollOffset += r.Bottom - view.Bottom;
    }

    internal void Wheel(float notches) => ScrollOffset -= notches * wheelStep;

    internal void Drag(Vector2 delta) => ScrollOffset -= delta.Y;

    /// <summary>Places the content under the viewport; called by the layout pass before the content is resolved.</summary>
    internal void ArrangeContent()
    {
        var c = Content;
        if (c == null) return;
        var stack = c.GetComponent<VerticalStack>();
        float height = stack != null ? stack.Measure() : c.Rect.OffsetMax.Y - c.Rect.OffsetMin.Y;
        ContentHeight = height;
        _offset = Math.Clamp(_offset, 0, MaxOffset);
        var rect = c.Rect;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.OffsetMin = new Vector2(rect.OffsetMin.X, 0);
        rect.OffsetMax = new Vector2(rect.OffsetMax.X, height);
        rect.Shift = new Vector2(rect.Shift.X, -_offset);
    }
}
