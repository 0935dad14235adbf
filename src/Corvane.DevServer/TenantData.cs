using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using My.Operation;

namespace Corvane.DevServer;

/// <summary>One account of the development tenant.</summary>
public sealed class DevAccount
{
    public long Id { get; set; }
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    public string Email { get; set; } = "";
    /// <summary>End of service in milliseconds since 1970 (UTC); 0 means unlimited.</summary>
    public long ExpirationTime { get; set; }
    public long TotalUseTraffic { get; set; }
    /// <summary>Allowance in bytes; 0 means unlimited.</summary>
    public long MaxTraffic { get; set; }
    public string BuyUrl { get; set; } = "";
    public string LinkUrl { get; set; } = "";
    public bool Disabled { get; set; }
    /// <summary>Ids of the subscriptions whose addresses the client downloads.</summary>
    public List<string> Subs { get; set; } = new();
    /// <summary>Ids of the area descriptors of dynamic subscriptions (sent again in a node-switch reply).</summary>
    public List<string> Subs1 { get; set; } = new();
}

/// <summary>A redeem code: adds days and traffic to the account that uses it, once.</summary>
public sealed class DevCdk
{
    public string Code { get; set; } = "";
    public int Days { get; set; }
    public long Traffic { get; set; }
    public bool Used { get; set; }
}

/// <summary>A proxy line served in subscription bodies.</summary>
public sealed class DevLine
{
    /// <summary>Share-link scheme kind: "trojan", "vless", "shadowsocks", "socks", "vmess", "http".</summary>
    public string Type { get; set; } = "trojan";
    public string Tag { get; set; } = "";
    public string Server { get; set; } = "127.0.0.1";
    /// <summary>
    /// 0 asks the tenant for a server on 127.0.0.1: a socks or http line gets a proxy that forwards to any
    /// destination, other kinds a listener that only accepts.
    /// </summary>
    public int Port { get; set; }
    public string Secret { get; set; } = "demo-secret";
    /// <summary>Milliseconds the line's proxy waits on every connection before its first answer (socks and http lines).</summary>
    public int DelayMs { get; set; }

    /// <summary>The user name of the lines' credentials; the password is <see cref="Secret"/>.</summary>
    public const string NodeUser = "demo";
}

/// <summary>A subscription: a body served over HTTP in one of three formats.</summary>
public sealed class DevSubscription
{
    public string Id { get; set; } = "";
    public string TagName { get; set; } = "";
    public SubUrlEnum Kind { get; set; } = SubUrlEnum.Fixed;
    public string AreaName { get; set; } = "";
    /// <summary>"plain" (share links), "base64" (share links, Base64) or "json" (server list).</summary>
    public string Format { get; set; } = "plain";
    public List<DevLine> Lines { get; set; } = new();
}

/// <summary>Everything the development tenant knows: accounts, codes, subscriptions and the portal configuration.</summary>
public sealed class TenantData
{
    public List<DevAccount> Accounts { get; set; } = new();
    public List<DevCdk> Cdks { get; set; } = new();
    public List<DevSubscription> Subscriptions { get; set; } = new();
    /// <summary>The portal configuration object ("data" of the envelope), in JSON order.</summary>
    public JsonObject Portal { get; set; } = new();
    /// <summary>When on, registration needs the e-mail code sent by request 3-10.</summary>
    public bool EmailVerification { get; set; } = true;

    public static TenantData Load(string path) =>
        JsonSerializer.Deserialize(File.ReadAllText(path), TenantDataJson.Default.TenantData)
        ?? throw new InvalidDataException($"{path} holds no tenant data");

    public string ToJson() => JsonSerializer.Serialize(this, TenantDataJson.Default.TenantData);

    public DevSubscription? FindSubscription(string id) => Subscriptions.FirstOrDefault(s => s.Id == id);

    public DevAccount? FindAccount(string user) => Accounts.FirstOrDefault(a => a.User == user);

    /// <summary>The demo's redeem code as a user types it on the main screen (19 characters).</summary>
    public const string DemoRedeemCode = "DEMO-CODE-0030-DAYS";

