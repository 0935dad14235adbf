using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>A font file and, for a collection, which face to use (null: choose by name).</summary>
public sealed record FontChoice(string Path, int? FaceIndex, string Source);

/// <summary>
/// Finds a font that can draw Chinese: the configured path first, then fontconfig's answer for Simplified
/// Chinese (kept in <see cref="FontCache"/> while fontconfig's set-up is unchanged, so later starts spawn no
/// fc-match), then the usual files of the Windows font folder.
/// </summary>
public static class FontLocator
{
    /// <summary>Environment variable naming a font file (.ttf, .otf or .ttc) to use.</summary>
    public const string FontPathVariable = "CORVANE_FONT_PATH";

    /// <summary>The machine-local setting `fontPath` (the settings file, or the --font option over it); it wins over the environment variable.</summary>
    public static string? ConfiguredPath { get; set; }

    private static readonly string[] WindowsFonts = { "msyh.ttc", "msyh.ttf", "simhei.ttf", "Deng.ttf", "simsun.ttc" };

    /// <summary>The first usable candidate, or null with every place that was tried in <paramref name="tried"/>.</summary>
    public static FontChoice? Find(out List<string> tried)
    {
        tried = new List<string>();
        var configured = ConfiguredPath;
        if (string.IsNullOrWhiteSpace(configured)) configured = Environment.GetEnvironmentVariable(FontPathVariable);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return new FontChoice(configured, null, "fontPath");
            tried.Add("fontPath " + configured + " (missing)");
        }

        var fc = FromFontconfig(tried);
        if (fc != null) return fc;

        var windir = Environment.GetEnvironmentVariable("WINDIR") ?? (OperatingSystem.IsWindows() ? @"C:\Windows" : null);
        if (windir != null)
        {
            foreach (var name in WindowsFonts)
            {
                var path = Path.Combine(windir, "Fonts", name);
                if (File.Exists(path)) return new FontChoice(path, null, "Windows fonts");
                tried.Add(path);
            }
        }
        return null;
    }

    /// <summary>Parses fontconfig's ":file=/x/y.ttc:index=2" answer.</summary>
    public static FontChoice? ParseFontconfigAnswer(string output)
    {
        string? file = null;
        int? index = null;
        foreach (var part in output.Trim().Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.StartsWith("file=", StringComparison.Ordinal)) file = part[5..].Trim();
            else if (part.StartsWith("index=", StringComparison.Ordinal) && int.TryParse(part[6..].Trim(), out var i)) index = i;
        }
        return string.IsNullOrEmpty(file) ? null : new FontChoice(file, index, "fontconfig");
    }

    private const string FontconfigPattern = "sans:lang=zh-cn";

    private static FontChoice? FromFontconfig(List<string> tried)
    {
        if (OperatingSystem.IsWindows()) return null;
        var cached = FontCache.FindFontconfigAnswer(FontconfigPattern);
        if (cached != null) return cached;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(FontconfigPattern);
            psi.ArgumentList.Add("file");
            psi.ArgumentList.Add("index");
            using var p = Process.Start(psi);
            if (p == null) { tried.Add("fc-match (did not start)"); return null; }
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } tried.Add("fc-match (timed out)"); return null; }
            var choice = ParseFontconfigAnswer(output);
            if (choice != null && File.Exists(choice.Path))
            {
                FontCache.StoreFontconfigAnswer(FontconfigPattern, choice);
                return choice;
            }
            tried.Add("fc-match answered '" + output.Trim() + "'");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            tried.Add("fc-match (not installed)");
        }
        return null;
    }
}
