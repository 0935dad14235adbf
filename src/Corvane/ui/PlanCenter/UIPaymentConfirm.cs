using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// The payment dialog: shows the order while the payment page is open in the browser and, when the user says the
/// payment is done, asks the portal once per press to activate the subscription.
/// </summary>
public sealed class UIPaymentConfirm : Component
{
    public static UIPaymentConfirm? Instance;

    public Label? planText;
    public Label? durationText;
    public Label? amountText;
    public Button? paidButton;
    public Button? cancelButton;

    public string? currentOutTradeNo;
    /// <summary>An activation request is running.</summary>
    public bool isChecking;

    private readonly Action _paid;
    private readonly Action _hide;

    public UIPaymentConfirm()
    {
        _paid = OnPaidClick;
        _hide = Hide;
    }

    public bool IsVisible => Owner.ActiveSelf;

    protected internal override void OnCreate()
    {
        Instance = this;
        paidButton?.AddClickHandler(_paid);
        cancelButton?.AddClickHandler(_hide);
        Owner.SetActive(false);
    }

    protected internal override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        paidButton?.RemoveClickHandler(_paid);
        cancelButton?.RemoveClickHandler(_hide);
    }

    public void Show(PortalSubscriptionData? order, string? planName, string? duration)
    {
        if (order == null || string.IsNullOrEmpty(order.outTradeNo))
        {
            UITip.instance?.ShowTip("订单信息无效", 3f);
            return;
        }
        currentOutTradeNo = order.outTradeNo;
        isChecking = false;
        if (planText != null) planText.text = planName ?? "";
        if (durationText != null) durationText.text = duration ?? "";
        if (amountText != null) amountText.text = "￥" + order.money;
        if (paidButton != null) paidButton.interactable = true;
        Owner.SetActive(true);
    }

    public void Hide()
    {
        StopAllRoutines();
        currentOutTradeNo = null;
        isChecking = false;
        UILoadAnm.Instance?.setLoadAnm(false, 0f);
        Owner.SetActive(false);
    }

    private void OnPaidClick()
    {
        if (isChecking) return;
        if (string.IsNullOrEmpty(currentOutTradeNo))
        {
            UITip.instance?.ShowTip("订单信息已失效", 3f);
            return;
        }
        isChecking = true;
        if (paidButton != null) paidButton.interactable = false;
        UILoadAnm.Instance?.setLoadAnm(true, 999f);
        StartRoutine(ToollNet.ActivateSubscription(currentOutTradeNo, OnActivationAnswer));
    }

    private void OnActivationAnswer(bool success, string message)
    {
        UILoadAnm.Instance?.setLoadAnm(false, 0f);
        if (success)
        {
            UITip.instance?.ShowTip("支付成功，订阅已激活", 3f);
            Hide();
            ToollNet.getSub(() => { });
            return;
        }
        UITip.instance?.ShowTip(message, 3f);
        isChecking = false;
        if (paidButton != null) paidButton.interactable = true;
    }
}
