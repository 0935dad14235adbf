/*
 * Compares what `config generate` prints with the document obtained by another road. The desktop
 * test runs the executable as a separate process, then performs a real connect in this process
 * against a stub core and reads the document the plugin is running. The other tests call
 * ConfigVerb.Execute directly with string writers. They share the Links text and the templates the
 * constructor writes, and documents are compared after their secrets are masked.
 */
using System.Text.Json.Nodes;
using Corvane.App.Verbs;
using Corvane.Engine;
using Corvane.Tests.Subscription;
using Corvane.Tests.Support;
using static Corvane.Tests.Desktop.CoreProcessSupport;

namespace Corvane.Tests.App;

/// <summary>
/// `config generate --mode`: the desktop document the executable prints is, but for the control-API secret, the
/// document a desktop connect with the same line, route and mode hands the desktop plugin, which runs it; the default
/// is the phone's document, the one the phone screen's road hands the plugin through the VPN bridge.
/// </summary>
[Collection("Engine")]
public sealed class ConfigVerbModeTests : IDisposable
{
    /// <summary>
    /// Tests pick a line by its position here, counted from 0, so the order matters. The second
    /// name contains quotes, which must survive JSON escaping. Three hosts are numeric and one is a
    /// name, which decides the tunnel exclusions expected below.
    /// </summary>
    private const string Links = """
        socks5://u:p@198.51.100.7:1080#线路 A
        socks5://u:p@198.51.100.8:1080#线路 "B"
        socks5://u:p@[2001:db8::7]:1080#v6
        socks5://u:p@lines.example:1080#by-name
        """;

    /// <summary>
    /// xUnit creates a new instance of the class per test case, so each case starts with its own
    /// storage and templates.
    /// </summary>
    private readonly StorageFixture _f = new();

    public ConfigVerbModeTests()
    {
        // This setting is static and outlives the test, which is why Dispose resets it.
        ProxyCoreSettings.corePath = StubPath;
        // The second domain is padded with spaces; both roads must treat the padding alike for the
        // documents to match.
        _f.WriteResource("TenantConfig", """
            {"productName": "测试", "ip": "127.0.0.1", "port": 1, "domainNames": ["corvane.example", " api.corvane.example "]}
            """);
        // The desktop's templates with every listener on a free port, so the stand-in core runs them beside others;
        // like the packaged ones they name the core's log file (a document without one gets it from the plugin).
        const string rest = """
              "outbounds": [ {"type": "direct", "tag": "direct"} ],
              "route": {
                "rule_set": [ {"type": "local", "tag": "geoip-cn", "format": "binary", "path": "{{RULESET_PATH}}/geoip-cn.srs"} ],
                "rules": [ {"inbound": ["mixed-in"], "action": "sniff"}, {"rule_set": "geoip-cn", "outbound": "direct"} ],
                "final": "proxy"
              },
              "experimental": {"clash_api": {"external_controller": "127.0.0.1:0"}}
            }
            """;
        // Each template is a head joined to the shared rest. The head ends with a comma and leaves
        // its brace open; rest closes it, so neither half is valid JSON alone.
        _f.WriteResource("config/GlobalOffTunOff", """
            {
              "log": {"level": "info", "output": "core.log"},
              "inbounds": [ {"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 0} ],
            """ + rest);
        // Differs from the other template only by the tun inbound. These two cover the
        // combinations the desktop cases ask for: tunnel off with whitelist, and tunnel on with
        // global.
        _f.WriteResource("config/GlobalOnTunOn", """
            {
              "log": {"level": "info", "output": "core.log"},
              "inbounds": [
                {"type": "tun", "tag": "tun-in", "address": ["172.19.0.1/30"], "auto_route": true, "strict_route": true, "stack": "system"},
                {"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 0}
              ],
            """ + rest);
    }

    /// <summary>
    /// Releases the core first, before the settings it was started under are reset and the fixture
    /// is disposed.
    /// </summary>
    public void Dispose()
    {
        DesktopConnection.ReleaseDesktopCore();
        ProxyCoreSettings.ResetForTests();
        _f.Dispose();
    }

    private string LinksFile()
    {
        var file = Path.Combine(_f.Root, "links.txt");
        File.WriteAllText(file, Links);
        return file;
    }

