using Corvane.Engine;
using SingBox.UI;

namespace Corvane.App;

/// <summary>Opens the raylib window for a run.</summary>
public static class WindowBackend
{
    /// <summary>The window, or null when none can be opened here (the renderer has logged why).</summary>
    public static IFrameBackend? TryCreate(RunSettings settings)
    {
        var window = RaylibBackend.Open(Branding.ProductName);
        if (window == null) return null;
        window.ClearColor = Theme.Background;
        return window;
    }
}
