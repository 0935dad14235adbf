using SingBox.UI;
using SingBox.VPN;

namespace Corvane;

/// <summary>
/// Plugs the subsystems into each other where a lower one needs something of a higher one: the screens take the
/// tips, the overlay and the main screen; the account connection gives the tenant's address; the local storage keeps the line list;
/// the start-up creates the subscription manager; the monitor loop and the VPN bridge run the node-health check.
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
    }
}
