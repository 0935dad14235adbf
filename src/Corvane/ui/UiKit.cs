/*
 * Builds each widget the same way: creates a SceneObject under the given parent, lets the caller's
 * layout callback place its rectangle, then adds one component and styles it from Theme. Button,
 * Link and Toggle go on to call Label for a caption child laid out inside the new object. Panel
 * and Group return the object, because callers hang children on it; the rest return the component,
 * whose object is reached through Owner. Nothing is kept between calls.
 */
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>Builds themed widgets for scene set-up, so every screen gets the same looks from a few lines.</summary>
public static class UiKit
{
    /// <summary>
    /// A null parent is handed straight on, as WidgetGallery does for its canvas. Callers that need
    /// the component itself, to set a border or a circle, fetch it from the returned object with
    /// GetComponent.
    /// </summary>
    public static SceneObject Panel(SceneObject? parent, string name, Action<RectLayout> layout, Color color, float radius = 0)
    {
        var o = new SceneObject(name, parent);
        layout(o.Rect);
        o.AddComponent<Panel>(p => { p.color = color; p.cornerRadius = radius; });
        return o;
    }

    /// <summary>An object with only a layout rectangle (groups children without drawing anything).</summary>
    public static SceneObject Group(SceneObject? parent, string name, Action<RectLayout> layout)
    {
        var o = new SceneObject(name, parent);
        layout(o.Rect);
        return o;
    }

    /// <summary>
    /// A null color falls back to Theme.TextPrimary. Text stays unwrapped unless wrap is set.
    /// </summary>
    public static Label Label(SceneObject? parent, string name, string text, Action<RectLayout> layout,
        float size = Theme.BodySize, Color? color = null, TextAlign align = TextAlign.Left, bool wrap = false)
    {
        var o = new SceneObject(name, parent);
        layout(o.Rect);
        return o.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = size;
            l.color = color ?? Theme.TextPrimary;
            l.align = align;
            l.wrap = wrap;
        });
    }

    /// <summary>A rounded accent button with a centred caption in a child object named "Text".</summary>
    public static Button Button(SceneObject? parent, string name, string caption, Action<RectLayout> layout,
        bool primary = true, float textSize = Theme.ButtonTextSize)
    {
        var o = new SceneObject(name, parent);
        layout(o.Rect);
        var b = o.AddComponent<Button>(b =>
        {
            b.cornerRadius = Theme.ControlRadius;
            if (primary)
            {
                b.normalColor = Theme.Accent; b.hoverColor = Theme.AccentHover; b.pressedColor = Theme.AccentPressed;
            }
            else
            {
                b.normalColor = Theme.CardRaised; b.hoverColor = Theme.Divider; b.pressedColor = Theme.Card;
            }
            b.disabledColor = Theme.Disabled;
        });
        // The caption's colour is picked once from primary, apart from the state colours above,
        // which belong to the button.
        Label(o, "Text", caption, r => r.Fill(), textSize, primary ? Theme.OnAccent : Theme.TextPrimary, TextAlign.Center);
        return b;
    }

    /// <summary>A text link: accent caption on no fill, a faint card fill on hover (secondary actions such as "注册账号").</summary>
    public static Button Link(SceneObject? parent, string name, string caption, Action<RectLayout> layout,
        TextAlign align = TextAlign.Center)
    {
        var o = new SceneObject(name, parent);
        layout(o.Rect);
        var b = o.AddComponent<Button>(b =>
        {
            b.cornerRadius = Theme.ControlRadius;
            b.normalColor = Color.Clear; b.hoverColor = Theme.Card; b.pressedColor = Theme.CardRaised;
            // Disabled uses the same clear fill as normal, so a disabled link draws no box.
            b.disabledColor = Color.Clear;
        });
        Label(o, "Text", caption, r => r.Fill(), Theme.BodySize, Theme.Accent, align);
        return b;
    }

    /// <summary>
    /// The password flag changes only the content type; the looks are the same for both kinds.
    /// </summary>
    public static InputField Input(SceneObject? parent, string name, string placeholder, Action<RectLayout> layout, bool password = false)
    {
        var o = new SceneObject(name, parent);
        layout(o.Rect);
        return o.AddComponent<InputField>(f =>
        {
            f.placeholder = placeholder;
            f.contentType = password ? InputContent.Password : InputContent.Standard;
            f.fontSize = Theme.BodySize;
            f.textColor = Theme.TextPrimary;
            f.placeholderColor = Theme.TextSecondary;
            f.backgroundColor = Theme.Field;
            f.focusedBorderColor = Theme.Accent;
            f.cornerRadius = Theme.ControlRadius;
        });
    }

    /// <summary>A toggle with its caption to the right of the box (or to the left of a switch).</summary>
    public static Toggle Toggle(SceneObject? parent, string name, string caption, Action<RectLayout> layout,
        ToggleStyle style = ToggleStyle.Checkbox, ToggleGroup? group = null)
    {
        var o = new SceneObject(name, parent);
        layout(o.Rect);
        var t = o.AddComponent<Toggle>(t =>
        {
            t.style = style;
            t.onColor = Theme.Accent;
            t.offColor = Theme.TextSecondary;
            t.disabledColor = Theme.Disabled;
        });
        t.group = group;
        // A switch's caption starts at the left edge. Checkbox and radio captions start 32 in,
        // clear of the box: a toggle 170 wide leaves 138 for its text.
        float left = style == ToggleStyle.Switch ? 0 : 32;
        // Fill comes first and the inset after it, so only the left edge moves.
        Label(o, "Label", caption, r => { r.Fill(); r.OffsetMin = new System.Numerics.Vector2(left, 0); });
        return t;
    }
}
