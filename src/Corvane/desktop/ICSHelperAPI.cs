using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Corvane;

/// <summary>
/// Shares the tunnel with other devices through Windows' Internet Connection Sharing, driving its COM objects
/// directly: the internet-facing connection becomes the public side, the tunnel adapter the private side.
/// Where Windows is not underneath, every entry reports that nothing was shared.
/// </summary>
public static class ICSHelperAPI
{
    private const string Tag = "[ICSHelperAPI]";

    private static readonly object _stateLock = new();
    private static bool _isSharingConfigured;
    private static string _lastPublicInterfaceName = "";

    public static bool IsSharingConfigured
    {
        get { lock (_stateLock) return _isSharingConfigured; }
    }

    /// <summary>The public side of the last sharing set up ("" before any).</summary>
    public static string LastPublicInterfaceName
    {
        get { lock (_stateLock) return _lastPublicInterfaceName; }
    }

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
            var main = GetMainInterfaceName();
            if (main == null)
            {
                Tooll.LogWarning(Tag + " 未找到主网络接口，无法配置共享");
                return false;
            }
            if (string.Equals(main, targetAdapterName, StringComparison.OrdinalIgnoreCase))
            {
                Tooll.LogWarning(Tag + " 主网络接口就是目标网卡，无法共享: " + main);
                return false;
            }
            bool ok = ConfigureSharing(main, targetAdapterName);
            lock (_stateLock)
            {
                _isSharingConfigured = ok;
                if (ok) _lastPublicInterfaceName = main;
            }
            if (ok) await FlushDns().ConfigureAwait(false);
            return ok;
        });
    }

    /// <summary>
    /// The interface that carries the default route: up, not loopback or tunnel, with an IPv4 gateway; the one
    /// with the most traffic wins a tie. None where Windows is not underneath or nothing qualifies.
    /// </summary>
    public static string? GetMainInterfaceName()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up
                            && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                .Select(n => (Nic: n, Props: n.GetIPProperties()))
                .Where(x => x.Props.GatewayAddresses.Any(g => g.Address.AddressFamily == AddressFamily.InterNetwork
                                                              && !g.Address.Equals(System.Net.IPAddress.Any)))
                .OrderByDescending(x => x.Nic.GetIPv4Statistics().BytesReceived)
                .Select(x => x.Nic.Name)
                .FirstOrDefault();
        }
        catch (NetworkInformationException ex)
        {
            Tooll.LogWarning(Tag + " 读取网络接口失败: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Makes <paramref name="publicInterfaceName"/> the shared (public) connection and
    /// <paramref name="privateInterfaceName"/> the receiving (private) one. Windows allows one such pair, so
    /// sharing on any other connection is turned off first. False on any failure; in the native build, which has
    /// no built-in COM, the sharing manager cannot be created and this reports the failure.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A COM class by ProgID: its constructor is the system's, not ours.")]
    public static bool ConfigureSharing(string publicInterfaceName, string privateInterfaceName)
    {
        if (!OperatingSystem.IsWindows()) return false;
        try
        {
            var type = Type.GetTypeFromProgID("HNetCfg.HNetShare");
            if (type == null || Activator.CreateInstance(type) is not INetSharingManager manager)
            {
                Tooll.LogWarning(Tag + " 系统未提供连接共享组件");
                return false;
            }
            if (!manager.SharingInstalled)
            {
                Tooll.LogWarning(Tag + " 系统未安装连接共享");
                return false;
            }
            INetSharingConfiguration? publicSide = null, privateSide = null;
            foreach (var connection in NetSharingEnum.Items<INetConnection>(manager.EnumEveryConnection._NewEnum))
            {
                var props = manager.get_NetConnectionProps(connection);
                var config = manager.get_INetSharingConfigurationForINetConnection(connection);
                if (string.Equals(props.Name, publicInterfaceName, StringComparison.OrdinalIgnoreCase)) publicSide = config;
                else if (string.Equals(props.Name, privateInterfaceName, StringComparison.OrdinalIgnoreCase)) privateSide = config;
                else if (config.SharingEnabled)
                {
                    config.DisableSharing();
                    Tooll.Log(Tag + " 已关闭其他连接的共享: " + props.Name);
                }
            }
            if (publicSide == null || privateSide == null)
            {
                Tooll.LogWarning(Tag + " 未找到网络连接: " + (publicSide == null ? publicInterfaceName : privateInterfaceName));
                return false;
            }
            // Re-enabling an enabled side fails on some systems; turning it off first makes the call repeatable.
            if (publicSide.SharingEnabled) publicSide.DisableSharing();
            if (privateSide.SharingEnabled) privateSide.DisableSharing();
            publicSide.EnableSharing(SHARINGCONNECTIONTYPE.ICSSHARINGTYPE_PUBLIC);
            privateSide.EnableSharing(SHARINGCONNECTIONTYPE.ICSSHARINGTYPE_PRIVATE);
            Tooll.Log(Tag + " 连接共享已配置: " + publicInterfaceName + " -> " + privateInterfaceName);
            return true;
        }
        catch (Exception ex) when (ex is COMException or InvalidCastException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Tooll.LogError(Tag + " 配置连接共享失败: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Runs a PowerShell script and returns its standard output ("" where Windows is not underneath). The script is
    /// run as given: values from elsewhere belong in it only as <see cref="WindowsShell.Literal"/> literals.
    /// </summary>
    public static string ExecutePowerShellCommand(string command)
    {
        if (!OperatingSystem.IsWindows()) return "";
        return WindowsShell.RunPowerShell(command, Tag);
    }

    /// <summary>Empties the DNS cache so that shared clients resolve afresh; does nothing where Windows is not underneath.</summary>
    public static Task FlushDns()
    {
        if (!OperatingSystem.IsWindows()) return Task.CompletedTask;
        return Task.Run(() => WindowsShell.FlushDns(Tag));
    }
}
