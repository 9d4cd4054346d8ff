/*
 * Binds the libX11 and libXi functions, constants and struct layouts needed to read pointer input
 * straight from an X server. A caller opens a connection, checks the extension with
 * XQueryExtension and XIQueryVersion, then selects events with XISelectEvents or XSelectInput.
 * XNextEvent fills an XEvent, and its first int, the type, decides which struct the same memory is
 * read as. For GenericEvent that is the cookie, whose data exists only between XGetEventData and
 * XFreeEventData. The structs mirror C layouts in which long is pointer sized, hence nint and
 * nuint, so field order and types must not change.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ludo.Engine.Raylib;

/// <summary>The few calls of libX11 and libXi (the X input extension) that the raw button reader makes.</summary>
internal static unsafe partial class Xlib
{
    public const string X11 = "libX11.so.6";
    public const string Xi = "libXi.so.6";

    /// <summary>
    /// The type shared by events of extensions that use cookies. The cookie's extension field must
    /// also equal the major opcode from XQueryExtension before evtype means an XI_ event.
    /// </summary>
    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    /// <summary>
    /// The XI_ event numbers are also bit positions in XIEventMask.mask. 15 is bit 7 of byte 1 and
    /// 17 is bit 1 of byte 2, so a mask with raw motion needs at least three bytes.
    /// </summary>
    public const int XI_RawButtonPress = 15;
    public const int XI_RawButtonRelease = 16;
    public const int XI_RawMotion = 17;
    public const int XIAllDevices = 0;
    public const int XI_HierarchyChanged = 11;
    public const int XIValuatorClass = 2;
    public const int XIModeAbsolute = 1;
    /// <summary>
    /// A predefined atom, so it needs no XInternAtom call.
    /// </summary>
    public const nuint XA_CARDINAL = 6;
    public const int MotionNotify = 6;
    public const int EnterNotify = 7;
    public const int LeaveNotify = 8;
    public const int NotifyUngrab = 2;
    /// <summary>
    /// Reaches clients without being selected. After it, a button map read earlier with
    /// XGetPointerMapping may be out of date.
    /// </summary>
    public const int MappingNotify = 34;
    public const nint EnterWindowMask = 1 << 4;
    public const nint LeaveWindowMask = 1 << 5;
    public const nint PointerMotionMask = 1 << 6;

    /// <summary>An XEvent: a union of 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XEvent
    {
        public XEventData data;
    }

    /// <summary>
    /// 24 longs are 192 bytes in a 64-bit process. Xlib may write the whole union, so a smaller
    /// buffer would be overrun.
    /// </summary>
    [InlineArray(24)]
    public struct XEventData
    {
        private nint _first;
    }

    /// <summary>The generic event cookie that XI2 events arrive in.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        /// <summary>
        /// Points to the event's own struct, such as XIRawEvent, once XGetEventData has returned
        /// nonzero.
        /// </summary>
        public void* data;
    }

    /// <summary>An XIRawEvent: the device's button (presses and releases) or its axes' values (motion).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
        public XIValuatorState valuators;
        /// <summary>
        /// Values before pointer acceleration, packed in the same order and number as
        /// valuators.values.
        /// </summary>
        public double* raw_values;
    }

    /// <summary>The axes an event sets (a bit each, from axis 0) and their values, one for each bit set, in axis order.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIValuatorState
    {
        /// <summary>
        /// Length of mask in bytes, not bits. With bits 0 and 2 set, values[0] belongs to axis 0
        /// and values[1] to axis 2, so a reader must step through values only on set bits.
        /// </summary>
        public int mask_len;
        public byte* mask;
        public double* values;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIDeviceInfo
    {
        public int deviceid;
        public nint name;
        public int use;
        public int attachment;
        public int enabled;
        public int num_classes;
        /// <summary>
        /// An array of num_classes pointers. Check that type is XIValuatorClass before reading an
        /// entry's later fields, because other classes have another layout.
        /// </summary>
        public XIValuatorClassInfo** classes;
    }

    /// <summary>One axis of a device; a class of another type shares its first field (type) only.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIValuatorClassInfo
    {
        public int type;
        public int sourceid;
        public int number;
        public nuint label;
        public double min;
        public double max;
        public double value;
        public int resolution;
        public int mode;
    }

    /// <summary>The head of a pointer motion or crossing event (XMotionEvent, XCrossingEvent), up to the pointer's place.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XPointerEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window;
        public nuint root;
        public nuint subwindow;
        public nuint time;
        public int x;
        public int y;
    }

    /// <summary>The head of a crossing event (XCrossingEvent), up to its mode.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XCrossingEventHead
    {
        public XPointerEventHead head;
        public int x_root;
        public int y_root;
        /// <summary>
        /// Valid for EnterNotify and LeaveNotify only; a motion event holds other data at this
        /// offset.
        /// </summary>
        public int mode;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>
    /// A zero name takes the display from the DISPLAY variable. Returns zero when no connection can
    /// be made.
    /// </summary>
    [LibraryImport(X11)]
    public static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    /// <summary>
    /// Replaces the mask this client had on the window, so pass all wanted bits together.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(X11)]
    public static partial int XPending(nint display);

    /// <summary>
    /// Blocks while the queue is empty; check XPending first where waiting is not acceptable.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XNextEvent(nint display, XEvent* ev);

    /// <summary>Events already read into the connection's queue (XEventsQueued with QueuedAlready): no request is made.</summary>
    [LibraryImport(X11)]
    public static partial int XQLength(nint display);

    /// <summary>
    /// Pass the cookie inside the event that XNextEvent filled. Only a nonzero result may be read,
    /// and it must be released with XFreeEventData.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    public static partial int XFlush(nint display);

    /// <summary>
    /// Fills map with the logical button for each physical one (map[0] is for button 1, and 0 means
    /// disabled) and returns how many buttons exist.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(X11)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    public static partial int XFree(void* data);

    [LibraryImport(X11)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(X11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    /// <summary>
    /// Offset and length count 32-bit units, yet items of format 32 come back as C longs, 8 bytes
    /// each in a 64-bit process. Returns 0 on success; release prop with XFree.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* prop);

    /// <summary>
    /// The handler serves the whole process, not one display. The previous one is returned so that
    /// it can be put back.
    /// </summary>
    [LibraryImport(X11)]
    public static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(Xi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    /// <summary>
    /// The array and all it points to stay valid until XIFreeDeviceInfo.
    /// </summary>
    [LibraryImport(Xi)]
    public static partial XIDeviceInfo* XIQueryDevice(nint display, int deviceid, out int count);

    [LibraryImport(Xi)]
    public static partial void XIFreeDeviceInfo(XIDeviceInfo* info);

    [LibraryImport(X11)]
    public static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(Xi)]
    public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
