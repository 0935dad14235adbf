using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>Where the desktop core and its rule sets live, and the rewriting of file paths in a core document.</summary>
public static class CorePaths
{
    /// <summary>Name of the folder beside the packaged data that holds the core and its rule sets.</summary>
    public const string CoreBinFolder = "bin";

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
