/*
 * Checks how ConfigApplier turns a list of proxy lines, a selected line, a mode and a route into a
 * core configuration. BuildConfigObject gives the document itself and throws when it cannot be
 * built; ApplyConfigAsync reports the outcome as a result, with the text in memory or in
 * config.json. Each test has its own storage fixture and assets directory, and calls
 * StartAndInitialize with the standard file table before it builds. Paths and PlayerData are
 * static state, so the tests share one xunit collection, whose members do not run in parallel with
 * each other.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Tests.Subscription;

namespace Corvane.Tests.Desktop;

/// <summary>The desktop configuration applier over the real storage and the packaged templates.</summary>
[Collection("Engine")]
public sealed class ConfigApplierTests : IDisposable
{
    private readonly StorageFixture _f = new();
    private readonly string _appDir;

    public ConfigApplierTests()
    {
        // A packaged-data folder of its own, so the core directory is under the test's control.
        _appDir = Path.Combine(_f.Root, "app");
        Directory.CreateDirectory(Path.Combine(_appDir, "Assets"));
        Paths.OverrideAssetsDirectory(Path.Combine(_appDir, "Assets"));
    }

    public void Dispose()
    {
        // The directory was set through a static method and would outlast this test, so it is
        // reset before the fixture goes.
        Paths.OverrideAssetsDirectory(null);
        _f.Dispose();
    }

    /// <summary>
    /// The tag identifies a line in the assertions. The default server is an IP address, which the
    /// Tun test relies on when it expects an address range.
    /// </summary>
    private static OutboundConfig Line(string tag, string server = "203.0.113.7") => new()
    {
        type = "socks", tag = tag, server = server, serverPort = 1080,
        _extra = new OptionMap { { "version", "5" } },
    };

    private static string[] Tags(JsonObject doc) => doc["outbounds"]!.AsArray().Select(o => (string)o!["tag"]!).ToArray();

    private static string[] Strings(JsonNode? array) => array!.AsArray().Select(x => (string)x!).ToArray();

    private List<string> Logged() => _f.Lines.Select(l => l.Text).ToList();

    /// <summary>
    /// Each row pairs a situation, which the test switches on, with the expected error text. A
    /// missing list, a selected line that is not in it and no selection at all share one text.
    /// </summary>
    public static TheoryData<string, string> FailureCases => new()
    {
        { "no data manager", "DataManager实例不存在" },
        { "no template", "配置模板不存在" },
        { "dynamic list empty", "动态出站配置列表为空" },
        { "no line list", "出站配置不存在" },
        { "selected line not in the list", "出站配置不存在" },
        { "no selected line", "出站配置不存在" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Apply_ReportsWhyTheConfigurationCannotBeBuilt(string situation, string error)
    {
        var a = Line("a");
        // Starts from input that is valid, a list holding the selected line, so that each case
        // below spoils one thing.
        List<OutboundConfig>? lines = new() { a };
        OutboundConfig? selected = a;
        switch (situation)
        {
            // Nothing is changed here: this situation consists of skipping StartAndInitialize
            // further down.
            case "no data manager": break;
            case "no template":
                // An empty array takes the place of the template used for Proxy with Global. It is
                // written before StartAndInitialize runs.
                _f.WriteResource("config/GlobalOnTunOff", "[]");
                break;
            // The argument list still holds a line, so the expected error shows that the dynamic
            // list is used in its place.
            case "dynamic list empty": PlayerData.dynamicOutbound = true; break;
            case "no line list": lines = null; break;
            case "selected line not in the list": selected = Line("b"); break;
            case "no selected line": selected = null; break;
        }
        if (situation != "no data manager") _f.StartAndInitialize(dm => dm.configFiles = DataManager.StandardFileTable());

        var result = _f.Await(new ConfigApplier().ApplyConfigAsync(lines, selected, ModeType.Proxy, RouteType.Global, useMemoryMode: false));

        Assert.Equal(new ApplyResult(false, error), result);
        // The logged text goes on after a line break, hence the comparison of its beginning, with
        // the break included to pin the end of the reason.
        Assert.Contains(_f.TextsAt(ConsoleLevel.Error), t => t.StartsWith("应用配置失败: " + error + "\n", StringComparison.Ordinal));
        // A failed apply leaves no configuration file behind, and the same input makes the direct
        // build throw.
        Assert.False(File.Exists(Path.Combine(_f.DataDir, "config.json")));
        Assert.Throws<ConfigBuildException>(() => new ConfigApplier().BuildConfigObject(lines, selected, ModeType.Proxy, RouteType.Global));
    }

    [Fact]
    public void Build_PutsTheLineBeforeTheGroupsAndDirect_AndGivesTheControlApiASecret()
    {
        _f.StartAndInitialize(dm => dm.configFiles = DataManager.StandardFileTable());
        var a = Line("香港 01");
        // The selected line is a separate object with the same tag, and its match stands second in
        // the list. Choosing by reference or by position would fail here.
        var doc = new ConfigApplier().BuildConfigObject(new() { Line("other"), a }, Line("香港 01"), ModeType.Proxy, RouteType.Global);

        // With one line selected, the list's "other" line does not enter the document.
        Assert.Equal(new[] { "香港 01", "auto-test", "proxy", "direct" }, Tags(doc));
        var outbounds = doc["outbounds"]!.AsArray();
        Assert.Equal("socks", (string)outbounds[0]!["type"]!);
        Assert.Equal("203.0.113.7", (string)outbounds[0]!["server"]!);
        var autoTest = outbounds[1]!.AsObject();
        Assert.Equal("urltest", (string)autoTest["type"]!);
        Assert.Equal(new[] { "香港 01" }, Strings(autoTest["outbounds"]));
        Assert.Equal(ProxyCoreSettings.connectivityCheckUrl, (string)autoTest["url"]!);
        Assert.Equal(ProxyCoreSettings.TestInterval, (string)autoTest["interval"]!);
        Assert.Equal(50, (int)autoTest["tolerance"]!);
        var proxy = outbounds[2]!.AsObject();
        // The automatic group comes first and is the default, while the line itself remains open
        // to manual choice.
        Assert.Equal(new[] { "auto-test", "香港 01" }, Strings(proxy["outbounds"]));
        Assert.Equal("auto-test", (string)proxy["default"]!);
        Assert.Equal("""{"type":"direct","tag":"direct"}""", outbounds[3]!.ToJsonString());

        // The template's other parts stay.
        Assert.Equal("mixed-in", (string)doc["inbounds"]![0]!["tag"]!);
        Assert.Equal("127.0.0.1:9090", (string)doc["experimental"]!["clash_api"]!["external_controller"]!);

        // The secret is generated during the build and kept in PlayerData. It has 32 characters
        // and must not show up in any log line.
        var secret = (string)doc["experimental"]!["clash_api"]!["secret"]!;
        Assert.Equal(32, secret.Length);
        Assert.Equal(PlayerData.ClashApiSecret, secret);
        Assert.DoesNotContain(Logged(), t => t.Contains(secret, StringComparison.Ordinal));

        // The stored secret is kept for the next build.
        var again = new ConfigApplier().BuildConfigObject(new() { a }, a, ModeType.Proxy, RouteType.Global);
        Assert.Equal(secret, (string)again["experimental"]!["clash_api"]!["secret"]!);
    }

    /// <summary>
    /// With dynamic outbounds on, a null list and a null selection are accepted. Two lines shift
    /// the groups: d1 is 0, d2 is 1, auto-test is 2 and proxy is 3, hence the index 3 below.
    /// </summary>
    [Fact]
    public void Build_TakesEveryDynamicLine_WhenDynamicOutboundsAreOn()
    {
        _f.StartAndInitialize(dm => dm.configFiles = DataManager.StandardFileTable());
        PlayerData.dynamicOutbound = true;
        PlayerData.outboundDynamicConfigs = new() { Line("d1"), Line("d2") };
        var doc = new ConfigApplier().BuildConfigObject(null, null, ModeType.Proxy, RouteType.Global);
        Assert.Equal(new[] { "d1", "d2", "auto-test", "proxy", "direct" }, Tags(doc));
        Assert.Equal(new[] { "auto-test", "d1", "d2" }, Strings(doc["outbounds"]![3]!["outbounds"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Build_TunWhitelist_ExcludesTheServersAndPointsRuleSetsIntoTheCoreDirectory(bool withBin)
    {
        // The folder has to exist before the build, because its presence decides whether bin or
        // the application folder itself is the core directory.
        if (withBin) Directory.CreateDirectory(Path.Combine(_appDir, "bin"));
        var coreDir = withBin ? Path.Combine(_appDir, "bin") : _appDir;
        _f.StartAndInitialize(dm => dm.configFiles = DataManager.StandardFileTable());
        var a = Line("a", "203.0.113.7");
        var doc = new ConfigApplier().BuildConfigObject(new() { a, Line("b", "198.51.100.2"), Line("c", "host.example") }, a, ModeType.Tun, RouteType.Whitelist);

        var tun = doc["inbounds"]!.AsArray().Single(i => (string)i!["type"]! == "tun")!;
        Assert.Equal(new[] { "203.0.113.7/32", "198.51.100.2/32" }, Strings(tun["route_exclude_address"]));

        var paths = doc["route"]!["rule_set"]!.AsArray().Select(r => (string)r!["path"]!).ToArray();
        Assert.NotEmpty(paths);
        foreach (var p in paths)
        {
            // The placeholder in the template's paths is replaced by the core directory plus
            // /srss, and the file name has to be one that VPNConfigHelper lists.
            Assert.StartsWith(coreDir + "/srss/", p);
            Assert.Contains(Path.GetFileName(p), VPNConfigHelper.RuleSetFiles);
        }
        Assert.Contains(withBin ? "使用运行目录下的 bin 文件夹: " + coreDir : "bin 目录不存在，使用基础目录: " + coreDir, Logged());
        Assert.Contains(Logged(), t => t.StartsWith("替换路径: {{RULESET_PATH}}/", StringComparison.Ordinal));
    }

    [Fact]
    public void Apply_FileModeWritesConfigJson_MemoryModeHandsBackTheSameDocument()
    {
        _f.StartAndInitialize(dm => dm.configFiles = DataManager.StandardFileTable());
        var a = Line("a");
        var applier = new ConfigApplier();

        var inMemory = _f.Await(applier.ApplyConfigAsync(new() { a }, a, ModeType.Proxy, RouteType.Whitelist, useMemoryMode: true));
        Assert.True(inMemory.Success, inMemory.Error);
        // The result fills one field per mode: memory mode leaves the path empty and returns the
        // JSON, file mode does the reverse.
        Assert.Equal("", inMemory.ConfigPath);
        Assert.False(File.Exists(Path.Combine(_f.DataDir, "config.json")));
        Assert.Contains("开始生成配置>> tag>>a", Logged());

        var toFile = _f.Await(applier.ApplyConfigAsync(new() { a }, a, ModeType.Proxy, RouteType.Whitelist, useMemoryMode: false));
        Assert.True(toFile.Success, toFile.Error);
        Assert.Equal(Path.Combine(_f.DataDir, "config.json"), toFile.ConfigPath);
        Assert.Equal("", toFile.ConfigJson);
        var bytes = File.ReadAllBytes(toFile.ConfigPath);
        // A UTF-8 byte order mark would be the three bytes EF BB BF at the start of the file.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte order mark");
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        // Equal texts also mean that both applies used the same stored secret.
        Assert.Equal(inMemory.ConfigJson, text);
        // A line break, two spaces and a quote show that the JSON is written indented.
        Assert.Contains("\n  \"", text);
        // No temporary file may remain anywhere below the data directory once the write is done.
        Assert.Empty(Directory.GetFiles(_f.DataDir, "*.tmp", SearchOption.AllDirectories));
    }
}
