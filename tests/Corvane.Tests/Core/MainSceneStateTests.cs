/*
 * Builds the client's main scene in the headless engine from a runtime configuration file and
 * checks the singletons that result: DataManager must hold an entry for each ConfigFileType, and
 * NetMain, its label and the branding must carry the configured values.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Tests.Subscription;

namespace Corvane.Tests.Core;

[Collection("Engine")]
public sealed class MainSceneStateTests
{
    [Fact]
    public void MainScene_LoadsTheFileTableAndAppliesRuntimeConfigToTheScreens()
    {
        using var fx = new StorageFixture();
        // Has to be written before the scene loads, since the values are applied during start-up.
        // They go by line: the second becomes the port, the third the domain list and the fourth
        // the product name.
        File.WriteAllText(Path.Combine(fx.ResourceRoot, NetMain.RuntimeConfigResource + ".txt"), "127.0.0.1\n1\ntenant.example\n极速云\n");
        ClientScenes.Register();
        World.LoadSceneImmediately(ClientScenes.MainScene);
        fx.Harness.Advance(0.5);
        Tooll.ResetLogFileForTests();

        var dm = DataManager.Instance!;
        Assert.True(dm.IsInitialized);
        Assert.False(dm.saveSubToFile);
        Assert.False(dm.enablePersistence);
        Assert.Equal(Enum.GetValues<ConfigFileType>().Length, dm.configData.Count);
        Assert.IsType<JsonArray>(dm.configData[ConfigFileType.Subscriptions].Data);
        Assert.NotEmpty(dm.configData[ConfigFileType.GlobalOnTunOn].Data.AsObject());
        Assert.DoesNotContain(fx.TextsAt(ConsoleLevel.Warning), w => w.StartsWith("未找到Resources中的模板文件", StringComparison.Ordinal));

        var net = NetMain.Instance!;
        Assert.Equal(1, net.port);
        Assert.Equal(new[] { "tenant.example" }, net.domainName);
        Assert.Equal("极速云", net.ProductName);
        Assert.NotNull(net.productNameText);
        Assert.Equal("极速云", net.productNameText!.text);
        Assert.Equal("极速云", Corvane.Branding.ProductName);
    }
}
