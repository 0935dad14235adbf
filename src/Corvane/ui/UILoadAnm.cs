using System.Collections;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>The loading overlay: shown for a while and closed by itself, or hidden at once.</summary>
public sealed class UILoadAnm : Component
{
    public static UILoadAnm? Instance;

    /// <summary>The overlay object (dimmed layer with a spinner).</summary>
    public SceneObject? loadAnm;

    /// <summary>The pending automatic close, or null.</summary>
    public Routine? loadAnmRoutine;

    /// <summary>The spinner inside the overlay; it is moved off any text of the screens below.</summary>
    public SceneObject? spinner;

    protected internal override void OnCreate()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected internal override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the overlay and closes it after <paramref name="duration"/> seconds, or hides it now.</summary>
    public void setLoadAnm(bool show, float duration)
    {
        if (loadAnmRoutine != null)
        {
            StopRoutine(loadAnmRoutine);
            loadAnmRoutine = null;
        }
        if (show)
        {
            loadAnm?.SetActive(true);
            var routine = StartRoutine(CloseAfter(duration));
            loadAnmRoutine = routine.IsFinished ? null : routine;
        }
        else
        {
            loadAnm?.SetActive(false);
        }
    }

    protected internal override void OnFrame()
    {
        if (loadAnm != null && loadAnm.ActiveInHierarchy) PlaceSpinner();
    }

    /// <summary>
    /// Puts the spinner on the screen's vertical middle line, at the point nearest the centre where it covers no
    /// text (labels and fields of the screens under the overlay); the centre when there is no such point.
    /// </summary>
    public void PlaceSpinner()
    {
        if (spinner == null || loadAnm == null) return;
        var screen = loadAnm.Rect.Resolved;
        if (screen.Height <= 0) return;
        var size = spinner.Rect.Resolved;
        float w = size.Width > 0 ? size.Width : 56, h = size.Height > 0 ? size.Height : 56;
        var texts = new List<ScreenRect>();
        foreach (var root in World.Roots)
        {
            if (!root.ActiveInHierarchy || root == Owner || root == loadAnm) continue;
            foreach (var label in root.GetComponentsInChildren<Label>())
                if (!string.IsNullOrWhiteSpace(label.text)) texts.Add(TextRect(label));
            foreach (var field in root.GetComponentsInChildren<InputField>()) texts.Add(field.Bounds);
        }
        float cx = screen.X + screen.Width / 2, cy = screen.Y + screen.Height / 2;
        float best = 0;
        for (float d = 0; d <= screen.Height / 2; d += 8)
        {
            if (Clear(cy - d)) { best = -d; break; }
            if (Clear(cy + d)) { best = d; break; }
        }
        spinner.Rect.Centered(0.5f, 0.5f, w, h, 0, best);

        bool Clear(float y)
        {
            var r = new ScreenRect(cx - w / 2 - 6, y - h / 2 - 6, w + 12, h + 12);
            if (r.Y < screen.Y || r.Bottom > screen.Bottom) return false;
            foreach (var t in texts)
                if (t.Width > 0 && t.Height > 0 && r.Intersect(t).Width > 0 && r.Intersect(t).Height > 0) return false;
            return true;
        }
    }

    // Where a label's text is drawn: its measured width placed by its alignment (the whole rectangle when it wraps).
    private static ScreenRect TextRect(Label label)
    {
        var r = label.Bounds;
        if (label.wrap) return r;
        var m = UiInput.Measurer;
        float tw = MathF.Min(r.Width, m.Measure(label.text, label.fontSize));
        float th = MathF.Min(r.Height, m.LineHeight(label.fontSize));
        float x = label.align switch
        {
            TextAlign.Center => r.X + (r.Width - tw) / 2,
            TextAlign.Right => r.Right - tw,
            _ => r.X,
        };
        return new ScreenRect(x, r.Y + (r.Height - th) / 2, tw, th);
    }

    private IEnumerator CloseAfter(float duration)
    {
        yield return Wait.Seconds(duration);
        loadAnm?.SetActive(false);
        loadAnmRoutine = null;
    }
}
