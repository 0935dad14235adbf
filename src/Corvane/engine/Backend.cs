using System.Numerics;

namespace Corvane.Engine;

/// <summary>A way to present the world: a window that draws and reads input, or nothing at all.</summary>
public interface IFrameBackend : IDisposable
{
    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads input for the coming frame into <see cref="Input"/> and updates <see cref="World.Screen"/>.</summary>
    void BeginFrame();

    /// <summary>Draws the active hierarchy, back to front.</summary>
    void Draw(IReadOnlyList<SceneObject> roots);

    /// <summary>Saves the last drawn frame as a PNG file. Returns false when this back end cannot.</summary>
    bool SaveScreenshot(string path);

    /// <summary>True when <see cref="Rest"/> can sleep until an event and <see cref="Wake"/> can end it from another thread.</summary>
    bool CanRest => false;

    /// <summary>
    /// Sleeps until input or a window event arrives, <see cref="Wake"/> is called or <paramref name="seconds"/>
    /// pass (positive infinity: no time-out), and takes in the events for the coming frame. Main thread.
    /// </summary>
    void Rest(double seconds) { }

    /// <summary>Ends a <see cref="Rest"/> early. Any thread.</summary>
    void Wake() { }
}

/// <summary>Keys the widgets react to.</summary>
public enum Key { None, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Enter, Escape, A, C, V, X }

/// <summary>
/// Input of the current frame. The window back end fills it from the device; tests fill it directly.
/// Main thread only.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> _pressed = new();
    private static readonly List<int> _typed = new();

    public static Vector2 MousePosition { get; set; }

    /// <summary>
    /// The pointer is over the window (true where there is no window to leave). Outside it, <see cref="MousePosition"/>
    /// is where it left and points at nothing.
    /// </summary>
    public static bool PointerInside { get; set; } = true;

    /// <summary>The primary button went down this frame.</summary>
    public static bool MouseDown { get; set; }

    /// <summary>The primary button is held.</summary>
    public static bool MouseHeld { get; set; }

    /// <summary>The primary button went up this frame.</summary>
    public static bool MouseUp { get; set; }

    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public static float Wheel { get; set; }

    public static bool Control { get; set; }

    public static bool Shift { get; set; }

    /// <summary>Unicode code points typed this frame, in order.</summary>
    public static IReadOnlyList<int> Typed => _typed;

    public static bool WasPressed(Key key) => _pressed.Contains(key);

    public static void Press(Key key) => _pressed.Add(key);

    public static void Type(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            _typed.Add(cp);
        }
    }

    public static void TypeCodePoint(int codePoint) => _typed.Add(codePoint);

    /// <summary>Something happened this frame: a press or release, wheel, typing or a key (pointer moves are checked apart).</summary>
    internal static bool HasEvents => MouseDown || MouseUp || Wheel != 0 || _typed.Count > 0 || _pressed.Count > 0;

    /// <summary>Clears the per-frame events (presses, typing, clicks, wheel); held state stays.</summary>
    public static void EndFrame()
    {
        _pressed.Clear();
        _typed.Clear();
        MouseDown = false;
        MouseUp = false;
        Wheel = 0;
    }

    public static void Reset()
    {
        EndFrame();
        MouseHeld = false;
        Control = false;
        Shift = false;
        MousePosition = Vector2.Zero;
        PointerInside = true;
        UseMemoryClipboard();
    }

    private static string _clipboard = "";
    private static readonly Func<string> _readMemory = () => _clipboard ?? "";
    private static readonly Action<string> _writeMemory = t => _clipboard = t ?? "";

    /// <summary>Clipboard text; the window back end connects it to the system clipboard.</summary>
    public static Func<string> ReadClipboard { get; set; } = _readMemory;

    public static Action<string> WriteClipboard { get; set; } = _writeMemory;

    /// <summary>Goes back to the in-process clipboard (headless runs, tests, after the window closed).</summary>
    public static void UseMemoryClipboard()
    {
        ReadClipboard = _readMemory;
        WriteClipboard = _writeMemory;
        _clipboard = "";
    }

}
