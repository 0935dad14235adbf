/*
 * Takes the plan center and the payment dialog through ordering and activating a subscription
 * against a local portal. Each test builds a CheckoutWorld, opens the plan center and presses
 * buttons; it checks immediate effects directly after a press and then pumps with Until or WaitTip
 * until the portal's answer has arrived. How the portal answers is chosen through c.Orders before
 * the press concerned. Payment pages are only recorded in c.Opened, and Fetch stands in for the
 * browser where a payment is needed.
 */
using System.Text.Json.Nodes;
using Corvane.DevServer;

namespace Corvane.Tests.Portal;

/// <summary>
/// The tests set static members of ToollNet, so they must not run beside other classes that use
/// them; xUnit runs the classes of one collection in turn.
/// </summary>
[Collection("Engine")]
public sealed class CheckoutTests
{
    private static readonly HttpClient Browser = new();

    /// <summary>What the browser does with the payment page: one GET.</summary>
    private static string Fetch(string url)
    {
        // Blocks the test thread without pumping the client, so the portal has to answer on a
        // thread of its own. An error status does not throw here; its body is returned like any
        // other.
        using var response = Browser.Send(new HttpRequestMessage(HttpMethod.Get, url));
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return reader.ReadToEnd();
    }

    [Fact]
    public void PlanCenterListsEnabledVisiblePlansInPortalOrderWithTheirLowestPrices()
    {
        using var c = new CheckoutWorld();
        // The portal reads this data on its own threads while it serves requests.
        lock (c.W.Tenant.Data)
        {
            var plans = (JsonArray)c.W.Tenant.Data.Portal["plans"]!;
            // This plan is visible but not enabled, and the one added below is enabled but not
            // visible. Each fails one condition only, so the test shows that both are needed. One
            // sits between real plans and the other at the end, so the order of the rest is tested
            // too.
            plans.Insert(1, new JsonObject { ["id"] = "off", ["name"] = "停售", ["enabled"] = false, ["visible"] = true, ["prices"] = new JsonObject { ["1月"] = 1 } });
            plans.Add(new JsonObject { ["id"] = "hidden", ["name"] = "隐藏", ["enabled"] = true, ["visible"] = false, ["prices"] = new JsonObject { ["1月"] = 1 } });
        }
        int fetches = c.W.Tenant.Http.PortalRequests;
        c.Open();
        // Extra frames, in which a repeated request would show up in the count below.
        c.W.H.Step(5);
        Assert.Equal(fetches + 1, c.W.Tenant.Http.PortalRequests);
        var cards = c.Center.cardObjects.Select(o => o.GetComponent<SingBox.UI.PlanCardView>()!).ToList();
        Assert.Equal(new[] { "基础套餐", "高级套餐", "旗舰套餐" }, cards.Select(v => v.planNameText!.text));
        // The last card shows 59 although its plan lists the yearly price of 588 first, so the
        // starting price is the lowest and not the first.
        Assert.Equal(new[] { "¥15", "¥30", "¥59" }, cards.Select(v => v.startingPriceText!.text));
        Assert.Equal(new[] { " / 1月起", " / 30天起", " / 1月起" }, cards.Select(v => v.priceUnitText!.text));
        Assert.Equal(new[] { false, true, false }, cards.Select(v => v.popularBadge!.ActiveSelf));
        Assert.Equal(new[] { "Feature_1", "Feature_2", "Feature_3" }, cards[1].generatedFeatures.Select(f => f.Name));

        // The max plan lists 1年 before 1月; the picker shows the shorter first.
        c.Card("max").chooseDurationButton!.Click();
        Assert.Equal(new[] { "1月    ¥59", "1年    ¥588" }, c.Center.durationView!.generatedOptions.Select(o => o.Label!.text));
        Assert.Equal("旗舰套餐", c.Center.durationView.planNameText!.text);

        // Back closes the picker first, then the plan center.
        c.Center.backButton!.Click();
        Assert.False(c.Center.durationView.IsVisible);
        Assert.True(c.Center.IsVisible);
        c.Center.backButton.Click();
        Assert.False(c.Center.IsVisible);

        // Each showing fetches afresh.
        c.Open();
        Assert.Equal(fetches + 2, c.W.Tenant.Http.PortalRequests);
        // Three cards and not six: a new showing replaces the old cards.
        Assert.Equal(3, c.Center.cardObjects.Count);
    }

