using Corvane.Engine;
using SingBox.UI;

namespace Corvane.App;

/// <summary>The raylib window as this build's window back end.</summary>
public static partial class WindowBackend
{
    static partial void CreateWindow(RunSettings settings, ref IFrameBackend? backend)
    {
        var window = RaylibBackend.Open(Branding.ProductName);
        if (window == null) return;
        window.ClearColor = Theme.Background;
        backend = window;
    }
}