    /// <summary>
    /// Gives null when any step of the path is missing; text that is not JSON throws.
    /// </summary>
    private static string? SecretOf(string document)
        => (string?)JsonNode.Parse(document)!["experimental"]?["clash_api"]?["secret"];

    /// <summary>
    /// Masks the secret wherever it occurs and leaves all other text untouched, so the comparison
    /// still covers spacing and order. A missing secret fails here, so two documents without one
    /// cannot pass as equal.
    /// </summary>
    private static string WithoutSecret(string document)
    {
        var secret = SecretOf(document);
        Assert.False(string.IsNullOrEmpty(secret), "the document has no secret");
        return document.Replace(secret, "<secret>", StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps the harness running while the task is pending, up to a limit of 60, instead of
    /// blocking on it. GetResult then rethrows the task's own exception, not an AggregateException.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        Assert.True(_f.Harness.RunUntilReal(() => task.IsCompleted, 60), "task did not complete");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Each case gives its setting twice, as command-line text and as enum values; the two must
    /// agree or the documents differ.
    /// </summary>
    [Theory]
    [InlineData("off", "whitelist", ModeType.Proxy, RouteType.Whitelist)]
    [InlineData("on", "global", ModeType.Tun, RouteType.Global)]
    public void DesktopMode_PrintsTheDocumentADesktopConnectHandsThePlugin_ByteForByteButTheSecret(string tun, string route, ModeType mode, RouteType routeType)
    {
        var file = LinksFile();
        // The separate process shares no static state with this one, so it is pointed at the
        // fixture's templates through the environment variable.
        var printed = AppProcess.Run(_f.DataRoot,
            new[] { "config", "generate", "--links", file, "--select", "1", "--mode", "desktop", "--tun", tun, "--route", route },
            new Dictionary<string, string?> { ["CORVANE_RESOURCES_DIR"] = _f.ResourceRoot });
        Assert.True(printed.Exit == 0, printed.Err);
        Assert.EndsWith(Environment.NewLine, printed.Out);
        // Cuts only the one line end that printing adds; anything else extra stays and fails the
        // comparison.
        var document = printed.Out[..^Environment.NewLine.Length];

        // The connect of the desktop host, in this process, with the same tenant, line list, line, mode and route.
        NetMain? net = null;
        DataManager? data = null;
        _f.Harness.Load("DesktopConnect", () =>
        {
            net = new SceneObject("NetMain").AddComponent<NetMain>(n => n.tenantConfig = TenantConfig.LoadPackaged());
            data = new SceneObject("DataManager").AddComponent<DataManager>(d => d.configFiles = DataManager.StandardFileTable());
        });
        net!.ApplyTenantSettings();
        // Waits until the data manager reports itself initialised before the line list is filled
        // and the current line set.
        Assert.True(_f.Harness.RunUntil(() => data!.IsInitialized, maxSeconds: 2));
        var lines = ConfigVerb.ParseBody(Links, null);
        data!.outboundConfigs.AddRange(lines);
        // Index 1 is the line that `--select 1` chose in the other process.
        PlayerData.currentLine = lines[1];
        PlayerData.mode = mode;
        PlayerData.route = routeType;
        // The machine's rights for a tunnel play no part here: the plugin runs the document as handed over.
        var plugin = DesktopConnection.Plugin;
        plugin.RightsCheck = _ => new TunRights(true, "测试");
        Assert.True(Run(ToollSingBox.ConnectAsync()), string.Join("\n", _f.TextsAt(ConsoleLevel.Error)));
        var core = ToollSingBox.DesktopCore!;
        Assert.True(core.IsRunning);
        var handed = plugin.RunningDocument;
        // Ties the document's secret to the one used below to query the core's API.
        Assert.Equal(PlayerData.ClashApiSecret, SecretOf(handed));

        Assert.Equal(WithoutSecret(handed), WithoutSecret(document));

        // Not an empty match: the line, the tenant's rule and the exclusions are in it, and the core runs it.
        var doc = JsonNode.Parse(document)!;
        // On the desktop the chosen line comes first and the template's direct outbound last; the
        // phone's document, checked in the next test, starts with direct.
        Assert.Equal(new[] { "线路 \"B\"", "auto-test", "proxy", "direct" }, doc["outbounds"]!.AsArray().Select(o => (string)o!["tag"]!));
        Assert.Contains("\"corvane.example\"", document);
        // The tunnel inbound must be present in tunnel mode and absent otherwise. Its exclusions
        // hold the numeric hosts of all links, not just the chosen one, as /32 for IPv4 and /128
        // for IPv6; the link with a host name adds none.
        var tunInbound = doc["inbounds"]!.AsArray().FirstOrDefault(i => (string?)i!["type"] == "tun");
        Assert.Equal(mode == ModeType.Tun, tunInbound != null);
        if (tunInbound != null)
            Assert.Equal(new[] { "198.51.100.7/32", "198.51.100.8/32", "2001:db8::7/128" }, tunInbound["route_exclude_address"]!.AsArray().Select(x => (string)x!));
        // Asks the running core itself, which shows that it loaded the chosen line into its proxy
        // group.
        var (status, proxies) = Run(GetAsync(ApiBase(core) + "/proxies", PlayerData.ClashApiSecret));
        Assert.Equal(200, status);
        Assert.Equal(new[] { "auto-test", "线路 \"B\"" }, proxies!["proxies"]!["proxy"]!["all"]!.AsArray().Select(x => (string)x!));
    }

    [Fact]
    public void WithoutAMode_ThePhonesDocumentIsPrinted_TheOneTheConnectRoadGenerates()
    {
        var file = LinksFile();
        var lines = ConfigVerb.ParseBody(Links, null);
        // Runs the verb in this process; a non-zero exit fails the test with the verb's own error
        // text.
        string Print(params string[] extra)
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.True(ConfigVerb.Execute(new[] { "generate", "--links", file, "--select", "2" }.Concat(extra).ToArray(), stdout, stderr) == 0, stderr.ToString());
            return stdout.ToString();
        }

        var byDefault = Print();
        // Upper case on purpose: the mode's value is accepted whatever its case.
        var phone = Print("--mode", "PHONE");
        // Generate returns the bare document, so the line end that printing adds is appended.
        // Whitelist is passed because Print gives no route, so this also pins the default route.
        var generated = ConfigVerb.Generate(lines, lines[2], RouteType.Whitelist)! + Environment.NewLine;
        Assert.Equal(WithoutSecret(generated), WithoutSecret(byDefault));
        Assert.Equal(WithoutSecret(generated), WithoutSecret(phone));
        Assert.Equal(new[] { "direct", "v6", "auto-test", "proxy" },
            JsonNode.Parse(byDefault)!["outbounds"]!.AsArray().Select(o => (string)o!["tag"]!));
        Assert.Equal(ConfigVerb.Road.Phone, ConfigVerb.DefaultRoad);
    }

    /// <summary>
    /// A null value leaves the option as the last argument. "--tun maybe" is reported for its value
    /// even though the desktop mode is missing too; "--tun on" passes that check and is refused
    /// because the default mode is phone.
    /// </summary>
    [Theory]
    [InlineData("--mode", "tablet", "--mode takes phone or desktop: 'tablet'")]
    [InlineData("--mode", null, "--mode needs a value")]
    [InlineData("--tun", "maybe", "--tun takes on or off: 'maybe'")]
    [InlineData("--tun", "on", "--tun goes with --mode desktop")]
    public void BadModeArguments_AreUsageErrors(string option, string? value, string message)
    {
        var file = LinksFile();
        var args = new List<string> { "generate", "--links", file, option };
        if (value != null) args.Add(value);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Exit code 2 marks a usage error, while 1 in the next test marks a failed generation.
        // Either way standard output stays empty.
        Assert.Equal(2, ConfigVerb.Execute(args, stdout, stderr));
        Assert.Equal("", stdout.ToString());
        Assert.StartsWith("config: " + message, stderr.ToString());
    }

    [Fact]
    public void ADesktopDocumentThatCannotBeBuilt_SaysWhy()
    {
        // Overwrites the constructor's template with valid JSON that is an array, not an object.
        // With the tunnel off and no route given, the verb picks this template and must report the
        // failure.
        _f.WriteResource("config/GlobalOffTunOff", "[]");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = ConfigVerb.Execute(new[] { "generate", "--links", LinksFile(), "--mode", "desktop", "--tun", "off" }, stdout, stderr);
        Assert.Equal(1, exit);
        Assert.Equal("", stdout.ToString());
        Assert.Contains("config: the configuration could not be generated: 配置模板不存在", stderr.ToString());
    }
}
