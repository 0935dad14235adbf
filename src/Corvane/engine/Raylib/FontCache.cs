using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corvane.Engine;

/// <summary>
/// What finding and opening the window's font leaves for the next start, in "FontCache" under the data directory:
/// the face cut out of a collection (keyed by the collection's path, size, modification time and face) and
/// fontconfig's answer (kept while fontconfig's configuration and caches and the answered file are unchanged). A
/// cache that cannot be read or written is only slower: every start then does the work again.
/// </summary>
internal static class FontCache
{
    private const string FacePrefix = "face-";
    private const string FontconfigFile = "fontconfig.txt";

    /// <summary>Tests point the cache somewhere else (null: "FontCache" in the data directory).</summary>
    internal static string? DirectoryOverride { get; set; }

    public static string Directory => DirectoryOverride ?? Path.Combine(Paths.DataDirectory, "FontCache");

    // ---- faces cut from collections ----

    /// <summary>The cached cut of the collection's face (the requested one, or the one picked last time), or null.</summary>
    public static (string Path, int Face)? FindFace(string collection, int? requested)
    {
        var key = FaceKey(collection, requested);
        if (key == null) return null;
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return null;
            foreach (var file in System.IO.Directory.EnumerateFiles(Directory, FacePrefix + key + "-*.ttf"))
            {
                var index = Path.GetFileNameWithoutExtension(file)[(FacePrefix.Length + key.Length + 1)..];
                if (int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var face) && new FileInfo(file).Length > 12)
                    return (file, face);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// Writes the face through <paramref name="write"/> into the cache and returns its file; the cuts of other
    /// collections or versions go. Throws when the cache cannot be written.
    /// </summary>
    public static string StoreFace(string collection, int? requested, int face, Action<Stream> write)
    {
        var key = FaceKey(collection, requested) ?? throw new IOException(collection + " cannot be read");
        var dir = Directory;
        System.IO.Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, FacePrefix + key + "-" + face.ToString(CultureInfo.InvariantCulture) + ".ttf");
        var temp = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                write(stream);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
        foreach (var old in System.IO.Directory.EnumerateFiles(dir, FacePrefix + "*"))
        {
            if (old == path) continue;
            try { File.Delete(old); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return path;
    }

    private static string? FaceKey(string collection, int? requested)
    {
        var stamp = Stamp(collection);
        if (stamp == null) return null;
        var text = Path.GetFullPath(collection) + "\n" + stamp + "\n" + (requested?.ToString(CultureInfo.InvariantCulture) ?? "auto");
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..20].ToLowerInvariant();
    }

    // ---- fontconfig's answer ----

    /// <summary>The answer fontconfig gave for the pattern last time, while nothing it depends on changed; else null.</summary>
    public static FontChoice? FindFontconfigAnswer(string pattern)
    {
        try
        {
            var file = Path.Combine(Directory, FontconfigFile);
            if (!File.Exists(file)) return null;
            var lines = File.ReadAllLines(file);
            if (lines.Length < 4 || lines[0] != FontconfigKey(pattern)) return null;
            var path = lines[1];
            if (Stamp(path) != lines[3]) return null;
            int? index = int.TryParse(lines[2], NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : null;
            return new FontChoice(path, index, "fontconfig");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    public static void StoreFontconfigAnswer(string pattern, FontChoice answer)
    {
        var stamp = Stamp(answer.Path);
        if (stamp == null) return;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var file = Path.Combine(Directory, FontconfigFile);
            var temp = file + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            File.WriteAllLines(temp, new[] { FontconfigKey(pattern), answer.Path, answer.FaceIndex?.ToString(CultureInfo.InvariantCulture) ?? "", stamp });
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// What fontconfig's answer depends on: its configuration (files and folders, the variables that move them) and
    /// its caches, which every installation of fonts rewrites.
    /// </summary>
    private static string FontconfigKey(string pattern)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdgCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var xdgConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(xdgCache)) xdgCache = Path.Combine(home, ".cache");
        if (string.IsNullOrEmpty(xdgConfig)) xdgConfig = Path.Combine(home, ".config");
        var configFile = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");
        var configPath = Environment.GetEnvironmentVariable("FONTCONFIG_PATH");
        var sb = new StringBuilder(pattern);
        sb.Append("|file=").Append(configFile).Append("|path=").Append(configPath);
        foreach (var p in new[]
                 {
                     "/etc/fonts", "/etc/fonts/fonts.conf", "/etc/fonts/conf.d", "/var/cache/fontconfig",
                     Path.Combine(xdgCache, "fontconfig"), Path.Combine(xdgConfig, "fontconfig"),
                     Path.Combine(xdgConfig, "fontconfig", "fonts.conf"), Path.Combine(home, ".fonts.conf"),
                     string.IsNullOrEmpty(configFile) ? "" : configFile, string.IsNullOrEmpty(configPath) ? "" : configPath,
                 })
            if (p.Length > 0) sb.Append('|').Append(Stamp(p) ?? "-");
        return sb.ToString();
    }

    /// <summary>Size and modification time of a file or folder, or null when it cannot be read.</summary>
    private static string? Stamp(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var f = new FileInfo(path);
                return f.Length.ToString(CultureInfo.InvariantCulture) + "@" + f.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture);
            }
            if (System.IO.Directory.Exists(path))
                return "d@" + System.IO.Directory.GetLastWriteTimeUtc(path).Ticks.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
