using System.Text.Json.Nodes;

namespace Corvane.DevServer;

/// <summary>How the portal answers "/portal/api/portal-config/get".</summary>
public enum PortalMode
{
    /// <summary>Envelope with code 200 and the configuration as data.</summary>
    Envelope,
    /// <summary>The configuration object alone, without envelope.</summary>
    BareObject,
    /// <summary>Envelope with code 500, an error message and an empty data object.</summary>
    Code500,
    /// <summary>A body that is not JSON.</summary>
    MalformedJson,
    /// <summary>No answer at all until the client gives up.</summary>
    Hang,
    /// <summary>HTTP status 500.</summary>
    HttpError,
}

/// <summary>How subscription bodies are served.</summary>
public enum SubscriptionMode { Normal, Http500, EmptyBody, Hang }

/// <summary>How the rule-set files under "/rule-set/" are served.</summary>
public enum RuleSetMode
{
    Normal,
    Http500,
    /// <summary>A status 200 HTML page in place of every file (a captive portal or a proxy's error page).</summary>
    HtmlPage,
    Hang,
}

/// <summary>The tenant's HTTP side: the portal API and the subscription bodies.</summary>
public sealed class HttpTenant
{
    public const string PortalConfigPath = "/portal/api/portal-config/get";

    private readonly TenantData _data;

    public HttpTenant(TenantData data) => _data = data;

    public PortalMode PortalMode { get; set; } = PortalMode.Envelope;

    /// <summary>When set, the configuration served in place of the tenant's (envelope modes still wrap it).</summary>
    public JsonObject? PortalOverride { get; set; }

    public SubscriptionMode SubscriptionMode { get; set; } = SubscriptionMode.Normal;

    public RuleSetMode RuleSetMode { get; set; } = RuleSetMode.Normal;

    /// <summary>Where the served rule-set files are read from: the client's packaged ones by default.</summary>
    public string RuleSetDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets", "srss");

    public const string RuleSetPathPrefix = "/rule-set/";

    public int PortalRequests;
    public int SubscriptionRequests;
    public int RuleSetRequests;

    public void MapPortal(MiniHttpServer server) => server.Map(PortalConfigPath, _ => PortalConfig());

    public void MapSubscriptions(MiniHttpServer server) => server.Map("/sub/", Subscription);

    /// <summary>A small page to open through a demo line (a browser pointed at the core's mixed inbound, or a script).</summary>
    public const string DemoPagePath = "/demo";

    /// <summary>The text the demo page's heading holds.</summary>
    public const string DemoPageHeading = "Corvane 演示页面";

    public void MapDemoPage(MiniHttpServer server) => server.Map(DemoPagePath, _ => HttpReply.Text(200,
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>" + DemoPageHeading + "</title></head><body>"
        + "<h1>" + DemoPageHeading + "</h1><p>这个页面由开发租户提供：经演示线路打开时，请求经过该线路的节点到达这里。</p>"
        + "</body></html>", "text/html; charset=utf-8"));

    /// <summary>The rule-set download fallback: "/rule-set/NAME.srs", the same files the client packages.</summary>
    public void MapRuleSets(MiniHttpServer server) => server.Map(RuleSetPathPrefix, RuleSet);

    /// <summary>The connectivity check a core's delay test fetches through a node: 204, no body, for any method.</summary>
    public const string ConnectivityCheckPath = "/generate_204";

    public void MapConnectivityCheck(MiniHttpServer server) => server.Map(ConnectivityCheckPath, _ => new HttpReply(204, "text/plain", Array.Empty<byte>()));

    /// <summary>The download base the client's rule-set settings take (it ends with "/rule-set/").</summary>
    public static string RuleSetBaseUrl(MiniHttpServer server) => server.BaseUrl + RuleSetPathPrefix;

    public static string SubscriptionUrl(MiniHttpServer server, DevSubscription subscription) =>
        server.BaseUrl + "/sub/" + Uri.EscapeDataString(subscription.Id) + (subscription.Format == "json" ? "?format=json" : "");

    private HttpReply PortalConfig()
    {
        Interlocked.Increment(ref PortalRequests);
        JsonObject config;
        lock (_data) config = (JsonObject)(PortalOverride ?? _data.Portal).DeepClone();
        return PortalMode switch
        {
            PortalMode.BareObject => HttpReply.Json(config.ToJsonString()),
            PortalMode.Code500 => HttpReply.Json(new JsonObject { ["code"] = 500, ["message"] = "服务器内部错误", ["data"] = new JsonObject() }.ToJsonString()),
            PortalMode.MalformedJson => HttpReply.Json("{\"code\":200,\"data\":{\"plans\":[{\"id\":"),
            PortalMode.Hang => HttpReply.Hanging,
            PortalMode.HttpError => HttpReply.Text(500, "Internal Server Error"),
            _ => HttpReply.Json(new JsonObject { ["code"] = 200, ["message"] = "success", ["data"] = config }.ToJsonString()),
        };
    }

    private HttpReply Subscription(HttpRequestInfo request)
    {
        Interlocked.Increment(ref SubscriptionRequests);
        switch (SubscriptionMode)
        {
            case SubscriptionMode.Http500: return HttpReply.Text(500, "Internal Server Error");
            case SubscriptionMode.EmptyBody: return HttpReply.Text(200, "");
            case SubscriptionMode.Hang: return HttpReply.Hanging;
        }
        var id = request.Path["/sub/".Length..];
        DevSubscription? subscription;
        lock (_data) subscription = _data.FindSubscription(id);
        if (subscription == null) return HttpReply.NotFound;
        var body = SubscriptionBodies.Render(subscription);
        return subscription.Format == "json" ? HttpReply.Json(body) : HttpReply.Text(200, body);
    }

    private HttpReply RuleSet(HttpRequestInfo request)
    {
        Interlocked.Increment(ref RuleSetRequests);
        switch (RuleSetMode)
        {
            case RuleSetMode.Http500: return HttpReply.Text(500, "Internal Server Error");
            case RuleSetMode.HtmlPage: return HttpReply.Text(200, "<!DOCTYPE html><html><body>请先登录网络</body></html>", "text/html; charset=utf-8");
            case RuleSetMode.Hang: return HttpReply.Hanging;
        }
        // A bare file name only: nothing outside the rule-set folder can be asked for.
        var name = request.Path[RuleSetPathPrefix.Length..];
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..") || !name.EndsWith(".srs", StringComparison.Ordinal))
            return HttpReply.NotFound;
        var path = Path.Combine(RuleSetDirectory, name);
        if (!File.Exists(path)) return HttpReply.NotFound;
        return new HttpReply(200, "application/octet-stream", File.ReadAllBytes(path));
    }
}
