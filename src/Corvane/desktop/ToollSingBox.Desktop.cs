using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Desktop entries of <see cref="ToollSingBox"/>: the core runs as a child process (<see cref="SingboxCore"/>),
/// started with the configuration file the <see cref="ConfigApplier"/> writes. The main screen's connect road
/// and its core-exit handling hook in through <see cref="DesktopCore"/> and <see cref="SingboxCore.Exited"/>.
/// </summary>
public static partial class ToollSingBox
{
    /// <summary>Name of the folder beside the packaged data that holds the core and its rule sets.</summary>
    public const string CoreBinFolder = "bin";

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

    // ---- paths ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Walks the configuration and hands the "route" and "experimental" objects to
    /// <see cref="ReplacePathsInNode"/>, so their file paths point under <paramref name="newBasePath"/>.
    /// </summary>
    public static void ReplacePaths(JsonNode? token, string newBasePath, PathCombineMode mode)
    {
        switch (token)
        {
            case JsonObject obj:
                foreach (var (name, value) in obj.ToList())
                {
                    if (value is JsonObject && name is "route" or "experimental") ReplacePathsInNode(value, newBasePath, mode);
                    else ReplacePaths(value, newBasePath, mode);
                }
                break;
            case JsonArray array:
                foreach (var item in array) ReplacePaths(item, newBasePath, mode);
                break;
        }
    }

    /// <summary>
    /// Rewrites the "path" of every object in the subtree: the base without trailing separators + "/" + the old
    /// file name (<see cref="PathCombineMode.KeepFileName"/>), or the base itself (<see cref="PathCombineMode.UseNewPathOnly"/>).
    /// </summary>
    public static void ReplacePathsInNode(JsonNode? token, string newBasePath, PathCombineMode mode)
    {
        switch (token)
        {
            case JsonObject obj:
                if (obj["path"] is JsonValue value && value.TryGetValue<string>(out var oldPath))
                {
                    var old = oldPath.Replace('\\', '/');
                    var updated = mode == PathCombineMode.UseNewPathOnly
                        ? newBasePath
                        : newBasePath.TrimEnd('/', '\\') + "/" + old[(old.LastIndexOf('/') + 1)..];
                    obj["path"] = updated;
                    Tooll.Log("替换路径: " + old + " -> " + updated);
                }
                foreach (var (_, child) in obj.ToList()) ReplacePathsInNode(child, newBasePath, mode);
                break;
            case JsonArray array:
                foreach (var item in array) ReplacePathsInNode(item, newBasePath, mode);
                break;
        }
    }

    /// <summary>
    /// The folder that holds the core and its "srss" rule sets: "bin" beside the packaged data folder when it
    /// exists, otherwise the folder the packaged data lies in (the application's own folder).
    /// </summary>
    public static string GetDefaultCoreDir()
    {
        var baseDir = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(Paths.AssetsDirectory)))
                      ?? Paths.BaseDirectory;
        var bin = Path.Combine(baseDir, CoreBinFolder);
        if (Directory.Exists(bin))
        {
            Tooll.Log("使用运行目录下的 bin 文件夹: " + bin);
            return bin;
        }
        Tooll.Log("bin 目录不存在，使用基础目录: " + baseDir);
        return baseDir;
    }
}
