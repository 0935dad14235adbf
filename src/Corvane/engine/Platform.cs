using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>What the engine asks of the operating system: opening links in the user's programs.</summary>
public static class Platform
{
    /// <summary>
    /// Hands a URL (any scheme) to the desktop's opener as a single argument, never through a shell command line.
    /// Replaceable so tests can see what would be opened.
    /// </summary>
    public static Action<string> UrlOpener { get; set; } = DefaultOpen;

    public static void OpenUrl(string url) => UrlOpener(url);

    private static void DefaultOpen(string url)
    {
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
        psi.RedirectStandardError = !OperatingSystem.IsWindows();
        psi.RedirectStandardOutput = !OperatingSystem.IsWindows();
        using var p = Process.Start(psi);
    }
}
