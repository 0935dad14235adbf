using SingBox.VPN;

namespace Corvane;

/// <summary>
/// The desktop connection behind the desktop screen's connect, switch and disconnect: the configuration is built
/// in memory by the <see cref="ConfigApplier"/> and run by the desktop plugin (<see cref="DesktopVpnPlugin"/>, the
/// one installed for the bridge, else one of its own), so both screens' roads share one core, one mode decision,
/// one system proxy and one traffic reading. The screen hooks its core-exit handling to <see cref="OnCoreExited"/>.
/// </summary>
public static class DesktopConnection
{
    private const string Tag = "[ToollSingBox] ";

    private static readonly object _gate = new();
    private static DesktopVpnPlugin? _own;
    private static DesktopVpnPlugin? _watched;

    /// <summary>Raised (on a pool thread) with the exit status when the core ended without a disconnect.</summary>
    public static event Action<string>? OnCoreExited;

    /// <summary>The plugin that runs the desktop's core: the installed desktop plugin, else one of this connection's own.</summary>
    public static DesktopVpnPlugin Plugin
    {
        get
        {
            lock (_gate)
            {
                var plugin = VpnPlugin.Current as DesktopVpnPlugin ?? (_own ??= new DesktopVpnPlugin());
                if (!ReferenceEquals(plugin, _watched))
                {
                    if (_watched != null) _watched.CoreEnded -= RaiseCoreExited;
                    plugin.CoreEnded += RaiseCoreExited;
                    _watched = plugin;
                }
                return plugin;
            }
        }
    }

    private static void RaiseCoreExited(string status) => OnCoreExited?.Invoke(status);

    /// <summary>The running (or last) desktop core process wrapper; none before the first connect.</summary>
    public static SingboxCore? DesktopCore
    {
        get
        {
            lock (_gate) return (VpnPlugin.Current as DesktopVpnPlugin ?? _own)?.Core;
        }
    }

    /// <summary>The running core's upload and download rates, for the line under the connect button.</summary>
    public static TrafficMonitor Traffic => Plugin.Traffic;

    /// <summary>The rates of the desktop plugin's core where a desktop plugin exists; none elsewhere (nothing is created for the asking).</summary>
    public static TrafficMonitor? TrafficIfAny
    {
        get
        {
            lock (_gate) return (VpnPlugin.Current as DesktopVpnPlugin ?? _own)?.Traffic;
        }
    }

    /// <summary>The desktop core's log file where a desktop plugin exists; none elsewhere.</summary>
    public static string? CoreLogPath
    {
        get
        {
            lock (_gate) return (VpnPlugin.Current as DesktopVpnPlugin ?? _own)?.CoreLogPath;
        }
    }

    /// <summary>Why the last connect failed (the core's own words where it gave them); empty after one that worked.</summary>
    public static string LastError => Volatile.Read(ref _lastError);

    private static string _lastError = "";

    /// <summary>The port of the running core's mixed inbound (where the system proxy points); 0 without a tunnel.</summary>
    public static int MixedPort
    {
        get
        {
            lock (_gate) return (VpnPlugin.Current as DesktopVpnPlugin ?? _own)?.MixedPort ?? 0;
        }
    }

    /// <summary>
    /// Builds the configuration for <see cref="PlayerData.currentLine"/> in memory and starts the core with it
    /// (restarting a running one). False without a line, without a core program, or when building or starting
    /// fails. Call from the main thread: the client state is read before the first wait.
    /// </summary>
    public static async Task<bool> ConnectAsync()
    {
        var line = PlayerData.currentLine;
        if (line == null)
        {
            Tooll.LogWarning("没有选择服务器");
            Volatile.Write(ref _lastError, "没有选择服务器");
            return false;
        }
        var document = await BuildAsync(line, PlayerData.mode, PlayerData.route);
        if (document == null)
        {
            Volatile.Write(ref _lastError, "生成配置失败");
            return false;
        }
        var plugin = Plugin;
        if (await plugin.ConnectAsync(document))
        {
            Volatile.Write(ref _lastError, "");
            return true;
        }
        Tooll.LogError(Tag + "连接核心失败: " + plugin.LastError);
        Volatile.Write(ref _lastError, string.IsNullOrEmpty(plugin.LastError) ? "核心未启动" : plugin.LastError);
        return false;
    }

    /// <summary>Stops the core when one runs and puts the system proxy back. True when nothing runs any more.</summary>
    public static async Task<bool> DisconnectAsync()
    {
        if (DesktopCore == null) return true;
        return await Plugin.DisconnectAsync();
    }

    /// <summary>
    /// Makes <paramref name="config"/> the current line with the given mode and route. A running core switches:
    /// through its "proxy" selector when the running document already holds the line, else by running the new
    /// document; true only once it runs the new choice, false (the old document still running) when the core
    /// refuses it. A stopped core is left stopped (the next connect uses the line).
    /// </summary>
    public static async Task<bool> SwitchLineAsync(OutboundConfig? config, ModeType model, RouteType route)
    {
        if (config == null)
        {
            Tooll.Log("切换线路>>config为null 返回");
            return false;
        }
        PlayerData.currentLine = config;
        PlayerData.mode = model;
        PlayerData.route = route;
        if (DesktopCore is not { IsRunning: true }) return true;
        var document = await BuildAsync(config, model, route);
        if (document == null) return false;
        return await ApplyDocumentAsync(document, config);
    }

    /// <summary>Runs a built document with the chosen line on the running core (the hot switch's road).</summary>
    public static Task<bool> ApplyDocumentAsync(string document, OutboundConfig config)
        => Plugin.SwitchAsync(document, config?.tag);

    /// <summary>Points the system proxy at 127.0.0.1:<paramref name="port"/>; false where this desktop has no way to.</summary>
    public static Task<bool> EnableSystemProxyAsync(int port, string? exceptions) => SystemProxy.Current.EnableAsync(port, exceptions);

    /// <summary>Puts the system proxy back as it was before the client changed it.</summary>
    public static Task<bool> DisableSystemProxyAsync() => SystemProxy.Current.DisableAsync();

    /// <summary>The desktop document (memory mode), or null with the applier's error logged.</summary>
    private static async Task<string?> BuildAsync(OutboundConfig line, ModeType mode, RouteType route)
    {
        var applied = await ConfigManager.Instance.ApplyServerConfigAsync(PlayerData.outboundConfigs, line, mode, route, useMemoryMode: true);
        return applied.Success ? applied.ConfigJson : null;
    }

    /// <summary>Stops and forgets the connection's own plugin and its core (tests and shut-down).</summary>
    internal static void ReleaseDesktopCore()
    {
        DesktopVpnPlugin? own;
        lock (_gate)
        {
            own = _own;
            _own = null;
            if (ReferenceEquals(_watched, own) && own != null)
            {
                own.CoreEnded -= RaiseCoreExited;
                _watched = null;
            }
        }
        own?.Dispose();
    }
}
