namespace Corvane;

/// <summary>
/// The same connection sharing as <see cref="ICSHelperAPI"/>, carried out by a PowerShell script instead of the COM
/// bindings (for systems where the bindings cannot be loaded). Where Windows is not underneath, nothing is shared.
/// </summary>
public static class ICSHelperFinal
{
    private const string Tag = "[ICSHelper]";
    private const string DoneMarker = "ICS_OK";

    /// <summary>Shares the main interface's connection with <paramref name="targetAdapterName"/>. False when it could not.</summary>
    public static Task<bool> ConfigureTunSharing(string targetAdapterName)
    {
        if (!OperatingSystem.IsWindows())
        {
            Tooll.LogWarning(Tag + " 此功能仅支持Windows平台");
            return Task.FromResult(false);
        }
        return Task.Run(async () =>
        {
            if (string.IsNullOrWhiteSpace(targetAdapterName))
            {
                Tooll.LogWarning(Tag + " 目标网卡名称为空");
                return false;
            }
            var output = await ExecutePowerShellCommand(SharingScript(targetAdapterName)).ConfigureAwait(false);
            bool ok = output.Contains(DoneMarker, StringComparison.Ordinal);
            if (ok)
            {
                Tooll.Log(Tag + " 连接共享已配置 -> " + targetAdapterName);
                await FlushDns().ConfigureAwait(false);
            }
            else Tooll.LogWarning(Tag + " 配置连接共享失败: " + output.Trim());
            return ok;
        });
    }

    /// <summary>
    /// The sharing script: the connection of the lowest-metric default route (other than the target) is shared
    /// publicly, the target privately, any other sharing is turned off. The adapter name enters as a literal.
    /// </summary>
    internal static string SharingScript(string targetAdapterName) =>
        "$ErrorActionPreference = 'Stop'\n" +
        "$target = " + WindowsShell.Literal(targetAdapterName) + "\n" +
        "$route = Get-NetRoute -DestinationPrefix '0.0.0.0/0' | Where-Object { $_.InterfaceAlias -ne $target } | Sort-Object RouteMetric | Select-Object -First 1\n" +
        "if (-not $route) { 'NO_PUBLIC_INTERFACE'; exit 1 }\n" +
        "$public = $route.InterfaceAlias\n" +
        "$m = New-Object -ComObject HNetCfg.HNetShare\n" +
        "$found = 0\n" +
        "foreach ($c in $m.EnumEveryConnection) {\n" +
        "  $p = $m.NetConnectionProps.Invoke($c)\n" +
        "  $cfg = $m.INetSharingConfigurationForINetConnection.Invoke($c)\n" +
        "  if ($cfg.SharingEnabled) { $cfg.DisableSharing() }\n" +
        "  if ($p.Name -eq $public) { $cfg.EnableSharing(0); $found++ }\n" +
        "  elseif ($p.Name -eq $target) { $cfg.EnableSharing(1); $found++ }\n" +
        "}\n" +
        "if ($found -eq 2) { '" + DoneMarker + "' } else { 'CONNECTION_NOT_FOUND' }\n";

    /// <summary>Runs a PowerShell script and returns its standard output ("" where Windows is not underneath).</summary>
    public static Task<string> ExecutePowerShellCommand(string command)
    {
        if (!OperatingSystem.IsWindows()) return Task.FromResult("");
        return Task.Run(() => WindowsShell.RunPowerShell(command, Tag));
    }

    /// <summary>Empties the DNS cache; does nothing where Windows is not underneath.</summary>
    public static Task FlushDns()
    {
        if (!OperatingSystem.IsWindows()) return Task.CompletedTask;
        return Task.Run(() => WindowsShell.FlushDns(Tag));
    }
}
