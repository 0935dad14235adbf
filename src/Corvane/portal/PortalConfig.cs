using System.Text.Json.Serialization;

namespace Corvane;

/// <summary>The tenant's shop configuration as its portal publishes it. Every key is optional.</summary>
public sealed class PortalConfig
{
    public string? appName;
    public string? buyUrl;
    public string? clientVersion;
    public PortalDownloadUrls? downloadUrls = new();
    public bool enableContactMessage;
    public bool enableEmailVerification;
    public bool enableTurnstile;
    public string? linkUrl;
    public List<PortalPlan>? plans = new();
    public string? qq;
    public string? trialDurationKey;
    public string? trialPlanId;
    public bool trialRequireReferral;
    public string? turnstileSiteKey;
}

/// <summary>Download links per platform.</summary>
public sealed class PortalDownloadUrls
{
    public string? android;
    public string? ios;
    public string? linux;
    public string? mac;
    public string? windows;
}

/// <summary>One plan on sale. <see cref="prices"/> keeps the durations in the order the portal sent them.</summary>
public sealed class PortalPlan
{
    public string? id;
    public string? name;
    public bool enabled;
    public bool visible;
    public bool popular;
    public bool iosSub;
    public List<string>? features = new();
    public OrderedDictionary<string, float>? prices = new();
    public string? subUrl;
    public int traffic;
    public int fixedNodeCount;
    public string? fixedVpsType;
    public int dynamicNodeCount;
    public string? dynamicVpsType;
}

/// <summary>The portal's response envelope; <c>code</c> 200 means success.</summary>
public sealed class PortalConfigWrapper
{
    public int code;
    public string? message;
    public PortalConfig? data;
}
