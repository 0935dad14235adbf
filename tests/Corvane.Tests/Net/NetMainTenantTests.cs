/*
 * Checks how NetMain takes its tenant settings: from a TenantConfig asset, from a text resource,
 * or from built-in defaults when neither can be used. Each test opens a StorageFixture, writes its
 * resource files under the fixture's ResourceRoot, and then starts NetMain in a harness scene
 * through Start, so files meant for start-up must exist before that call. Results are read from
 * NetMain's fields, from the bound label and image, and from the console lines the fixture
 * collects. A few tests skip start-up loading and call ApplyConfig, ApplyConfigManual or
 * TenantConfig.LoadPackaged directly.
 */
using Corvane.Engine;
using Corvane.Tests.Subscription;

namespace Corvane.Tests.Net;

/// <summary>
/// NetMain.Instance and the engine's console are static, so this class shares the "Engine"
/// collection with other engine tests; xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection("Engine")]
public sealed class NetMainTenantTests
{
    /// <summary>
    /// Both names lack an extension: the tests add ".txt" for the configuration and ".png" for the
    /// logo when they write the files. Using test names keeps a packaged configuration or logo
    /// under NetMain's usual names from affecting the results.
    /// </summary>
    private const string TestRuntimeConfig = "TestRuntimeConfig";
    private const string TestLogo = "TestCurrentLogo";

    /// <summary>Starts a scene with one NetMain pointed at the test resource names and runs its first start-up step.</summary>
    private static NetMain Start(StorageFixture fx, TenantConfig? asset = null, Action<NetMain>? extra = null)
    {
        NetMain? net = null;
        // The fields are set inside the AddComponent callback so that they hold test values before
        // the frames below run NetMain's start-up. extra runs last and can therefore override them
        // or attach UI elements.
        fx.Harness.Load("Tenant", () => net = new SceneObject("NetMain").AddComponent<NetMain>(n =>
        {
            n.tenantConfig = asset;
            n.runtimeConfigResource = TestRuntimeConfig;
            n.currentLogoResource = TestLogo;
            extra?.Invoke(n);
        }));
        fx.Harness.Step(2);
        return net!;
    }

    /// <summary>
    /// Call this before Start when the text should count, because NetMain reads the resource during
    /// start-up.
    /// </summary>
    private static void WriteText(StorageFixture fx, string name, string text)
        => File.WriteAllText(Path.Combine(fx.ResourceRoot, name + ".txt"), text);

    /// <summary>
    /// These are the values NetMain holds when no configuration was applied. domainName stays null
    /// rather than becoming an empty array, while ProductName is an empty string and not null.
    /// </summary>
    private static void AssertDefaults(NetMain net)
    {
        Assert.Equal("127.0.0.1", net.ip);
        Assert.Equal(25565, net.port);
        Assert.Equal(8080, net.httpPort);
        Assert.Null(net.domainName);
        Assert.Equal("", net.ProductName);
    }

    [Fact]
    public void NoAssetAndNoResource_KeepsTheDefaults()
    {
        using var fx = new StorageFixture();
        var net = Start(fx);
        Assert.Same(net, NetMain.Instance);
        AssertDefaults(net);
        // The success lines for both the text and the asset begin with this prefix, so its absence
        // shows that neither source was reported as loaded.
        Assert.DoesNotContain(fx.TextsAt(ConsoleLevel.Info), l => l.StartsWith("租户", StringComparison.Ordinal));
    }

    /// <summary>
    /// The text is split at line feeds into host, port, comma-separated domains and product name.
    /// In the first row the final line feed yields a fourth, empty piece, which is enough for the
    /// text to be accepted with product "". The second row shows that host, port and product are
    /// trimmed, that spaces around a domain after a comma are kept (" b.com "), and that a fifth
    /// line is ignored. The third row shows that no carriage return is left on any value.
    /// </summary>
    public static TheoryData<string, string, string, int, string[], string> UsableTexts => new()
    {
        { "three lines and a final line feed", "10.0.0.1\n7000\na.com,b.com\n", "10.0.0.1", 7000, new[] { "a.com", "b.com" }, "" },
        { "blank after a comma stays", " h.example \n 7001 \na.com, b.com ,c\n 极速云 \nextra", "h.example", 7001, new[] { "a.com", " b.com ", "c" }, "极速云" },
        { "windows line ends", "h\r\n7002\r\na.com,b.com\r\n产品\r\n", "h", 7002, new[] { "a.com", "b.com" }, "产品" },
    };

