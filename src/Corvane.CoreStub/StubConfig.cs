using System.Net;

namespace Corvane.CoreStub;

/// <summary>What the stand-in runs of a checked document: outbounds, listening inbounds and the control API.</summary>
internal sealed class StubConfig
{
    public required IReadOnlyList<StubOutbound> Outbounds { get; init; }
    public required IReadOnlyDictionary<string, StubOutbound> ByTag { get; init; }

    /// <summary>Where every inbound connection goes: "route.final", else the first outbound.</summary>
    public required string FinalTag { get; init; }

    public required IReadOnlyList<StubInbound> Inbounds { get; init; }
    public required bool HasTun { get; init; }
    public required int RuleSetCount { get; init; }

    /// <summary>experimental.clash_api.external_controller; null: no control API.</summary>
    public IPEndPoint? Controller { get; init; }
    public string Secret { get; init; } = "";
    public string DefaultMode { get; init; } = "rule";
    public LogOptions Log { get; init; } = new();
}

/// <summary>One outbound as the stand-in needs it; groups carry their members and current choice.</summary>
internal sealed class StubOutbound
{
    public required string Tag { get; init; }
    public required string Type { get; init; }
    public string? Server { get; init; }
    public int Port { get; init; }
    public string? Detour { get; init; }
    public string? Username { get; init; }
    public string? Password { get; init; }

    /// <summary>The socks outbound's protocol version: "4", "4a" or "5".</summary>
    public string SocksVersion { get; init; } = "5";

    /// <summary>The http outbound talks TLS to its server.</summary>
    public bool Tls { get; init; }
    public string? ServerName { get; init; }
    public bool Insecure { get; init; }

    public IReadOnlyList<string> Members { get; init; } = [];

    /// <summary>URL test group: test address, interval and tolerance (ms).</summary>
    public string Url { get; init; } = DefaultTestUrl;
    public TimeSpan Interval { get; init; } = TimeSpan.FromMinutes(3);
    public int Tolerance { get; init; } = 50;

    private volatile string? _selected;

    /// <summary>A selector's chosen member, or the member a URL test group settled on.</summary>
    public string? Selected { get => _selected; set => _selected = value; }

    public bool IsGroup => Type is OutboundTypes.Selector or OutboundTypes.UrlTest;

    public const string DefaultTestUrl = "https://www.gstatic.com/generate_204";
}

/// <summary>A mixed, http or socks inbound the stand-in listens on.</summary>
internal sealed record StubInbound(string Tag, string Type, IPEndPoint Listen, IReadOnlyList<(string User, string Password)> Users);

/// <summary>Outbound type names in documents and as the control API names them.</summary>
internal static class OutboundTypes
{
    public const string Direct = "direct";
    public const string Block = "block";
    public const string Selector = "selector";
    public const string UrlTest = "urltest";
    public const string Socks = "socks";
    public const string Http = "http";

    private static readonly Dictionary<string, string> ApiNames = new()
    {
        ["direct"] = "Direct", ["block"] = "Reject", ["selector"] = "Selector", ["urltest"] = "URLTest",
        ["socks"] = "SOCKS", ["http"] = "HTTP", ["shadowsocks"] = "Shadowsocks", ["vmess"] = "VMess",
        ["trojan"] = "Trojan", ["vless"] = "VLESS", ["hysteria"] = "Hysteria", ["hysteria2"] = "Hysteria2",
        ["tuic"] = "TUIC", ["anytls"] = "AnyTLS", ["naive"] = "Naive",
    };

    public static string ApiName(string type) => ApiNames.TryGetValue(type, out var name) ? name : type;

    /// <summary>Types the stand-in can carry traffic through; the rest are accepted but refuse connections.</summary>
    public static bool CanDial(string type) => type is Direct or Socks or Http;

    /// <summary>Whether the control API reports UDP support for the type.</summary>
    public static bool Udp(string type) => type is not (Http or Block or "naive" or "anytls");
}
