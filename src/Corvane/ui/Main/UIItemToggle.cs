using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// One row of a line list: the line's name, its delay in the delay colour, and the chip of its subscription kind.
/// Picking the row (its toggle turning on) makes its line the current one.
/// </summary>
public sealed class UIItemToggle : Component
{
    public Label? name_;
    public Label? yan_chi;
    /// <summary>A mark label the list does not set.</summary>
    public Label? biao_zhi;
    public Panel? yan_chi_image;
    /// <summary>The row's toggle; the whole row is its hit area.</summary>
    public Toggle? toggle;
    public SceneObject? tag_obj;
    public Label? tag_name;
    /// <summary>The row's background: tinted while selected, lighter while hovered.</summary>
    public Panel? background;

    /// <summary>The line the row stands for.</summary>
    public OutboundConfig? config;

    private readonly Action<bool> _changed;

    public UIItemToggle() => _changed = _ => valueChanged();

    protected internal override void OnCreate() => toggle?.AddValueChangedHandler(_changed);

    protected internal override void OnDestroyed() => toggle?.RemoveValueChangedHandler(_changed);

    /// <summary>Keeps the line and shows its name; the selection mark follows the current line.</summary>
    public void setOutboundConfig(OutboundConfig? newConfig)
    {
        config = newConfig;
        if (name_ != null) name_.text = newConfig?.tag ?? "";
        ShowSelection();
        Refresh();
    }

    public OutboundConfig? GetOutboundConfig() => config;

    /// <summary>The toggle's value-change handler: a row turned on picks its line unless it is the current one.</summary>
    public void valueChanged()
    {
        if (toggle == null || config == null) return;
        if (!toggle.isOn)
        {
            // The current line cannot be un-picked by clicking it again: the mark stays.
            if (IsCurrent()) toggle.SetIsOnWithoutNotify(true);
            return;
        }
        var current = PlayerData.currentLine;
        if (current == null || !current.IsSameLine(config))
        {
            PlayerData.lastLine = current;
            PlayerData.currentLine = config;
            UILine.InvokeUiSelect();
        }
    }

    /// <summary>Sets the toggle from the current line without raising the pick.</summary>
    public void ShowSelection() => toggle?.SetIsOnWithoutNotify(IsCurrent());

    private bool IsCurrent()
    {
        var current = PlayerData.currentLine;
        return current != null && config != null && current.IsSameLine(config);
    }

    protected internal override void OnFrame() => Refresh();

    /// <summary>The row's delay, colours and kind chip from its line, as every frame.</summary>
    public void Refresh()
    {
        var line = config;
        if (line == null) return;
        var delayColor = Tooll.getColor(line.urlTestDelay);
        if (yan_chi != null)
        {
            yan_chi.color = delayColor;
            yan_chi.text = DelayText(line.urlTestDelay);
        }
        if (yan_chi_image != null) yan_chi_image.color = delayColor;
        bool hasTag = !string.IsNullOrEmpty(line.subTagName);
        if (tag_obj != null && tag_obj.ActiveSelf != hasTag) tag_obj.SetActive(hasTag);
        if (tag_name != null)
        {
            var kind = Tooll.getColor(line.subUrlEnum);
            tag_name.color = Theme.ReadableOn(kind);
            tag_name.text = line.subTagName ?? "";
            var chip = tag_obj?.GetComponent<Panel>();
            if (chip != null)
            {
                chip.color = kind.WithAlpha(0.18f);
                chip.borderColor = Theme.ReadableOn(kind);
            }
        }
        // The mark follows the current line however it changed (a pick, the subscription update's own switch).
        if (toggle != null && toggle.isOn != IsCurrent()) toggle.SetIsOnWithoutNotify(IsCurrent());
        if (background != null && toggle != null)
        {
            var look = toggle.isOn ? Theme.Accent.WithAlpha(0.16f) : toggle.IsHovered ? Theme.CardRaised : Color.Clear;
            if (background.color != look) background.color = look;
        }
        if (name_ != null && toggle != null)
        {
            var c = toggle.isOn ? Theme.Accent : Theme.TextPrimary;
            if (name_.color != c) name_.color = c;
        }
    }

    /// <summary>A delay as shown: "135ms", or "-" while it was not measured.</summary>
    public static string DelayText(int delay) => delay < 0 ? "-" : delay + "ms";
}
