using Corvane.DevServer;
using Corvane.Engine;
using Corvane.Tests.Net;
using Corvane.Tests.ProxyCore;
using SingBox.UI;
using SingBox.VPN;

namespace Corvane.Tests.UI;

/// <summary>
/// The development tenant, a headless main scene with every screen (manual clock) and a VPN plugin: a scripted one
/// by default, or the one the test installs (the desktop plugin over the stand-in core). Signs the stored demo
/// account in and waits for the main screen with its lines.
/// </summary>
internal sealed class MainScreenWorld : IDisposable
{
    public readonly AccountWorld W;
    public readonly ScriptedVpnPlugin Scripted = new();
    public ScreenSet Set = null!;
    private readonly IVpnPlugin _previousPlugin;

    /// <param name="settings">when given, the text of the settings file the client reads before it builds its screens</param>
    public MainScreenWorld(IVpnPlugin? plugin = null, DevTenant? tenant = null, bool signIn = true, bool withStoredLogin = true, string? settings = null)
    {
        _previousPlugin = VpnPlugin.Current;
        UITip.OnTipShown += Tips.Add;
        VpnPlugin.Current = plugin ?? Scripted;
        ResetStatics();
        W = new AccountWorld(tenant: tenant, withStoredLogin: withStoredLogin, moreScene: () =>
        {
            if (settings != null)
            {
                File.WriteAllText(LocalSettings.FilePath, settings);
                LocalSettings.Load();
            }
            Set = ScreenSet.Build();
        });
        // The broadcast manager claims its instance when the build ends; the scene's front goes to it as in the client.
        W.Begin();
        if (BroadcastManager.Instance != null) BroadcastManager.Instance.uiMain = Set.Main!.Front;
        if (signIn) SignedInWithLines();
    }

    public MainScreens Main => Set.Main!;
    public UIMainAndroid Phone => Main.Phone!;
    /// <summary>The main screen's controller, the phone's or the desktop's.</summary>
    public UIMainBase Screen => Main.Screen;
    public HeadlessHarness H => W.H;
    /// <summary>Every tip shown since the world started, in order.</summary>
    public readonly List<string> Tips = new();

    /// <summary>Waits for the sign-in, the main screen and its first update of the lines.</summary>
    public void SignedInWithLines()
    {
        Assert.True(W.Until(() => Screen.isOpen, 30), "the main screen did not open");
        Assert.True(W.Until(() => (Main.Phone == null || Phone.isRuleSetInitialized) && PlayerData.outboundConfigs.Count > 0 && W.Logged("[UIMainBase] 所有订阅已完成"), 30),
            "the lines were not updated");
        H.Step(2);
    }

    /// <summary>The tip on screen now, or none.</summary>
    public string? TipText => Set.Tip.ti_shi is { } l && l.Owner.ActiveSelf ? l.text.Trim() : null;

    public bool Until(Func<bool> condition, double seconds = 10) => W.Until(condition, seconds);

    public bool Logged(string text) => W.Logged(text);

    public int Count(string text) => W.Count(text);

    public void Dispose()
    {
        W.Dispose();
        UITip.OnTipShown -= Tips.Add;
        VpnPlugin.Current = _previousPlugin;
        ResetStatics();
    }

    private static void ResetStatics()
    {
        VPNConfigHelper.ResetRuleSetStateForTests();
        MainScreens.DesktopScreen = false;
        UILine.ResetUiSelectForTests();
        UIMainBase.ResetCoreExitedForTests();
    }
}
