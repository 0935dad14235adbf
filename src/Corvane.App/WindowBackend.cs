using Corvane.Engine;
using SingBox.UI;

namespace Corvane.App;

/// <summary>Opens the raylib window for a run.</summary>
public static class WindowBackend
{
    /// <summary>
    /// The window, or null when none can be opened here (the renderer has logged why). <paramref name="whileOpening"/>
    /// is started while the window is created, once its font was reported (not at all when there is no display).
    /// </summary>
    public static IFrameBackend? TryCreate(RunSettings settings, Action? whileOpening = null)
    {
        // The start screen's title is the first text drawn: its glyphs are made while the window opens.
        string title = Branding.ProductName;
        var window = RaylibBackend.Open(title, whileOpening: whileOpening, prepareFonts: fonts => fonts.Prepare(Theme.TitleSize, title));
        if (window == null) return null;
        window.ClearColor = Theme.Background;
        return window;
    }
}
