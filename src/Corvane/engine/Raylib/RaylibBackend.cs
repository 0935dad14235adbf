using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Corvane.Engine;

/// <summary>
/// The window: a resizable raylib window that reads mouse, wheel, keyboard (Unicode text) and clipboard into
/// <see cref="Input"/>, keeps <see cref="World.Screen"/> at the window size and draws the widgets' primitives.
/// A frame whose primitives are the same as the ones on screen is not drawn again (unless the window was resized,
/// restored or exposed), and while the engine has nothing due the window waits for its events. It is the one owner
/// of every native handle (window, fonts, textures) and frees them on dispose.
/// </summary>
public sealed class RaylibBackend : IFrameBackend
{
    private readonly WidgetPainter _painter = new();
    private DrawList _list = new();
    private DrawList _shown = new();
    private readonly FontAtlas _fonts;
    private readonly TextureCache _textures = new();
    private readonly Func<string> _readClipboard;
    private readonly Action<string> _writeClipboard;
    private readonly WindowWaker? _waker;
    private readonly PointerButtonWatch? _buttons;
    private readonly ClickLatch _latch = new();
    private bool _disposed;
    private MouseCursor _cursor = MouseCursor.Default;
    // The next frame is drawn even if its primitives did not change (first frame, resize, restore, expose).
    private bool _mustPresent = true;
    // The events of the coming frame were taken in by the rest already.
    private bool _polled;
    private bool _restedUnwoken;
    // BeginFrame ran for the frame being drawn (the loop polls there); a test that drives frames without it gets
    // the events taken in after each frame instead.
    private bool _frameBegun;
    private System.Numerics.Vector2 _lastMouse;

    public const int DefaultWidth = 420;
    public const int DefaultHeight = 760;

    /// <summary>The smallest size the user can shrink the window to; the screens are laid out for it.</summary>
    public static (int Width, int Height) MinimumSize { get; set; } = (360, 600);

    /// <summary>
    /// The machine-local setting `msaa`: ask for 4× multisampling when the window opens. Off by default: with a
    /// software renderer it multiplies the cost of every frame, and the widgets are flat shapes and text.
    /// </summary>
    public static bool Multisampling { get; set; }

    private RaylibBackend(FontAtlas fonts, WindowWaker? waker)
    {
        _fonts = fonts;
        _waker = waker;
        // The raw button events, where the window system has them: a click that came and went within one poll.
        _buttons = PointerButtonWatch.Start(() => _waker?.Wake());
        // Kept in fields so that dispose can tell whether the input layer still uses this window's clipboard.
        _readClipboard = () => Raylib.GetClipboardText_() ?? "";
        _writeClipboard = text => Raylib.SetClipboardText(text ?? "");
    }

    /// <summary>Colour behind everything.</summary>
    public Engine.Color ClearColor { get; set; } = new(0.07f, 0.07f, 0.07f);

    /// <summary>Primitives drawn in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Frames drawn and shown since the window opened (frames with an unchanged picture are not).</summary>
    public long PresentCount { get; private set; }

    public FontAtlas Fonts => _fonts;

