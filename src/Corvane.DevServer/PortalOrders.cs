using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Corvane.DevServer;

/// <summary>How the portal answers an order or activation request.</summary>
public enum OrderMode
{
    /// <summary>Handled as a real portal would.</summary>
    Normal,
    /// <summary>Envelope with code 500 and an error message.</summary>
    Code500,
    /// <summary>A body that is not JSON.</summary>
    MalformedJson,
    /// <summary>No answer at all until the client gives up.</summary>
    Hang,
    /// <summary>HTTP status 500.</summary>
    HttpError,
}

/// <summary>One order at the development portal.</summary>
public sealed class DevOrder
{
    public string OutTradeNo { get; init; } = "";
    public string Account { get; init; } = "";
    public string PlanId { get; init; } = "";
    public string DurationKey { get; init; } = "";
    /// <summary>The amount, taken from the tenant's own plan prices when the order was made.</summary>
    public decimal Money { get; init; }
    public bool Paid { get; set; }
    public bool Activated { get; set; }
}

/// <summary>
/// The portal's order side: "/portal/api/subscription/create" (GET), "/portal/api/subscription/activate" (POST
/// form) and a payment page that marks its order paid when fetched. Amounts come from the tenant's plans only;
/// an activation names the account, and an order is only activated for the account that placed it.
/// </summary>
public sealed class PortalOrders
{
    public const string CreatePath = "/portal/api/subscription/create";
    public const string ActivatePath = "/portal/api/subscription/activate";
    public const string PayPagePath = "/portal/pay/";

    private readonly TenantData _data;
    private readonly Dictionary<string, DevOrder> _orders = new(StringComparer.Ordinal);
    private MiniHttpServer? _server;
    private int _sequence;

    public PortalOrders(TenantData data) => _data = data;

    public OrderMode CreateMode { get; set; } = OrderMode.Normal;
    public OrderMode ActivateMode { get; set; } = OrderMode.Normal;

    /// <summary>When set, orders are refused with this text (data.code 1).</summary>
    public string? RefuseWith { get; set; }

    /// <summary>When off, the payment page shows but leaves the order unpaid (a payment that never completes).</summary>
    public bool PaymentPageMarksPaid { get; set; } = true;

    /// <summary>When off, orders say they need no manual confirmation (the portal activates them itself).</summary>
    public bool NeedManualConfirm { get; set; } = true;

    public int CreateRequests;
    public int ActivateRequests;

    /// <summary>The query of the last order request, decoded.</summary>
    public IReadOnlyDictionary<string, string>? LastCreateQuery { get; private set; }

    public void Map(MiniHttpServer server)
    {
        _server = server;
        server.Map(CreatePath, Create);
        server.Map(ActivatePath, Activate);
        server.Map(PayPagePath, PayPage);
    }

    public DevOrder? Find(string outTradeNo)
    {
        lock (_orders) return _orders.GetValueOrDefault(outTradeNo);
    }

    public IReadOnlyList<DevOrder> Orders
    {
        get { lock (_orders) return _orders.Values.ToList(); }
    }

    private static HttpReply Envelope(int code, string message, JsonNode? data = null) =>
        HttpReply.Json(new JsonObject { ["code"] = code, ["message"] = message, ["data"] = data }.ToJsonString());

    private static HttpReply? Fault(OrderMode mode) => mode switch
    {
        OrderMode.Code500 => Envelope(500, "服务器内部错误"),
        OrderMode.MalformedJson => HttpReply.Json("{\"code\":200,\"data\":{\"outTradeNo\":"),
        OrderMode.Hang => HttpReply.Hanging,
        OrderMode.HttpError => HttpReply.Text(500, "Internal Server Error"),
        _ => null,
    };

    private static JsonObject Refusal(string msg) => new() { ["code"] = 1, ["msg"] = msg };

