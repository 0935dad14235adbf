/*
 * Checks how a plan's price map becomes a card's text and button, and then a sorted list of
 * durations in the picker. Plan turns a compact string into a PortalPlan, and Scene builds the
 * card and picker that the tests bind and click without a window. The second class tests the sort
 * key behind the picker's order on its own, with no scene.
 */
using Corvane.Engine;
using SingBox.UI;

namespace Corvane.Tests.UI;

[Collection("Engine")]
public sealed class PlanCardTests
{
    /// <summary>
    /// Prices are written as "1月=9.9;1年=99" and keep that order in the map. An empty string gives
    /// an empty map, since empty entries are removed, and the invariant culture keeps "9.9"
    /// readable on machines with a decimal comma.
    /// </summary>
    private static PortalPlan Plan(string prices, params string[] features)
    {
        var map = new OrderedDictionary<string, float>();
        foreach (var pair in prices.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            map[kv[0]] = float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        return new PortalPlan { id = "p", name = "测试套餐", enabled = true, visible = true, prices = map, features = features.ToList() };
    }

    /// <summary>A headless screen set with one card (and the picker from the plan center) to drive.</summary>
    private static (HeadlessHarness H, PlanCardView Card, DurationSelectView Picker) Scene()
    {
        var h = new HeadlessHarness();
        PlanCardView? card = null;
        UIPlanCenter? center = null;
        h.Load("PlanCardTest", () =>
        {
            var screens = ScreenSet.Build();
            center = screens.PlanCenter;
            card = PlanCenterScreens.Card(new SceneObject("Content", screens.SafeArea));
        });
        h.Step();
        // The picker belongs to the plan center, so that screen has to be active before a test can
        // show the picker.
        center!.Owner.SetActive(true);
        return (h, card!, center.durationView!);
    }

    /// <summary>
    /// Zero and negative prices don't count towards the lowest one, and on a tie the first entry
    /// wins: "3月=30;1月=30" shows 3月. If prices exist but none is positive, the button leads to the
    /// contact tip; with no prices it is disabled and has no handler.
    /// </summary>
    [Theory]
    [InlineData("1月=9.9;1年=99;7天=0", "¥9.9", " / 1月起", "立即购买", true)]
    [InlineData("3月=30;1月=30", "¥30", " / 3月起", "立即购买", true)]
    [InlineData("1月=12.50;1年=-1", "¥12.5", " / 1月起", "立即购买", true)]
    [InlineData("1月=0;1年=0", "¥∞", " / 联系购买", "联系购买", true)]
    [InlineData("", "价格待定", "", "暂不可购买", false)]
    public void TheCardShowsTheLowestPositivePriceOrHowToBuy(string prices, string start, string unit, string button, bool interactable)
    {
        var (h, card, _) = Scene();
        // Deconstructed variables can't be declared with using, so this second name is what
        // disposes the harness.
        using var _h = h;
        card.Bind(Plan(prices), _ => { });
        Assert.Equal((start, unit, button), (card.startingPriceText!.text, card.priceUnitText!.text, card.chooseDurationButtonText!.text));
        Assert.Equal(interactable, card.chooseDurationButton!.interactable);
        Assert.Equal(interactable ? 1 : 0, card.chooseDurationButton.HandlerCount);
    }

    [Fact]
    public void AContactPlanShowsTheContactTipAndABuyablePlanCallsBackWithItself()
    {
        var (h, card, _) = Scene();
        using var _h = h;
        var chosen = new List<PortalPlan>();
        card.Bind(Plan("1月=0"), chosen.Add);
        card.chooseDurationButton!.Click();
        h.Step();
        Assert.Equal(" 该套餐为定制套餐，请联系客服购买 ", UITip.instance!.ti_shi!.text);
        Assert.Empty(chosen);

        var plan = Plan("1月=10", "a", "b");
        card.Bind(plan, chosen.Add);
        card.chooseDurationButton.Click();
        Assert.Same(plan, Assert.Single(chosen));
        // The card was bound twice, so a count of one shows that Bind replaces the earlier
        // handler. Otherwise a single click would act for the contact plan as well.
        Assert.Equal(1, card.chooseDurationButton.HandlerCount);
        Assert.Equal(new[] { "a", "b" }, card.generatedFeatures.Select(f => f.GetComponent<PlanFeatureView>()!.featureText!.text));
    }

    [Fact]
    public void ThePickerListsEveryDurationShortestFirstAndReportsTheChoice()
    {
        var (h, _, picker) = Scene();
        using var _h = h;
        // Listed out of order on purpose. The sort keys are 365, 30, int.MaxValue, 7 and 360 days,
        // so 12个月 comes before 1年.
        var plan = Plan("1年=99;1月=9.9;永久=999;7天=0;12个月=88");
        (PortalPlan, string, float)? picked = null;
        picker.Owner.SetActive(true);
        picker.Show(plan, (p, k, v) => picked = (p, k, v));
        Assert.Equal(new[] { "7天    ¥0", "1月    ¥9.9", "12个月    ¥88", "1年    ¥99", "永久    ¥999" },
            picker.generatedOptions.Select(o => o.Label!.text));
        // The first option has price 0, which the card skips but the picker still offers and
        // reports. Choosing it also hides the picker.
        picker.generatedOptions[0].Click();
        Assert.Equal((plan, "7天", 0f), picked);
        Assert.False(picker.IsVisible);
    }
}

/// <summary>
/// Not in the Engine collection, because both tests call static functions only and touch no shared
/// engine state.
/// </summary>
public sealed class DurationOrderTests
{
    /// <summary>
    /// A month counts as 30 days and a year as 365, so 12个月 is 360. Without a usable number the
    /// count is 1: this covers 月 alone, digits too large for an int, and non-ASCII digits. 9999999
    /// years overflow an int and are held at int.MaxValue, the key that texts without a unit get
    /// too. In "1天1月" the day unit decides.
    /// </summary>
    [Theory]
    [InlineData("7天", 7)]
    [InlineData("1月", 30)]
    [InlineData("12个月", 360)]
    [InlineData("1年", 365)]
    [InlineData("月", 30)]
    [InlineData(" 3天 ", 3)]
    [InlineData("1天1月", 1)]
    [InlineData("永久", int.MaxValue)]
    [InlineData("", int.MaxValue)]
    [InlineData("99999999999月", 30)]
    [InlineData("9999999年", int.MaxValue)]
    [InlineData("١٢月", 30)]
    public void DurationsSortByTheirLengthInDays(string key, int order) =>
        Assert.Equal(order, DurationSelectView.GetDurationOrder(key));

    /// <summary>
    /// Digits after the first run are ignored, so "abc12de34" gives 12. No digits give 1, while a
    /// written 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData("abc12de34", 12)]
    [InlineData("无数字", 1)]
    [InlineData("0天", 0)]
    public void ParseNumberReadsTheFirstRunOfDigits(string value, int number) =>
        Assert.Equal(number, DurationSelectView.ParseNumber(value));
}
