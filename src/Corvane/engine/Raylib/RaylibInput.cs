using Raylib_cs;

namespace Corvane.Engine;

/// <summary>
/// Copies raylib's device state into <see cref="Input"/> at the start of a frame. Where the raw button events can
/// be read, the primary button's presses and releases go through a <see cref="ClickLatch"/> (a click whose press
/// and release came within one poll still counts) and the wheel is their count of notches (raylib keeps the last
/// notch of a poll only).
/// </summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    };

    /// <summary>
    /// Reads this frame's input; <paramref name="latch"/> (fed with the raw transitions first) and
    /// <paramref name="rawWheel"/> (the raw notches) are null without raw events.
    /// </summary>
    public static void Read(ClickLatch? latch, int? rawWheel)
    {
        Input.MousePosition = Raylib.GetMousePosition();
        // raylib keeps the last position when the pointer leaves: outside the window it points at nothing.
        Input.PointerInside = Raylib.IsCursorOnScreen();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (latch != null)
        {
            bool wasDown = down ? !pressed : released;
            var frame = latch.Frame(wasDown, down, Input.PointerInside);
            (Input.MouseDown, Input.MouseUp, Input.MouseHeld) = (frame.Down, frame.Up, frame.Held);
        }
        else (Input.MouseDown, Input.MouseUp, Input.MouseHeld) = (pressed, released, down);
        Input.Wheel = rawWheel ?? Raylib.GetMouseWheelMove();
        Input.Control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                        || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        Input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var (from, to) in Keys)
            if (Raylib.IsKeyPressed(from) || Raylib.IsKeyPressedRepeat(from)) Input.Press(to);
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            Input.TypeCodePoint(cp);
    }
}