    private HttpReply Create(HttpRequestInfo request)
    {
        Interlocked.Increment(ref CreateRequests);
        LastCreateQuery = request.Query;
        if (request.Method != "GET") return Envelope(405, "请求方法错误");
        if (Fault(CreateMode) is { } fault) return fault;
        if (RefuseWith != null) return Envelope(200, "success", Refusal(RefuseWith));

        string account = request.Query.GetValueOrDefault("account", "");
        string planId = request.Query.GetValueOrDefault("planId", "");
        string durationKey = request.Query.GetValueOrDefault("durationKey", "");
        string method = request.Query.GetValueOrDefault("paymentMethod", "");
        DevAccount? user;
        decimal? price = null;
        lock (_data)
        {
            user = _data.FindAccount(account);
            var plans = _data.Portal["plans"] as JsonArray;
            var plan = plans?.OfType<JsonObject>().FirstOrDefault(p => (string?)p["id"] == planId);
            if (plan != null && (bool?)plan["enabled"] != false && plan["prices"] is JsonObject prices
                && prices[durationKey] is JsonValue v && v.TryGetValue(out double d))
                price = (decimal)d;
        }
        if (user == null) return Envelope(200, "success", Refusal("账号不存在"));
        if (method != "alipay") return Envelope(200, "success", Refusal("不支持的支付方式"));
        if (price == null) return Envelope(200, "success", Refusal("套餐或周期不存在"));
        if (price <= 0) return Envelope(200, "success", Refusal("该周期暂不可购买"));

        var order = new DevOrder
        {
            OutTradeNo = "CV" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)
                         + Interlocked.Increment(ref _sequence).ToString("D4", CultureInfo.InvariantCulture),
            Account = account, PlanId = planId, DurationKey = durationKey, Money = Math.Round(price.Value, 2),
        };
        lock (_orders) _orders[order.OutTradeNo] = order;
        var baseUrl = _server?.BaseUrl ?? "http://127.0.0.1";
        return Envelope(200, "success", new JsonObject
        {
            ["code"] = 0, ["msg"] = "", ["outTradeNo"] = order.OutTradeNo, ["tradeNo"] = "",
            ["payType"] = "alipay", ["payApiType"] = "page",
            ["payInfo"] = baseUrl + PayPagePath + Uri.EscapeDataString(order.OutTradeNo),
            ["money"] = order.Money.ToString("0.00", CultureInfo.InvariantCulture),
            ["userId"] = user.Id, ["needManualConfirm"] = NeedManualConfirm,
        });
    }

    private HttpReply PayPage(HttpRequestInfo request)
    {
        var order = Find(request.Path[PayPagePath.Length..]);
        if (order == null) return HttpReply.Text(404, "订单不存在");
        string state;
        lock (_orders)
        {
            if (PaymentPageMarksPaid) order.Paid = true;
            state = order.Paid ? "支付成功，请返回应用点击“我已支付”" : "等待支付";
        }
        // Every value on the page is HTML-encoded; the amount is the order's own.
        var html = "<!doctype html><html><head><meta charset=\"utf-8\"><title>支付</title></head><body>"
                   + "<h1>" + WebUtility.HtmlEncode(state) + "</h1>"
                   + "<p>订单号：" + WebUtility.HtmlEncode(order.OutTradeNo) + "</p>"
                   + "<p>金额：￥" + order.Money.ToString("0.00", CultureInfo.InvariantCulture) + "</p>"
                   + "</body></html>";
        return HttpReply.Text(200, html, "text/html; charset=utf-8");
    }

    private HttpReply Activate(HttpRequestInfo request)
    {
        Interlocked.Increment(ref ActivateRequests);
        if (request.Method != "POST") return Envelope(405, "请求方法错误");
        if (Fault(ActivateMode) is { } fault) return fault;
        string account = request.Form.GetValueOrDefault("account", "");
        string tradeNo = request.Form.GetValueOrDefault("tradeNo", "");
        var order = Find(tradeNo);
        if (order == null || order.Account != account) return Envelope(404, "订单不存在");
        lock (_orders)
        {
            if (!order.Paid) return Envelope(402, "");
            if (order.Activated) return Envelope(200, "订阅已激活");
            order.Activated = true;
        }
        lock (_data)
        {
            var user = _data.FindAccount(account);
            if (user != null)
            {
                var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                var from = Math.Max(now, user.ExpirationTime);
                user.ExpirationTime = from + DurationDays(order.DurationKey) * 86_400_000L;
            }
        }
        return Envelope(200, "激活成功");
    }

    /// <summary>Days a duration key buys: "30天" 30, "3月" 90, "1年" 365; a key without a count means one unit.</summary>
    public static long DurationDays(string key)
    {
        var digits = new string(key.SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).ToArray());
        long n = long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? Math.Min(v, 100_000) : 1;
        if (key.Contains('天')) return n;
        if (key.Contains('月')) return n * 30;
        if (key.Contains('年')) return n * 365;
        return n;
    }
}