    [Fact]
    public void AnOrderOpensItsPaymentPageAndIsActivatedOnlyAfterThePageMarkedItPaid()
    {
        using var c = new CheckoutWorld();
        c.Open();
        string? requested = null;
        c.Center.OnPurchaseRequested += (plan, duration, price) => requested = $"{plan.id} {duration} {price}";
        c.ChooseAndOrder("pro", "90天");
        // Checked before anything is pumped, so the event is raised during the press itself.
        Assert.Equal("pro 90天 80", requested);
        // The order request is still running here; both the flag and the overlay must be up at
        // once to block further input.
        Assert.True(c.Center.isPurchasing);
        Assert.True(CheckoutWorld.OverlayUp);

        Assert.True(c.W.Until(() => c.Dialog.IsVisible), "no payment dialog");
        Assert.False(c.Center.isPurchasing);
        Assert.False(CheckoutWorld.OverlayUp);
        var order = Assert.Single(c.Orders.Orders);
        // The full query is compared. It contains no price, so the client does not tell the portal
        // what to charge.
        Assert.Equal(new Dictionary<string, string> { ["account"] = "demo", ["planId"] = "pro", ["paymentMethod"] = "alipay", ["durationKey"] = "90天" },
            c.Orders.LastCreateQuery);
        var page = Assert.Single(c.Opened);
        Assert.Equal($"http://127.0.0.1:{c.W.Ports.PortalPort}/portal/pay/{order.OutTradeNo}", page);
        Assert.Equal(("高级套餐", "90天", "￥80.00"), (c.Dialog.planText!.text, c.Dialog.durationText!.text, c.Dialog.amountText!.text));
        Assert.True(c.W.Logged("[ToollNet] 开始创建订阅订单: planId=pro, duration=90天"));
        Assert.True(c.W.Logged("[ToollNet] 订单创建成功: outTradeNo=" + order.OutTradeNo + ", payApiType=page"));

        // Not paid yet: the portal says so without a message, the dialog stays for another press.
        c.Dialog.paidButton!.Click();
        // The button is locked while the check runs and comes back with the answer, which allows
        // another press.
        Assert.False(c.Dialog.paidButton.interactable);
        Assert.True(CheckoutWorld.OverlayUp);
        c.WaitTip("尚未检测到支付成功，请完成支付后重试");
        Assert.True(c.Dialog.IsVisible);
        Assert.True(c.Dialog.paidButton.interactable);
        Assert.False(CheckoutWorld.OverlayUp);

        // Read before the payment, so that the comparison further down measures only what this
        // order added.
        long before = c.W.Tenant.Data.FindAccount("demo")!.ExpirationTime;
        // Fetching the page is what marks the order as paid; the account changes only with the
        // activation that follows.
        Assert.Contains("支付成功", Fetch(page));
        Assert.True(order.Paid);

        // Two quick presses make one request.
        int requests = c.Orders.ActivateRequests;
        int subRefreshes = c.W.Tenant.Account.RequestsOn(Routes.GetSub).Count();
        c.Dialog.paidButton.Click();
        c.Dialog.paidButton.Click();
        c.WaitTip("支付成功，订阅已激活");
        Assert.Equal(requests + 1, c.Orders.ActivateRequests);
        Assert.False(c.Dialog.IsVisible);
        Assert.Null(c.Dialog.currentOutTradeNo);
        Assert.True(order.Activated);
        // 90 days are 7,776,000,000 ms, more than an int can hold, hence 90L. The time is added to
        // the old expiry, not counted from now.
        Assert.Equal(90L * 86_400_000, c.W.Tenant.Data.FindAccount("demo")!.ExpirationTime - before);
        // The account's subscriptions are asked for again.
        Assert.True(c.W.Until(() => c.W.Tenant.Account.RequestsOn(Routes.GetSub).Count() > subRefreshes));
    }

    /// <summary>
    /// The first column is a key for the switch in the test below, so a new row needs a case there.
    /// The last row is a success: with no manual confirmation wanted, the page opens but the dialog
    /// stays away.
    /// </summary>
    public static TheoryData<string, string, bool> OrderAnswers => new()
    {
        // portal answer, tip, payment page opened
        { "code 500", "服务器内部错误", false },
        { "malformed", "处理订单响应失败", false },
        { "http 500", "请求失败，请检查网络后重试", false },
        { "hang", "请求失败，请检查网络后重试", false },
        { "refused", "库存不足", false },
        { "no manual confirm", "正在打开支付宝支付页面", true },
    };

