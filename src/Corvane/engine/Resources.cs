namespace Corvane.Engine;

/// <summary>
/// Packaged text and picture resources, loaded by name ("config/AndroidGlobalOn", "RuntimeConfig", "CurrentLogo").
/// A file of the same name (with or without extension) in the override folder wins over the packaged one.
/// </summary>
public static class Resources
{
    private static string? _overrideDir;

    /// <summary>Tests name an override folder without touching the environment.</summary>
    public static void OverrideDirectory(string? path) => _overrideDir = path;

    /// <summary>The file behind a resource name, or null when there is none.</summary>
    public static string? Locate(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..")) return null;
        var relative = name.Replace('\\', '/').TrimStart('/');
        var overrideDir = _overrideDir ?? Paths.ResourcesOverrideDirectory;
        if (overrideDir != null)
        {
            var hit = Probe(overrideDir, relative);
            if (hit != null) return hit;
        }
        return Probe(Paths.PackagedResourcesDirectory, relative);
    }

    public static bool Exists(string name) => Locate(name) != null;

    /// <summary>The resource as UTF-8 text, or null when it does not exist or cannot be read.</summary>
    public static string? LoadText(string name)
    {
        var path = Locate(name);
        if (path == null) return null;
        try { return File.ReadAllText(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static byte[]? LoadBytes(string name)
    {
        var path = Locate(name);
        if (path == null) return null;
        try { return File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static string? Probe(string dir, string relative)
    {
        if (!Directory.Exists(dir)) return null;
        var exact = Path.Combine(dir, relative);
        if (File.Exists(exact)) return exact;
        var folder = Path.GetDirectoryName(exact);
        var stem = Path.GetFileName(exact);
        if (folder == null || !Directory.Exists(folder)) return null;
        foreach (var file in Directory.EnumerateFiles(folder, stem + ".*").OrderBy(f => f, StringComparer.Ordinal))
            if (Path.GetFileNameWithoutExtension(file) == stem) return file;
        return null;
    }
}
