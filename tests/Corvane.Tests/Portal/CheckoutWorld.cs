using Corvane.DevServer;
using Corvane.Engine;
using Corvane.Tests.Net;
using SingBox.UI;

namespace Corvane.Tests.Portal;

/// <summary>
/// The signed-in demo account, the development tenant and the main scene's screen set with its plan center;
/// links the client would open in the browser are collected instead.
/// </summary>
internal sealed class CheckoutWorld : IDisposable
{
    public readonly AccountWorld W;
    public readonly List<string> Opened = new();
    public readonly UIPlanCenter Center;
    private readonly Action<string> _savedOpener = Platform.UrlOpener;
    private readonly int _savedCreateTimeout = ToollNet.CreateSubscriptionTimeoutSeconds;
    private readonly int _savedActivateTimeout = ToollNet.ActivateSubscriptionTimeoutSeconds;

    public CheckoutWorld()
    {
        Platform.UrlOpener = Opened.Add;
        ScreenSet? screens = null;
        W = new AccountWorld(withStoredLogin: true, moreScene: () => screens = ScreenSet.Build());
        W.SignedIn();
        Assert.True(W.Until(() => PortalConfigLoader.HasFetchedOnce));
        Center = screens!.PlanCenter!;
    }

    public PortalOrders Orders => W.Tenant.Orders;

    /// <summary>The text the tip shows now, or "" while it is hidden.</summary>
    public static string Tip => UITip.instance?.ti_shi is { } l && l.Owner.ActiveInHierarchy ? l.text.Trim() : "";

    public static bool OverlayUp => UILoadAnm.Instance?.loadAnm?.ActiveSelf == true;

    public UIPaymentConfirm Dialog => Center.paymentConfirm!;

    public void WaitTip(string expected, double seconds = 30) =>
        Assert.True(W.Until(() => Tip == expected, seconds), $"tip \"{expected}\" not shown; showing \"{Tip}\"");

    /// <summary>Opens the plan center and waits for the fetch it starts.</summary>
    public void Open()
    {
        int fetched = W.Count("[PortalConfig] 配置已更新");
        Assert.True(UIPlanCenter.ShowPlanCenter());
        Assert.True(W.Until(() => W.Count("[PortalConfig] 配置已更新") > fetched), "the plan center fetched no configuration");
        W.H.Step();
    }

    public PlanCardView Card(string planId) =>
        Center.cardObjects.Select(o => o.GetComponent<PlanCardView>()!).Single(c => c.currentPlan!.id == planId);

    /// <summary>Presses a card's button, then the picker's option for the duration key (order request under way).</summary>
    public void ChooseAndOrder(string planId, string duration)
    {
        Card(planId).chooseDurationButton!.Click();
        var picker = Center.durationView!;
        Assert.True(picker.IsVisible);
        picker.generatedOptions.Single(o => o.Label!.text.StartsWith(duration + "    ", StringComparison.Ordinal)).Click();
    }

    public void Dispose()
    {
        Platform.UrlOpener = _savedOpener;
        ToollNet.CreateSubscriptionTimeoutSeconds = _savedCreateTimeout;
        ToollNet.ActivateSubscriptionTimeoutSeconds = _savedActivateTimeout;
        W.Dispose();
    }
}