    /// <summary>A demo tenant: one account with a fixed and a smart subscription, redeem codes and three plans.</summary>
    public static TenantData Demo()
    {
        var in30Days = DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds();
        return new TenantData
        {
            Accounts =
            {
                new DevAccount
                {
                    Id = 10001, User = "demo", Password = "demo123", Email = "demo@example.com",
                    ExpirationTime = in30Days, TotalUseTraffic = 3L << 30, MaxTraffic = 100L << 30,
                    BuyUrl = "http://127.0.0.1/buy", LinkUrl = "http://127.0.0.1/contact",
                    Subs = { "fixed", "backup" }, Subs1 = { "area-hk", "area-jp" },
                },
            },
            // The main screen takes codes of exactly 19 characters; the short code is for the account protocol alone.
            Cdks =
            {
                new DevCdk { Code = DemoRedeemCode, Days = 30, Traffic = 50L << 30 },
                new DevCdk { Code = "CDK-DEMO-30", Days = 30, Traffic = 50L << 30 },
            },
            Subscriptions =
            {
                new DevSubscription
                {
                    Id = "fixed", TagName = "精选线路", Kind = SubUrlEnum.Fixed, Format = "plain",
                    // The socks and http lines are proxies of the tenant that carry traffic, each with its own delay.
                    Lines =
                    {
                        new DevLine { Type = "socks", Tag = "香港 01", DelayMs = 40, Secret = "hk-01-secret" },
                        new DevLine { Type = "http", Tag = "日本 01", DelayMs = 90, Secret = "jp-01-secret" },
                        new DevLine { Type = "trojan", Tag = "新加坡 01" },
                    },
                },
                new DevSubscription
                {
                    Id = "backup", TagName = "备用线路", Kind = SubUrlEnum.Fixed, Format = "base64",
                    Lines =
                    {
                        new DevLine { Type = "trojan", Tag = "美国 01" },
                        new DevLine { Type = "http", Tag = "台湾 01", DelayMs = 160, Secret = "tw-01-secret" },
                    },
                },
                new DevSubscription
                {
                    Id = "area-hk", TagName = "智能-香港", Kind = SubUrlEnum.Smart, AreaName = "香港", Format = "json",
                    Lines = { new DevLine { Type = "shadowsocks", Tag = "香港 动态 1" }, new DevLine { Type = "trojan", Tag = "香港 动态 2" } },
                },
                new DevSubscription
                {
                    Id = "area-jp", TagName = "智能-日本", Kind = SubUrlEnum.Smart, AreaName = "日本", Format = "plain",
                    Lines = { new DevLine { Type = "trojan", Tag = "日本 动态 1" } },
                },
            },
            Portal = DemoPortal(),
        };
    }

    private static JsonObject DemoPortal() => new()
    {
        ["appName"] = "Corvane",
        ["buyUrl"] = "http://127.0.0.1/buy",
        ["clientVersion"] = "1.0.0",
        ["downloadUrls"] = new JsonObject
        {
            ["android"] = "http://127.0.0.1/dl/android.apk", ["ios"] = "", ["linux"] = "http://127.0.0.1/dl/linux.tar.gz",
            ["mac"] = "", ["windows"] = "http://127.0.0.1/dl/windows.zip",
        },
        ["enableContactMessage"] = false,
        ["enableEmailVerification"] = true,
        ["enableTurnstile"] = false,
        ["linkUrl"] = "http://127.0.0.1/contact",
        ["plans"] = new JsonArray(
            Plan("basic", "基础套餐", false, new() { ["1月"] = 15.0, ["3月"] = 40.0, ["1年"] = 150.0 }, "100GB 流量", "3 条固定线路"),
            Plan("pro", "高级套餐", true, new() { ["30天"] = 30.0, ["90天"] = 80.0, ["1年"] = 288.0 }, "300GB 流量", "智能线路", "客服优先"),
            Plan("max", "旗舰套餐", false, new() { ["1年"] = 588.0, ["1月"] = 59.0 }, "不限流量", "独享线路")),
        ["qq"] = "10000",
        ["trialDurationKey"] = "1天",
        ["trialPlanId"] = "basic",
        ["trialRequireReferral"] = false,
        ["turnstileSiteKey"] = "",
    };

    private static JsonObject Plan(string id, string name, bool popular, Dictionary<string, double> prices, params string[] features)
    {
        var priceObject = new JsonObject();
        foreach (var (k, v) in prices) priceObject[k] = v;
        var featureArray = new JsonArray();
        foreach (var f in features) featureArray.Add((JsonNode?)f);
        return new JsonObject
        {
            ["id"] = id, ["name"] = name, ["enabled"] = true, ["visible"] = true, ["popular"] = popular, ["iosSub"] = false,
            ["features"] = featureArray, ["prices"] = priceObject, ["subUrl"] = "", ["traffic"] = 100,
            ["fixedNodeCount"] = 3, ["fixedVpsType"] = "shared", ["dynamicNodeCount"] = popular ? 2 : 0, ["dynamicVpsType"] = "shared",
        };
    }
}
