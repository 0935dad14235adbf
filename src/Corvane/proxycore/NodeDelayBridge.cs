namespace Corvane;

/// <summary>The phone's VPN bridge as the node-delay read sees it: its running flag and its delay request.</summary>
public interface INodeDelayBridge
{
    bool IsVPNRunning { get; }

    /// <summary>Outbound tag to delay (ms) as the core inside the plugin measured them for the group.</summary>
    Task<Dictionary<string, int>> GetLatencyFromNativeAsync(string groupTag);
}

/// <summary>Where the delay tests find the live VPN bridge; the bridge component plugs itself in when it is created.</summary>
public static class NodeDelayBridge
{
    /// <summary>The live bridge, or none (always none on a desktop without the phone's bridge).</summary>
    public static Func<INodeDelayBridge?> Find { get; set; } = () => null;
}
