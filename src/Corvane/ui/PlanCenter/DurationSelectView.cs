using System.Numerics;
using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>The duration picker: one button per purchasable duration of a plan, shortest first.</summary>
public sealed class DurationSelectView : Component
{
    public Label? planNameText;
    /// <summary>Where the option buttons go.</summary>
    public SceneObject? optionsContainer;
    /// <summary>Builds one option button under the given parent; its child label carries the option text.</summary>
    public Func<SceneObject, Button>? optionTemplate;
    public Button? closeButton;

    /// <summary>The picker's card, sized to its options (optional), and the heights that size it.</summary>
    public SceneObject? card;
    public float cardBaseHeight;
    public float optionRowHeight;

    public PortalPlan? currentPlan;
    public Action<PortalPlan, string, float>? onSelected;
    public readonly List<Button> generatedOptions = new();

    public const int Unordered = int.MaxValue;

    private readonly Action _hide;

    public DurationSelectView() => _hide = Hide;

    /// <summary>Whether the picker is showing.</summary>
    public bool IsVisible => Owner.ActiveSelf;

    protected internal override void OnCreate()
    {
        // Options are built on demand from the template builder; nothing to hide up front.
        closeButton?.AddClickHandler(_hide);
    }

    protected internal override void OnDestroyed() => closeButton?.RemoveClickHandler(_hide);

    public void Show(PortalPlan? plan, Action<PortalPlan, string, float>? callback)
    {
        if (plan == null) return;
        if (optionsContainer == null || optionTemplate == null)
        {
            EngineConsole.Error("DurationSelectView：请检查周期选项 Inspector 引用");
            return;
        }
        currentPlan = plan;
        onSelected = callback;
        if (planNameText != null) planNameText.text = plan.name ?? "";
        GenerateOptions();
        Owner.SetActive(true);
    }

    public void Hide() => Owner.SetActive(false);

    private void GenerateOptions()
    {
        foreach (var old in generatedOptions)
        {
            old.Owner.SetActive(false);
            Destroy(old.Owner);
        }
        generatedOptions.Clear();
        var prices = currentPlan?.prices;
        if (prices == null || prices.Count == 0)
        {
            EngineConsole.Warning("该套餐没有可购买的周期");
            FitCard(0);
            return;
        }
        var entries = prices.Select(kv => (Key: kv.Key, Price: kv.Value))
            .OrderBy(e => GetDurationOrder(e.Key))
            .ThenBy(e => e.Key, StringComparer.Ordinal)
            .ToList();
        foreach (var (key, price) in entries)
        {
            var option = optionTemplate!(optionsContainer!);
            option.Owner.SetActive(true);
            var label = option.Label;
            if (label != null) label.text = key + "    ¥" + PlanCardView.FormatPrice(price);
            else EngineConsole.Error("DurationSelectView：周期按钮模板缺少 Text");
            string k = key;
            float p = price;
            option.AddClickHandler(() => SelectDuration(k, p));
            generatedOptions.Add(option);
        }
        FitCard(entries.Count);
    }

    private void FitCard(int options)
    {
        if (card == null || cardBaseHeight <= 0) return;
        var r = card.Rect;
        float h = cardBaseHeight + options * optionRowHeight;
        r.OffsetMin = new Vector2(r.OffsetMin.X, -h / 2);
        r.OffsetMax = new Vector2(r.OffsetMax.X, h / 2);
    }

    public void SelectDuration(string key, float price)
    {
        if (currentPlan != null) onSelected?.Invoke(currentPlan, key, price);
        Hide();
    }

    /// <summary>Sort key of a duration in days: "7天" 7, "1月" 30, "1年" 365; keys without a unit sort last.</summary>
    public static int GetDurationOrder(string? duration)
    {
        if (string.IsNullOrEmpty(duration)) return Unordered;
        var d = duration.Trim();
        // Products saturate: a huge count sorts last instead of wrapping round to a small or negative key.
        if (d.Contains('天')) return ParseNumber(d);
        if (d.Contains('月')) return Saturate((long)ParseNumber(d) * 30);
        if (d.Contains('年')) return Saturate((long)ParseNumber(d) * 365);
        return Unordered;
    }

    private static int Saturate(long value) => value > int.MaxValue ? int.MaxValue : (int)value;

    /// <summary>The first run of ASCII digits as a number; 1 when there is none or it does not fit.</summary>
    public static int ParseNumber(string? value)
    {
        if (string.IsNullOrEmpty(value)) return 1;
        int start = 0;
        while (start < value.Length && !char.IsDigit(value[start])) start++;
        if (start == value.Length) return 1;
        int end = start;
        while (end < value.Length && char.IsDigit(value[end])) end++;
        var run = value[start..end];
        return int.TryParse(run, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 1;
    }
}
