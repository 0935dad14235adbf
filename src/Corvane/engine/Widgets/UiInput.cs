using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Hands this frame's pointer and keyboard input to the widgets: hit testing top-most first (respecting scroll
/// clipping), hover and press state, clicks, wheel and drag scrolling, keyboard focus with Tab order, and the
/// focused field's typing. <see cref="World.RunFrame"/> calls <see cref="Process"/> once per frame.
/// </summary>
public static class UiInput
{
    private static Widget? _pressed;
    private static Widget? _hovered;
    private static ScrollList? _dragList;
    private static Vector2 _pressPosition, _lastPosition;
    private static bool _dragging;

    /// <summary>The interactable widget under the pointer, or null; the window shows a hand or text cursor over it.</summary>
    public static Widget? Hovered => _hovered;

    /// <summary>The field that receives typing, or null.</summary>
    public static InputField? Focused => FocusedWidget as InputField;

    /// <summary>
    /// The control that has the keyboard focus (a field, a button or a toggle), or null. Tab moves it; Enter presses
    /// a focused button or toggle and submits a focused field.
    /// </summary>
    public static Widget? FocusedWidget { get; private set; }

    /// <summary>The focus was moved by the keyboard (Tab) rather than by a press, so it is drawn as a ring.</summary>
    public static bool FocusFromKeyboard { get; private set; }

    /// <summary>Text measurement used by behaviour that depends on text widths; the renderer installs its own.</summary>
    public static ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Pixels the pointer must travel before a press over a scroll list becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 8;

    /// <summary>Raised when focus moves (to null when editing ends).</summary>
    public static event Action<InputField?>? FocusChanged;

    public static void Reset()
    {
        _pressed = _hovered = null;
        _dragList = null;
        _dragging = false;
        FocusedWidget = null;
        FocusFromKeyboard = false;
        FocusChanged = null;
        Measurer = ApproximateTextMeasurer.Instance;
    }

    public static void SetFocus(InputField? field) => FocusWidget(field, fromKeyboard: false);

    /// <summary>Gives the keyboard focus to a field, a button or a toggle (null: to nothing).</summary>
    public static void FocusWidget(Widget? widget, bool fromKeyboard = false)
    {
        if (widget != null && (!widget.IsInteractable || !IsFocusable(widget))) widget = null;
        FocusFromKeyboard = widget != null && fromKeyboard;
        if (FocusedWidget == widget) return;
        var oldField = Focused;
        FocusedWidget = widget;
        World.NoteActivity();
        if (oldField != Focused) FocusChanged?.Invoke(Focused);
    }

    /// <summary>The kinds of control the keyboard can reach.</summary>
    public static bool IsFocusable(Widget w) => w is InputField or Button or Toggle;

    /// <summary>Drops every reference to a widget that was hidden or destroyed.</summary>
    internal static void Forget(Widget w)
    {
        if (_pressed == w) { _pressed = null; _dragging = false; }
        if (_hovered == w) _hovered = null;
        if (_dragList == w) { _dragList = null; _dragging = false; }
        if (FocusedWidget == w) FocusWidget(null);
    }

    public static void Process(IReadOnlyList<SceneObject> roots)
    {
        var pos = Input.MousePosition;
        // A pointer outside the window hovers and reaches nothing (a drag that left it still moves its list).
        var hit = Input.PointerInside ? HitTest(roots, pos) : null;
        var clickable = ClickableFor(hit);

        var hover = clickable != null && clickable.IsInteractable ? clickable : null;
        if (_hovered != hover)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = hover;
            if (hover != null) hover.IsHovered = true;
        }

        if (Input.MouseDown) PointerDown(hit, clickable, pos);
        else if (Input.MouseHeld) PointerHeld(pos);
        if (Input.MouseUp) PointerUp(hit, pos);

        if (Input.Wheel != 0) ScrollListFor(hit)?.Wheel(Input.Wheel);

