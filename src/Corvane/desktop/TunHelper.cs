namespace Corvane;

/// <summary>
/// Clears away what a killed core leaves of its tunnel. On Windows the adapter can outlive the core with its
/// address and routes still in place; it is found by the tunnel address of the core configuration and removed.
/// Elsewhere the system removes the tunnel device together with the process, so there is nothing to do.
/// </summary>
public static class TunHelper
{
    private const string Tag = "[TunHelper]";

    /// <summary>The tunnel inbound's IPv4 address in the core configuration templates.</summary>
    public const string TunnelAddress = "172.19.0.1";

    /// <summary>Starts the clean-up on a background task and returns at once.</summary>
    public static void CleanupTunInterface() => _ = CleanupTunInterfaceAsync();

    /// <summary>The same clean-up, awaitable. Never throws.</summary>
    public static Task CleanupTunInterfaceAsync() => Task.Run(() =>
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            var output = WindowsShell.RunPowerShell(CleanupScript(TunnelAddress), Tag);
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                Tooll.Log(Tag + " 已清理残留隧道网卡: " + line);
        }
        catch (Exception ex)
        {
            Tooll.LogWarning(Tag + " 清理隧道网卡失败: " + ex.Message);
        }
    });

    /// <summary>Removes the routes and addresses of each adapter carrying the tunnel address, then the adapter itself.</summary>
    internal static string CleanupScript(string address) =>
        "$ErrorActionPreference = 'SilentlyContinue'\n" +
        "foreach ($a in @(Get-NetIPAddress -IPAddress " + WindowsShell.Literal(address) + ")) {\n" +
        "  $alias = $a.InterfaceAlias\n" +
        "  Get-NetRoute -InterfaceIndex $a.InterfaceIndex | Remove-NetRoute -Confirm:$false\n" +
        "  Get-NetIPAddress -InterfaceIndex $a.InterfaceIndex | Remove-NetIPAddress -Confirm:$false\n" +
        "  $nic = Get-NetAdapter -InterfaceIndex $a.InterfaceIndex\n" +
        "  if ($nic -and $nic.PnPDeviceID) { pnputil.exe /remove-device $nic.PnPDeviceID | Out-Null }\n" +
        "  $alias\n" +
        "}\n";
}
