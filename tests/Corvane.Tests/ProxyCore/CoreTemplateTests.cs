/*
 * Checks the packaged core configuration templates, the documents the client generates, and the
 * checker that judges both. Each test opens a ProxyCoreScope where it needs clean process-wide
 * state, gets a JSON text, and passes it to CoreSchema.Check, which returns a list of problems
 * that should be empty. The template test then parses the same text and pins the inbounds, DNS and
 * routing it relies on. The generation test feeds SchemeLines through
 * VPNConfigHelper.GenerateConfig1. The last test hands the checker broken snippets, so that an
 * empty problem list elsewhere means something.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane.Tests.ProxyCore;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because ProxyCoreScope and PlayerData change static state that another engine test would see.
/// </summary>
[Collection("Engine")]
public sealed class CoreTemplateTests
{
    /// <summary>
    /// One row per template, named without the ".json" ending. The two flags drive the branches in
    /// the test below, so a new template needs a row here to be checked.
    /// </summary>
    public static TheoryData<string, bool, bool> Templates => new()
    {
        // name, has a tun inbound, whitelist
        { "config/AndroidGlobalOn", true, false },
        { "config/AndroidGlobalOff", true, true },
        { "config/AndroidTest", true, true },
        { "config/GlobalOffTunOff", false, true },
        { "config/GlobalOffTunOn", true, true },
        { "config/GlobalOnTunOff", false, false },
        { "config/GlobalOnTunOn", true, false },
    };

    /// <summary>
    /// The order counts, because the test compares it as a sequence. The placeholder stays in the
    /// expected paths because the test reads the raw template, before any generation step.
    /// </summary>
    private static readonly string[] RuleSetPaths =
    {
        "{{RULESET_PATH}}/geosite-geolocation-cn.srs",
        "{{RULESET_PATH}}/geosite-geolocation-!cn.srs",
        "{{RULESET_PATH}}/geoip-cn.srs",
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Template_ParsesAndMeetsTheCoresStrictRules(string name, bool tun, bool whitelist)
    {
        // Has to come before the load: it points the resource override at a fresh temporary folder
        // with no templates in it, so the text comes from the packaged resources.
        using var scope = new ProxyCoreScope();
        var text = Resources.LoadText(name);
        Assert.NotNull(text);
        Assert.Empty(CoreSchema.Check(text));
        var doc = (JsonObject)JsonNode.Parse(text)!;

        var inbounds = doc["inbounds"]!.AsArray();
        // SingleOrDefault gives null for no tun inbound and throws for two, so this also holds
        // templates to one at most.
        var tunInbound = inbounds.SingleOrDefault(i => (string?)i!["type"] == "tun");
        Assert.Equal(tun, tunInbound != null);
        if (tunInbound != null)
        {
            Assert.NotEmpty(tunInbound["address"]!.AsArray());
            Assert.True((bool)tunInbound["auto_route"]!);
            Assert.True((bool)tunInbound["strict_route"]!);
            Assert.NotNull(tunInbound["stack"]);
        }
        var mixed = inbounds.Single(i => (string?)i!["type"] == "mixed")!;
        Assert.Equal("127.0.0.1", (string)mixed["listen"]!);
        Assert.Equal(1080, (int)mixed["listen_port"]!);

        Assert.All(doc["dns"]!["servers"]!.AsArray(), s => Assert.NotNull(s!["type"]));
        var route = doc["route"]!;
        Assert.NotNull(route["default_domain_resolver"]);
        Assert.Equal("proxy", (string)route["final"]!);
        var rules = route["rules"]!.AsArray();
        // Position is part of the rule: sniffing has to be the first entry, so that the rules
        // after it can match on what it finds.
        Assert.Equal("sniff", (string)rules[0]!["action"]!);
        Assert.Contains(rules, r => (string?)r!["action"] == "hijack-dns");
        // The pattern is false when a rule has no ip_is_private key, so rules of other kinds are
        // passed over instead of throwing on the cast.
        Assert.Contains(rules, r => r!["ip_is_private"] is JsonValue v && (bool)v && (string?)r["outbound"] == "direct");

        var ruleSets = route["rule_set"]?.AsArray();
        if (whitelist)
        {
            // Compares count and order as well as paths: a fourth rule set or a swapped pair fails
            // here.
            Assert.Equal(RuleSetPaths, ruleSets!.Select(r => (string)r!["path"]!));
            Assert.All(ruleSets!, r => Assert.Equal("binary", (string)r!["format"]!));
            Assert.Contains(rules, r => (string?)r!["rule_set"] == "geosite-geolocation-!cn" && (string?)r["outbound"] == "proxy");
            Assert.Contains(rules, r => (string?)r!["rule_set"] == "geosite-geolocation-cn" && (string?)r["outbound"] == "direct");
            Assert.Contains(rules, r => (string?)r!["rule_set"] == "geoip-cn" && (string?)r["outbound"] == "direct");
        }
        else Assert.Null(ruleSets);

        Assert.Equal("127.0.0.1:9090", (string)doc["experimental"]!["clash_api"]!["external_controller"]!);
        Assert.NotNull(doc["experimental"]!["cache_file"]);
    }

    public static TheoryData<RouteType> Routes => new() { RouteType.Whitelist, RouteType.Global };

    [Theory]
    [MemberData(nameof(Routes))]
    public void GeneratedDocument_ForALineOfEveryScheme_MeetsTheCoresStrictRules(RouteType route)
    {
        using var scope = new ProxyCoreScope();
        // The second domain has a leading space on purpose: the generated document must satisfy
        // the checker with untidy tenant input too.
        scope.Tenant(new List<string> { "corvane.example", " api.corvane.example" });
        var lines = SchemeLines.All().ToList();
        foreach (var line in lines)
        {
            // Every line takes a turn as the chosen one while the full list is passed along. The
            // line type goes into the failure message below, since the loop would otherwise hide
            // which scheme broke.
            var text = VPNConfigHelper.GenerateConfig1(line, lines, route);
            Assert.NotNull(text);
            var problems = CoreSchema.Check(text);
            Assert.True(problems.Count == 0, line.type + ": " + string.Join("\n", problems));
        }

        // Set only after the loop, so the single-line documents above are built with the reset
        // values. Both fields are static, and the scope's Dispose resets them.
        PlayerData.dynamicOutbound = true;
        PlayerData.outboundDynamicConfigs = lines;
        var all = VPNConfigHelper.GenerateConfig1(null, lines, route)!;
        Assert.Empty(CoreSchema.Check(all));
        // Each line becomes an outbound beside three further ones: the 13 lines of SchemeLines
        // give 16. Adding a line there needs no change here, but adding a fixed outbound to the
        // generator does.
        Assert.Equal(lines.Count + 3, JsonNode.Parse(all)!["outbounds"]!.AsArray().Count);
    }

    /// <summary>
    /// Each snippet passes if at least one reported problem contains the fragment, so a snippet may
    /// break other rules as well. The fragments are matched by exact case, which ties them to the
    /// checker's wording.
    /// </summary>
    [Theory]
    [InlineData("""{"inbounds": [{"type": "tun", "tag": "t", "inet4_address": "172.19.0.1/30"}]}""", "unknown field \"inet4_address\"")]
    [InlineData("""{"inbounds": [{"type": "tun", "tag": "t", "strict_stack": true}]}""", "unknown field \"strict_stack\"")]
    [InlineData("""{"inbounds": [{"type": "mixed", "tag": "m", "sniff": true}]}""", "unknown field \"sniff\"")]
    [InlineData("""{"inbounds": [{"type": "tun", "tag": "t", "route_exclude_address": ["[2001:db8::1]/128"]}]}""", "bad prefix")]
    [InlineData("""{"dns": {"servers": [{"tag": "d", "address": "tls://1.1.1.1"}]}}""", "legacy DNS server format")]
    [InlineData("""{"outbounds": [{"type": "dns", "tag": "dns-out"}]}""", "unknown outbound type: dns")]
    [InlineData("""{"outbounds": [{"type": "direct", "tag": "a"}, {"type": "direct", "tag": "a"}]}""", "duplicate outbound/endpoint tag")]
    [InlineData("""{"outbounds": [{"type": "selector", "tag": "p", "outbounds": []}]}""", "missing tags")]
    [InlineData("""{"outbounds": [{"type": "vmess", "tag": "v", "server": "a", "server_port": 1, "uuid": "b831381d-6324-4d53-ad4f-8cda48b30811", "security": "tls"}]}""", "unsupported value")]
    [InlineData("""{"outbounds": [{"type": "tuic", "tag": "t", "server": "a", "server_port": 1, "uuid": "x", "congestion_controller": "bbr", "tls": {"enabled": true}}]}""", "unknown field \"congestion_controller\"")]
    [InlineData("""{"outbounds": [{"type": "vless", "tag": "v", "server": "a", "server_port": 1, "tls": {"enabled": true, "reality": {"enabled": true, "public_key": "jNXHt1yRo0vDuchQlIP6Z0ZvjT3KtzVI-T4E7RoLJS0"}}}]}""", "uTLS is required")]
    [InlineData("""{"outbounds": [{"type": "trojan", "tag": "t", "server": "a", "server_port": 1, "transport": {"type": "ws", "host": "h"}}]}""", "unknown field \"host\"")]
    [InlineData("""{"outbounds": [{"type": "naive", "tag": "n", "server": "a", "server_port": 1, "tls": {"enabled": true, "insecure": true}}]}""", "unknown field \"insecure\"")]
    [InlineData("""{"outbounds": [{"type": "direct", "tag": "direct"}], "route": {"rules": [{"action": "sniff", "outbound": "direct"}]}}""", "unknown field \"outbound\"")]
    [InlineData("""{"route": {"rules": [{"action": "sniff"}]}}""", "missing conditions")]
    [InlineData("""{"dns": {"servers": [{"type": "udp", "tag": "a", "server": "1.1.1.1"}, {"type": "local", "tag": "b"}]}, "route": {}}""", "default_domain_resolver missing")]
    public void Checker_RefusesWhatTheCoreRefuses(string json, string expected)
        => Assert.Contains(CoreSchema.Check(json), p => p.Contains(expected, StringComparison.Ordinal));
}
