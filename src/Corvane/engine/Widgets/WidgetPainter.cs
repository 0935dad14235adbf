/*
 * Walks the objects from the roots down and appends one drawing command after another to the list
 * the caller hands to Paint. It reads the rectangles UiLayout stored in Rect.Resolved, so a layout
 * pass has to come first. PaintObject recurses and passes each active widget to its own paint
 * method, and most shapes go through Box. The stack of clips mirrors the push and pop commands in
 * the list, so the two must stay paired. Painting also has effects outside the list: an input
 * field's scroll position is updated, and a focused field books a wake-up for its caret.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Turns the active hierarchy into a <see cref="DrawList"/>: objects in order, each object's widgets in
/// component order, children after their parent. Scroll lists clip their content and rows outside the visible
/// part are skipped. This is the only place that decides how a widget looks; back ends only draw primitives.
/// </summary>
public sealed class WidgetPainter
{
    /// <summary>
    /// Each entry is already narrowed by the ones beneath it, so the top alone is the visible area.
    /// An empty stack means no clip.
    /// </summary>
    private readonly Stack<ScreenRect> _clips = new();
    private DrawList _list = new();
    private ITextMeasurer _measure = ApproximateTextMeasurer.Instance;

    /// <summary>Seconds per caret blink phase.</summary>
    public float CaretBlink { get; set; } = 0.5f;

    /// <summary>The ring around a button or toggle that the keyboard focused.</summary>
    public Color FocusRingColor { get; set; } = new(0.31f, 0.67f, 1f);

    public void Paint(IReadOnlyList<SceneObject> roots, DrawList list, ITextMeasurer measurer)
    {
        _list = list;
        _measure = measurer;
        // If an earlier paint threw between a push and its pop, its clips would still be here and
        // hide objects of this one.
        _clips.Clear();
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy) PaintObject(roots[i]);
    }

    private void PaintObject(SceneObject o)
    {
        var rect = o.Rect.Resolved;
        // Skips the whole subtree, even a child that reaches back into the clip. Inside a scroll
        // list this matters for more than speed: UiLayout stops at rows that fail the same test,
        // so their children may still hold old rectangles.
        if (_clips.Count > 0 && Outside(rect, _clips.Peek())) return;
        ScrollList? list = null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || !w.IsActiveAndEnabled) continue;
            switch (w)
            {
                case Panel p: PaintPanel(p, rect); break;
                case Button b: PaintButton(b, rect); break;
                case Toggle t: PaintToggle(t, rect); break;
                case InputField f: PaintField(f, rect); break;
                case Image img: PaintImage(img, rect); break;
                case Label l: PaintLabel(l, rect); break;
                case Spinner s: PaintSpinner(s, rect); break;
                // Only remembered here, because the clip must open after this object's own widgets
                // and close after its children. An inactive list never gets this far, so its
                // children are painted without its clip and without a bar.
                case ScrollList sl: list = sl; break;
            }
        }
        if (list != null) PushClip(rect);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed) PaintObject(child);
        }
        if (list != null)
        {
            // Popped before the bar is drawn, so the bar lies over the rows and only outer clips
            // cut it.
            PopClip();
            PaintScrollBar(list, rect);
        }
    }

    /// <summary>A thin bar at the right edge that shows where the visible part lies, when the content is taller.</summary>
    private void PaintScrollBar(ScrollList list, ScreenRect view)
    {
        if (!list.showScrollBar || list.ContentHeight <= view.Height + 0.5f || view.Height <= 0) return;
        // The bar is to the view as the view is to the content, but at least 24 long. A view of
        // 300 over content of 1200 gives 75, which leaves 225 of travel; scrolled halfway, the bar
        // starts 112.5 down.
        float length = MathF.Max(24, view.Height * view.Height / list.ContentHeight);
        float travel = view.Height - length;
        float y = view.Y + (list.MaxOffset > 0 ? travel * list.ScrollOffset / list.MaxOffset : 0);
        Box(new ScreenRect(view.Right - 5, y + 2, 3, MathF.Max(0, length - 4)), list.scrollBarColor, 1.5f, false);
    }

    private static bool Outside(ScreenRect r, ScreenRect clip) => UiLayout.Outside(r, clip);

    private void PushClip(ScreenRect rect)
    {
        // Intersecting keeps a nested list from drawing outside the list around it.
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        _list.Add(new DrawCommand(DrawKind.PushClip, clip, Color.Clear));
    }

    private void PopClip()
    {
        _clips.Pop();
        bool has = _clips.Count > 0;
        // The command carries the clip to go back to. HasPrevious tells "no clip at all" apart
        // from a real rectangle, since the default one is empty.
        _list.Add(new DrawCommand(DrawKind.PopClip, has ? _clips.Peek() : default, Color.Clear, HasPrevious: has));
    }

    private void Box(ScreenRect r, Color c, float radius, bool circle, float outline = 0)
    {
        // Invisible or empty shapes are dropped here, so callers can pass sizes that shrink to
        // zero or below.
        if (c.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        // The circle flag wins over the radius, and the shorter side sets the circle's size.
        // Callers pass an outline width for borders and rings and leave it 0 for fills.
        if (circle)
            _list.Add(new DrawCommand(DrawKind.Circle, r, c, MathF.Min(r.Width, r.Height) / 2f, outline));
        else if (radius > 0)
            _list.Add(new DrawCommand(DrawKind.RoundedRect, r, c, radius, outline));
        else
            _list.Add(new DrawCommand(DrawKind.Rect, r, c, 0, outline));
    }

    private void PaintPanel(Panel p, ScreenRect r)
    {
        Box(r, p.color, p.cornerRadius, p.circle);
        if (p.borderWidth > 0) Box(r, p.borderColor, p.cornerRadius, p.circle, p.borderWidth);
    }

    private void PaintButton(Button b, ScreenRect r)
    {
        Box(r, b.CurrentColor, b.cornerRadius, b.circle);
        if (HasKeyboardFocus(b)) FocusRing(r, b.cornerRadius, b.circle);
    }

    /// <summary>
    /// Focus gained by other means than the keyboard shows no ring.
    /// </summary>
    private static bool HasKeyboardFocus(Widget w) => UiInput.FocusFromKeyboard && UiInput.FocusedWidget == w;

    private void FocusRing(ScreenRect r, float radius, bool circle)
    {
        // Grows the rectangle by 2 on each side, so 100 by 40 becomes 104 by 44. The corner radius
        // grows by the same 2 to stay parallel to the widget's edge, while square corners stay
        // square.
        var ring = new ScreenRect(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4);
        Box(ring, FocusRingColor, radius > 0 ? radius + 2 : 0, circle, 2);
    }

    private void PaintToggle(Toggle t, ScreenRect r)
    {
        if (HasKeyboardFocus(t)) FocusRing(r, 6, false);
        // The disabled colour comes first, so it hides the on or off colour but not the shape that
        // shows the state.
        var on = !t.IsInteractable ? t.disabledColor : t.isOn ? t.onColor : t.offColor;
        switch (t.style)
        {
            case ToggleStyle.Switch:
            {
                // At the full height of 26 the pill is 46.8 wide and the knob 20, with a margin of
                // 3 all round. The switch sits at the right edge, while the other styles sit at
                // the left.
                float h = MathF.Min(r.Height, 26), w = h * 1.8f;
                var pill = new ScreenRect(r.Right - w, r.Y + (r.Height - h) / 2, w, h);
                Box(pill, on, h / 2, false);
                float knob = h - 6;
                float x = t.isOn ? pill.Right - knob - 3 : pill.X + 3;
                Box(new ScreenRect(x, pill.Y + 3, knob, knob), new Color(0.95f, 0.95f, 0.95f), 0, true);
                break;
            }
            case ToggleStyle.Radio:
            {
                float s = MathF.Min(r.Height, 22);
                var ring = new ScreenRect(r.X, r.Y + (r.Height - s) / 2, s, s);
                Box(ring, on, 0, true, 2);
                // The dot is inset by 5, so a ring of 22 holds a dot of 12. At a size of 10 or
                // less, Box drops it.
                if (t.isOn) Box(new ScreenRect(ring.X + 5, ring.Y + 5, s - 10, s - 10), on, 0, true);
                break;
            }
            default:
            {
                float s = MathF.Min(r.Height, 22);
                var box = new ScreenRect(r.X, r.Y + (r.Height - s) / 2, s, s);
                if (t.isOn)
                {
                    Box(box, on, 4, false);
                    var white = new Color(0.07f, 0.07f, 0.07f);
                    // Two near-black strokes meet at (0.42, 0.72) of the box; being fractions of
                    // its size, they scale with it.
                    Line(new Vector2(box.X + s * 0.22f, box.Y + s * 0.52f), new Vector2(box.X + s * 0.42f, box.Y + s * 0.72f), 2.5f, white);
                    Line(new Vector2(box.X + s * 0.42f, box.Y + s * 0.72f), new Vector2(box.X + s * 0.78f, box.Y + s * 0.30f), 2.5f, white);
                }
                else Box(box, on, 4, false, 2);
                break;
            }
        }
    }

    /// <summary>
    /// The rectangle holds the start point and the vector to the end point, so its width or height
    /// can be negative, as in the tick's rising stroke. That is why it bypasses Box, which would
    /// drop it.
    /// </summary>
    private void Line(Vector2 a, Vector2 b, float width, Color c) =>
        _list.Add(new DrawCommand(DrawKind.Line, new ScreenRect(a.X, a.Y, b.X - a.X, b.Y - a.Y), c, 0, width));

    private void PaintField(InputField f, ScreenRect r)
    {
        Box(r, f.backgroundColor, f.cornerRadius, false);
        if (f.IsFocused) Box(r, f.focusedBorderColor, f.cornerRadius, false, 1.5f);
        var inner = new ScreenRect(r.X + f.padding, r.Y, MathF.Max(0, r.Width - 2 * f.padding), r.Height);
        float lh = _measure.LineHeight(f.fontSize);
        float y = inner.Y + (inner.Height - lh) / 2;
        var shown = f.DisplayText;

        if (shown.Length == 0)
        {
            if (!string.IsNullOrEmpty(f.placeholder) && !f.IsFocused)
                _list.Add(new DrawCommand(DrawKind.Text, new ScreenRect(inner.X, y, inner.Width, lh), f.placeholderColor, Text: f.placeholder, FontSize: f.fontSize));
        }

        // The caret index counts in the field's text and DisplayIndex turns it into a position in
        // the shown text, which is what gets sliced and measured.
        float caretX = _measure.Measure(shown[..f.DisplayIndex(f.CaretIndex)], f.fontSize);
        float scroll = f.ScrollX;
        // Starts from the last paint's scroll and moves only as far as needed. With an inner width
        // of 100 and the caret at 130, scroll goes from 0 to 30. If the text then shrinks to 90,
        // the last step brings it back to 0, so no gap stays at the right while text is hidden at
        // the left.
        if (caretX - scroll > inner.Width) scroll = caretX - inner.Width;
        if (caretX - scroll < 0) scroll = caretX;
        float full = _measure.Measure(shown, f.fontSize);
        if (full - scroll < inner.Width) scroll = MathF.Max(0, full - inner.Width);
        f.ScrollX = scroll;

        PushClip(inner);
        // Drawn before the text so the letters stay on top of the highlight.
        if (f.IsFocused && f.HasSelection)
        {
            float a = _measure.Measure(shown[..f.DisplayIndex(f.SelectionStart)], f.fontSize) - scroll;
            float b = _measure.Measure(shown[..f.DisplayIndex(f.SelectionEnd)], f.fontSize) - scroll;
            _list.Add(new DrawCommand(DrawKind.Rect, new ScreenRect(inner.X + a, y, b - a, lh), f.selectionColor));
        }
        if (shown.Length > 0)
            _list.Add(new DrawCommand(DrawKind.Text, new ScreenRect(inner.X - scroll, y, full, lh), f.IsInteractable ? f.textColor : f.placeholderColor, Text: shown, FontSize: f.fontSize));
        if (f.IsFocused)
        {
            double since = Time.RealTimeSinceStartup - f.LastCaretMove;
            // Phases count from the last caret move, so the caret shows right after a move. With a
            // blink of 0.5, 1.2 seconds is phase 2, which is visible, and the wake-up is booked
            // for 1.5. Without it a resting loop would leave the caret frozen. A blink of 0 or
            // less keeps it steady.
            bool visible = CaretBlink <= 0 || (int)(since / CaretBlink) % 2 == 0;
            // The caret's next blink is the next time this picture changes.
            if (CaretBlink > 0) World.WakeAt(f.LastCaretMove + (Math.Floor(since / CaretBlink) + 1) * CaretBlink);
            if (visible)
                _list.Add(new DrawCommand(DrawKind.Rect, new ScreenRect(inner.X + caretX - scroll, y + 2, 1.5f, lh - 4), f.textColor));
        }
        PopClip();
    }

    private void PaintImage(Image img, ScreenRect r)
    {
        if (img.tint.A <= 0 || (string.IsNullOrEmpty(img.pictureName) && img.pictureBytes == null)) return;
        _list.Add(new DrawCommand(DrawKind.Picture, r, img.tint, Picture: img, PictureVersion: img.Version));
    }

    private void PaintLabel(Label l, ScreenRect r)
    {
        if (string.IsNullOrEmpty(l.text) || l.color.A <= 0) return;
        var color = l.color;
        if (InsideDisabledButton(l.Owner)) color = color.WithAlpha(color.A * 0.5f);
        var lines = TextWrap.Lines(l.text, r.Width, l.fontSize, _measure, l.wrap);
        // Each line is shortened on its own, and wrapped labels are left as they are.
        if (l.ellipsis && !l.wrap)
            for (int i = 0; i < lines.Count; i++) lines[i] = Ellipsize(lines[i], r.Width, l.fontSize);
        float lh = _measure.LineHeight(l.fontSize);
        float total = lh * lines.Count;
        // Text taller than the rectangle is not cut: it runs over the bottom, the top, or both
        // equally when centred.
        float y = l.verticalAlign switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Bottom - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        foreach (var line in lines)
        {
            float w = _measure.Measure(line, l.fontSize);
            float x = l.align switch
            {
                TextAlign.Center => r.X + (r.Width - w) / 2,
                TextAlign.Right => r.Right - w,
                _ => r.X,
            };
            // An empty line adds no command but still moves y on, which keeps its gap.
            if (line.Length > 0)
                _list.Add(new DrawCommand(DrawKind.Text, new ScreenRect(x, y, w, lh), color, Text: line, FontSize: l.fontSize));
            y += lh;
        }
    }

    /// <summary>The longest start of the text that fits with "…" after it (whole code points).</summary>
    private string Ellipsize(string text, float width, float size)
    {
        if (_measure.Measure(text, size) <= width) return text;
        // Cutting between runes keeps a surrogate pair from being split.
        var runes = text.EnumerateRunes().ToArray();
        int lo = 0, hi = runes.Length;
        while (lo < hi)
        {
            // Rounding up is what ends the loop: with lo 3 and hi 4, rounding down would give 3
            // again and again. The search relies on longer starts measuring wider. If nothing
            // fits, lo stays 0 and "…" stands alone.
            int mid = (lo + hi + 1) / 2;
            if (_measure.Measure(Join(runes, mid) + "…", size) <= width) lo = mid;
            else hi = mid - 1;
        }
        return Join(runes, lo).TrimEnd() + "…";

        static string Join(System.Text.Rune[] runes, int count) => string.Concat(runes.Take(count).Select(r => r.ToString()));
    }

    private static bool InsideDisabledButton(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var b = p.GetComponent<Button>();
            // The nearest button decides, starting with the label's own object; buttons further up
            // are not asked.
            if (b != null) return !b.IsInteractable;
        }
        return false;
    }

    private void PaintSpinner(Spinner s, ScreenRect r)
    {
        // The end stays 270 past the start, so the arc keeps its length and only turns as Angle
        // changes.
        _list.Add(new DrawCommand(DrawKind.Arc, r, s.color, MathF.Min(r.Width, r.Height) / 2, s.thickness,
            StartAngle: s.Angle, EndAngle: s.Angle + 270));
    }
}
