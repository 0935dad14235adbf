using System.Runtime.InteropServices;

namespace Corvane;

/// <summary>Whether the core may open a tunnel on this machine, and why (for the log line).</summary>
public readonly record struct TunRights(bool Allowed, string Reason)
{
    /// <summary>
    /// The check for the core program at <paramref name="corePath"/> on this machine. Linux: root, or
    /// CAP_NET_ADMIN in the effective set the core will have (its file's capabilities and ours), and a tunnel
    /// device; Windows: administrator; elsewhere root.
    /// </summary>
    public static TunRights Check(string corePath)
    {
        if (OperatingSystem.IsWindows())
            return IsUserAnAdmin() ? new TunRights(true, "管理员") : new TunRights(false, "非管理员");
        if (OperatingSystem.IsLinux()) return CheckLinux(corePath, LinuxCapabilities.ReadOwn(), File.Exists("/dev/net/tun"));
        return geteuid() == 0 ? new TunRights(true, "root") : new TunRights(false, "非 root");
    }

    /// <summary>The Linux rule with its inputs given: our capability sets, the tunnel device.</summary>
    public static TunRights CheckLinux(string corePath, LinuxCapabilities.ProcessSets? own, bool tunDevice)
    {
        if (own is not { } sets) return new TunRights(false, "无法读取进程权能");
        if (!tunDevice) return new TunRights(false, "/dev/net/tun 不存在");
        var program = CoreLocator.RunsThroughHost(corePath) ? CoreLocator.DotnetHost() : corePath;
        var file = LinuxCapabilities.ReadFile(program);
        var effective = LinuxCapabilities.EffectiveAfterExec(sets, file);
        if (!LinuxCapabilities.Has(effective, LinuxCapabilities.CapNetAdmin))
            return new TunRights(false, sets.IsRoot ? "root 但无 CAP_NET_ADMIN" : "无 CAP_NET_ADMIN");
        return new TunRights(true, sets.IsRoot ? "root" : file != null ? "核心程序具有 cap_net_admin" : "继承的 CAP_NET_ADMIN");
    }

    [DllImport("shell32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool IsUserAnAdmin();

    [DllImport("libc")]
    private static extern uint geteuid();
}
