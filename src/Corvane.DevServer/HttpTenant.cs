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

    public int PortalRequests;
    public int SubscriptionRequests;

    public void MapPortal(MiniHttpServer server) => server.Map(PortalConfigPath, _ => PortalConfig());

    public void MapSubscriptions(MiniHttpServer server) => server.Map("/sub/", Subscription);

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
}
