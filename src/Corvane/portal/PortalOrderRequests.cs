/*
 * Sends two portal requests as frame routines, one that places an order and one that asks for its
 * activation, and hands each outcome to a callback as a flag and a text. Both routines follow one
 * path: check what they need, build the request, yield it until it ends, pass the body to a reader
 * method, then call back and dispose the request. The readers do no network work and turn a body
 * into the result alone. The order's outTradeNo, handed back by the first routine, is the value
 * the second one takes. The account name comes from the static session state.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;

using static Corvane.AccountSession;
using System.Globalization;

namespace Corvane;

/// <summary>The portal's order requests: placing an order and activating a paid one. Frame routines, main thread.</summary>
public static class PortalOrderRequests
{
    public const string CreateSubscriptionPath = "/portal/api/subscription/create";
    public const string ActivateSubscriptionPath = "/portal/api/subscription/activate";

    /// <summary>Seconds an order request may take.</summary>
    public static int CreateSubscriptionTimeoutSeconds = 20;

    /// <summary>Seconds an activation request may take.</summary>
    public static int ActivateSubscriptionTimeoutSeconds = 15;

    /// <summary>The portal's base address on the tenant host and HTTP port (an IPv6 literal in brackets).</summary>
    private static string PortalBase(ITenantEndpoint tenant) => PortalConfigLoader.BaseUrl(tenant.Host ?? "", tenant.HttpPort);

    /// <summary>The order address; every query value is escaped, so account names and keys cannot add parameters.</summary>
    public static string BuildCreateSubscriptionUrl(ITenantEndpoint net, string account, string planId, string durationKey) =>
        PortalBase(net) + CreateSubscriptionPath
        + "?account=" + Uri.EscapeDataString(account)
        + "&planId=" + Uri.EscapeDataString(planId)
        + "&paymentMethod=alipay&durationKey=" + Uri.EscapeDataString(durationKey);

    /// <summary>Places one order; on success opens its payment page and calls back with the order.</summary>
    public static IEnumerator CreateSubscription(string? planId, string? durationKey, Action<bool, string, PortalSubscriptionData?>? callback)
    {
        // The checks run before a request exists, so a refusal calls back at once, during the
        // routine's first step, with nothing to dispose.
        if (!IsLoggedIn || string.IsNullOrWhiteSpace(user))
        {
            callback?.Invoke(false, "请先登录", null);
            yield break;
        }
        var net = TenantEndpoint.Current;
        if (net == null)
        {
            callback?.Invoke(false, "服务器配置未初始化", null);
            yield break;
        }
        if (string.IsNullOrWhiteSpace(planId) || string.IsNullOrWhiteSpace(durationKey))
        {
            callback?.Invoke(false, "套餐或购买周期无效", null);
            yield break;
        }

        var request = WebRequest.Get(BuildCreateSubscriptionUrl(net, user, planId, durationKey));
        try
        {
            Tooll.Log("[ToollNet] 开始创建订阅订单: planId=" + planId + ", duration=" + durationKey);
            request.TimeoutSeconds = CreateSubscriptionTimeoutSeconds;
            request.Send();
            // The routine pauses here until its runner resumes it; the result, error and text are
            // read only after that.
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "[ToollNet] 创建订阅请求失败: {0}, HTTP={1}", request.Error, request.ResponseCode));
                callback?.Invoke(false, "请求失败，请检查网络后重试", null);
                yield break;
            }
            var (ok, message, order) = ReadOrder(request.Text);
            // A true flag comes only from the last return of ReadOrder, where the order is set and
            // its payInfo is not blank, so both can be used here without a null check.
            if (ok)
            {
                Tooll.Log("[ToollNet] 订单创建成功: outTradeNo=" + order!.outTradeNo + ", payApiType=" + order.payApiType);
                Tooll.OpenUrl(order.payInfo);
            }
            callback?.Invoke(ok, message, order);
        }
        finally
        {
            // In an iterator this also runs on yield break, on an exception, and when the
            // enumerator is disposed while paused at the yield.
            request.Dispose();
        }
    }

    /// <summary>Decides what an order answer means: success with the order, or the text to show.</summary>
    internal static (bool Ok, string Message, PortalSubscriptionData? Order) ReadOrder(string body)
    {
        Tooll.Log("[ToollNet] 创建订阅响应: " + body);
        PortalSubscriptionApiResponse? response;
        try
        {
            // The generated settings also read numbers from strings, so a code sent as "200"
            // passes the check below just as 200 does.
            response = JsonSerializer.Deserialize(body, PortalJson.Default.PortalSubscriptionApiResponse);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "[ToollNet] 创建订阅解析异常: {0}", ex.Message));
            return (false, "处理订单响应失败", null);
        }
        if (response == null) return (false, "服务器响应解析失败", null);
        if (response.code != 200) return (false, string.IsNullOrEmpty(response.message) ? "创建订单失败" : response.message, null);
        var data = response.data;
        if (data == null) return (false, "服务器未返回订单信息", null);
        // Two codes must agree: 200 on the envelope and 0 on the order inside it. An envelope of
        // 200 around an order with code 1 and an empty msg still fails, with the default text.
        if (data.code != 0) return (false, string.IsNullOrEmpty(data.msg) ? "创建订单失败" : data.msg, null);
        // From here the order was accepted, so the texts say it exists, yet the caller gets false
        // and no order object.
        if (string.IsNullOrWhiteSpace(data.payInfo)) return (false, "订单已创建，但服务器未返回支付链接", null);
        if (string.IsNullOrWhiteSpace(data.outTradeNo)) return (false, "订单已创建，但服务器未返回商户订单号", null);
        return (true, "正在打开支付宝支付页面", data);
    }

    /// <summary>Asks the portal to activate the subscription of a paid order.</summary>
    public static IEnumerator ActivateSubscription(string? outTradeNo, Action<bool, string>? callback)
    {
        var net = TenantEndpoint.Current;
        if (net == null)
        {
            callback?.Invoke(false, "服务器配置未初始化");
            yield break;
        }
        // A null account or order number is sent as an empty field, so the form has both keys in
        // every case.
        var form = new List<KeyValuePair<string, string>>
        {
            new("account", user ?? ""),
            new("tradeNo", outTradeNo ?? ""),
        };
        var request = WebRequest.PostForm(PortalBase(net) + ActivateSubscriptionPath, form);
        try
        {
            request.TimeoutSeconds = ActivateSubscriptionTimeoutSeconds;
            request.Send();
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                callback?.Invoke(false, "查询支付状态失败：" + request.Error);
                yield break;
            }
            var (ok, message) = ReadActivation(request.Text);
            callback?.Invoke(ok, message);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Reads the answer as loose JSON nodes, so code may come in several number forms. Malformed
    /// JSON, a bare null and any root that is not an object all end in the same parse failure text.
    /// </summary>
    internal static (bool Ok, string Message) ReadActivation(string body)
    {
        JsonObject? answer;
        try
        {
            answer = JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            answer = null;
        }
        if (answer == null) return (false, "服务器响应解析失败");
        // A missing or unreadable code becomes -1, which can't equal 200 and so counts as not
        // paid.
        int code = answer["code"] is JsonValue c && TryInt(c, out int n) ? n : -1;
        string message = answer["message"] is JsonValue m ? m.ToString() : "";
        if (code == 200) return (true, message.Length == 0 ? "支付成功" : message);
        return (false, message.Length == 0 ? "尚未检测到支付成功，请完成支付后重试" : message);
    }

    /// <summary>
    /// Tries int, then whole double, then string: 200, 200.0 and "200" all give 200, while 200.5
    /// and "abc" give false.
    /// </summary>
    private static bool TryInt(JsonValue value, out int result)
    {
        if (value.TryGetValue(out result)) return true;
        // The range test comes before the cast because casting a double outside int gives no
        // dependable value; 3000000000 is turned down here.
        if (value.TryGetValue(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            result = (int)d;
            return true;
        }
        if (value.TryGetValue(out string? s) && int.TryParse(s, out result)) return true;
        result = 0;
        return false;
    }
}
