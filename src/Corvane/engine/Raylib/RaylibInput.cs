using Raylib_cs;

namespace Corvane.Engine;

/// <summary>Copies raylib's device state into <see cref="Input"/> at the start of a frame.</summary>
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

    public static void Read()
    {
        Input.MousePosition = Raylib.GetMousePosition();
        Input.MouseDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        Input.MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        Input.MouseUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        Input.Wheel = Raylib.GetMouseWheelMove();
        Input.Control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                        || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        Input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var (from, to) in Keys)
            if (Raylib.IsKeyPressed(from) || Raylib.IsKeyPressedRepeat(from)) Input.Press(to);
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            Input.TypeCodePoint(cp);
    }
}
