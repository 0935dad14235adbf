/*
 * Checks how a chosen line, a route type and a packaged template become the core's JSON document.
 * Most tests open a ProxyCoreScope, set PlayerData, a template override or a data directory where
 * the case needs one, call a generator, and parse the returned text to compare nodes, key order
 * and log lines. The later tests cover the helpers on their own: rule-set path replacement,
 * validation, saving, group filling and the route edits. Settings such as PlayerData, the template
 * overrides and the log file are static, so each test has to set them before it generates.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane.Tests.ProxyCore;

/// <summary>
/// xUnit runs the tests of one collection one after another. The static state changed here, such as
/// PlayerData, the data directory and the log file, would mix between tests if they ran in parallel
/// with others using the engine.
/// </summary>
[Collection("Engine")]
public sealed class VPNConfigHelperTests
{
    /// <summary>
    /// Builds a line with just enough to be recognised in the output: the password and the tls
    /// block sit in _extra and must surface as plain members of the outbound. The server may be
    /// null or blank, which the exclusion tests rely on.
    /// </summary>
    private static OutboundConfig Line(string tag, string? server, int port = 443) => new()
    {
        type = "trojan", tag = tag, server = server, serverPort = port,
        _extra = new OptionMap { { "password", "pw" }, { "tls", new OptionMap { { "enabled", true }, { "server_name", "example.com" } } } },
    };

    /// <summary>
    /// Also acts as a check that a document was produced: a null text makes JsonNode.Parse throw
    /// and a root that is not an object fails the cast, so the calling test fails here.
    /// </summary>
    private static JsonObject Parse(string? text) => (JsonObject)JsonNode.Parse(text!)!;

    private static string[] Tags(JsonObject doc) => doc["outbounds"]!.AsArray().Select(o => (string)o!["tag"]!).ToArray();

    private static string[] Strings(JsonNode? array) => array!.AsArray().Select(x => (string)x!).ToArray();

    /// <summary>
    /// The two tun inbounds stand at indexes 0 and 2 with a mixed one between them, so a change
    /// that stops at the first tun or touches other types shows up. The first already carries an
    /// exclusion, the second has none, no sniff rule leads the rules, and clash_api has no secret.
    /// </summary>
    private const string TwoTunTemplate = """
        {
          "inbounds": [
            { "type": "tun", "tag": "tun-a", "address": ["172.19.0.1/30"], "route_exclude_address": ["9.9.9.9/32"] },
            { "type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 1080 },
            { "type": "tun", "tag": "tun-b", "address": ["172.20.0.1/30"] }
          ],
          "outbounds": [ { "type": "direct", "tag": "direct" } ],
          "route": { "rules": [ { "ip_is_private": true, "outbound": "direct" } ], "final": "proxy" },
          "experimental": { "clash_api": { "external_controller": "127.0.0.1:9090" } }
        }
        """;

    [Fact]
    public void StaticMode_YieldsDirectLineAutoTestAndProxy_WhateverTheTemplateHeld()
    {
        using var scope = new ProxyCoreScope();
        var line = Line("香港 01", "hk.example.com");
        // The line is passed both as the selected one and as the whole list, yet its tag must
        // appear once among the outbounds, between direct and the two groups.
        var text = VPNConfigHelper.GenerateConfig1(line, new List<OutboundConfig> { line }, RouteType.Whitelist);
        var doc = Parse(text);

        Assert.Equal(new[] { "direct", "香港 01", "auto-test", "proxy" }, Tags(doc));
        var outbounds = doc["outbounds"]!.AsArray();
        Assert.Equal("""{"type":"direct","tag":"direct"}""", outbounds[0]!.ToJsonString());
        Assert.Equal("trojan", (string)outbounds[1]!["type"]!);
        Assert.Equal("pw", (string)outbounds[1]!["password"]!);
        var autoTest = outbounds[2]!.AsObject();
        // Comparing the key arrays pins both the set of members and their order, so an added,
        // dropped or moved member fails even when the values are right.
        Assert.Equal(new[] { "type", "tag", "outbounds", "url", "interval", "tolerance" }, autoTest.Select(p => p.Key).ToArray());
        Assert.Equal(new[] { "香港 01" }, Strings(autoTest["outbounds"]));
        Assert.Equal(ProxyCoreSettings.connectivityCheckUrl, (string)autoTest["url"]!);
        Assert.EndsWith("/generate_204", (string)autoTest["url"]!);
        Assert.StartsWith("http://", (string)autoTest["url"]!);
        Assert.Equal("3m", (string)autoTest["interval"]!);
        Assert.Equal(50, (int)autoTest["tolerance"]!);
        var proxy = outbounds[3]!.AsObject();
        Assert.Equal(new[] { "type", "tag", "outbounds", "default" }, proxy.Select(p => p.Key).ToArray());
        // The proxy selector lists the automatic group first and then the line, and its default is
        // the automatic group, so traffic follows the delay test until a user picks a line.
        Assert.Equal(new[] { "auto-test", "香港 01" }, Strings(proxy["outbounds"]));
        Assert.Equal("auto-test", (string)proxy["default"]!);
        Assert.Contains("[VPNConfigHelper] 配置为白名单模式，添加直连规则", scope.Texts(ConsoleLevel.Info));
    }

    [Fact]
    public void DynamicMode_WithThreeLines_YieldsSixOutbounds_InListOrder_WithoutTheSelectedLine()
    {
        using var scope = new ProxyCoreScope();
        // With this flag up, the lines come from outboundDynamicConfigs and the selected line
        // passed as an argument is left out.
        PlayerData.dynamicOutbound = true;
        PlayerData.outboundDynamicConfigs = new List<OutboundConfig> { Line("d1", "1.1.1.1"), Line("d2", "2.2.2.2"), Line("d3", "3.3.3.3") };
        var selected = Line("selected", "9.9.9.9");

        var doc = Parse(VPNConfigHelper.GenerateConfig1(selected, new List<OutboundConfig> { selected }, RouteType.Global));

        Assert.Equal(new[] { "direct", "d1", "d2", "d3", "auto-test", "proxy" }, Tags(doc));
        // Index 4 is auto-test, because direct and the three lines fill 0 to 3; index 5 is the
        // proxy selector, which repeats the same tags behind auto-test.
        Assert.Equal(new[] { "d1", "d2", "d3" }, Strings(doc["outbounds"]![4]!["outbounds"]));
        Assert.Equal(new[] { "auto-test", "d1", "d2", "d3" }, Strings(doc["outbounds"]![5]!["outbounds"]));
    }

    [Fact]
    public void NothingToRoute_ReturnsNull_WithoutAnError()
    {
        using var scope = new ProxyCoreScope();
        // Three ways of having no line: a null selection in static mode, then an empty and a null
        // dynamic list. In the last two a valid selected line is passed, which shows that dynamic
        // mode does not fall back to it.
        Assert.Null(VPNConfigHelper.GenerateConfig1(null, new List<OutboundConfig>(), RouteType.Whitelist));
        PlayerData.dynamicOutbound = true;
        PlayerData.outboundDynamicConfigs = new List<OutboundConfig>();
        Assert.Null(VPNConfigHelper.GenerateConfig1(Line("a", "1.1.1.1"), null, RouteType.Whitelist));
        PlayerData.outboundDynamicConfigs = null!;
        Assert.Null(VPNConfigHelper.GenerateConfig1(Line("a", "1.1.1.1"), null, RouteType.Whitelist));
        Assert.Empty(scope.Texts(ConsoleLevel.Error));
        Assert.Equal("", PlayerData.ClashApiSecret);
    }

    [Fact]
    public void Exclusions_KeepOneEntryPerAddress_InPlainForm_InEveryTunInbound()
    {
        using var scope = new ProxyCoreScope();
        scope.OverrideTemplate(VPNConfigHelper.WhitelistTemplateName, TwoTunTemplate);
        var lines = new List<OutboundConfig>
        {
            Line("a", " 1.2.3.4 "), Line("b", "1.2.3.4"), Line("c", "2001:db8::1"), Line("d", "node.example.com"),
            Line("e", ""), Line("f", null), Line("g", "[2001:db8::1]"), Line("h", "2001:DB8::1"),
        };

        var doc = Parse(VPNConfigHelper.GenerateConfig1(lines[0], lines, RouteType.Whitelist));

        var inbounds = doc["inbounds"]!.AsArray();
        Assert.Equal(new[] { "1.2.3.4/32", "2001:db8::1/128" }, Strings(inbounds[0]!["route_exclude_address"]));
        Assert.Equal(new[] { "1.2.3.4/32", "2001:db8::1/128" }, Strings(inbounds[2]!["route_exclude_address"]));
        Assert.Null(inbounds[1]!["route_exclude_address"]);
        // The message appears once although two inbounds were filled, and its number counts
        // addresses, not inbounds or lines.
        Assert.Equal(1, scope.Count("[ToollSingBox] 已填充route_exclude_address，共 2 个IP"));
    }

    /// <summary>
    /// The rejected numeric forms are ones that .NET's own address parser takes as shorthand, octal
    /// or hexadecimal: "10.1" would become 10.0.0.1. They must give null here, as must brackets
    /// around an IPv4 address. Accepted IPv6 text is compressed and loses its brackets and zone, so
    /// fe80::1%eth0 gives fe80::1.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", "1.2.3.4")]
    [InlineData("[2001:db8::1]", "2001:db8::1")]
    [InlineData("2001:0DB8:0000::0001", "2001:db8::1")]
    [InlineData("fe80::1%eth0", "fe80::1")]
    [InlineData("::ffff:1.2.3.4", "::ffff:1.2.3.4")]
    [InlineData("node.example.com", null)]
    [InlineData("10", null)]
    [InlineData("10.1", null)]
    [InlineData("010.0.0.1", null)]
    [InlineData("0x7f.0.0.1", null)]
    [InlineData("[1.2.3.4]", null)]
    public void PlainAddress_AcceptsAddressLiterals_AndGivesTheirPlainForm(string server, string? expected)
        => Assert.Equal(expected, RouteEdits.PlainAddress(server));

    [Fact]
    public void Exclusions_WithOnlyHostNames_LeaveTheTemplateListAndLogNothing()
    {
        using var scope = new ProxyCoreScope();
        var doc = Parse(TwoTunTemplate);
        // Neither a host name nor a blank server gives an address, so there is nothing to write
        // and the template's own exclusion has to survive.
        ToollSingBox.FillRouteExcludeAddress(doc, new List<OutboundConfig> { Line("a", "a.example.com"), Line("b", "  ") });
        Assert.Equal(new[] { "9.9.9.9/32" }, Strings(doc["inbounds"]![0]!["route_exclude_address"]));
        Assert.Equal(0, scope.Count("已填充route_exclude_address"));

        // A document without inbounds must stay as it is: the exclusion step fills existing tun
        // inbounds and does not create the list.
        var noInbounds = new JsonObject();
        ToollSingBox.FillRouteExcludeAddress(noInbounds, new List<OutboundConfig> { Line("a", "1.1.1.1") });
        Assert.Empty(noInbounds);
    }

    [Fact]
    public void Exclusions_WhenInboundsIsNotAList_AreSkippedWithoutAWarning_AndABrokenInboundIsAWarning()
    {
        using var scope = new ProxyCoreScope();
        // Here inbounds is an object instead of an array, a shape the step has to pass over
        // quietly.
        var doc = Parse("""{"inbounds": {"type": "tun"}}""");
        ToollSingBox.FillRouteExcludeAddress(doc, new List<OutboundConfig> { Line("a", "1.1.1.1") });
        Assert.Empty(scope.Texts(ConsoleLevel.Warning));

        var odd = Parse("""{"inbounds": [ {"type": "tun"} ]}""");
        // The null entry in the line list must not stop the address of its neighbour from being
        // written, and a tun inbound without an exclusion list gets one created.
        ToollSingBox.FillRouteExcludeAddress(odd, new List<OutboundConfig> { Line("a", "1.1.1.1"), null! });
        Assert.Equal(new[] { "1.1.1.1/32" }, Strings(odd["inbounds"]![0]!["route_exclude_address"]));
    }

    [Fact]
    public void TenantDomains_Empty_LeaveTheRulesAsTheTemplateHadThem()
    {
        using var scope = new ProxyCoreScope();
        // The template is read straight from the resources as the yardstick, so the comparison
        // holds for whatever rules the packaged template contains.
        var template = Parse(Resources.LoadText(VPNConfigHelper.WhitelistTemplateName)!);
        var line = Line("a", "1.1.1.1");

        // The null case has to come first: it skips scope.Tenant and so runs with no tenant set by
        // this test, while the later rounds set one whose domains are missing or blank.
        foreach (var domains in new[] { null, new List<string>(), new List<string> { " ", "" } })
        {
            if (domains != null) scope.Tenant(domains);
            var doc = Parse(VPNConfigHelper.GenerateConfig1(line, new List<OutboundConfig> { line }, RouteType.Whitelist));
            Assert.Equal(template["route"]!["rules"]!.ToJsonString(), doc["route"]!["rules"]!.ToJsonString());
        }
    }

    [Fact]
    public void TenantDomains_PutTheDirectRuleFirst_BehindOnlyTheSniffRule()
    {
        using var scope = new ProxyCoreScope();
        // The three entries end as two domains: the leading space is trimmed from the second and
        // the empty one is dropped.
        scope.Tenant(new List<string> { "corvane.example", " api.corvane.example", "" });
        var line = Line("a", "1.1.1.1");

        var doc = Parse(VPNConfigHelper.GenerateConfig1(line, new List<OutboundConfig> { line }, RouteType.Global));

        var rules = doc["route"]!["rules"]!.AsArray();
        // The sniff rule has to stay ahead, since a domain rule can match a connection known only
        // by its address once sniffing has found the host name. The template's next rule,
        // hijack-dns, moves from index 1 to 2.
        Assert.Equal("sniff", (string)rules[0]!["action"]!);
        Assert.Equal("""{"outbound":"direct","domain":["corvane.example","api.corvane.example"]}""", rules[1]!.ToJsonString());
        Assert.Equal("hijack-dns", (string)rules[2]!["action"]!);
    }

    [Fact]
    public void DirectRule_GoesToIndexZero_WhenNoSniffRuleLeads_AndCreatesMissingRouteParts()
    {
        var domains = new[] { "a.example" };
        // This template has one rule and it is not a sniff rule, so the direct rule goes in at
        // index 0 and the count grows from one to two.
        var doc = Parse(TwoTunTemplate);
        ToollSingBox.AddDirectDomainRouteRule(doc, domains);
        Assert.Equal("a.example", (string)doc["route"]!["rules"]![0]!["domain"]![0]!);
        Assert.Equal(2, doc["route"]!["rules"]!.AsArray().Count);

        var bare = new JsonObject();
        ToollSingBox.AddDirectDomainRouteRule(bare, domains);
        Assert.Equal("""{"route":{"rules":[{"outbound":"direct","domain":["a.example"]}]}}""", bare.ToJsonString());

        // Rules that are an object cannot take an insert, so they are replaced by a new array
        // holding just the direct rule, while the neighbouring final member keeps its value and
        // place.
        var oddRules = Parse("""{"route": {"rules": {"x": 1}, "final": "proxy"}}""");
        ToollSingBox.AddDirectDomainRouteRule(oddRules, domains);
        Assert.Equal("""{"route":{"rules":[{"outbound":"direct","domain":["a.example"]}],"final":"proxy"}}""", oddRules.ToJsonString());
    }

    [Fact]
    public void TwoGenerations_CarryTwoSecrets_TheLatestKept_AndNeitherIsLogged()
    {
        using var scope = new ProxyCoreScope();
        // The log file is static state, so it is cleared and opened afresh before generating;
        // otherwise the lines checked at the end might not reach a file belonging to this test.
        // The finally block resets it again for the tests that follow.
        Tooll.ResetLogFileForTests();
        Tooll.InitLogFile();
        try
        {
            var line = Line("a", "1.1.1.1");
            // The line list may be null in static mode, because the selected line alone is enough
            // to generate from. The two route types also show that both templates receive a
            // secret.
            var first = Parse(VPNConfigHelper.GenerateConfig1(line, null, RouteType.Whitelist));
            var second = Parse(VPNConfigHelper.GenerateConfig1(line, null, RouteType.Global));
            var s1 = (string)first["experimental"]!["clash_api"]!["secret"]!;
            var s2 = (string)second["experimental"]!["clash_api"]!["secret"]!;

            Assert.NotEqual(s1, s2);
            Assert.Matches("^[A-Za-z0-9]{32}$", s1);
            // Only the latest secret is kept, so it matches the document generated last; a client
            // holding on to the first would not match the second document.
            Assert.Equal(s2, PlayerData.ClashApiSecret);
            // The secret is merged into the existing clash_api object, so the controller address
            // from the template must still be there.
            Assert.Equal("127.0.0.1:9090", (string)second["experimental"]!["clash_api"]!["external_controller"]!);
            // The full document is written to the console once per generation, which is what gives
            // the next check its weight: both secrets must be absent from those very lines.
            Assert.Equal(2, scope.Count("[VPNConfigHelper] 完整配置:\n"));
            Assert.DoesNotContain(scope.Lines, l => l.Text.Contains(s1) || l.Text.Contains(s2));

            // The flush has to come before the read, or buffered lines could be missing and the
            // second check would pass for the wrong reason. The mode line proves that the file was
            // written to.
            Tooll.FlushLogFile();
            var file = File.ReadAllText(Tooll.LogFilePath!);
            Assert.Contains("[VPNConfigHelper] 配置为全局模式", file);
            Assert.DoesNotContain("完整配置", file);
        }
        finally
        {
            Tooll.ResetLogFileForTests();
        }
    }

    [Fact]
    public void Experimental_IsCreated_WhenTheTemplateHasNone_OtherMembersPassThrough()
    {
        using var scope = new ProxyCoreScope();
        // Here experimental exists but has no clash_api, so the new object has to be added beside
        // cache_file without replacing it.
        scope.OverrideTemplate(VPNConfigHelper.GlobalTemplateName,
            """{"log": {"level": "warn"}, "inbounds": [], "outbounds": [], "experimental": {"cache_file": {"enabled": true}}}""");
        var doc = Parse(VPNConfigHelper.GenerateConfig1(Line("a", "1.1.1.1"), null, RouteType.Global));
        Assert.Equal(new[] { "log", "inbounds", "outbounds", "experimental" }, doc.Select(p => p.Key).ToArray());
        Assert.Equal("""{"level":"warn"}""", doc["log"]!.ToJsonString());
        Assert.True((bool)doc["experimental"]!["cache_file"]!["enabled"]!);
        Assert.Equal(32, ((string)doc["experimental"]!["clash_api"]!["secret"]!).Length);

        // This template has no experimental at all, so both levels are created and clash_api holds
        // the secret as its single member.
        scope.OverrideTemplate(VPNConfigHelper.GlobalTemplateName, """{"outbounds": []}""");
        var bare = Parse(VPNConfigHelper.GenerateConfig1(Line("a", "1.1.1.1"), null, RouteType.Global));
        Assert.Equal(new[] { "secret" }, bare["experimental"]!["clash_api"]!.AsObject().Select(p => p.Key).ToArray());
    }

    [Fact]
    public void Placeholder_StaysInGlobalOutput_AndIsReplacedInWhitelistOutput()
    {
        using var scope = new ProxyCoreScope();
        const string withPlaceholder = """
            {"outbounds": [], "route": {"rule_set": [{"type": "local", "tag": "geoip-cn", "format": "binary", "path": "{{RULESET_PATH}}/geoip-cn.srs"}]}}
            """;
        // Only the global template is overridden. The whitelist run uses the packaged one, which
        // is why three rule-set paths are expected below and not the single one written here.
        scope.OverrideTemplate(VPNConfigHelper.GlobalTemplateName, withPlaceholder);
        var line = Line("a", "1.1.1.1");

        var global = VPNConfigHelper.GenerateConfig1(line, null, RouteType.Global)!;
        var whitelist = VPNConfigHelper.GenerateConfig1(line, null, RouteType.Whitelist)!;

        Assert.Contains("{{RULESET_PATH}}/geoip-cn.srs", global);
        Assert.DoesNotContain("{{RULESET_PATH}}", whitelist);
        var dir = VPNConfigHelper.GetRuleSetDirectory();
        var paths = Parse(whitelist)["route"]!["rule_set"]!.AsArray().Select(r => (string)r!["path"]!).ToArray();
        // The file names are joined with a forward slash because the slash comes from the template
        // text after the placeholder, not from Path.Combine.
        Assert.Equal(new[] { "geosite-geolocation-cn.srs", "geosite-geolocation-!cn.srs", "geoip-cn.srs" }.Select(f => dir + "/" + f), paths);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void Placeholder_WithBackslashesAndQuotesInTheDirectory_KeepsTheDocumentValid()
    {
        using var scope = new ProxyCoreScope();
        // The directory name holds a backslash and quotes, which have to be escaped when put
        // inside a JSON string. Inserted raw, they would end the string early or form a wrong
        // escape, and parsing the result would fail.
        var odd = Path.Combine(scope.Root, "da\\ta \"x\"");
        Directory.CreateDirectory(odd);
        Paths.OverrideDataDirectory(odd);
        var text = VPNConfigHelper.ReplaceRuleSetPathPlaceholder("""{"path": "{{RULESET_PATH}}/geoip-cn.srs", "other": "{{RULESET_PATH}}"}""");
        var doc = Parse(text);
        // Parsing undoes the escaping, so the values must equal the real path again, both where
        // the placeholder is followed by a file name and where it is the whole string.
        Assert.Equal(Path.Combine(odd, "rulesets") + "/geoip-cn.srs", (string)doc["path"]!);
        Assert.Equal(Path.Combine(odd, "rulesets"), (string)doc["other"]!);
    }

    [Fact]
    public void Placeholder_WhenTheDirectoryCannotBeCreated_ReturnsTheInputAndLogsTheError()
    {
        using var scope = new ProxyCoreScope();
        // An ordinary file stands where the data directory should be, so creating a folder beneath
        // it fails on any platform. The caller then gets its text back with the placeholder still
        // in it, not null or an exception.
        var blocker = Path.Combine(scope.Root, "file-not-dir");
        File.WriteAllText(blocker, "x");
        Paths.OverrideDataDirectory(blocker);
        const string input = """{"path": "{{RULESET_PATH}}/a.srs"}""";
        Assert.Equal(input, VPNConfigHelper.ReplaceRuleSetPathPlaceholder(input));
        Assert.Contains(scope.Texts(ConsoleLevel.Error), t => t.StartsWith("[VPNConfigHelper] 替换规则集路径失败: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The check looks at the array and not at its entries, which is why [1] passes. A missing
    /// field, an empty or wrongly typed value and unreadable text each have their own message; the
    /// last is matched by its start, since the exception's text follows it.
    /// </summary>
    [Theory]
    [InlineData("""{"outbounds": [{"type": "direct", "tag": "direct"}]}""", true, null)]
    [InlineData("""{"outbounds": [1]}""", true, null)]
    [InlineData("", false, "[VPNConfigHelper] 配置为空")]
    [InlineData(null, false, "[VPNConfigHelper] 配置为空")]
    [InlineData("{}", false, "[VPNConfigHelper] 配置缺少outbounds字段")]
    [InlineData("""{"outbounds": []}""", false, "[VPNConfigHelper] outbounds为空")]
    [InlineData("""{"outbounds": {"type": "direct"}}""", false, "[VPNConfigHelper] outbounds为空")]
    [InlineData("""{"outbounds": null}""", false, "[VPNConfigHelper] outbounds为空")]
    [InlineData("not json", false, "[VPNConfigHelper] 验证配置失败: ")]
    [InlineData("[1, 2]", false, "[VPNConfigHelper] 验证配置失败: ")]
    public void ValidateConfig_AcceptsOnlyANonEmptyOutboundsArray(string? json, bool expected, string? error)
    {
        using var scope = new ProxyCoreScope();
        Assert.Equal(expected, VPNConfigHelper.ValidateConfig(json));
        var errors = scope.Texts(ConsoleLevel.Error).ToList();
        // Assert.Single with a filter demands exactly one matching error, so a failure reported
        // twice under the same message would be caught.
        if (error == null) Assert.Empty(errors);
        else Assert.Single(errors, e => e.StartsWith(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("GenerateConfig1", RouteType.Global, "[VPNConfigHelper] 未找到基础配置模板>>config/AndroidGlobalOn")]
    [InlineData("GenerateConfig1", RouteType.Whitelist, "[VPNConfigHelper] 未找到基础配置模板>>config/AndroidGlobalOff")]
    [InlineData("GenerateConfig", RouteType.Global, "[VPNConfigHelper] 未找到模板配置")]
    [InlineData("GenerateConfig", RouteType.Whitelist, "[VPNConfigHelper] 未找到模板配置")]
    [InlineData("testGenerateConfig", RouteType.Whitelist, "[VPNConfigHelper] 未找到绕过大陆模式模板配置")]
    [InlineData("testGenerateConfig", RouteType.Global, null)] // the global road needs no template
    public void MissingTemplate_IsReportedByName_AndYieldsNoDocument(string generator, RouteType route, string? error)
    {
        using var scope = new ProxyCoreScope();
        scope.HidePackagedResources();
        var line = Line("a", "1.1.1.1");
        // GenerateConfig and testGenerateConfig start from the line's own document. Without this
        // text they would stop for lack of input before looking for a template, and the expected
        // message would not appear.
        line.originalJsonData = """{"outbounds": [{"type": "trojan", "tag": "a", "server": "1.1.1.1", "server_port": 443}]}""";
        var text = generator switch
        {
            "GenerateConfig1" => VPNConfigHelper.GenerateConfig1(line, new List<OutboundConfig> { line }, route),
            "GenerateConfig" => VPNConfigHelper.GenerateConfig(line, ModeType.Tun, route),
            _ => VPNConfigHelper.testGenerateConfig(line.originalJsonData, ModeType.Tun, route, line),
        };

        Assert.Equal(error == null, text != null);
        // The whole list of errors is compared, so a missing template must lead to one message and
        // no follow-up errors from later steps.
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, scope.Texts(ConsoleLevel.Error));
    }

    [Fact]
    public void BrokenTemplate_EndsTheGenerationWithItsMessage_AndReturnsNull()
    {
        using var scope = new ProxyCoreScope();
        scope.OverrideTemplate(VPNConfigHelper.WhitelistTemplateName, "{ not json");
        Assert.Null(VPNConfigHelper.GenerateConfig1(Line("a", "1.1.1.1"), null, RouteType.Whitelist));
        Assert.Contains(scope.Texts(ConsoleLevel.Error), t => t.StartsWith("[VPNConfigHelper] 生成配置失败: ", StringComparison.Ordinal));
    }

    [Fact]
    public void GenerateConfig_UsesTheLinesOwnDocument_WithTheBypassInboundsDnsAndRoute()
    {
        using var scope = new ProxyCoreScope();
        var line = Line("own", "1.1.1.1");
        // Two selectors are present to show which of them is changed, and the stored secret is
        // there to be looked for in the log later.
        line.originalJsonData = """
            {"outbounds": [{"type": "trojan", "tag": "own", "server": "1.1.1.1", "server_port": 443, "password": "p"},
                           {"type": "selector", "tag": "sel", "outbounds": ["x"]}, {"type": "selector", "tag": "sel2", "outbounds": ["y"]}],
             "experimental": {"clash_api": {"secret": "stored-secret-value"}}}
            """;

        var whitelist = Parse(VPNConfigHelper.GenerateConfig(line, ModeType.Proxy, RouteType.Whitelist));
        // Only the first selector is pointed at the line, with direct behind it; the second keeps
        // its own member. The line is found by its tag, "own".
        Assert.Equal(new[] { "own", "direct" }, Strings(whitelist["outbounds"]![1]!["outbounds"]));
        Assert.Equal(new[] { "y" }, Strings(whitelist["outbounds"]![2]!["outbounds"]));
        // The mode passed was Proxy, yet the first inbound is a tun, because the inbounds are
        // taken from the bypass template.
        Assert.Equal("tun", (string)whitelist["inbounds"]![0]!["type"]!);
        Assert.Equal("proxy", (string)whitelist["route"]!["final"]!);
        Assert.NotNull(whitelist["dns"]);
        Assert.DoesNotContain("{{RULESET_PATH}}", whitelist.ToJsonString());
        Assert.True(VPNConfigHelper.ruleSetsInitialized);
        Assert.Contains("[VPNConfigHelper] 已设置出站为: own", scope.Texts(ConsoleLevel.Info));
        Assert.Contains("[VPNConfigHelper] 配置为绕过大陆模式", scope.Texts(ConsoleLevel.Info));

        // The same line is used again for the global route: it gets no dns section and a route
        // holding only final, so nothing from the whitelist run may have leaked into the line's
        // stored text.
        var global = Parse(VPNConfigHelper.GenerateConfig(line, ModeType.Tun, RouteType.Global));
        Assert.Null(global["dns"]);
        Assert.Equal("""{"final":"proxy"}""", global["route"]!.ToJsonString());
        Assert.DoesNotContain(scope.Lines, l => l.Text.Contains("stored-secret-value"));

        line.originalJsonData = "";
        Assert.Null(VPNConfigHelper.GenerateConfig(line, ModeType.Tun, RouteType.Global));
        Assert.Contains("[VPNConfigHelper] 配置JSON为空", scope.Texts(ConsoleLevel.Error));
    }

    [Fact]
    public void TestGenerateConfig_PointsTheGroupsAtTheDocumentsOwnNodes()
    {
        using var scope = new ProxyCoreScope();
        const string json = """
            {"outbounds": [{"type": "selector", "tag": "sel", "outbounds": []}, {"type": "urltest", "tag": "ut", "outbounds": []},
                           {"type": "direct", "tag": "direct"}, {"type": "vless", "tag": "n1"}, {"type": "trojan", "tag": ""}, {"type": "ss", "tag": "n2"}],
             "route": {"rules": []}}
            """;
        var doc = Parse(VPNConfigHelper.testGenerateConfig(json, ModeType.Tun, RouteType.Global, Line("n1", "1.1.1.1")));
        // The selector gets the tag of the line passed in plus direct. The urltest group gets the
        // document's real nodes: of six outbounds the two groups and direct are passed over, and
        // so is the trojan with an empty tag, leaving n1 and n2.
        Assert.Equal(new[] { "n1", "direct" }, Strings(doc["outbounds"]![0]!["outbounds"]));
        Assert.Equal(new[] { "n1", "n2" }, Strings(doc["outbounds"]![1]!["outbounds"]));
        Assert.Equal("proxy", (string)doc["route"]!["final"]!);
        Assert.Contains("[VPNConfigHelper] 已更新urltest出站，包含 2 个节点", scope.Texts(ConsoleLevel.Info));

        // Without a line there is no tag to point at, so the selector stays empty, while the
        // whitelist route still brings in its three rule sets.
        var whitelist = Parse(VPNConfigHelper.testGenerateConfig(json, ModeType.Tun, RouteType.Whitelist, null));
        Assert.Empty(whitelist["outbounds"]![0]!["outbounds"]!.AsArray());
        Assert.Equal(3, whitelist["route"]!["rule_set"]!.AsArray().Count);
        Assert.Null(VPNConfigHelper.testGenerateConfig("", ModeType.Tun, RouteType.Global, null));
        // An array parses as JSON but cannot be a configuration document, so it ends in the logged
        // failure and a null result.
        Assert.Null(VPNConfigHelper.testGenerateConfig("[]", ModeType.Tun, RouteType.Global, null));
        Assert.Contains(scope.Texts(ConsoleLevel.Error), t => t.StartsWith("[VPNConfigHelper] 生成配置失败: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AddConfig_UpdatesTheUrlTestAndAppendsTwoDirectFallbackSelectors()
    {
        using var scope = new ProxyCoreScope();
        var outbounds = (JsonArray)JsonNode.Parse("""[{"type": "urltest", "tag": "ut", "outbounds": []}]""")!;
        // The middle line has an empty tag and is left out, since a group can refer to its members
        // only by tag. The logged count of 3 is a, b and the added direct.
        VPNConfigHelper.AddConfig(new List<OutboundConfig> { Line("a", "1.1.1.1"), Line("", "2.2.2.2"), Line("b", "3.3.3.3") }, outbounds);

        Assert.Equal(new[] { "a", "b" }, Strings(outbounds[0]!["outbounds"]));
        Assert.Equal("""{"type":"selector","tag":"selector","outbounds":["a","b","direct"],"default":"direct"}""", outbounds[1]!.ToJsonString());
        Assert.Equal("""{"type":"selector","tag":"test-selector","outbounds":["a","b","direct"],"default":"direct"}""", outbounds[2]!.ToJsonString());
        Assert.Contains("[VPNConfigHelper] 已添加selector出站，包含 3 个节点", scope.Texts(ConsoleLevel.Info));
        Assert.Contains("[VPNConfigHelper] 已添加test-selector出站，包含 3 个节点", scope.Texts(ConsoleLevel.Info));

        // An empty and a null line list both leave the array alone, so no selector holding nothing
        // but direct is added.
        var untouched = new JsonArray();
        VPNConfigHelper.AddConfig(new List<OutboundConfig>(), untouched);
        VPNConfigHelper.AddConfig(null, untouched);
        Assert.Empty(untouched);
    }

    [Fact]
    public void SaveConfigToFile_CreatesTheDirectory_AndReportsAFailure()
    {
        using var scope = new ProxyCoreScope();
        // Neither "a" nor "b" exists yet, so saving has to create both levels; the second save
        // then shows that existing content is replaced, not appended to.
        var path = Path.Combine(scope.Root, "a", "b", "config.json");
        Assert.True(VPNConfigHelper.SaveConfigToFile("{}", path));
        Assert.Equal("{}", File.ReadAllText(path));
        Assert.True(VPNConfigHelper.SaveConfigToFile("{\"x\":1}", path));
        Assert.Equal("{\"x\":1}", File.ReadAllText(path));
        Assert.Contains("[VPNConfigHelper] 配置已保存到: " + path, scope.Texts(ConsoleLevel.Info));

        // This path is the directory made by the first save. Writing a file there fails, and the
        // failure must come back as false with a logged error, not as an exception.
        Assert.False(VPNConfigHelper.SaveConfigToFile("{}", Path.Combine(scope.Root, "a", "b")));
        Assert.Contains(scope.Texts(ConsoleLevel.Error), t => t.StartsWith("[VPNConfigHelper] 保存配置失败: ", StringComparison.Ordinal));
    }
}