        if (FocusedWidget != null && !FocusedWidget.IsInteractable) FocusWidget(null);
        if (Input.WasPressed(Key.Tab)) MoveFocus(roots, Input.Shift ? -1 : 1);
        else if (Focused != null) Focused.HandleKeyboard();
        else if (FocusedWidget != null && Input.WasPressed(Key.Enter)) FocusedWidget.PointerClick(FocusedWidget.Bounds.Center);
    }

    private static void PointerDown(Widget? hit, Widget? clickable, Vector2 pos)
    {
        ClearPress();
        _pressPosition = _lastPosition = pos;
        _dragList = ScrollListFor(hit);
        if (clickable != null && clickable.IsInteractable)
        {
            _pressed = clickable;
            clickable.IsPressed = true;
            clickable.PointerDown(pos);
        }
        if (_pressed is not InputField) FocusWidget(null);
    }

    private static void PointerHeld(Vector2 pos)
    {
        if (_dragList != null && !_dragging && Vector2.Distance(pos, _pressPosition) > DragThreshold)
        {
            _dragging = true;
            if (_pressed is not InputField && _pressed != null) { _pressed.IsPressed = false; _pressed = null; }
        }
        if (_dragging && _dragList != null) _dragList.Drag(pos - _lastPosition);
        else if (_pressed is InputField field && pos != _lastPosition) field.MoveCaret(field.IndexAt(pos.X), extend: true);
        _lastPosition = pos;
    }

    private static void PointerUp(Widget? hit, Vector2 pos)
    {
        var pressed = _pressed;
        bool dragged = _dragging;
        ClearPress();
        if (pressed == null || dragged || !pressed.IsInteractable) return;
        // A click counts only when the pointer is released over the widget it went down on.
        if (ClickableFor(hit) == pressed) pressed.PointerClick(pos);
    }

    private static void ClearPress()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
        _dragList = null;
        _dragging = false;
    }

    /// <summary>The top-most widget under a point that catches the pointer, or null.</summary>
    public static Widget? HitTest(IReadOnlyList<SceneObject> roots, Vector2 point)
    {
        Widget? top = null;
        var everywhere = new ScreenRect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy) Walk(roots[i], point, everywhere, ref top);
        return top;
    }

    private static void Walk(SceneObject o, Vector2 point, ScreenRect clip, ref Widget? top)
    {
        var rect = o.Rect.Resolved;
        // What lies outside a scroll list's visible part is neither drawn nor laid out (its rectangles are old).
        if (UiLayout.Outside(rect, clip)) return;
        bool inside = rect.Contains(point) && clip.Contains(point);
        var components = o.Components;
        ScrollList? list = null;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || !w.IsActiveAndEnabled) continue;
            if (w is ScrollList sl) list = sl;
            if (inside && w.CatchesPointer) top = w;
        }
        if (list != null) clip = clip.Intersect(rect);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed) Walk(child, point, clip, ref top);
        }
    }

    /// <summary>The widget a press on <paramref name="hit"/> goes to: itself or the nearest clickable parent.</summary>
    private static Widget? ClickableFor(Widget? hit)
    {
        if (hit == null) return null;
        if (hit.IsClickable) return hit;
        for (var o = hit.Owner.Parent; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is Widget w && w.IsClickable && w.IsActiveAndEnabled) return w;
        return null;
    }

    private static ScrollList? ScrollListFor(Widget? hit)
    {
        for (var o = hit?.Owner; o != null; o = o.Parent)
        {
            var list = o.GetComponent<ScrollList>();
            if (list != null && list.IsActiveAndEnabled) return list;
        }
        return null;
    }

    /// <summary>
    /// Moves focus to the next (or previous) control in hierarchy order, wrapping around: fields, buttons and toggles
    /// that are usable and that a press at their centre would reach now (nothing of a dialog or a menu over them).
    /// </summary>
    public static void MoveFocus(IReadOnlyList<SceneObject> roots, int direction)
    {
        var order = new List<Widget>();
        foreach (var root in roots)
            foreach (var w in root.GetComponentsInChildren<Widget>())
                if (IsFocusable(w) && w.IsInteractable && Reachable(roots, w)) order.Add(w);
        if (order.Count == 0) return;
        int at = FocusedWidget == null ? -1 : order.IndexOf(FocusedWidget);
        int next = at < 0 ? (direction > 0 ? 0 : order.Count - 1) : ((at + direction) % order.Count + order.Count) % order.Count;
        FocusWidget(order[next], fromKeyboard: true);
        if (order[next] is InputField field) field.SelectAll();
    }

    // A control counts as on screen when the pointer at its centre would press it.
    private static bool Reachable(IReadOnlyList<SceneObject> roots, Widget w)
    {
        var r = w.Bounds;
        if (r.Width <= 0 || r.Height <= 0) return false;
        return ClickableFor(HitTest(roots, r.Center)) == w;
    }
}
