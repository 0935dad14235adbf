using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// The plan center: the portal's plans as cards, the duration picker and the order. Shown over the current screen;
/// each time it becomes active it shows the cached plans at once and fetches fresh ones.
/// </summary>
public sealed class UIPlanCenter : Component
{
    /// <summary>Builds one card under the given parent (this engine copies no objects, so templates are builders).</summary>
    public Func<SceneObject, PlanCardView>? planCardTemplate;
    /// <summary>Where the cards go.</summary>
    public SceneObject? content;
    public Button? backButton;
    public DurationSelectView? durationView;
    public UIPaymentConfirm? paymentConfirm;

    public readonly List<SceneObject> cardObjects = new();
    /// <summary>An order request is running.</summary>
    public bool isPurchasing;

    /// <summary>Raised when an order starts, with the plan, the duration key and its listed price.</summary>
    public event Action<PortalPlan, string, float>? OnPurchaseRequested;

    private readonly Action _back;
    private readonly Action<PortalConfig> _configUpdated;
    private bool _subscribed;

    public UIPlanCenter()
    {
        _back = OnBackClick;
        _configUpdated = OnPortalConfigUpdated;
    }

    /// <summary>
    /// Opens the scene's plan center (the control that offers plans calls this). Returns false when the scene has
    /// none.
    /// </summary>
    public static bool ShowPlanCenter()
    {
        var center = World.FindComponent<UIPlanCenter>(includeInactive: true);
        if (center == null || center.IsDestroyed) return false;
        center.Open();
        return true;
    }

    public bool IsVisible => Owner.ActiveInHierarchy;

    /// <summary>The scene's plan center, shown or not; none when the scene has none.</summary>
    public static UIPlanCenter? Current
    {
        get
        {
            var center = World.FindComponent<UIPlanCenter>(includeInactive: true);
            return center == null || center.IsDestroyed ? null : center;
        }
    }

    protected internal override void OnCreate()
    {
        backButton?.AddClickHandler(_back);
        durationView?.Owner.SetActive(false);
        paymentConfirm?.Owner.SetActive(false);
    }

    protected internal override void OnActivated()
    {
        // The engine reports each activation change once, so one showing is one cache load and one fetch.
        if (!_subscribed)
        {
            PortalConfigLoader.OnUpdated += _configUpdated;
            _subscribed = true;
        }
        PortalConfigLoader.LoadCached();
        Rebuild();
        StartRoutine(PortalConfigLoader.Fetch());
    }

    protected internal override void OnDeactivated()
    {
        Unsubscribe();
    }

    protected internal override void OnDestroyed()
    {
        Unsubscribe();
        backButton?.RemoveClickHandler(_back);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        PortalConfigLoader.OnUpdated -= _configUpdated;
        _subscribed = false;
    }

    private void OnPortalConfigUpdated(PortalConfig config) => Rebuild();

    /// <summary>Shows the plan center (over whatever screen is open) and rebuilds its cards.</summary>
    public void Open()
    {
        bool wasVisible = IsVisible;
        Owner.BringToFront();
        Owner.SetActive(true);
        // Coming into view rebuilds the cards already (OnActivated); only a plan center that was open, or one
        // that stays hidden under an inactive parent, needs it done here.
        if (wasVisible || !IsVisible) Rebuild();
    }

    public void Rebuild()
    {
        foreach (var card in cardObjects)
        {
            card.SetActive(false);
            Destroy(card);
        }
        cardObjects.Clear();
        var plans = PortalConfigLoader.Current?.plans;
        if (plans == null) return;
        foreach (var plan in plans)
        {
            if (plan == null || !plan.enabled || !plan.visible) continue;
            if (planCardTemplate == null || content == null) continue;
            var card = planCardTemplate(content);
            card.Owner.SetActive(true);
            card.Bind(plan, OnChooseDuration);
            cardObjects.Add(card.Owner);
        }
    }

    public void OnBackClick()
    {
        if (isPurchasing) return;
        if (paymentConfirm != null && paymentConfirm.IsVisible) paymentConfirm.Hide();
        else if (durationView != null && durationView.IsVisible) durationView.Hide();
        else Owner.SetActive(false);
    }

    public void OnChooseDuration(PortalPlan? plan)
    {
        if (plan == null || isPurchasing) return;
        if (durationView == null)
        {
            EngineConsole.Error("UIPlanCenter：周期选择界面未绑定");
            UITip.instance?.ShowTip("周期选择界面未初始化", 3f);
            return;
        }
        durationView.Owner.SetActive(true);
        durationView.Show(plan, OnDurationSelected);
    }

    public void OnDurationSelected(PortalPlan? plan, string? duration, float price)
    {
        if (plan == null || isPurchasing) return;
        if (string.IsNullOrEmpty(plan.id))
        {
            UITip.instance?.ShowTip("套餐信息错误", 3f);
            return;
        }
        if (string.IsNullOrEmpty(duration))
        {
            UITip.instance?.ShowTip("请选择购买周期", 3f);
            return;
        }
        isPurchasing = true;
        durationView?.Hide();
        OnPurchaseRequested?.Invoke(plan, duration, price);
        UILoadAnm.Instance?.setLoadAnm(true, 999f);
        string planName = plan.name ?? "";
        StartRoutine(ToollNet.CreateSubscription(plan.id, duration, (success, message, order) =>
        {
            UILoadAnm.Instance?.setLoadAnm(false, 0f);
            isPurchasing = false;
            if (success && order != null)
            {
                if (order.needManualConfirm)
                {
                    if (paymentConfirm == null)
                    {
                        EngineConsole.Error("UIPlanCenter：支付确认界面未绑定");
                        UITip.instance?.ShowTip("支付确认界面未初始化", 3f);
                    }
                    else
                    {
                        paymentConfirm.Show(order, planName, duration);
                    }
                }
                else
                {
                    UITip.instance?.ShowTip("正在打开支付宝支付页面", 3f);
                }
            }
            else if (success)
            {
                UITip.instance?.ShowTip("订单创建成功，但订单信息为空", 3f);
            }
            else
            {
                UITip.instance?.ShowTip(message, 3f);
            }
        }));
    }
}
