using System.Numerics;
using System.Runtime.InteropServices;
using static Ludo.Engine.Raylib.Xlib;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Every press and release of the left button, read from the X server's raw input events on a
/// connection of our own beside the window library's: raylib's polled button state cannot see a
/// press and a release that arrive between two frames (a touchpad tap), these events can. The same
/// connection follows the pointer's motion and crossings over our window, in the server's order, so
/// that each press has the place where it was made, and the device's raw motion, which has no place
/// but comes while the window library holds the pointer for a press too, so that a release is known
/// to be where the press was when the device did not move between (<see cref="RawPointerTrack"/>).
/// </summary>
internal sealed unsafe class XRawButtons : IDisposable, RawPointerTrack.ISource
{
    private readonly List<RawPointerTrack.Event> _events = new();
    private nint _display;
    private readonly nuint _root;
    private readonly nuint _window;
    private readonly int _opcode;
    private byte[] _buttonMap = Array.Empty<byte>();
    private readonly RawPointerTrack _track;

    private XRawButtons(nint display, nuint root, nuint window, int opcode)
    {
        _display = display;
        _root = root;
        _window = window;
        _opcode = opcode;
        ReadButtonMap();
        _track = new RawPointerTrack(this);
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
            bits[XI_RawMotion >> 3] |= (byte)(1 << (XI_RawMotion & 7));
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
        for (int read = 0; XPending(_display) > 0; read++)
        {
            XNextEvent(_display, &ev);
            var head = (XPointerEventHead*)&ev;
            if (head->type == MappingNotify) ReadButtonMap();
            else if (head->type is MotionNotify or EnterNotify or LeaveNotify && head->window == _window)
                _events.Add(new RawPointerTrack.Event(head->type switch
                {
                    MotionNotify => RawPointerTrack.Kind.Motion,
                    EnterNotify => RawPointerTrack.Kind.Enter,
                    _ => RawPointerTrack.Kind.Leave,
                }, new Vector2(head->x, head->y), read,
                    // A crossing as a grab ends (the window library's hold for a press, let go) is where the release was.
                    AtHoldEnd: head->type != MotionNotify && ((XCrossingEventHead*)&ev)->mode == NotifyUngrab));
            else if (head->type == GenericEvent) ReadRaw((XGenericEventCookie*)&ev, read);
        }

        _track.Drain(_events, into);
    }

    private void ReadRaw(XGenericEventCookie* cookie, int read)
    {
        if (cookie->extension != _opcode || XGetEventData(_display, cookie) == 0) return;
        try
        {
            var raw = (XIRawEventHead*)cookie->data;
            if (cookie->evtype == XI_RawMotion)
            {
                _events.Add(new(RawPointerTrack.Kind.Moved, Read: read));
                return;
            }
            if (Logical(raw->detail) != 1) return;
            // The raw edges carry no place: the track puts them where the pointer was seen.
            if (cookie->evtype == XI_RawButtonPress) _events.Add(new(RawPointerTrack.Kind.Press, Read: read));
            else if (cookie->evtype == XI_RawButtonRelease) _events.Add(new(RawPointerTrack.Kind.Release, Read: read));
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

    public Vector2? Locate() =>
        XQueryPointer(_display, _window, out _, out _, out _, out _, out int x, out int y, out _) != 0 ? new Vector2(x, y) : null;

    public bool Inside()
    {
        using var errors = new ErrorScope(_display);
        return XQueryPointer(_display, _root, out _, out var child, out _, out _, out _, out _, out _) != 0 &&
               child != 0 && child == TopLevel(_window) && !ErrorScope.Failed;
    }

    public int Delivered => XQLength(_display);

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
