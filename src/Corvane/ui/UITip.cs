using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>The short text tip: shows a message for a few seconds; a newer tip replaces the older one at once.</summary>
public sealed class UITip : UIBase
{
    public static UITip? instance;

    /// <summary>The tip's panel.</summary>
    public SceneObject? ui;

    /// <summary>The label that shows the message; its object is what shows and hides.</summary>
    public Label? ti_shi;

    /// <summary>The running show-and-hide routine, or null.</summary>
    public Routine? tipRoutine;

    /// <summary>Widest the pill grows before the text wraps.</summary>
    public float maxWidth = 340;

    public override UIType getUIType() => UIType.tip;

    public override void openUI() => ui?.SetActive(true);

    protected internal override void OnCreate()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
    }

    protected internal override void OnFirstFrame() => ti_shi?.Owner.SetActive(false);

    protected internal override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Raised with each message a tip shows, in order.</summary>
    public static event Action<string>? OnTipShown;

    /// <summary>Shows the message for <paramref name="duration"/> seconds of game time.</summary>
    public void ShowTip(string message, float duration)
    {
        OnTipShown?.Invoke(message);
        if (tipRoutine != null)
        {
            StopRoutine(tipRoutine);
            tipRoutine = null;
        }
        var routine = StartRoutine(ShowAndHide(message, duration));
        tipRoutine = routine.IsFinished ? null : routine;
    }

    private IEnumerator ShowAndHide(string message, float duration)
    {
        if (ti_shi == null)
        {
            tipRoutine = null;
            yield break;
        }
        ti_shi.text = " " + message + " ";
        FitPill();
        ti_shi.Owner.SetActive(true);
        yield return Wait.Seconds(duration);
        ti_shi.Owner.SetActive(false);
        ti_shi.text = "";
        tipRoutine = null;
    }

    /// <summary>Sizes the label's pill to its text, centred where it is anchored.</summary>
    private void FitPill()
    {
        if (ti_shi == null) return;
        var m = UiInput.Measurer;
        float w = MathF.Min(maxWidth, m.Measure(ti_shi.text, ti_shi.fontSize) + 2 * Theme.Space);
        var lines = TextWrap.Lines(ti_shi.text, w - 2 * Theme.Space, ti_shi.fontSize, m, true).Count;
        float h = lines * m.LineHeight(ti_shi.fontSize) + Theme.Space * 1.5f;
        var r = ti_shi.Owner.Rect;
        float cy = (r.OffsetMin.Y + r.OffsetMax.Y) / 2;
        r.OffsetMin = new Vector2(-w / 2, cy - h / 2);
        r.OffsetMax = new Vector2(w / 2, cy + h / 2);
    }
}
