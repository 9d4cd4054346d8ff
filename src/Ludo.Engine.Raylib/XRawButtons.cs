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
/// to be where the press was when the device did not move between, and no click where it moved farther
/// than a tap may (<see cref="RawPointerTrack"/>). The raw motion's values are the device's: a relative
/// axis's are the pointer's move in pixels, an absolute one's a position on the device, which spans the screen.
/// A pointer put in places (a warp) brings none.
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
    // Each device's x and y axes, null for one whose axes are not known; cleared as devices come and go.
    private readonly Dictionary<int, Axis[]?> _axes = new();
    // The last value of each absolute axis (device, axis): its moves are the differences.
    private readonly Dictionary<(int, int), double> _lastAbsolute = new();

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
            byte* hierarchy = stackalloc byte[4];
            new Span<byte>(hierarchy, 4).Clear();
            hierarchy[XI_HierarchyChanged >> 3] |= (byte)(1 << (XI_HierarchyChanged & 7));
            var masks = stackalloc XIEventMask[2];
            masks[0] = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            masks[1] = new XIEventMask { deviceid = XIAllDevices, mask_len = 4, mask = hierarchy };
            if (XISelectEvents(display, root, masks, 2) != 0) return Close(display);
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
            if (cookie->evtype == XI_HierarchyChanged)
            {
                _axes.Clear();
                _lastAbsolute.Clear();
                return;
            }
            var raw = (XIRawEvent*)cookie->data;
            if (cookie->evtype == XI_RawMotion)
            {
                _events.Add(new(RawPointerTrack.Kind.Moved, MoveOf(raw), Read: read));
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

    /// <summary>How far a raw motion moved the pointer, in pixels: <see cref="RawPointerTrack.Unmeasured"/> where its axes do not tell.</summary>
    private Vector2 MoveOf(XIRawEvent* raw)
    {
        var axes = AxesOf(raw->sourceid);
        var state = raw->valuators;
        Span<float> move = stackalloc float[2];
        int value = 0;
        for (int n = 0; n < 2 && n < state.mask_len * 8; n++)
        {
            if ((state.mask[n >> 3] & (1 << (n & 7))) == 0) continue;
            var v = state.values[value++];
            if (axes is null) return RawPointerTrack.Unmeasured;
            var axis = axes[n];
            if (!axis.Absolute)
            {
                move[n] = (float)v;
                continue;
            }
            bool had = _lastAbsolute.TryGetValue((raw->sourceid, n), out var last);
            _lastAbsolute[(raw->sourceid, n)] = v;
            // The first value seen of an axis has no move to measure.
            if (!had) return RawPointerTrack.Unmeasured;
            move[n] = (float)((v - last) * axis.Screen / (axis.Max - axis.Min));
        }
        return new Vector2(move[0], move[1]);
    }

    /// <summary>An axis of a device; an absolute one spans <see cref="Screen"/> pixels (the screen's width or height).</summary>
    private readonly record struct Axis(bool Absolute, double Min, double Max, double Screen);

    /// <summary>The device's x and y axes, asked of the server once a device; null where it has no usable pair.</summary>
    private Axis[]? AxesOf(int device)
    {
        if (_axes.TryGetValue(device, out var known)) return known;
        Axis[]? axes = null;
        using (new ErrorScope(_display))
        {
            var info = XIQueryDevice(_display, device, out int count);
            if (info != null)
            {
                XGetGeometry(_display, _root, out _, out _, out _, out uint width, out uint height, out _, out _);
                var found = new Axis?[2];
                for (int c = 0; count > 0 && c < info->num_classes; c++)
                {
                    var cls = info->classes[c];
                    if (cls->type != XIValuatorClass || cls->number is < 0 or > 1) continue;
                    found[cls->number] = new Axis(cls->mode == XIModeAbsolute, cls->min, cls->max, cls->number == 0 ? width : height);
                }
                XIFreeDeviceInfo(info);
                if (found is [{ } x, { } y] && Usable(x) && Usable(y)) axes = [x, y];
            }
        }
        if (axes is null) Debug.LogWarning($"Input device {device} has no x and y axes to measure its moves by: each of its moves while a button is held is taken as a drag");
        _axes[device] = axes;
        return axes;
    }

    private static bool Usable(Axis axis) => !axis.Absolute || axis.Max > axis.Min;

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
