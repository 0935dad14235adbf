using SingBox.UI;
using SingBox.VPN;

namespace Corvane;

/// <summary>
/// Plugs the subsystems into each other where a lower one needs something of a higher one: the screens take the
/// tips, the overlay and the main screen; the account connection gives the tenant's address; the local storage keeps the line list;
/// the start-up creates the subscription manager; the monitor loop and the VPN bridge run the node-health check;
/// the hot switch and the node check reach the desktop core through the desktop connection; the bridge, the node
/// check, the subscription update and the broadcast handler reach the main screen.
/// Runs once per process, before the first scene (the client's start-up and every test process do it).
/// </summary>
public static class ClientComposition
{
    private static int _installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        UserNotices.Current = ScreenNotices.Instance;
        TenantEndpoint.Source = () => NetMain.Instance;
        PlayerData.LineListSource = () => DataManager.Instance?.outboundConfigs;
        MainInit.CreateManagers = () => _ = SubscriptionManager.Instance;
        MainInit.NodeCheck = NodeHealthCheck.ExecuteNodeCheckOnce;
        VPNManager.nodeCheckOnce = NodeHealthCheck.ExecuteNodeCheckOnce;
        // The desktop core: the hot switch builds and runs documents through the desktop connection, and the node
        // check asks the running core whether it still answers.
        SingBoxLatencyTester.buildMemoryDocument = async (lines, line, mode, route) =>
        {
            var applied = await ConfigManager.Instance.ApplyServerConfigAsync(lines, line, mode, route, useMemoryMode: true);
            return (applied.Success, applied.ConfigJson);
        };
        SingBoxLatencyTester.switchRunningCore = DesktopConnection.ApplyDocumentAsync;
        CoreLiveness.Find = () => DesktopConnection.DesktopCore is { IsRunning: true } ? DesktopConnection.Plugin : null;
        // The main screen.
        VpnMainScreen.Find = () => UIMain.Instance?.android is { IsDestroyed: false } phone ? phone : null;
        SubscriptionUpdate.MainScreenSwitchLine = () =>
        {
            var front = UIMain.Instance;
            if (front == null) return false;
            front.SwitchLine();
            return true;
        };
        BroadcastManager.PhoneLatencyTest = c => c is UIMain { Screen: { IsDestroyed: false } screen } ? screen.OnTestLatencyClick : null;
        // The desktop core that ends without a disconnect reaches every main screen's core-exit handling.
        DesktopConnection.OnCoreExited += UIMainBase.TriggerCoreExited;
    }
}
