namespace Corvane;

/// <summary>The portal's answer to an order request; <c>code</c> 200 means the request was handled.</summary>
public sealed class PortalSubscriptionApiResponse
{
    public int code;
    public string? message;
    public PortalSubscriptionData? data;
}

/// <summary>One order as the portal created it (or refused it: <c>code</c> other than 0, reason in <c>msg</c>).</summary>
public sealed class PortalSubscriptionData
{
    public int code;
    public string? msg;
    /// <summary>The merchant order number; activation names the order by it.</summary>
    public string? outTradeNo;
    public string? tradeNo;
    public string? payType;
    public string? payApiType;
    /// <summary>The payment page, opened in the user's browser.</summary>
    public string? payInfo;
    /// <summary>The amount as the portal states it; shown as sent, never computed here.</summary>
    public string? money;
    public long userId;
    /// <summary>The user confirms the payment in a dialog, which then asks the portal to activate the order.</summary>
    public bool needManualConfirm;
}