    /// <summary>
    /// Opens the window and loads the font. Returns null (with a message) when no display can be opened. The font is
    /// found and its face opened on a pool thread while the window is created (it needs no window);
    /// <paramref name="whileOpening"/>, when given, is started on that thread once the font was reported, so that
    /// work which must follow the font's lines also overlaps the window's creation; <paramref name="prepareFonts"/>
    /// then rasterises there what the first picture needs (<see cref="FontAtlas.Prepare"/>).
    /// </summary>
    public static RaylibBackend? Open(string title, int width = DefaultWidth, int height = DefaultHeight, Action? whileOpening = null,
        Action<FontAtlas>? prepareFonts = null)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            EngineConsole.Error("[Renderer] no display (DISPLAY is not set); run with --headless or under xvfb-run");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        var fontsLoading = Task.Run(() =>
        {
            var found = FontAtlas.Load();
            whileOpening?.Invoke();
            prepareFonts?.Invoke(found);
            return found;
        });
        Raylib.InitWindow(width, height, title);
        var fonts = fontsLoading.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            EngineConsole.Error("[Renderer] the window could not be opened");
            return null;
        }
        Raylib.SetWindowMinSize(MinimumSize.Width, MinimumSize.Height);
        // No frame pacing by raylib (it ends each frame with a busy-wait): the engine's loop sleeps out its frames.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);

        var backend = new RaylibBackend(fonts, WindowWaker.ForCurrentWindow());
        Input.ReadClipboard = backend._readClipboard;
        Input.WriteClipboard = backend._writeClipboard;
        UiInput.Measurer = fonts;
        World.Screen = new ScreenRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return backend;
    }

    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    /// <summary>The window can rest when the window system lets another thread wake it.</summary>
    public bool CanRest => _waker != null && _waker.Usable && !_disposed;

    public void BeginFrame()
    {
        if (!_polled) Raylib.PollInputEvents();
        _polled = false;
        _frameBegun = true;
        if (Raylib.IsWindowResized()) _mustPresent = true;
        World.Screen = new ScreenRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        UiInput.Measurer = _fonts;
        bool control = Input.Control, shift = Input.Shift, inside = Input.PointerInside;
        _buttons?.TakeInto(_latch);
        RaylibInput.Read(_buttons != null ? _latch : null, _buttons?.TakeWheel());
        // A rest that ended by an event of the window that brought no input (the window was uncovered, focused,
        // restored): what it shows may have been lost, so it is drawn again.
        if (_restedUnwoken && !Input.HasEvents && Input.MousePosition == _lastMouse && control == Input.Control && shift == Input.Shift
            && inside == Input.PointerInside)
            _mustPresent = true;
        _restedUnwoken = false;
        _lastMouse = Input.MousePosition;
    }

    /// <summary>Waits for an event of the window, a <see cref="Wake"/> or the time-out, and takes in the events.</summary>
    public void Rest(double seconds)
    {
        if (_waker == null || _disposed) return;
        _waker.Arm(seconds);
        // A raw press that arrived after this frame's input was read is taken in at once (armed first, so that one
        // arriving from now on wakes the wait).
        if (_buttons?.HasUnread == true)
        {
            _waker.Disarm();
            return;
        }
        Raylib.EnableEventWaiting();
        Raylib.PollInputEvents();
        Raylib.DisableEventWaiting();
        _restedUnwoken = !_waker.Disarm();
        _polled = true;
    }

    public void Wake() => _waker?.Wake();

    public void Draw(IReadOnlyList<SceneObject> roots)
    {
        var cursor = UiInput.Hovered switch
        {
            InputField => MouseCursor.IBeam,
            null => MouseCursor.Default,
            _ => MouseCursor.PointingHand,
        };
        if (cursor != _cursor)
        {
            _cursor = cursor;
            Raylib.SetMouseCursor(cursor);
        }
        // A scene loaded in this frame has not had its first frame (its screens are not open yet): the old picture
        // stays until that frame draws the new one.
        if (!World.SceneLoadedThisFrame)
        {
            BuildList(roots);
            if (PresentIfChanged()) World.RequestFrame(); // what changed on screen may be what another hook looks at next
        }
        if (!_frameBegun) Raylib.PollInputEvents();
        _frameBegun = false;
        // Raw presses the next poll decides on: that poll comes at the frame rate, not after a rest.
        if (_latch.Waiting) World.RequestFrame();
    }

    private bool PresentIfChanged()
    {
        // A minimised window shows nothing; it is drawn again when it comes back.
        if (Raylib.IsWindowMinimized())
        {
            _mustPresent = true;
            return false;
        }
        if (!_mustPresent && _list.SameAs(_shown)) return false;
        _mustPresent = false;
        (_shown, _list) = (_list, _shown);
        Present();
        return true;
    }

    /// <summary>Draws <see cref="_shown"/> into the back buffer and shows it (no pacing, no input poll: the loop does those).</summary>
    private void Present()
    {
        Raylib.BeginDrawing();
        Execute();
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        PresentCount++;
    }

    /// <summary>Turns the hierarchy into primitives; new code points are baked before anything is measured.</summary>
    private void BuildList(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (var l in root.GetComponentsInChildren<Label>()) _fonts.Shape(l.text);
            foreach (var f in root.GetComponentsInChildren<InputField>()) { _fonts.Shape(f.DisplayText); _fonts.Shape(f.placeholder); }
        }
        _list.Clear();
        _painter.Paint(roots, _list, _fonts);
        _textures.Sweep();
    }

    private void Execute()
    {
        Raylib.ClearBackground(ToRl(ClearColor));
        int calls = 0;
        foreach (var c in _shown.Commands)
        {
            var col = ToRl(c.Color);
            var rec = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    if (c.Thickness > 0) Raylib.DrawRectangleLinesEx(rec, c.Thickness, col);
                    else Raylib.DrawRectangleRec(rec, col);
                    break;
                case DrawKind.RoundedRect:
                {
                    float roundness = Math.Clamp(2 * c.Radius / MathF.Max(1, MathF.Min(rec.Width, rec.Height)), 0, 1);
                    if (c.Thickness > 0) Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 16, c.Thickness, col);
                    else Raylib.DrawRectangleRounded(rec, roundness, 16, col);
                    break;
                }
                case DrawKind.Circle:
                    if (c.Thickness > 0) Raylib.DrawRing(c.Rect.Center, c.Radius - c.Thickness, c.Radius, 0, 360, 64, col);
                    else Raylib.DrawCircleV(c.Rect.Center, c.Radius, col);
                    break;
                case DrawKind.Arc:
                    Raylib.DrawRing(c.Rect.Center, c.Radius - c.Thickness, c.Radius, c.StartAngle, c.EndAngle, 48, col);
                    break;
                case DrawKind.Line:
                    Raylib.DrawLineEx(c.From, c.To, c.Thickness, col);
                    break;
                case DrawKind.Text:
                    if (c.Text != null) _fonts.Draw(c.Text, c.Rect.X, c.Rect.Y, c.FontSize, col);
                    break;
                case DrawKind.Picture:
                    if (c.Picture != null && !DrawPicture(c.Picture, c.Rect, col)) continue;
                    break;
                case DrawKind.PushClip:
                    Raylib.BeginScissorMode((int)c.Rect.X, (int)c.Rect.Y, (int)MathF.Ceiling(c.Rect.Width), (int)MathF.Ceiling(c.Rect.Height));
                    continue;
                case DrawKind.PopClip:
                    if (c.HasPrevious) Raylib.BeginScissorMode((int)c.Rect.X, (int)c.Rect.Y, (int)MathF.Ceiling(c.Rect.Width), (int)MathF.Ceiling(c.Rect.Height));
                    else Raylib.EndScissorMode();
                    continue;
            }
            calls++;
        }
        LastDrawCalls = calls;
    }

    private bool DrawPicture(Image image, ScreenRect r, RColor tint)
    {
        if (_textures.For(image) is not { } tex) return false;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (image.preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float scale = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
            float w = tex.Width * scale, h = tex.Height * scale;
            dest = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
        return true;
    }

    /// <summary>
    /// Brings the window back to the user: shown again if hidden, restored if minimised, then given the input focus.
    /// Main thread only (another start of the client asks for this through the instance guard).
    /// </summary>
    public void RaiseWindow()
    {
        if (_disposed) return;
        if (Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>Draws the last frame again and writes it to a PNG file.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_disposed) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Raylib.BeginDrawing();
            Execute();
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            Raylib.SwapScreenBuffer();
            PresentCount++;
            if (!ok) EngineConsole.Error("[Renderer] could not write screenshot " + path);
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error("[Renderer] could not write screenshot " + path + ": " + ex.Message);
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _buttons?.Dispose();
        _waker?.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        if (UiInput.Measurer == _fonts) UiInput.Measurer = ApproximateTextMeasurer.Instance;
        if (Input.ReadClipboard == _readClipboard) Input.UseMemoryClipboard();
        Raylib.CloseWindow();
    }

    private static RColor ToRl(Engine.Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
