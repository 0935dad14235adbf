using Corvane.Engine;
using SingBox.UI;
using SingBox.VPN;

namespace Corvane;

/// <summary>
/// The client's scenes: the start scene that shows the product name and loads the main scene, and the main
/// scene with the managers. Each subsystem adds its components to the main scene here.
/// </summary>
public static class ClientScenes
{
    public const string StartScene = "StartScene";
    public const string MainScene = "SampleScene";

    public static void Register()
    {
        ClientComposition.Install();
        World.RegisterScene(StartScene, BuildStartScene);
        World.RegisterScene(MainScene, BuildMainScene);
        World.RegisterScene(WidgetGallery.SceneName, WidgetGallery.Build);
        World.RegisterScene(PlanCenterPreview.SceneName, PlanCenterPreview.Build);
        MainScreenPreview.Register(BuildMainScene);
    }

    private static void BuildStartScene()
    {
        var root = new SceneObject("StartRoot");
        root.AddComponent<SceneInitializer>();
        StartScreen.Build();
    }

    private static void BuildMainScene()
    {
        // A main scene loaded without the start scene warms up here; after the start scene this is a no-op.
        StartupWarmUp.Start();
        new SceneObject("MainInit").AddComponent<MainInit>();
        new SceneObject("DataManager").AddComponent<DataManager>(d => d.configFiles = DataManager.StandardFileTable());
        var netMain = new SceneObject("NetMain").AddComponent<NetMain>(n => n.tenantConfig = TenantConfig.LoadPackaged());
        new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        var broadcasts = new SceneObject("BroadcastManager").AddComponent<BroadcastManager>();
        // The phone main screen finds or creates the VPN bridge when it is created; the bridge stays for the process
        // and takes the platform's plugin.
        var screens = ScreenSet.Build();
        broadcasts.uiMain = screens.Main?.Front;
        // The tenant's product name and logo go to the screens' elements; screens built later read the name here.
        netMain.BindTenantElements(screens.Canvas);
        Branding.ProductNameSource = () => NetMain.Instance?.ProductName;
    }
}
