using System.Numerics;

namespace Corvane.Engine;

/// <summary>A screen rectangle in pixels, origin at the top left, y growing downwards.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public ScreenRect Intersect(ScreenRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new ScreenRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>
/// Where an object sits inside its parent: anchors in the parent's 0..1 space (x to the right, y downwards)
/// plus pixel offsets of its top-left and bottom-right corners.
/// </summary>
public sealed class RectLayout
{
    /// <summary>Top-left anchor in the parent's 0..1 space.</summary>
    public Vector2 AnchorMin = Vector2.Zero;

    /// <summary>Bottom-right anchor in the parent's 0..1 space.</summary>
    public Vector2 AnchorMax = Vector2.One;

    /// <summary>Pixel offset added to the top-left anchor point.</summary>
    public Vector2 OffsetMin = Vector2.Zero;

    /// <summary>Pixel offset added to the bottom-right anchor point.</summary>
    public Vector2 OffsetMax = Vector2.Zero;

    /// <summary>Extra translation applied after anchoring (used by slide animations and scrolling).</summary>
    public Vector2 Shift = Vector2.Zero;

    /// <summary>The rectangle resolved in the last layout pass.</summary>
    public ScreenRect Resolved { get; internal set; }

    public ScreenRect Resolve(ScreenRect parent)
    {
        float x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X + Shift.X;
        float y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y + Shift.Y;
        float x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X + Shift.X;
        float y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y + Shift.Y;
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Stretch over the whole parent.</summary>
    public RectLayout Fill(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        OffsetMin = new Vector2(inset, inset); OffsetMax = new Vector2(-inset, -inset);
        return this;
    }

    /// <summary>A fixed-size box whose top-left corner sits at an anchor point plus an offset.</summary>
    public RectLayout At(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        OffsetMin = new Vector2(x, y);
        OffsetMax = new Vector2(x + width, y + height);
        return this;
    }

    /// <summary>A fixed-size box centred on an anchor point, shifted by (dx, dy).</summary>
    public RectLayout Centered(float anchorX, float anchorY, float width, float height, float dx = 0, float dy = 0)
        => At(anchorX, anchorY, dx - width / 2f, dy - height / 2f, width, height);

    /// <summary>A horizontal band spanning the parent's width at a fixed distance from the top.</summary>
    public RectLayout TopBand(float top, float height, float inset = 0)
    {
        AnchorMin = new Vector2(0, 0); AnchorMax = new Vector2(1, 0);
        OffsetMin = new Vector2(inset, top); OffsetMax = new Vector2(-inset, top + height);
        return this;
    }

    /// <summary>A horizontal band spanning the parent's width at a fixed distance from the bottom.</summary>
    public RectLayout BottomBand(float bottom, float height, float inset = 0)
    {
        AnchorMin = new Vector2(0, 1); AnchorMax = new Vector2(1, 1);
        OffsetMin = new Vector2(inset, -bottom - height); OffsetMax = new Vector2(-inset, -bottom);
        return this;
    }
}