    [Theory]
    [MemberData(nameof(UsableTexts))]
    public void RuntimeConfig_WithMoreThanThreeLines_IsApplied(string name, string text, string host, int port, string[] domains, string product)
    {
        // The name only labels the row in the test report; the discard marks it as deliberately
        // unused.
        _ = name;
        using var fx = new StorageFixture();
        WriteText(fx, TestRuntimeConfig, text);
        // Starts as null so that the first row, whose product is "", can tell an event raised with
        // an empty name from an event that was never raised.
        string? shown = null;
        Label? label = null;
        var net = Start(fx, extra: n =>
        {
            // The label begins with another text, so the later check proves that it was
            // overwritten, even when the new product name is empty.
            label = new SceneObject("ProductName").AddComponent<Label>(l => l.text = "旧名");
            n.productNameText = label;
            n.OnProductNameShown += s => shown = s;
        });
        Assert.Equal(host, net.ip);
        Assert.Equal(port, net.port);
        Assert.Equal(domains, net.domainName);
        Assert.Equal(product, net.ProductName);
        Assert.Equal(product, shown);
        Assert.Equal(product, label!.text);
        // The text has no line for the HTTP port, so the default must survive a successful load.
        Assert.Equal(8080, net.httpPort);
        Assert.Contains("租户配置(文本)加载完毕: " + product, fx.TextsAt(ConsoleLevel.Info));
    }

    /// <summary>
    /// A null logged value means the text is skipped without an error: three pieces or fewer do not
    /// count as a configuration. The other rows have enough lines but a bad port: a word, an empty
    /// line, and 99999999999, which exceeds the int maximum of 2147483647. In those rows the valid
    /// host must not be applied either, as AssertDefaults still expects 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1\n7000\na.com,b.com", null)]           // three lines without a final line feed
    [InlineData("", null)]
    [InlineData("10.0.0.1\nport\na.com\n产品\n", "端口不是整数")]
    [InlineData("10.0.0.1\n\na.com\n产品\n", "端口不是整数")]
    [InlineData("10.0.0.1\n99999999999\na.com\n产品\n", "端口不是整数")]
    public void RuntimeConfig_Unusable_IsIgnoredAndDefaultsStay(string text, string? logged)
    {
        using var fx = new StorageFixture();
        WriteText(fx, TestRuntimeConfig, text);
        var net = Start(fx);
        AssertDefaults(net);
        var errors = fx.TextsAt(ConsoleLevel.Error);
        // The error has to name the resource as well as the reason, so the log shows which file to
        // correct.
        if (logged == null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.StartsWith("[NetMain] " + TestRuntimeConfig, StringComparison.Ordinal) && e.Contains(logged));
    }

    private static TenantConfig Asset(string? uiLogo = null) => new()
    {
        companyName = "Co", productName = "极速云", websiteUrl = "https://tenant.example", ip = "192.0.2.7", port = 7443,
        domainNames = new() { "tenant.example", "api.tenant.example" }, uiLogo = uiLogo,
    };

    [Fact]
    public void Asset_WinsOverRuntimeConfig_AndShowsNameAndPackagedLogo()
    {
        using var fx = new StorageFixture();
        // This text has enough lines and a valid port, so it would be applied if no asset were
        // set. That makes the asset's values below proof of precedence rather than of a rejected
        // text.
        WriteText(fx, TestRuntimeConfig, "h\n1\nd\np\n");
        // Two logos with different bytes exist, so the picture that ends up in the image tells
        // which source won: 1, 2, 3 for the packaged logo, 9 for the one the asset names.
        File.WriteAllBytes(Path.Combine(fx.ResourceRoot, TestLogo + ".png"), new byte[] { 1, 2, 3 });
        File.WriteAllBytes(Path.Combine(fx.ResourceRoot, "asset-logo.png"), new byte[] { 9 });
        Image? image = null;
        var net = Start(fx, Asset(uiLogo: "asset-logo"), n =>
        {
            var holder = new SceneObject("Logo");
            image = holder.AddComponent<Image>(i => i.pictureName = "placeholder");
            // The holder is hidden before start-up, and the ActiveSelf check below shows that
            // applying a logo also makes its object visible.
            holder.SetActive(false);
            n.logoImage = image;
        });
        Assert.Equal("192.0.2.7", net.ip);
        Assert.Equal(7443, net.port);
        Assert.Equal(new[] { "tenant.example", "api.tenant.example" }, net.domainName);
        Assert.Equal(8080, net.httpPort);
        Assert.Equal("极速云", net.ProductName);
        Assert.Equal("https://tenant.example", net.WebsiteUrl);
        Assert.Equal(new byte[] { 1, 2, 3 }, image!.pictureBytes);
        Assert.True(image.Owner.ActiveSelf);
        Assert.Equal(new byte[] { 1, 2, 3 }, net.LogoPicture);
        Assert.Contains("租户 UI Logo 配置加载完毕: 极速云", fx.TextsAt(ConsoleLevel.Info));
    }

