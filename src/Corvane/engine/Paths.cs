namespace Corvane.Engine;

/// <summary>Where the packaged files are and where the client may write.</summary>
public static class Paths
{
    /// <summary>Environment variable that replaces the per-user data directory (each test gets its own).</summary>
    public const string DataDirVariable = "CORVANE_DATA_DIR";

    /// <summary>Environment variable naming a folder whose files win over the packaged resources.</summary>
    public const string ResourcesDirVariable = "CORVANE_RESOURCES_DIR";

    private static string? _dataOverride;
    private static string? _assetsOverride;

    /// <summary>The folder the executable and its packaged files live in.</summary>
    public static string BaseDirectory => AppContext.BaseDirectory;

    /// <summary>Read-only packaged assets (the rule-set folder "srss" among them).</summary>
    public static string AssetsDirectory => _assetsOverride ?? Path.Combine(BaseDirectory, "Assets");

    /// <summary>Tests point the packaged assets somewhere else (null restores the packaged folder).</summary>
    public static void OverrideAssetsDirectory(string? path) => _assetsOverride = string.IsNullOrEmpty(path) ? null : path;

    private static string? _packagedResourcesOverride;

    /// <summary>Packaged text and picture resources.</summary>
    public static string PackagedResourcesDirectory => _packagedResourcesOverride ?? Path.Combine(BaseDirectory, "Resources");

    /// <summary>
    /// Tests point the packaged resources somewhere else, an empty folder standing for a package that lacks them
    /// (null restores the packaged folder).
    /// </summary>
    public static void OverridePackagedResourcesDirectory(string? path)
        => _packagedResourcesOverride = string.IsNullOrEmpty(path) ? null : path;

    /// <summary>The writable per-user data directory.</summary>
    public static string DataDirectory
    {
        get
        {
            if (!string.IsNullOrEmpty(_dataOverride)) return _dataOverride;
            var fromEnv = Environment.GetEnvironmentVariable(DataDirVariable);
            if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
            return DefaultDataDirectory();
        }
    }

    /// <summary>Tests point the data directory somewhere else without touching the environment.</summary>
    public static void OverrideDataDirectory(string? path) => _dataOverride = path;

    public static string? ResourcesOverrideDirectory
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable(ResourcesDirVariable);
            return string.IsNullOrWhiteSpace(dir) ? null : dir;
        }
    }

    private static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Corvane");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "Corvane");
    }
}