    [Theory]
    [MemberData(nameof(OrderAnswers))]
    public void EachOrderAnswerEndsInItsTipAndLeavesThePlanCenterUsable(string answer, string tip, bool opened)
    {
        using var c = new CheckoutWorld();
        // Only the hanging answer runs into this limit, and one second keeps that row short. It
        // ends in the same tip as an HTTP error.
        ToollNet.CreateSubscriptionTimeoutSeconds = 1;
        var orders = c.Orders;
        switch (answer)
        {
            case "code 500": orders.CreateMode = OrderMode.Code500; break;
            case "malformed": orders.CreateMode = OrderMode.MalformedJson; break;
            case "http 500": orders.CreateMode = OrderMode.HttpError; break;
            case "hang": orders.CreateMode = OrderMode.Hang; break;
            // The portal's own refusal text is shown to the user unchanged, so the row expects it
            // as the tip.
            case "refused": orders.RefuseWith = "库存不足"; break;
            case "no manual confirm": orders.NeedManualConfirm = false; break;
        }
        c.Open();
        c.ChooseAndOrder("basic", "1月");
        // While the order runs, back and further choices are ignored.
        c.Center.backButton!.Click();
        c.Card("max").chooseDurationButton!.Click();
        Assert.True(c.Center.IsVisible);
        Assert.False(c.Center.durationView!.IsVisible);

        c.WaitTip(tip);
        // One request per order: a failed or timed-out creation is not retried.
        Assert.Equal(1, orders.CreateRequests);
        Assert.False(c.Center.isPurchasing);
        Assert.False(CheckoutWorld.OverlayUp);
        Assert.False(c.Dialog.IsVisible);
        Assert.Equal(opened ? 1 : 0, c.Opened.Count);
        // The same press was ignored while the order ran; that it works now shows the plan center
        // is released after each answer.
        c.Card("max").chooseDurationButton!.Click();
        Assert.True(c.Center.durationView.IsVisible);
    }

    /// <summary>
    /// Unlike creating an order, activating one tells an HTTP error and a time-out apart in its
    /// tip.
    /// </summary>
    public static TheoryData<string, string> ActivationAnswers => new()
    {
        { "code 500", "服务器内部错误" },
        { "malformed", "服务器响应解析失败" },
        { "http 500", "查询支付状态失败：HTTP/1.1 500 Internal Server Error" },
        { "hang", "查询支付状态失败：Request timeout" },
    };

    [Theory]
    [MemberData(nameof(ActivationAnswers))]
    public void AFailedActivationShowsItsTipAndKeepsTheDialogForAnotherPress(string answer, string tip)
    {
        using var c = new CheckoutWorld();
        ToollNet.ActivateSubscriptionTimeoutSeconds = 1;
        c.Open();
        c.ChooseAndOrder("basic", "1月");
        Assert.True(c.W.Until(() => c.Dialog.IsVisible));
        // Set only after the dialog is up, so the order itself is created normally. "hang" has no
        // arm of its own: it takes the default, as would a misspelt key.
        c.Orders.ActivateMode = answer switch
        {
            "code 500" => OrderMode.Code500, "malformed" => OrderMode.MalformedJson,
            "http 500" => OrderMode.HttpError, _ => OrderMode.Hang,
        };
        c.Dialog.paidButton!.Click();
        c.WaitTip(tip);
        Assert.True(c.Dialog.IsVisible);
        Assert.False(c.Dialog.isChecking);
        Assert.True(c.Dialog.paidButton.interactable);
        Assert.False(CheckoutWorld.OverlayUp);

        // Cancel forgets the order; it stays at the portal.
        c.Dialog.cancelButton!.Click();
        Assert.False(c.Dialog.IsVisible);
        Assert.Null(c.Dialog.currentOutTradeNo);
        // Cancelling sends no deletion that takes effect at the portal; only the client forgets
        // the order number.
        Assert.Single(c.Orders.Orders);
    }

    [Fact]
    public void TheAccountNameIsSentEscapedAndAnOrderNeedsASignedInAccount()
    {
        using var c = new CheckoutWorld();
        c.Open();
        // Sent without escaping, the & would cut the name to 张三 and add a second planId of max.
        // The portal must receive the full name and still see pro.
        ToollNet.user = "张三&planId=max";
        c.ChooseAndOrder("pro", "1年");
        // The portal knows no account of this name, so this tip also shows that the request
        // reached it.
        c.WaitTip("账号不存在");
        Assert.Equal("张三&planId=max", c.Orders.LastCreateQuery!["account"]);
        Assert.Equal("pro", c.Orders.LastCreateQuery["planId"]);
        Assert.Equal("1年", c.Orders.LastCreateQuery["durationKey"]);

        ToollNet.IsLoggedIn = false;
        c.ChooseAndOrder("pro", "1年");
        c.WaitTip("请先登录");
        // Still the one request from before: without a signed-in account the order is refused
        // before anything is sent.
        Assert.Equal(1, c.Orders.CreateRequests);
    }
}