    [Fact]
    public void Asset_WithoutPackagedLogo_UsesItsOwnLogo_OrLeavesTheElementAlone()
    {
        using var fx = new StorageFixture();
        File.WriteAllBytes(Path.Combine(fx.ResourceRoot, "asset-logo.png"), new byte[] { 9 });
        // Started without an asset, so nothing touches a logo until ApplyConfig is called by hand.
        // Only asset-logo.png was written, so there is no packaged logo to take precedence.
        var net = Start(fx);
        var image = new SceneObject("Logo").AddComponent<Image>(i => i.pictureName = "placeholder");
        net.logoImage = image;
        net.ApplyConfig(Asset(uiLogo: "asset-logo"));
        Assert.Equal(new byte[] { 9 }, image.pictureBytes);

        var untouched = new SceneObject("Logo2").AddComponent<Image>(i => i.pictureName = "placeholder");
        net.logoImage = untouched;
        // Comparing Version before and after catches any write to the image, even one that would
        // set the same value again. Both a null logo name and a name with no file must leave it
        // unchanged.
        int version = untouched.Version;
        net.ApplyConfig(Asset(uiLogo: null));
        net.ApplyConfig(Asset(uiLogo: "missing-logo"));
        Assert.Equal(version, untouched.Version);
        Assert.Equal("placeholder", untouched.pictureName);
        Assert.Null(untouched.pictureBytes);
    }

    [Fact]
    public void BindTenantElements_FindsNamedElementsEvenWhenHidden()
    {
        using var fx = new StorageFixture();
        var net = Start(fx);
        var root = new SceneObject("Canvas");
        var panel = new SceneObject("Panel", root);
        var label = new SceneObject("ProductName", panel).AddComponent<Label>();
        var image = new SceneObject("Logo", panel).AddComponent<Image>();
        // Hiding the parent makes both elements inactive in the hierarchy, so a search limited to
        // active objects would miss them.
        panel.SetActive(false);
        net.BindTenantElements(root);
        Assert.Same(label, net.productNameText);
        Assert.Same(image, net.logoImage);
        // Applying a name after binding proves that the found label is really used, not just
        // stored.
        net.ApplyConfigManual("h", 1, new() { "d" }, "名字");
        Assert.Equal("名字", label.text);
    }

    [Fact]
    public void TenantConfigAsset_ReadsFromPackagedJson_MalformedIsLoggedAndAbsent()
    {
        using var fx = new StorageFixture();
        File.WriteAllText(Path.Combine(fx.ResourceRoot, "GoodTenant.json"),
            "{\"productName\":\"极速云\",\"ip\":\"192.0.2.1\",\"port\":9000,\"domainNames\":[\"a.example\"],\"uiLogo\":\"logo\"}");
        // The port is a word where a number is needed. LoadPackaged must turn that parse failure
        // into a log line and a null result instead of letting an exception reach the caller.
        File.WriteAllText(Path.Combine(fx.ResourceRoot, "BadTenant.json"), "{\"ip\":\"192.0.2.1\",\"port\":\"abc\"}");
        var good = TenantConfig.LoadPackaged("GoodTenant")!;
        Assert.Equal(9000, good.port);
        Assert.Equal(new[] { "a.example" }, good.domainNames);
        Assert.Equal("logo", good.uiLogo);
        // Compares JSON text because two TenantConfig objects are separate instances; writing,
        // reading and writing again must give the same text.
        Assert.Equal(good.ToJson(), TenantConfig.FromJson(good.ToJson()).ToJson());
        Assert.Null(TenantConfig.LoadPackaged("BadTenant"));
        Assert.Contains(fx.TextsAt(ConsoleLevel.Error), e => e.Contains("BadTenant"));
        // A missing resource also gives null, so callers cannot tell it from a malformed one by
        // the return value alone.
        Assert.Null(TenantConfig.LoadPackaged("NoTenantHere"));
    }

    [Fact]
    public void ExampleAsset_IsNotPickedUpAsTheBuildsAsset_ButParses()
    {
        using var fx = new StorageFixture();
        var example = TenantConfig.LoadPackaged("TenantConfig.example");
        Assert.NotNull(example);
        Assert.Equal(25565, example!.port);
        // The example must resolve to a different location than the real resource name; otherwise
        // a build without its own asset would start with the example's values.
        Assert.NotEqual(Resources.Locate("TenantConfig.example"), Resources.Locate(TenantConfig.ResourceName));
    }

    [Fact]
    public void SecondNetMain_DestroysItsOwnObject()
    {
        using var fx = new StorageFixture();
        NetMain? first = null;
        SceneObject? secondObject = null;
        // Both components are created in one load, so the first to be added must claim Instance
        // and the second must remove its whole object, not only the component.
        fx.Harness.Load("Two", () =>
        {
            first = new SceneObject("NetMain").AddComponent<NetMain>(n => n.runtimeConfigResource = TestRuntimeConfig);
            secondObject = new SceneObject("NetMain2");
            secondObject.AddComponent<NetMain>(n => n.runtimeConfigResource = TestRuntimeConfig);
        });
        fx.Harness.Step(2);
        Assert.Same(first, NetMain.Instance);
        Assert.True(secondObject!.IsDestroyed);
    }
}
