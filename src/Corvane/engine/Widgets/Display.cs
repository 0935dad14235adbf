namespace Corvane.Engine;

/// <summary>
/// The display's safe area: the part of the screen not covered by notches, rounded corners or system bars, in
/// screen pixels (origin top left). A desktop window has no cut-outs, so by default it is the whole screen;
/// platform code or tests can set insets or a fixed rectangle.
/// </summary>
public static class Display
{
    /// <summary>Pixels kept free at each edge of the screen.</summary>
    public static (float Left, float Top, float Right, float Bottom) Insets { get; set; }

    /// <summary>A fixed safe area that wins over the insets (a device that reports its own).</summary>
    public static ScreenRect? SafeAreaOverride { get; set; }

    public static ScreenRect SafeArea
    {
        get
        {
            if (SafeAreaOverride is { } fixedArea) return fixedArea;
            var s = World.Screen;
            var (l, t, r, b) = Insets;
            return new ScreenRect(s.X + l, s.Y + t, MathF.Max(0, s.Width - l - r), MathF.Max(0, s.Height - t - b));
        }
    }

    public static void Reset()
    {
        Insets = default;
        SafeAreaOverride = null;
    }
}
