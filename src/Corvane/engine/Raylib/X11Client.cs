using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// A connection of our own to the X server, beside the one raylib's window uses: it finds a process's window by
/// the _NET_WM_PID property every window of the toolkit carries, sends that window an empty client message (which
/// wakes a window that waits for events), reads back what a window shows on screen, and reads the raw presses and
/// releases of the pointer's buttons (XInput 2), which no other client's selection can take away or merge. Not
/// thread-safe: one thread uses one connection.
/// </summary>
internal sealed unsafe class X11Client : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const string XiLib = "libXi.so.6";
    private const int ClientMessage = 33;
    private const int MappingNotify = 34;
    private const int GenericEvent = 35;
    private const int MappingPointer = 2;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ~0UL;
    private const ulong XA_CARDINAL = 6;

    private IntPtr _display;
    private int _xiOpcode = -1;
    // Logical button of each physical one (index: physical button - 1), as the server maps the core pointer's.
    private byte[] _buttonMap = Array.Empty<byte>();
    private readonly ulong _wakeAtom;
    private readonly ulong _pidAtom;

    private X11Client(IntPtr display)
    {
        _display = display;
        _wakeAtom = XInternAtom(display, "CORVANE_WAKE\0"u8.ToArray(), false);
        _pidAtom = XInternAtom(display, "_NET_WM_PID\0"u8.ToArray(), false);
    }

    /// <summary>
    /// A connection to the display named by DISPLAY, or null where there is none (no X, no libX11). Call it on the
    /// thread that created the window, if there is one: it installs the process's X error handler (see
    /// <see cref="OnError"/>).
    /// </summary>
    public static X11Client? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            lock (Ours)
            {
                Ours.Add(display);
                if (!_handlerInstalled)
                {
                    _previousHandler = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
                    _handlerInstalled = true;
                }
            }
            return new X11Client(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The first mapped-or-not window (depth first from the root) whose _NET_WM_PID is <paramref name="pid"/>, or 0.</summary>
    public ulong FindWindowOfProcess(int pid)
    {
        if (_display == IntPtr.Zero) return 0;
        return Search(XDefaultRootWindow(_display), pid, 0);
    }

    private ulong Search(ulong window, int pid, int depth)
    {
        if (PidOf(window) == pid) return window;
        if (depth > 8) return 0;
        if (XQueryTree(_display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var found = Search(((ulong*)children)[i], pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }

    private long PidOf(ulong window)
    {
        int status = XGetWindowProperty(_display, window, _pidAtom, 0, 1, false, XA_CARDINAL,
            out _, out int format, out ulong items, out _, out var data);
        try
        {
            // Format-32 properties come back as C longs, whatever their size on the wire.
            if (status != 0 || data == IntPtr.Zero || format != 32 || items < 1) return -1;
            return *(long*)data;
        }
        finally
        {
            if (data != IntPtr.Zero) _ = XFree(data);
        }
    }

    /// <summary>Sends the window an empty client message and flushes it to the server. Returns false when it could not be sent.</summary>
    public bool SendWake(ulong window)
    {
        if (_display == IntPtr.Zero || window == 0) return false;
        var ev = new XClientMessageEvent
        {
            type = ClientMessage,
            display = _display,
            window = window,
            message_type = _wakeAtom,
            format = 32,
        };
        int sent = XSendEvent(_display, window, false, 0, ref ev);
        _ = XFlush(_display);
        return sent != 0;
    }

    /// <summary>
    /// The window's pixels in a rectangle as 0xRRGGBB values, row by row, or null when the window cannot be read
    /// (not viewable, or the rectangle is outside it). What the server holds is what the user sees.
    /// </summary>
    public uint[]? ReadPixels(ulong window, int x, int y, int width, int height)
    {
        if (_display == IntPtr.Zero || window == 0 || width <= 0 || height <= 0) return null;
        var image = XGetImage(_display, window, x, y, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (image == null) return null;
        try
        {
            if (image->bits_per_pixel != 32 || image->data == IntPtr.Zero) return null;
            var pixels = new uint[width * height];
            for (int row = 0; row < height; row++)
            {
                var line = (uint*)((byte*)image->data + (long)row * image->bytes_per_line);
                for (int col = 0; col < width; col++) pixels[row * width + col] = line[col] & 0xFFFFFF;
            }
            return pixels;
        }
        finally
        {
            ((delegate* unmanaged<XImage*, int>)image->destroy_image)(image);
        }
    }

    /// <summary>
    /// Asks the server for the raw presses and releases of every pointer button (XInput 2 raw events on the root
    /// window: one per press of the master pointer, wherever the pointer is and whoever else listens). False when
    /// the server or this machine has no XInput 2 (no libXi): then <see cref="ReadRawButtons"/> reads nothing.
    /// </summary>
    public bool SelectRawButtons()
    {
        if (_display == IntPtr.Zero) return false;
        try
        {
            if (!XQueryExtension(_display, "XInputExtension\0"u8.ToArray(), out int opcode, out _, out _)) return false;
            int major = 2, minor = 2;
            if (XIQueryVersion(_display, ref major, ref minor) != 0 || major < 2) return false;
            var bits = stackalloc byte[3];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = (IntPtr)bits };
            if (XISelectEvents(_display, XDefaultRootWindow(_display), ref mask, 1) != 0) return false;
            _ = XFlush(_display);
            _xiOpcode = opcode;
            ReadButtonMap();
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private void ReadButtonMap()
    {
        var map = new byte[256];
        int n = XGetPointerMapping(_display, map, map.Length);
        _buttonMap = map[..Math.Clamp(n, 0, map.Length)];
    }

    /// <summary>
    /// Whether the pointer is over <paramref name="window"/> now, and not over another window above it: the
    /// top-level window under the pointer is the window or one of its ancestors (a window manager's frame).
    /// </summary>
    public bool PointerOver(ulong window)
    {
        if (_display == IntPtr.Zero || window == 0) return false;
        ulong root = XDefaultRootWindow(_display);
        if (!XQueryPointer(_display, root, out _, out ulong child, out _, out _, out _, out _, out _) || child == 0) return false;
        for (ulong w = window, depth = 0; w != 0 && w != root && depth < 16; depth++)
        {
            if (w == child) return true;
            if (XQueryTree(_display, w, out _, out ulong parent, out var children, out _) == 0) return false;
            if (children != IntPtr.Zero) _ = XFree(children);
            w = parent;
        }
        return false;
    }

    /// <summary>
    /// Waits up to <paramref name="milliseconds"/> for events of this connection; true when some can be read. An
    /// event read from the server already but not handed out yet counts at once.
    /// </summary>
    public bool WaitForEvents(int milliseconds)
    {
        if (_display == IntPtr.Zero) return false;
        if (XPending(_display) > 0) return true;
        var fds = new PollFd { fd = XConnectionNumber(_display), events = PollIn };
        int ready = poll(ref fds, 1, milliseconds);
        return ready > 0 && XPending(_display) > 0;
    }

    /// <summary>
    /// Hands out every raw press (true) and release (false) that arrived, in order, as the logical button number
    /// (after the pointer's button mapping: a left-handed pointer's primary button is 1 here too). Other events are
    /// dropped; a change of the button mapping is taken in.
    /// </summary>
    public void ReadRawButtons(Action<int, bool> button)
    {
        if (_display == IntPtr.Zero) return;
        // XEvent is a union of 24 longs.
        var ev = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            int type = *(int*)ev;
            if (type == MappingNotify)
            {
                if (((int*)ev)[10] == MappingPointer) ReadButtonMap();
                continue;
            }
            if (type != GenericEvent || _xiOpcode < 0) continue;
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->extension != _xiOpcode || !XGetEventData(_display, cookie)) continue;
            try
            {
                if (cookie->evtype is not (XI_RawButtonPress or XI_RawButtonRelease) || cookie->data == IntPtr.Zero) continue;
                int physical = ((XIRawEventHead*)cookie->data)->detail;
                int logical = physical >= 1 && physical <= _buttonMap.Length ? _buttonMap[physical - 1] : physical;
                // A button mapped to 0 is switched off.
                if (logical != 0) button(logical, cookie->evtype == XI_RawButtonPress);
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        lock (Ours) Ours.Remove(_display);
        _display = IntPtr.Zero;
    }

    private static readonly HashSet<IntPtr> Ours = new();
    private static bool _handlerInstalled;
    private static IntPtr _previousHandler;

    /// <summary>
    /// Xlib's error handler is one per process, and the default one ends the process. An error on one of our
    /// connections (a window that went away while it was searched or read, a window not viewable yet) only means
    /// the call found nothing; errors on other connections (the window's own) go to the handler that was there before.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        bool ours;
        lock (Ours) ours = Ours.Contains(display);
        if (ours || _previousHandler == IntPtr.Zero) return 0;
        return ((delegate* unmanaged<IntPtr, IntPtr, int>)_previousHandler)(display, error);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window;
        public ulong message_type;
        public int format;
        public long l0, l1, l2, l3, l4;
        // The event union is 24 longs; the rest of it stays zero.
        public long pad0, pad1, pad2, pad3, pad4, pad5, pad6, pad7, pad8, pad9, pad10, pad11, pad12, pad13, pad14, pad15;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public IntPtr data;
    }

    // The start of XIRawEvent, as far as the button is concerned.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public ulong time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public ulong red_mask, green_mask, blue_mask;
        public IntPtr obdata;
        public IntPtr create_image, destroy_image, get_pixel, put_pixel, sub_image, add_pixel;
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    // The atom's name as NUL-terminated bytes (ASCII names only).
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, byte[] name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref XClientMessageEvent ev);
    [DllImport(Lib)] private static extern XImage* XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(Lib)] private static extern bool XQueryExtension(IntPtr display, byte[] name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Lib)] private static extern int XPending(IntPtr display);
    [DllImport(Lib)]
    private static extern bool XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);
    [DllImport(Lib)] private static extern int XNextEvent(IntPtr display, long* ev);
    [DllImport(Lib)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(Lib)] private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Lib)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Lib)] private static extern int XGetPointerMapping(IntPtr display, byte[] map, int count);
    // libXi is loaded on the first of these calls; a machine without it keeps to the window's own events.
    [DllImport(XiLib)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(XiLib)] private static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
    [DllImport("libc", SetLastError = true)] private static extern int poll(ref PollFd fds, ulong count, int timeoutMs);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
