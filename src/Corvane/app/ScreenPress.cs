using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Presses a widget the way a user's pointer would, for a script that drives the screens: only when it is on
/// screen, usable and the top-most thing a press at its centre reaches (no overlay, dialog or menu over it), and
/// then with the same effect as the press: a button's click, a toggle's flip, a field's focus. Typing replaces a
/// field's text as keystrokes would (its filters and limit apply, its change handlers run).
/// </summary>
public static class ScreenPress
{
    /// <summary>Why <paramref name="widget"/> cannot be pressed now, or null when a press at its centre reaches it.</summary>
    public static string? Blocker(Widget? widget)
    {
        if (widget == null || widget.IsDestroyed) return "控件不存在";
        if (!widget.Owner.ActiveInHierarchy) return widget.Owner.Name + " 未显示";
        if (!widget.IsInteractable) return widget.Owner.Name + " 不可用";
        UiLayout.Run();
        var centre = widget.Bounds.Center;
        var hit = UiInput.HitTest(World.Roots, centre);
        var reached = ClickableFor(hit);
        if (reached == widget) return null;
        return widget.Owner.Name + " 被遮挡" + (hit != null ? "（" + hit.Owner.Name + "）" : "");
    }

    /// <summary>Presses the widget; false (nothing happens) when <see cref="Blocker"/> names a reason.</summary>
    public static bool Press(Widget? widget)
    {
        if (Blocker(widget) != null) return false;
        switch (widget)
        {
            case Button button:
                button.Click();
                return true;
            case Toggle toggle:
                // A radio of a group that may not be switched off stays on when pressed again.
                if (toggle.isOn && toggle.group is { allowSwitchOff: false }) return true;
                toggle.isOn = !toggle.isOn;
                return true;
            case InputField field:
                field.Focus();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Focuses the field with a press and types <paramref name="text"/> over what it held.</summary>
    public static bool Type(InputField? field, string text)
    {
        if (!Press(field)) return false;
        field!.SelectAll();
        field.Insert(text);
        return true;
    }

    // The widget a press on the hit one goes to: itself when it reacts to presses, else the nearest parent that does.
    private static Widget? ClickableFor(Widget? hit)
    {
        if (hit == null) return null;
        if (hit.IsClickable) return hit;
        for (var o = hit.Owner.Parent; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is Widget w && w.IsClickable && w.IsActiveAndEnabled) return w;
        return null;
    }
}
