using System.Numerics;
using System.Runtime.InteropServices;
using static Ludo.Engine.Raylib.Xlib;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Every press and release of the left button, read from the X server's raw input events on a
/// connection of our own beside the window library's: raylib's polled button state cannot see a
/// press and a release that arrive between two frames (a touchpad tap), these events can. The same
/// connection follows the pointer's motion and crossings over our window, in the server's order, so
/// that each press has the place where it was made, however many arrive at once; a press counts while
/// the pointer is over our window (and nothing covers it there), its release wherever the pointer is.
/// </summary>
internal sealed unsafe class XRawButtons : IDisposable
{
    /// <summary>A press and release this quick is a tap, made in one place.</summary>
    private const uint TapMilliseconds = 200;

    // Event kinds beside the X core ones (motion, enter, leave).
    private const int Press = -1, Release = -2;

    private readonly record struct Event(int Kind, Vector2 At, uint Time = 0);

    private readonly List<Event> _events = new();
    private nint _display;
    private readonly nuint _root;
    private readonly nuint _window;
    private readonly int _opcode;
    private byte[] _buttonMap = Array.Empty<byte>();
    private bool _inside;
    private Vector2 _at;
    private bool _held;
    private bool _followed;
    private uint _pressTime;

    private XRawButtons(nint display, nuint root, nuint window, int opcode)
    {
        _display = display;
        _root = root;
        _window = window;
        _opcode = opcode;
        ReadButtonMap();
        Resync();
    }

