using Corvane;
using Corvane.Engine;
using QRCoder;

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
    /// <summary>The payment address as text (for when no browser opened); the copy button puts it on the clipboard.</summary>
    public Label? payUrlText;
    public Button? copyButton;
    /// <summary>The payment address as a QR code, to pay with a phone.</summary>
    public Image? payQrImage;

    /// <summary>The payment address of the order shown.</summary>
    public string? currentPayUrl;

    public string? currentOutTradeNo;
    /// <summary>An activation request is running.</summary>
    public bool isChecking;

    private readonly Action _paid;
    private readonly Action _hide;

    public UIPaymentConfirm()
    {
        _paid = OnPaidClick;
        _hide = Hide;
        _copy = CopyPayUrl;
    }

    private readonly Action _copy;

    public bool IsVisible => Owner.ActiveSelf;

    protected internal override void OnCreate()
    {
        Instance = this;
        paidButton?.AddClickHandler(_paid);
        cancelButton?.AddClickHandler(_hide);
        copyButton?.AddClickHandler(_copy);
        Owner.SetActive(false);
    }

    protected internal override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        paidButton?.RemoveClickHandler(_paid);
        cancelButton?.RemoveClickHandler(_hide);
        copyButton?.RemoveClickHandler(_copy);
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
        ShowPayUrl(order.payInfo);
        Owner.BringToFront();
        Owner.SetActive(true);
    }

    /// <summary>Shows the payment address as text and as a QR code (whether or not a browser opened it).</summary>
    private void ShowPayUrl(string? url)
    {
        currentPayUrl = string.IsNullOrWhiteSpace(url) ? null : url.Trim();
        if (payUrlText != null) payUrlText.text = currentPayUrl ?? "";
        copyButton?.Owner.SetActive(currentPayUrl != null);
        if (payQrImage == null) return;
        if (currentPayUrl == null)
        {
            payQrImage.Owner.SetActive(false);
            return;
        }
        payQrImage.SetPicture(QrPng(currentPayUrl));
        payQrImage.Owner.SetActive(true);
    }

    /// <summary>A QR code of the text as a PNG picture (black on white, with its quiet zone).</summary>
    public static byte[] QrPng(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return new PngByteQRCode(data).GetGraphic(8);
    }

    /// <summary>Puts the payment address on the clipboard.</summary>
    public void CopyPayUrl()
    {
        if (currentPayUrl == null) return;
        Input.WriteClipboard(currentPayUrl);
        UITip.instance?.ShowTip("支付链接已复制", 3f);
    }

    public void Hide()
    {
        StopAllRoutines();
        currentOutTradeNo = null;
        currentPayUrl = null;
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
