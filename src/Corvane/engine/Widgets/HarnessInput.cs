using System.Numerics;

namespace Corvane.Engine;

/// <summary>Drives widgets from a test the way a user would: clicks, drags, wheel, typing, keys, window size.</summary>
public static class HarnessInput
{
    /// <summary>Presses and releases the primary button over the centre of an object (two frames).</summary>
    public static void Click(this HeadlessHarness h, SceneObject target)
    {
        UiLayout.Run();
        h.ClickAt(target.Rect.Resolved.Center);
    }

    public static void ClickAt(this HeadlessHarness h, Vector2 position)
    {
        Input.MousePosition = position;
        Input.MouseDown = true;
        Input.MouseHeld = true;
        h.Step();
        Input.MouseUp = true;
        Input.MouseHeld = false;
        h.Step();
    }

    /// <summary>Presses at one point, moves to another in a few frames and releases there.</summary>
    public static void Drag(this HeadlessHarness h, Vector2 from, Vector2 to, int steps = 4)
    {
        Input.MousePosition = from;
        Input.MouseDown = true;
        Input.MouseHeld = true;
        h.Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.MousePosition = Vector2.Lerp(from, to, i / (float)steps);
            Input.MouseHeld = true;
            h.Step();
        }
        Input.MouseUp = true;
        Input.MouseHeld = false;
        h.Step();
    }

    public static void Wheel(this HeadlessHarness h, Vector2 position, float notches)
    {
        Input.MousePosition = position;
        Input.Wheel = notches;
        h.Step();
    }

    /// <summary>Types text (any code points) into the focused field in one frame.</summary>
    public static void TypeText(this HeadlessHarness h, string text)
    {
        Input.Type(text);
        h.Step();
    }

    public static void PressKey(this HeadlessHarness h, Key key, bool control = false, bool shift = false)
    {
        Input.Control = control;
        Input.Shift = shift;
        Input.Press(key);
        h.Step();
        Input.Control = false;
        Input.Shift = false;
    }

    /// <summary>Changes the window size and runs a frame, as a resize of the real window does.</summary>
    public static void Resize(this HeadlessHarness h, float width, float height)
    {
        World.Screen = new ScreenRect(0, 0, width, height);
        h.Step();
    }
}
