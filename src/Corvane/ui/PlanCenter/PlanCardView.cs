/*
 * Fills one plan card from a PortalPlan. Bind stores the plan and the callback, then RefreshUI
 * does the work: it looks for the lowest positive price, writes the texts, rebuilds the feature
 * lines and attaches the click handler that fits the result. A plan without prices disables the
 * button, one with a positive price opens the duration choice through the callback, and one whose
 * prices are all zero or below shows a contact tip. RefreshUI can run again on the same card
 * because it removes earlier handlers and feature lines before adding new ones.
 */
using System.Globalization;
using System.Numerics;
using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// One plan's card: name, popular badge, the lowest price with its duration, the feature lines and the button
/// that opens the duration picker (or, for plans sold only through support, shows how to buy).
/// </summary>
public sealed class PlanCardView : Component
{
    public Label? planNameText;
    public Label? descriptionText;
    public Label? startingPriceText;
    public Label? priceUnitText;
    public SceneObject? popularBadge;
    /// <summary>Where the feature lines go.</summary>
    public SceneObject? featureList;
    /// <summary>Builds one feature line under the given parent (this engine copies no objects, so templates are builders).</summary>
    public Func<SceneObject, PlanFeatureView>? featureTemplate;
    public Button? chooseDurationButton;
    public Label? chooseDurationButtonText;

    /// <summary>Card height without feature lines, and the height each line adds (0: the card keeps its height).</summary>
    public float baseHeight;
    public float featureRowHeight;

    public PortalPlan? currentPlan;
    public Action<PortalPlan>? onChooseDuration;
    /// <summary>
    /// The lines built for the current plan, kept so that the next BuildFeatures can destroy
    /// exactly these.
    /// </summary>
    public readonly List<SceneObject> generatedFeatures = new();
    /// <summary>The plan has no positive price: it is bought by contacting support.</summary>
    public bool isContactPurchase;

    /// <summary>
    /// Both delegates are created once, so adding and removing pass the same instance.
    /// </summary>
    private readonly Action _chooseHandler;
    private readonly Action _contactHandler;

    public PlanCardView()
    {
        _chooseHandler = OnChooseDurationClick;
        _contactHandler = OnContactClick;
    }

    public void Bind(PortalPlan plan, Action<PortalPlan>? callback)
    {
        currentPlan = plan;
        onChooseDuration = callback;
        RefreshUI();
    }

    public void RefreshUI()
    {
        var plan = currentPlan;
        // Before the first Bind there is no plan, and the card keeps whatever it shows.
        if (plan == null) return;
        if (planNameText != null) planNameText.text = plan.name ?? "";
        if (descriptionText != null) descriptionText.text = "";
        popularBadge?.SetActive(plan.popular);

        // Reset on each refresh, since the card may have shown a contact-only plan before.
        isContactPurchase = false;
        var prices = plan.prices;
        bool hasPrices = prices != null && prices.Count > 0;
        string buttonText;
        if (!hasPrices)
        {
            SetPrice("价格待定", "");
            buttonText = "暂不可购买";
        }
        else
        {
            // A null key means no positive price has been found yet. With prices 0, 12.5 and 9,
            // the 0 is skipped, 12.5 is taken, then 9 replaces it and the card shows "¥9". On a
            // tie the first one met stays.
            string? lowestKey = null;
            float lowest = 0;
            foreach (var (key, price) in prices!)
            {
                if (price <= 0) continue;
                if (lowestKey == null || price < lowest)
                {
                    lowestKey = key;
                    lowest = price;
                }
            }
            if (lowestKey != null)
            {
                SetPrice("¥" + FormatPrice(lowest), " / " + lowestKey + "起");
                buttonText = "立即购买";
            }
            else
            {
                isContactPurchase = true;
                SetPrice("¥∞", " / 联系购买");
                buttonText = "联系购买";
            }
        }
        var caption = chooseDurationButtonText ?? chooseDurationButton?.Label;
        if (caption != null) caption.text = buttonText;

        BuildFeatures(plan);

        if (chooseDurationButton != null)
        {
            // Either handler may be left from the previous refresh. Without removing both, one
            // click could run an old action as well as the new one.
            chooseDurationButton.RemoveClickHandler(_chooseHandler);
            chooseDurationButton.RemoveClickHandler(_contactHandler);
            if (!hasPrices)
            {
                chooseDurationButton.interactable = false;
            }
            else
            {
                chooseDurationButton.interactable = true;
                chooseDurationButton.AddClickHandler(isContactPurchase ? _contactHandler : _chooseHandler);
            }
        }
    }

    /// <summary>A price as shown on cards and options: at most two decimals, no trailing zeros.</summary>
    public static string FormatPrice(float price) => price.ToString("0.##", CultureInfo.InvariantCulture);

    private void SetPrice(string price, string unit)
    {
        if (startingPriceText != null) startingPriceText.text = price;
        if (priceUnitText != null)
        {
            priceUnitText.text = unit;
            // The unit follows the price on the same line.
            if (startingPriceText != null && UiInput.Measurer is { } m)
            {
                var pr = startingPriceText.Owner.Rect;
                var ur = priceUnitText.Owner.Rect;
                // The width is read before the left edge moves, so the unit label shifts without
                // being resized. A price starting at 20 and measuring 48 puts the unit at 20 + 48
                // + 6 = 74.
                float width = ur.OffsetMax.X - ur.OffsetMin.X;
                float x = pr.OffsetMin.X + m.Measure(price, startingPriceText.fontSize) + 6;
                ur.OffsetMin = new Vector2(x, ur.OffsetMin.Y);
                ur.OffsetMax = new Vector2(x + width, ur.OffsetMax.Y);
            }
        }
    }

    private void BuildFeatures(PortalPlan plan)
    {
        foreach (var old in generatedFeatures)
        {
            old.SetActive(false);
            Destroy(old);
        }
        generatedFeatures.Clear();
        // The old lines are already gone here, so a card without these references ends up with no
        // features and an unchanged height.
        if (featureList == null || featureTemplate == null)
        {
            EngineConsole.Error("PlanCardView：请绑定 Feature List 和 Feature Template");
            return;
        }
        int position = 0;
        foreach (var text in plan.features ?? new List<string>())
        {
            position++;
            var view = featureTemplate(featureList);
            view.Owner.Name = "Feature_" + position;
            view.Owner.SetActive(true);
            view.SetFeature(text ?? "");
            generatedFeatures.Add(view.Owner);
        }
        if (baseHeight > 0)
        {
            var r = Owner.Rect;
            // The bottom edge stays and the top moves: a base of 200 with three rows of 24 gives a
            // height of 272.
            r.OffsetMax = new Vector2(r.OffsetMax.X, r.OffsetMin.Y + baseHeight + position * featureRowHeight);
        }
    }

    private void OnChooseDurationClick()
    {
        if (currentPlan != null) onChooseDuration?.Invoke(currentPlan);
    }

    private void OnContactClick() => UITip.instance?.ShowTip("该套餐为定制套餐，请联系客服购买", 3f);

    protected internal override void OnDestroyed()
    {
        chooseDurationButton?.RemoveClickHandler(_chooseHandler);
        chooseDurationButton?.RemoveClickHandler(_contactHandler);
    }
}
