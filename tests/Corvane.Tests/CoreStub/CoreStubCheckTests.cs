using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Tests.ProxyCore;

namespace Corvane.Tests.CoreStub;

/// <summary>"check" of the stand-in core refuses what the real core refuses and accepts what our generator writes.</summary>
public sealed class CoreStubCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-stub-check-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string Socks = """{"type": "socks", "tag": "s", "server": "127.0.0.1", "server_port": 1080}""";

    private static string Outbounds(params string[] items) => """{"outbounds": [""" + string.Join(", ", items) + "]}";

    /// <summary>
    /// The expected text is a fragment of the message, and where it has a path, that path locates
    /// the fault: "sni" is refused in outbounds[0] for socks and in outbounds[0].tls for trojan.
    /// Some rows are well-formed but refer to something absent, such as the final outbound "proxy"
    /// when only "direct" is defined. The port range fails because sing-box separates its ends with
    /// a colon, not a hyphen.
    /// </summary>
    [Theory]
    [InlineData("""{"outbounds": [{"type": "socks", "tag": "s", "server": "a", "server_port": 1, "sni": "x"}]}""", "outbounds[0]: json: unknown field \"sni\"")]
    [InlineData("""{"outbounds": [{"type": "trojan", "tag": "t", "server": "a", "server_port": 1, "tls": {"enabled": true, "sni": "x"}}]}""", "outbounds[0].tls: json: unknown field \"sni\"")]
    [InlineData("""{"outbounds": [{"type": "vmess", "tag": "v", "server": "a", "server_port": 1, "transport": {"type": "ws", "host": "h"}}]}""", "json: unknown field \"host\"")]
    [InlineData("""{"outbound": []}""", "json: unknown field \"outbound\"")]
    [InlineData("""{"outbounds": [{"type": "dns", "tag": "dns-out"}]}""", "unknown outbound type: dns")]
    [InlineData("""{"outbounds": [{"type": "socks", "tag": "s", "server_port": 1}]}""", "missing server address")]
    [InlineData("""{"outbounds": [{"type": "socks", "tag": "s", "server": "a"}]}""", "server_port")]
    [InlineData("""{"outbounds": [{"type": "direct", "tag": "a"}, {"type": "direct", "tag": "a"}]}""", "duplicate outbound/endpoint tag: a")]
    [InlineData("""{"outbounds": [{"type": "direct", "tag": "a"}, {"type": "selector", "tag": "p", "outbounds": ["a", "ghost"]}]}""", "outbound not found: ghost")]
    [InlineData("""{"outbounds": [{"type": "urltest", "tag": "u", "outbounds": []}]}""", "missing tags")]
    [InlineData("""{"inbounds": [{"type": "tun", "tag": "t", "inet4_address": "172.19.0.1/30"}]}""", "json: unknown field \"inet4_address\"")]
    [InlineData("""{"inbounds": [{"type": "tun", "tag": "t", "route_exclude_address": ["[2001:db8::1]/128"]}]}""", "bad prefix")]
    [InlineData("""{"outbounds": [{"type": "vless", "tag": "v", "server": "a", "server_port": 1, "uuid": "b831381d-6324-4d53-ad4f-8cda48b30811", "tls": {"enabled": true, "reality": {"enabled": true, "public_key": "jNXHt1yRo0vDuchQlIP6Z0ZvjT3KtzVI-T4E7RoLJS0"}}}]}""", "uTLS is required by reality client")]
    [InlineData("""{"outbounds": [{"type": "hysteria2", "tag": "h", "server": "a", "server_port": 1, "password": "p"}]}""", "TLS required")]
    [InlineData("""{"outbounds": [{"type": "shadowsocks", "tag": "s", "server": "a", "server_port": 1, "method": "none", "password": "", "plugin": "kcptun"}]}""", "plugin not found: kcptun")]
    [InlineData("""{"outbounds": [{"type": "hysteria2", "tag": "h", "server": "a", "server_port": 1, "server_ports": ["2000-3000"], "tls": {"enabled": true}}]}""", "bad port range: 2000-3000")]
    [InlineData("""{"outbounds": [{"type": "vless", "tag": "v", "server": "a", "server_port": 1, "transport": {"type": "xhttp"}}]}""", "unknown transport type: xhttp")]
    [InlineData("""{"dns": {"servers": [{"tag": "d", "address": "tls://1.1.1.1"}]}}""", "legacy DNS server format")]
    [InlineData("""{"outbounds": [{"type": "direct", "tag": "direct"}], "route": {"final": "proxy"}}""", "default outbound not found: proxy")]
    [InlineData("""{"route": {"rule_set": [{"type": "local", "tag": "g", "format": "binary", "path": "{dir}/absent.srs"}]}}""", "no such file or directory")]
    [InlineData("""{"route": {"rule_set": [{"type": "local", "tag": "g", "format": "binary", "path": "{dir}/page.srs"}]}}""", "invalid sing-box rule-set file")]
    [InlineData("""{"dns": {"servers": [{"type": "local", "tag": "l"}], "rules": [{"rule_set": "geoip-cn", "server": "l"}]}}""", "rule-set not found: geoip-cn")]
    [InlineData("""{"outbounds": [{"type": "direct", "tag": "a"},]}""", "decode config at")]
    [InlineData("""{"outbounds": [{"type": "direct", "tag": "a", "tag": "b"}]}""", "Duplicate property 'tag'")]
    public async Task Check_BadDocument_FatalLineAndExitOne(string json, string expected)
    {
        // An HTML page under a rule-set name lets the check get past opening the file and fail on
        // its content. The file absent.srs is not written, so that row fails earlier.
        File.WriteAllText(Path.Combine(_dir, "page.srs"), "<html>502 Bad Gateway</html>");
        var file = Path.Combine(_dir, "bad.json");
        // A Windows path has backslashes, which JSON would read as escapes, so they become forward
        // slashes before the path goes into the document.
        File.WriteAllText(file, json.Replace("{dir}", _dir.Replace('\\', '/'), StringComparison.Ordinal));

        var (code, output, err) = await StubProcess.RunAsync("check", "-c", file);

        Assert.Equal(1, code);
        // The whole report belongs on standard error; standard output stays empty even on failure.
        Assert.Equal("", output);
        Assert.StartsWith("FATAL[0000] ", err, StringComparison.Ordinal);
        Assert.Contains(expected, err, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Check_CommentsAndKeysInAnotherCase_AcceptedSilently()
    {
        var file = Path.Combine(_dir, "ok.json");
        // Covers the three comment styles and keys in mixed case. The tag "s#1" shows that '#'
        // starts no comment inside a string: if it did, the selector could not find its outbound.
        File.WriteAllText(file, """
            # written by hand
            {
              "Outbounds": [ // the line
                {"Type": "socks", "TAG": "s#1", "server": "127.0.0.1", "Server_Port": 1080},
                /* the group */ {"type": "selector", "tag": "proxy", "outbounds": ["s#1"]}
              ],
              "route": {"final": "proxy"}
            }
            """);
        // The tuple holds exit code, standard output and standard error, so a mere warning would
        // fail the test.
        Assert.Equal((0, "", ""), await StubProcess.RunAsync("check", "-c", file));
    }

    [Fact]
    public async Task Version_PrintsTheCoreVersionFirst()
    {
        var (code, output, _) = await StubProcess.RunAsync("version");
        Assert.Equal(0, code);
        // Only the beginning is compared, so more lines may follow the version.
        Assert.StartsWith("sing-box version 1.13.2", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs each template with the route it is generated for. The names with GlobalOn go with
    /// Global and the others with Whitelist. The member is public and static because the theory in
    /// the other class reads it through MemberData.
    /// </summary>
    public static TheoryData<string, RouteType> Templates => new()
    {
        { "config/AndroidGlobalOn", RouteType.Global },
        { "config/AndroidGlobalOff", RouteType.Whitelist },
        { "config/AndroidTest", RouteType.Whitelist },
        { "config/GlobalOffTunOff", RouteType.Whitelist },
        { "config/GlobalOffTunOn", RouteType.Whitelist },
        { "config/GlobalOnTunOff", RouteType.Global },
        { "config/GlobalOnTunOn", RouteType.Global },
    };
}

/// <summary>The generator's documents, filled from every packaged template, pass the stand-in's check.</summary>
[Collection("Engine")]
public sealed class CoreStubGeneratedDocumentTests
{
    [Theory]
    [MemberData(nameof(CoreStubCheckTests.Templates), MemberType = typeof(CoreStubCheckTests))]
    public async Task Check_GeneratedFromEveryTemplate_Accepted(string template, RouteType route)
    {
        // This folder is separate from the one the generator works in, because the document and
        // its rule-set files must still exist when the check runs.
        var dir = Directory.CreateTempSubdirectory("corvane-stub-gen-").FullName;
        try
        {
            var file = Path.Combine(dir, "config.json");
            File.WriteAllText(file, Generate(template, route, dir));
            Assert.Equal((0, "", ""), await StubProcess.RunAsync("check", "-c", file));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The generator's document, its rule-set files moved to <paramref name="dir"/> (the scope's folder goes).</summary>
    private static string Generate(string template, RouteType route, string dir)
    {
        // The engine installs its own main-thread context, pumped only by frames; the test awaits on the one it had.
        var context = SynchronizationContext.Current;
        // The finally block also restores the context when generation throws. Without it, the
        // await that follows in the test could post its continuation to a context that nothing
        // pumps, and the test would hang.
        try { return GenerateInScope(template, route, dir); }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
    }

    private static string GenerateInScope(string template, RouteType route, string dir)
    {
        // The scope is disposed when the method returns, so the files have to be copied and the
        // paths rewritten before that.
        using var scope = new ProxyCoreScope();
        VPNConfigHelper.InitializeRuleSets();
        scope.Tenant(new List<string> { "corvane.example" });
        // The generator reads the template of its route; put the one under test in its place.
        var slot = route == RouteType.Global ? VPNConfigHelper.GlobalTemplateName : VPNConfigHelper.WhitelistTemplateName;
        // For example, config/AndroidTest goes into the whitelist slot, and the Whitelist route
        // passed to GenerateConfig1 below then picks it up.
        scope.OverrideTemplate(slot, Resources.LoadText(template)!);

        var lines = SchemeLines.All().ToList();
        // PlayerData is given the same list that is passed to the generator, so both sources of
        // lines agree.
        PlayerData.dynamicOutbound = true;
        PlayerData.outboundDynamicConfigs = lines;
        var text = VPNConfigHelper.GenerateConfig1(null, lines, route);
        Assert.NotNull(text);
        // Each line must appear as an outbound, next to three others: 10 lines make 13 entries.
        // The check command alone would not notice a line that was left out.
        Assert.Equal(lines.Count + 3, JsonNode.Parse(text)!["outbounds"]!.AsArray().Count);
        var ruleSetDir = VPNConfigHelper.GetRuleSetDirectory();
        // The document names these files by absolute path. Copies in the new folder, together with
        // the replacement below, keep the check from failing with "no such file or directory" once
        // the scope's folder is gone.
        foreach (var f in VPNConfigHelper.RuleSetFiles) File.Copy(Path.Combine(ruleSetDir, f), Path.Combine(dir, f));
        return text!.Replace(ruleSetDir, dir, StringComparison.Ordinal);
    }
}
