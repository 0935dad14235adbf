namespace Corvane.Engine;

/// <summary>A filled rectangle (optionally rounded, circular or outlined) that other widgets sit on.</summary>
public sealed class Panel : Widget
{
    public Color color = new(0.12f, 0.12f, 0.12f);

    /// <summary>Corner radius in pixels; 0 draws square corners.</summary>
    public float cornerRadius;

    /// <summary>Draws the largest circle that fits instead of a rectangle.</summary>
    public bool circle;

    public Color borderColor = Color.Clear;

    public float borderWidth;

    /// <summary>
    /// Whether the panel swallows pointer presses. On by default for visible panels, so a dialog or overlay keeps
    /// clicks from reaching what lies below it.
    /// </summary>
    public bool? blocksPointer;

    public override bool CatchesPointer => blocksPointer ?? color.A > 0.01f;
}