    /// <summary>The reader for our window, or null (with the reason logged) where there is none: not X, no libXi, no XInput 2.</summary>
    public static XRawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad(X11, out _)) return null;
        if (!NativeLibrary.TryLoad(Xi, out _))
        {
            Debug.LogWarning("libXi (libxi6) is not installed: a tap shorter than a frame may be missed");
            return null;
        }
        var display = XOpenDisplay(0);
        if (display == 0) return null;
        try
        {
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 ||
                XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                Debug.LogWarning("The X server has no XInput 2: a tap shorter than a frame may be missed");
                return Close(display);
            }
            var root = XDefaultRootWindow(display);
            nuint window;
            using (new ErrorScope(display)) window = FindWindowOfProcess(display, root, (uint)Environment.ProcessId);
            if (window == 0)
            {
                Debug.LogWarning("Our window was not found on the X server: a tap shorter than a frame may be missed");
                return Close(display);
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            if (XISelectEvents(display, root, &mask, 1) != 0) return Close(display);
            // Motion and crossings: any number of clients may take them (unlike button presses).
            XSelectInput(display, window, PointerMotionMask | EnterWindowMask | LeaveWindowMask);
            XFlush(display);
            return new XRawButtons(display, root, window, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning($"X input is not usable ({e.Message}): a tap shorter than a frame may be missed");
            return Close(display);
        }
    }

    private static XRawButtons? Close(nint display)
    {
        XCloseDisplay(display);
        return null;
    }

    /// <summary>Hands the presses and releases that arrived since the last call to the queue, each at its place in the window.</summary>
    public void Drain(PointerQueue into)
    {
        if (_display == 0) return;
        _events.Clear();
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            var head = (XPointerEventHead*)&ev;
            if (head->type == MappingNotify) ReadButtonMap();
            else if (head->type is MotionNotify or EnterNotify or LeaveNotify && head->window == _window)
                _events.Add(new Event(head->type, new Vector2(head->x, head->y)));
            else if (head->type == GenericEvent) ReadRaw((XGenericEventCookie*)&ev);
        }

        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case Press:
                    if (!_inside) break;
                    _held = true;
                    _followed = false;
                    _pressTime = e.Time;
                    into.AddPress(_at);
                    break;
                case Release:
                    if (!_held) break;
                    _held = false;
                    into.AddRelease(ReleasePlace(i, e.Time));
                    break;
                default:
                    _inside = e.Kind != LeaveNotify;
                    _at = e.At;
                    break;
            }
        }
        // After a release, learn where the pointer went; while held, follow it frame by frame.
        if (_events.Exists(static e => e.Kind == Release)) Resync();
        else if (_held)
        {
            Locate();
            _followed = true;
        }
    }

    /// <summary>
    /// Where the release at <paramref name="index"/> was made. Nothing of the pointer comes here while
    /// the window library holds it for a press, so: with no motion after the release, the pointer is
    /// still where it was let go; before the next press, it has not moved since; otherwise the last
    /// place known while it was held stands (the press's own for a tap), and for a longer hold that
    /// spanned no frame, the first place known after it.
    /// </summary>
    private Vector2 ReleasePlace(int index, uint time)
    {
        for (int j = index + 1; j < _events.Count; j++)
        {
            var next = _events[j];
            if (next.Kind == Press) return _at;
            if (next.Kind == Release) continue;
            bool tap = time - _pressTime <= TapMilliseconds;
            return _followed || tap ? _at : next.At;
        }
        Locate();
        return _at;
    }

    private void ReadRaw(XGenericEventCookie* cookie)
    {
        if (cookie->extension != _opcode || XGetEventData(_display, cookie) == 0) return;
        try
        {
            var raw = (XIRawEventHead*)cookie->data;
            if (Logical(raw->detail) != 1) return;
            // Server times are milliseconds in 32 bits.
            if (cookie->evtype == XI_RawButtonPress) _events.Add(new Event(Press, default, (uint)raw->time));
            else if (cookie->evtype == XI_RawButtonRelease) _events.Add(new Event(Release, default, (uint)raw->time));
        }
        finally
        {
            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>Raw events carry the device's own button; the pointer's mapping makes it the one applications see.</summary>
    private int Logical(int physical) =>
        physical >= 1 && physical <= _buttonMap.Length ? _buttonMap[physical - 1] : physical;

    private void ReadButtonMap()
    {
        var map = new byte[256];
        int n;
        fixed (byte* p = map) n = XGetPointerMapping(_display, p, map.Length);
        _buttonMap = map[..Math.Clamp(n, 0, map.Length)];
    }

    /// <summary>Where the pointer is now, in the window.</summary>
    private void Locate()
    {
        if (XQueryPointer(_display, _window, out _, out _, out _, out _, out int x, out int y, out _) != 0) _at = new Vector2(x, y);
    }

    /// <summary>Where the pointer is now, and whether it is over our window with nothing above it there.</summary>
    private void Resync()
    {
        using var errors = new ErrorScope(_display);
        if (XQueryPointer(_display, _window, out _, out _, out _, out _, out int x, out int y, out _) == 0)
        {
            _inside = false;
            return;
        }
        _at = new Vector2(x, y);
        _inside = XQueryPointer(_display, _root, out _, out var child, out _, out _, out _, out _, out _) != 0 &&
                  child != 0 && child == TopLevel(_window) && !ErrorScope.Failed;
    }

    /// <summary>The window's ancestor just under the root (a window manager's frame, or the window itself).</summary>
    private nuint TopLevel(nuint window)
    {
        for (int depth = 0; depth < 16; depth++)
        {
            if (XQueryTree(_display, window, out _, out var parent, out var children, out _) == 0) return 0;
            if (children != null) XFree(children);
            if (parent == _root || parent == 0) return window;
            window = parent;
        }
        return 0;
    }

    /// <summary>The first window, breadth first, that carries our process id (window libraries set _NET_WM_PID).</summary>
    private static nuint FindWindowOfProcess(nint display, nuint root, uint pid)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        var level = new List<nuint> { root };
        for (int depth = 0; depth < 4 && level.Count > 0; depth++)
        {
            var next = new List<nuint>();
            foreach (var w in level)
            {
                if (w != root && PidOf(display, w, pidAtom) == pid) return w;
                if (XQueryTree(display, w, out _, out _, out var children, out uint count) == 0) continue;
                for (uint i = 0; i < count; i++) next.Add(children[i]);
                if (children != null) XFree(children);
            }
            level = next;
        }
        return 0;
    }

    private static long PidOf(nint display, nuint window, nuint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out var items, out _, out var prop) != 0)
            return -1;
        try
        {
            // Format 32 comes as C longs.
            return format == 32 && items >= 1 && prop != null ? *(long*)prop : -1;
        }
        finally
        {
            if (prop != null) XFree(prop);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    /// <summary>
    /// X errors of our requests (a window that went away while we asked about it) are noted instead of
    /// ending the program, as Xlib's default handler would; the previous handler comes back after.
    /// </summary>
    private readonly ref struct ErrorScope
    {
        private readonly nint _display;
        private readonly nint _previous;

        [ThreadStatic] private static bool s_failed;

        public static bool Failed => s_failed;

        public ErrorScope(nint display)
        {
            _display = display;
            s_failed = false;
            _previous = XSetErrorHandler(&OnError);
        }

        public void Dispose()
        {
            XSync(_display, 0);
            XSetErrorHandler((delegate* unmanaged<nint, nint, int>)_previous);
        }

        [UnmanagedCallersOnly]
        private static int OnError(nint display, nint error)
        {
            s_failed = true;
            return 0;
        }
    }
}
