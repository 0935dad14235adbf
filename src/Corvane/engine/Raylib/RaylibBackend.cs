using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Corvane.Engine;

/// <summary>
/// The window: a resizable raylib window that reads mouse, wheel, keyboard (Unicode text) and clipboard into
/// <see cref="Input"/>, keeps <see cref="World.Screen"/> at the window size and draws the widgets' primitives.
/// It is the one owner of every native handle (window, fonts, textures) and frees them on dispose.
/// </summary>
public sealed class RaylibBackend : IFrameBackend
{
    private readonly WidgetPainter _painter = new();
    private readonly DrawList _list = new();
    private readonly FontAtlas _fonts;
    private readonly TextureCache _textures = new();
    private readonly Func<string> _readClipboard;
    private readonly Action<string> _writeClipboard;
    private bool _disposed;
    private MouseCursor _cursor = MouseCursor.Default;

    public const int DefaultWidth = 420;
    public const int DefaultHeight = 760;

    /// <summary>The smallest size the user can shrink the window to; the screens are laid out for it.</summary>
    public static (int Width, int Height) MinimumSize { get; set; } = (360, 600);

    private RaylibBackend(FontAtlas fonts)
    {
        _fonts = fonts;
        // Kept in fields so that dispose can tell whether the input layer still uses this window's clipboard.
        _readClipboard = () => Raylib.GetClipboardText_() ?? "";
        _writeClipboard = text => Raylib.SetClipboardText(text ?? "");
    }

    /// <summary>Colour behind everything.</summary>
    public Engine.Color ClearColor { get; set; } = new(0.07f, 0.07f, 0.07f);

    /// <summary>Primitives drawn in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    public FontAtlas Fonts => _fonts;

    /// <summary>Opens the window and loads the font. Returns null (with a message) when no display can be opened.</summary>
    public static RaylibBackend? Open(string title, int width = DefaultWidth, int height = DefaultHeight)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            EngineConsole.Error("[Renderer] no display (DISPLAY is not set); run with --headless or under xvfb-run");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            EngineConsole.Error("[Renderer] the window could not be opened");
            return null;
        }
        Raylib.SetWindowMinSize(MinimumSize.Width, MinimumSize.Height);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);

        var fonts = FontAtlas.Load();
        var backend = new RaylibBackend(fonts);
        Input.ReadClipboard = backend._readClipboard;
        Input.WriteClipboard = backend._writeClipboard;
        UiInput.Measurer = fonts;
        World.Screen = new ScreenRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return backend;
    }

    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    public void BeginFrame()
    {
        World.Screen = new ScreenRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        UiInput.Measurer = _fonts;
        RaylibInput.Read();
    }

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
        BuildList(roots);
        Raylib.BeginDrawing();
        Execute();
        Raylib.EndDrawing();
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
        foreach (var c in _list.Commands)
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
            Raylib.EndDrawing();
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
        _textures.Dispose();
        _fonts.Dispose();
        if (UiInput.Measurer == _fonts) UiInput.Measurer = ApproximateTextMeasurer.Instance;
        if (Input.ReadClipboard == _readClipboard) Input.UseMemoryClipboard();
        Raylib.CloseWindow();
    }

    private static RColor ToRl(Engine.Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
