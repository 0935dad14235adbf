
namespace Corvane;

/// <summary>
/// The desktop connection: the core runs as a child process (<see cref="SingboxCore"/>),
/// started with the configuration file the <see cref="ConfigApplier"/> writes. The main screen's connect road
/// and its core-exit handling hook in through <see cref="DesktopCore"/> and <see cref="SingboxCore.Exited"/>.
/// </summary>
public static class DesktopConnection
{
    /// <summary>The running (or last) desktop core process wrapper; none before the first connect.</summary>
    public static SingboxCore? DesktopCore { get; private set; }

    /// <summary>
    /// Builds the configuration for <see cref="PlayerData.currentLine"/> and starts the core with it (restarting
    /// a running one). False without a line, without a core program, or when building or starting fails.
    /// Call from the main thread: the client state is read before the first wait.
    /// </summary>
    public static async Task<bool> ConnectAsync()
    {
        var line = PlayerData.currentLine;
        if (line == null)
        {
            Tooll.LogWarning("没有选择服务器");
            return false;
        }
        return await ApplyToCoreAsync(line, PlayerData.mode, PlayerData.route, startWhenStopped: true);
    }

    /// <summary>Stops the core when one runs. True when nothing runs any more.</summary>
    public static async Task<bool> DisconnectAsync()
    {
        var core = DesktopCore;
        if (core == null) return true;
        var result = await core.StopAsync();
        return result.Success;
    }

    /// <summary>
    /// Makes <paramref name="config"/> the current line with the given mode and route; a running core is
    /// restarted with the new configuration, a stopped one is left stopped (the next connect uses the line).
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
        return await ApplyToCoreAsync(config, model, route, startWhenStopped: false);
    }

    private static async Task<bool> ApplyToCoreAsync(OutboundConfig line, ModeType mode, RouteType route, bool startWhenStopped)
    {
        var lines = PlayerData.outboundConfigs;
        var applied = await ConfigManager.Instance.ApplyServerConfigAsync(lines, line, mode, route, useMemoryMode: false);
        if (!applied.Success) return false;

        var core = DesktopCore;
        if (core == null)
        {
            var corePath = CoreLocator.Find();
            if (corePath == null)
            {
                Tooll.LogError("[ToollSingBox] 未找到核心程序");
                return false;
            }
            core = DesktopCore = new SingboxCore(corePath, applied.ConfigPath);
        }
        if (!startWhenStopped && !core.IsRunning) return true;
        var result = await core.ApplyConfigAsync(applied.ConfigPath);
        if (!result.Success) Tooll.LogError("[ToollSingBox] 连接核心失败: " + result.Error);
        return result.Success;
    }

    /// <summary>Stops and forgets the desktop core (tests and shut-down).</summary>
    internal static void ReleaseDesktopCore()
    {
        DesktopCore?.Dispose();
        DesktopCore = null;
    }
}
