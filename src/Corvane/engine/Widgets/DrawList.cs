using System.Numerics;

namespace Corvane.Engine;

/// <summary>Primitive kinds the painter emits and a back end draws.</summary>
public enum DrawKind { Rect, RoundedRect, Circle, Arc, Line, Text, Picture, PushClip, PopClip }

/// <summary>
/// One primitive in screen pixels. <see cref="Radius"/> is a corner radius (rounded rectangles) or a circle's
/// radius; <see cref="Thickness"/> above zero draws an outline instead of a fill.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    ScreenRect Rect,
    Color Color,
    float Radius = 0,
    float Thickness = 0,
    string? Text = null,
    float FontSize = 0,
    float StartAngle = 0,
    float EndAngle = 0,
    Image? Picture = null,
    bool HasPrevious = false,
    int PictureVersion = 0)
{
    public Vector2 From => new(Rect.X, Rect.Y);
    public Vector2 To => new(Rect.Right, Rect.Bottom);
}

/// <summary>The primitives of one frame, in drawing order (back to front).</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    /// <summary>True when both lists draw the same picture: the same primitives in the same order.</summary>
    public bool SameAs(DrawList other)
    {
        if (other._commands.Count != _commands.Count) return false;
        for (int i = 0; i < _commands.Count; i++)
            if (!_commands[i].Equals(other._commands[i])) return false;
        return true;
    }

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Primitives that draw something (clip changes not counted).</summary>
    public int DrawCalls { get; private set; }

    public void Clear()
    {
        _commands.Clear();
        DrawCalls = 0;
    }

    public void Add(in DrawCommand c)
    {
        _commands.Add(c);
        if (c.Kind != DrawKind.PushClip && c.Kind != DrawKind.PopClip) DrawCalls++;
    }
}
