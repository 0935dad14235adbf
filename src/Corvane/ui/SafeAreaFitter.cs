using System.Numerics;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>Keeps a full-screen panel inside the display's safe area, following rotation and resizes.</summary>
public sealed class SafeAreaFitter : Component
{
    /// <summary>The panel's rectangle, taken from the same object when created.</summary>
    public RectLayout? panel;

    /// <summary>The safe area applied last (all zero before the first application).</summary>
    public ScreenRect lastSafeArea;

    protected internal override void OnCreate() => panel = Owner.Rect;

    protected internal override void OnFirstFrame() => ApplySafeArea();

    protected internal override void OnFrame()
    {
        var area = Display.SafeArea;
        if (area.X != lastSafeArea.X || area.Y != lastSafeArea.Y || area.Width != lastSafeArea.Width || area.Height != lastSafeArea.Height)
            ApplySafeArea();
    }

    private void ApplySafeArea()
    {
        var area = Display.SafeArea;
        var screen = World.Screen;
        lastSafeArea = area;
        // A window minimised to nothing has no size to divide by; keep the anchors until it has one again.
        if (panel == null || screen.Width <= 0 || screen.Height <= 0) return;
        panel.AnchorMin = new Vector2(area.X / screen.Width, area.Y / screen.Height);
        panel.AnchorMax = new Vector2((area.X + area.Width) / screen.Width, (area.Y + area.Height) / screen.Height);
    }
}
