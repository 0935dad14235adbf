/*
 * Checks CoreConfigBuilder by comparing whole documents as text: NodeModelDocument assembles the
 * expected document as a JsonNode tree, and the builder must give the same characters, member
 * order and indentation included. AwkwardLines and Templates supply odd values and shapes, and a
 * run of 3000 lines goes through VPNConfigHelper.GenerateConfig1, with its settings in the static
 * PlayerData. The builder has an order of calls: ReplaceOutbounds first, then the lines, then
 * AddGroups, which names them. Further tests parse the result to check endpoint placement, expect
 * failures for bad lines, and compare RouteEdits.PlainAddress with a reading based on IPAddress.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane.Tests.ProxyCore;

/// <summary>
/// The shared builder of core documents: its text against the same document built as a node tree (each line parsed
/// back from its own JSON, as the generators did before writing lines straight into the text), the endpoint list,
/// the lines it refuses, and the servers' plain addresses.
/// </summary>
[Collection("Engine")]
public sealed class CoreConfigBuilderTests
{
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Entries in options become members beside type, tag and server in the line's JSON. Passing
    /// options replaces the default password entry, so a caller that wants one must include it.
    /// </summary>
    private static OutboundConfig Line(string? tag, string? server, OptionMap? options = null, string? detour = null) => new()
    {
        type = "trojan", tag = tag, server = server, serverPort = 443, detour = detour, _extra = options ?? new OptionMap { { "password", "pw" } },
    };

    /// <summary>Lines whose texts and option shapes stress the writer: escapes, surrogate pairs, every value kind.</summary>
    private static List<OutboundConfig> AwkwardLines() => new()
    {
        Line("香港 01 \"引号\" \\ back\tslash <b>&'", " 1.2.3.4 ", new OptionMap
        {
            { "password", "p\u0001w\u2028\u00e9\U0001F600" },
            { "tls", new OptionMap { { "enabled", true }, { "alpn", new List<string> { "h2", "http/1.1" } }, { "utls", new OptionMap() } } },
            { "mixed", new List<object?> { 1, 2.5, -0.0, 3000000000L, false, null, "s", new OptionMap { { "k", 1e300 } } } },
            { "node", JsonNode.Parse("""{"a": [1, {"b": null}], "c": "\u00e9"}""") },
            { "flag", (byte)7 },
            { "money", 12.50m },
        }, detour: "direct"),
        Line(null, "2001:DB8::1"),
        Line("tag with {{RULESET_PATH}} inside", "[2001:db8::2]"),
        Line("", "host.example"),
        Line("dup", "1.2.3.4"),
        Line("dup", null),
    };

    /// <summary>
    /// The first shape has two tun inbounds, one with an exclusion of its own, and lacks outbounds
    /// and experimental. The second has comments, trailing commas and an existing clash_api object.
    /// The third has an object where inbounds is usually an array, a null outbounds and an old
    /// endpoint.
    /// </summary>
    private static readonly string[] Templates =
    {
        // The packaged phone template is added in the test; these are the odd shapes.
        """{"log": {"level": "warn"}, "inbounds": [{"type": "tun", "tag": "t"}, {"type": "tun", "tag": "u", "route_exclude_address": ["9.9.9.9/32"]}]}""",
        """
        // comments and trailing commas are allowed in templates
        {"experimental": {"clash_api": {"external_controller": "127.0.0.1:9090",}}, "outbounds": [{"type": "block", "tag": "b"}],
         "route": {"rules": [{"action": "sniff"}], "rule_set": [{"tag": "x", "path": "{{RULESET_PATH}}/x.srs"}]}, "dns": {"final": null},}
        """,
        """{"inbounds": {"type": "tun"}, "outbounds": null, "endpoints": [{"type": "wireguard", "tag": "old"}]}""",
    };

    /// <summary>The document as the node model builds it: what the generators wrote before the builder existed.</summary>
    private static string NodeModelDocument(string template, List<OutboundConfig> lines, List<OutboundConfig>? excluded, bool directFirst,
        IReadOnlyList<string>? domains, string secret, string? ruleSetDirectory)
    {
        // Comments and trailing commas must be allowed explicitly, because the parser's defaults
        // reject the second template.
        var doc = (JsonObject)JsonNode.Parse(template, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var outbounds = new JsonArray();
        var direct = new JsonObject { ["type"] = "direct", ["tag"] = "direct" };
        // A JsonNode can have just one parent, so the direct entry is added either here or after
        // the groups, never twice.
        if (directFirst) outbounds.Add(direct);
        var tags = new List<string?>();
        foreach (var line in lines)
        {
            var obj = (JsonObject)JsonNode.Parse(line.ToJson())!;
            // Setting the tag makes a line without one carry an explicit null.
            obj["tag"] = line.tag;
            outbounds.Add(obj);
            // Null, empty and repeated tags are kept as they are, so the two "dup" lines appear
            // twice in both groups.
            tags.Add(line.tag);
        }
        var members = new JsonArray();
        foreach (var t in tags) members.Add(t);
        outbounds.Add(new JsonObject
        {
            ["type"] = "urltest", ["tag"] = "auto-test", ["outbounds"] = members,
            ["url"] = ProxyCoreSettings.connectivityCheckUrl, ["interval"] = ProxyCoreSettings.TestInterval, ["tolerance"] = 50,
        });
        // The selector offers the automatic group ahead of the single lines and uses it as its
        // default.
        var selectorMembers = new JsonArray { "auto-test" };
        foreach (var t in tags) selectorMembers.Add(t);
        outbounds.Add(new JsonObject { ["type"] = "selector", ["tag"] = "proxy", ["outbounds"] = selectorMembers, ["default"] = "auto-test" });
        if (!directFirst) outbounds.Add(direct);
        // Assigning an existing member keeps its place in the document, while a missing one is
        // appended. The order of the edits from here on therefore decides the member order: the
        // first template gets outbounds before experimental.
        doc["outbounds"] = outbounds;
        RouteEdits.FillRouteExcludeAddress(doc, excluded);
        RouteEdits.AddDirectDomainRouteRule(doc, domains);
        var experimental = doc["experimental"] as JsonObject ?? new JsonObject();
        doc["experimental"] = experimental;
        // An existing object is reused, so the second template keeps its external_controller and
        // the secret is added after it. A missing or non-object value is replaced by a new object.
        var clashApi = experimental["clash_api"] as JsonObject ?? new JsonObject();
        experimental["clash_api"] = clashApi;
        clashApi["secret"] = secret;
        var text = doc.ToJsonString(Indented);
        // The replacement runs over the finished text, so it also changes the line tag that
        // contains the placeholder. The directory must already be escaped for JSON, because
        // nothing escapes it after this point.
        return ruleSetDirectory == null ? text : text.Replace("{{RULESET_PATH}}", ruleSetDirectory, StringComparison.Ordinal);
    }

    [Fact]
    public void Text_EqualsTheNodeModelsDocument_ForOddTemplatesAndAwkwardLines()
    {
        using var scope = new ProxyCoreScope();
        var domains = new[] { "corvane.example", " api.corvane.example " };
        var templates = Templates.Append(Resources.LoadText(VPNConfigHelper.WhitelistTemplateName)!).ToList();
        var lines = AwkwardLines();
        var ruleSetDirectory = VPNConfigHelper.RuleSetDirectoryAsJsonText()!;
        // Four templates, two places for the direct entry and two placeholder settings make 16
        // comparisons.
        foreach (var template in templates)
        foreach (var directFirst in new[] { true, false })
        foreach (var putDirectory in new[] { false, true })
        {
            // A new builder is needed for each pass because the calls change its document. They
            // follow the same order as NodeModelDocument, so that appended members land in the
            // same places.
            var builder = CoreConfigBuilder.FromTemplate(template).ReplaceOutbounds();
            if (directFirst) builder.AddDirect();
            builder.AddLines(lines).AddGroups();
            if (!directFirst) builder.AddDirect();
            builder.ExcludeServers(lines);
            // Both sides use this same RouteEdits method, so the comparison checks where the rule
            // lands in the text and not the rule's own content.
            RouteEdits.AddDirectDomainRouteRule(builder.Document, domains);
            builder.SetControlApiSecret("S3cret");

            var expected = NodeModelDocument(template, lines, lines, directFirst, domains, "S3cret", putDirectory ? ruleSetDirectory : null);
            Assert.Equal(expected, builder.ToText(putRuleSetDirectory: putDirectory));
        }
    }

    [Fact]
    public void PhoneDocument_ForThousandsOfDynamicLines_EqualsTheNodeModels()
    {
        using var scope = new ProxyCoreScope();
        var lines = Enumerable.Range(0, 3000).Select(i => Line("线路 " + i, i % 3 == 0 ? "node.example" : "10.0." + (i / 256) + "." + (i % 256))).ToList();
        PlayerData.dynamicOutbound = true;
        PlayerData.outboundDynamicConfigs = lines;

        var phone = VPNConfigHelper.GenerateConfig1(null, lines, RouteType.Whitelist)!;
        // The expected phone document has the direct entry first, no direct-domain rule, and the
        // rule set directory filled in.
        var expected = NodeModelDocument(Resources.LoadText(VPNConfigHelper.WhitelistTemplateName)!, lines, lines, directFirst: true, null,
            PlayerData.ClashApiSecret, VPNConfigHelper.RuleSetDirectoryAsJsonText());
        Assert.Equal(expected, phone);
        // Of the 3000 lines, 1000 have host names, which yield no address to exclude; the other
        // 2000 addresses are all listed, with no cap.
        Assert.Equal(2000, Parse(phone)["inbounds"]![0]!["route_exclude_address"]!.AsArray().Count);
    }

    private static JsonObject Parse(string text) => (JsonObject)JsonNode.Parse(text)!;

    [Fact]
    public void EndpointLines_GoToTheEndpointsList_WhereTheTemplateHasIt_AndTheGroupsNameThem()
    {
        var wireguard = new OutboundConfig { type = "wireguard", tag = "wg", _extra = new OptionMap { { "private_key", "k" } } };
        var a = Line("a", "1.1.1.1");

        // The wireguard line replaces the template's "old" endpoint and stays out of outbounds,
        // yet the groups name it after "a", in the order the lines were added.
        var replaced = Parse(new CoreConfigBuilder(Parse("""{"endpoints": [{"type": "wireguard", "tag": "old"}], "outbounds": [], "route": {}}"""))
            .ReplaceOutbounds().AddDirect().AddLine(a).AddLine(wireguard, asEndpoint: true).AddGroups().ToText());
        // Filling endpoints must not move it: the members keep the template's order.
        Assert.Equal(new[] { "endpoints", "outbounds", "route" }, replaced.Select(p => p.Key));
        Assert.Equal(new[] { "wg" }, replaced["endpoints"]!.AsArray().Select(e => (string)e!["tag"]!));
        Assert.Equal("k", (string)replaced["endpoints"]![0]!["private_key"]!);
        var outbounds = replaced["outbounds"]!.AsArray();
        Assert.Equal(new[] { "direct", "a", "auto-test", "proxy" }, outbounds.Select(o => (string)o!["tag"]!));
        Assert.Equal(new[] { "a", "wg" }, outbounds[2]!["outbounds"]!.AsArray().Select(t => (string)t!));
        Assert.Equal(new[] { "auto-test", "a", "wg" }, outbounds[3]!["outbounds"]!.AsArray().Select(t => (string)t!));

        // A template without the member gets it appended when the first endpoint line comes; without one, none.
        var appended = Parse(new CoreConfigBuilder(Parse("""{"outbounds": [], "route": {}}""")).ReplaceOutbounds()
            .AddLine(wireguard, asEndpoint: true).AddGroups().ToText());
        Assert.Equal(new[] { "outbounds", "route", "endpoints" }, appended.Select(p => p.Key));
        // Without an endpoint line the template's own endpoints stay untouched, unlike "old"
        // above, which gave way when one was added.
        var none = Parse(new CoreConfigBuilder(Parse("""{"endpoints": [{"tag": "kept"}]}""")).ReplaceOutbounds().AddLine(a).ToText());
        Assert.Equal("kept", (string)none["endpoints"]![0]!["tag"]!);
        // The set is empty, so the asEndpoint argument and not the wireguard type sent the line to
        // endpoints above.
        Assert.Empty(CoreConfigBuilder.EndpointTypes);
    }

    [Theory]
    [InlineData("tag")]
    [InlineData("server")]
    [InlineData("server_port")]
    public void ALineWhoseOptionsRepeatAField_FailsEveryGenerator(string member)
    {
        using var scope = new ProxyCoreScope();
        // The option has the same name as a member the line already writes from its own field, so
        // the JSON object would hold that name twice.
        var bad = Line("bad", "1.1.1.1", new OptionMap { { "password", "pw" }, { member, "again" } });
        Assert.Throws<JsonException>(() => new CoreConfigBuilder(new JsonObject()).ReplaceOutbounds().AddLines(new[] { bad }));

        // The generator does not let the exception out: it returns null and logs an error that
        // names the repeated member.
        Assert.Null(VPNConfigHelper.GenerateConfig1(bad, new List<OutboundConfig> { bad }, RouteType.Global));
        Assert.Contains(scope.Texts(ConsoleLevel.Error), t => t.StartsWith("[VPNConfigHelper] 生成配置失败: ", StringComparison.Ordinal) && t.Contains(member));

        PlayerData.dynamicOutbound = true;
        // A null entry among the dynamic lines makes the whole generation fail; it is not skipped
        // in favour of the good line beside it.
        PlayerData.outboundDynamicConfigs = new List<OutboundConfig> { Line("ok", "1.1.1.1"), null! };
        Assert.Null(VPNConfigHelper.GenerateConfig1(null, null, RouteType.Global));
        // AddDirect needs an outbounds list to write to, so calling it before ReplaceOutbounds
        // throws.
        Assert.Throws<InvalidOperationException>(() => new CoreConfigBuilder(new JsonObject()).AddDirect());
    }

    /// <summary>What the exclusion list took for a server's plain address before the span-based reading.</summary>
    private static string? ParsedPlainAddress(string text)
    {
        if (text.Length == 0) return null;
        // The length check keeps "[]" from counting as a bracketed address with nothing inside; it
        // goes to the parser whole and is refused there.
        bool bracketed = text.Length > 2 && text[0] == '[' && text[^1] == ']';
        var candidate = bracketed ? text[1..^1] : text;
        if (!IPAddress.TryParse(candidate, out var address)) return null;
        if (address.AddressFamily == AddressFamily.InterNetwork) return !bracketed && address.ToString() == candidate ? candidate : null;
        // Rebuilding from the bytes drops the scope and normalises the text: "fe80::1%2" becomes
        // "fe80::1" and "2001:DB8::1" becomes "2001:db8::1".
        return new IPAddress(address.GetAddressBytes()).ToString();
    }

    /// <summary>
    /// The expected value is computed by ParsedPlainAddress, so a new row needs just the input. The
    /// rows cover octet limits, missing or extra parts, non-ASCII digits, scopes, and brackets that
    /// are empty or unclosed.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("255.255.255.255")]
    [InlineData("256.1.1.1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.2.3.")]
    [InlineData(".1.2.3")]
    [InlineData("1..2.3")]
    [InlineData("1.02.3.4")]
    [InlineData("1.2.3.0")]
    [InlineData("1234.1.1.1")]
    [InlineData("1.2.3.4a")]
    [InlineData("١.٢.٣.٤")]
    [InlineData("0x7f.0.0.1")]
    [InlineData("[1.2.3.4]")]
    [InlineData("[::1]")]
    [InlineData("[fe80::1%25eth0]")]
    [InlineData("fe80::1%2")]
    [InlineData("::")]
    [InlineData("::ffff:255.255.255.255")]
    [InlineData("ffff:ffff:ffff:ffff:ffff:ffff:255.255.255.255")]
    [InlineData("[]")]
    [InlineData("[")]
    public void PlainAddress_AgreesWithTheAddressParser(string server)
        => Assert.Equal(ParsedPlainAddress(server), RouteEdits.PlainAddress(server));
}
