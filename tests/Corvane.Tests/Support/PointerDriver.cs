using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.Tests.Support;

/// <summary>
/// A test that moves the display's pointer with xdotool over a real window. Skipped with a message when there is
/// no display or no xdotool; the test command runs the suite under xvfb-run and installs xdotool.
/// </summary>
public sealed class PointerFactAttribute : FactAttribute
{
    public PointerFactAttribute()
    {
        if (!WindowFactAttribute.HasDisplay) Skip = "no display (DISPLAY is not set): run the tests under xvfb-run to include the pointer tests";
        else if (!OperatingSystem.IsLinux()) Skip = "the pointer tests drive an X display (Linux)";
        else if (!PointerDriver.HasXdotool) Skip = "xdotool not found: install it (apt-get install xdotool) to include the pointer tests";
    }
}

/// <summary>
/// Drives the pointer of the display as a user's hand would (xdotool: moves, clicks, the wheel's buttons) relative
/// to this process's window, and looks at what the X server shows in that window. Its own X connection; one thread.
/// </summary>
public sealed class PointerDriver : IDisposable
{
    /// <summary>How long a wait for something on screen may take on a loaded machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(45);

    private readonly X11Client _x;
    private readonly List<CoverWindow> _covers = new();

    public ulong Window { get; }

    public PointerDriver()
    {
        _x = X11Client.TryOpen() ?? throw new InvalidOperationException("cannot open the display");
        ulong window = 0;
        WaitUntil(() => (window = _x.FindWindowOfProcess(Environment.ProcessId)) != 0, "the window of this process is found");
        Window = window;
    }

    public static bool HasXdotool =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>Puts the pointer at a point of the window (outside it for points beyond its size).</summary>
    public void MoveTo(int x, int y) => Xdo("mousemove", "--window", Window.ToString(CultureInfo.InvariantCulture),
        x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>A click as a touchpad tap sends it: press and release back to back.</summary>
    public void Click(int button = 1) => Xdo("click", button.ToString(CultureInfo.InvariantCulture));

    /// <summary>Clicks <paramref name="count"/> times back to back, as a fast turn of the wheel sends its buttons.</summary>
    public void Clicks(int button, int count) => Xdo("click", "--repeat", count.ToString(CultureInfo.InvariantCulture), "--delay", "0",
        button.ToString(CultureInfo.InvariantCulture));

    /// <summary>Presses, holds for <paramref name="hold"/> and releases.</summary>
    public void SlowClick(TimeSpan hold)
    {
        Xdo("mousedown", "1");
        Thread.Sleep(hold);
        Xdo("mouseup", "1");
    }

    /// <summary>The window's pixel as 0xRRGGBB, or null while it cannot be read.</summary>
    public uint? Pixel(int x, int y) => _x.ReadPixels(Window, x, y, 1, 1) is [var p] ? p : null;

    /// <summary>The window's pixels in a rectangle (row by row), or null.</summary>
    public uint[]? Pixels(int x, int y, int width, int height) => _x.ReadPixels(Window, x, y, width, height);

    /// <summary>Maps a plain window of another client over a rectangle of ours (given in our window's coordinates).</summary>
    public void Cover(int x, int y, int width, int height) => _covers.Add(new CoverWindow(Window, x, y, width, height));

    public void Uncover()
    {
        foreach (var c in _covers) c.Dispose();
        _covers.Clear();
    }

    /// <summary>Waits for a condition; on time-out the failure names it and, when given, the state it saw last.</summary>
    public static void WaitUntil(Func<bool> condition, string what, Func<object>? state = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience)
                throw new TimeoutException($"not within {Patience.TotalSeconds:F0} s: {what}" + (state != null ? $" (found {state()})" : ""));
            Thread.Sleep(10);
        }
    }

    private static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start xdotool");
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(true);
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {p.ExitCode}: {err.GetAwaiter().GetResult()}");
    }

    public void Dispose()
    {
        Uncover();
        _x.Dispose();
    }

    /// <summary>A window of a client of its own, mapped above everything over a rectangle of the test's window.</summary>
    private sealed class CoverWindow : IDisposable
    {
        private const string Lib = "libX11.so.6";
        private const ulong CWBackPixel = 1 << 1, CWOverrideRedirect = 1 << 9;
        private IntPtr _display;
        private readonly ulong _window;

        public CoverWindow(ulong under, int x, int y, int width, int height)
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
            ulong root = XDefaultRootWindow(_display);
            _ = XTranslateCoordinates(_display, under, root, x, y, out int sx, out int sy, out _);
            // Placed by us, not by a window manager, and grey so that it shows in a picture.
            var attributes = new XSetWindowAttributes { background_pixel = 0x808080, override_redirect = 1 };
            _window = XCreateWindow(_display, root, sx, sy, (uint)width, (uint)height, 0, 0, 1 /* InputOutput */, IntPtr.Zero,
                CWBackPixel | CWOverrideRedirect, ref attributes);
            _ = XMapRaised(_display, _window);
            _ = XSync(_display, false);
        }

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            _ = XDestroyWindow(_display, _window);
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct XSetWindowAttributes
        {
            public ulong background_pixmap, background_pixel, border_pixmap, border_pixel;
            public int bit_gravity, win_gravity, backing_store;
            public ulong backing_planes, backing_pixel;
            public int save_under;
            public long event_mask, do_not_propagate_mask;
            public int override_redirect;
            public ulong colormap, cursor;
        }

        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)]
        private static extern bool XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
        [DllImport(Lib)]
        private static extern ulong XCreateWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, int depth,
            uint windowClass, IntPtr visual, ulong valueMask, ref XSetWindowAttributes attributes);
        [DllImport(Lib)] private static extern int XMapRaised(IntPtr display, ulong window);
        [DllImport(Lib)] private static extern int XDestroyWindow(IntPtr display, ulong window);
        [DllImport(Lib)] private static extern int XSync(IntPtr display, bool discard);
    }
}
