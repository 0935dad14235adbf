using System.Numerics;

namespace Corvane.Engine;

/// <summary>Stacks the active children of its object top to bottom, each keeping its own height.</summary>
public sealed class VerticalStack : Component
{
    public float spacing;
    public float paddingTop;
    public float paddingBottom;

    /// <summary>Height for children whose rectangle stretches vertically (and so has no height of its own).</summary>
    public float defaultRowHeight = 48;

    /// <summary>Total height of the stack after the last arrangement.</summary>
    public float Height { get; private set; }

    /// <summary>Positions the children and returns the stack's height.</summary>
    public float Measure()
    {
        float y = paddingTop;
        bool first = true;
        foreach (var child in Owner.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var r = child.Rect;
            float h = r.AnchorMin.Y == r.AnchorMax.Y ? r.OffsetMax.Y - r.OffsetMin.Y : defaultRowHeight;
            if (!first) y += spacing;
            first = false;
            r.AnchorMin = new Vector2(r.AnchorMin.X, 0);
            r.AnchorMax = new Vector2(r.AnchorMax.X, 0);
            r.OffsetMin = new Vector2(r.OffsetMin.X, y);
            r.OffsetMax = new Vector2(r.OffsetMax.X, y + h);
            y += h;
        }
        Height = y + paddingBottom;
        return Height;
    }
}
