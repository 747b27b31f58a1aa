using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stage.Input;

/// <summary>
/// The mouse buttons of our window as the X server saw them, every press and release in order, also those that
/// begin and end between two frames (a touchpad tap, a quick click), which a look at the held state misses.
/// Reads XInput2's raw button events, selected on the root window through a connection of its own (the
/// window's own connection belongs to GLFW, inside raylib, which exports nothing of it). Raw events come from
/// every window, so a press counts only while the pointer is over ours: the crossing events of our window,
/// read on the same connection, keep that in the order the server sent them. Releases always count, so that a
/// press dragged out of the window still ends.
/// </summary>
internal sealed unsafe partial class XInputButtons : IDisposable
{
    private const int GenericEvent = 35, EnterNotify = 7, LeaveNotify = 8, Expose = 12, NotifyInferior = 2;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1, Success = 0;
    private const nint EnterWindowMask = 1 << 4, LeaveWindowMask = 1 << 5, ExposureMask = 1 << 15;

    private readonly nint display;
    private readonly nuint window;
    private readonly int opcode;
    private bool inside, exposed;

    private XInputButtons(nint display, nuint window, int opcode, bool inside)
    {
        this.display = display;
        this.window = window;
        this.opcode = opcode;
        this.inside = inside;
    }

    /// <summary>
    /// Connects to the display and finds the process's window; null (and the reason) where that cannot be had:
    /// no X display, no XInput2.2, no libXi, or no window of this process.
    /// </summary>
    public static XInputButtons? TryOpen(out string? problem)
    {
        problem = null;
        nint display;
        try { display = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { problem = "libX11 is not usable"; return null; }
        if (display == 0) { problem = "no X display"; return null; }
        try
        {
            XErrors.Own(display);
            var root = XDefaultRootWindow(display);
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _)) { problem = "the X server has no XInput"; return null; }
            // 2.2: raw events reach every client that selects them on the root window, also while another holds a grab.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || major == 2 && minor < 2)
            {
                problem = $"the X server offers XInput {major}.{minor}, not 2.2";
                return null;
            }
            var window = FindWindowOf(display, root, Environment.ProcessId, depth: 3);
            if (window == 0) { problem = "no window of this process"; return null; }

            var mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var eventMask = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(display, root, &eventMask, 1) != Success) { problem = "the X server refused the raw button events"; return null; }
            // Exposure too: the renderer draws only on change, and an uncovered window must be drawn again.
            XSelectInput(display, window, EnterWindowMask | LeaveWindowMask | ExposureMask);
            var inside = PointerInside(display, window);
            XSync(display, 0);
            if (XErrors.TakeFailure(display)) { problem = "the X server refused the selection"; return null; }
            var buttons = new XInputButtons(display, window, opcode, inside);
            display = 0;
            return buttons;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "libXi is not usable";
            return null;
        }
        finally
        {
            if (display != 0) Close(display);
        }
    }

    /// <summary>Hands every press and release that arrived since the last call to the callback, in order (button as raylib numbers it).</summary>
    public void Drain(Action<int, bool> changed)
    {
        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            var type = *(int*)&e;
            if (type == EnterNotify) inside = true;
            else if (type == LeaveNotify && ((XCrossingEvent*)&e)->Detail != NotifyInferior) inside = false;
            else if (type == Expose) exposed = true;
            else if (type == GenericEvent) Raw((XGenericEventCookie*)&e, changed);
        }
    }

    private void Raw(XGenericEventCookie* cookie, Action<int, bool> changed)
    {
        if (cookie->Extension != opcode || !XGetEventData(display, cookie)) return;
        try
        {
            if (cookie->EventType is not (RawButtonPress or RawButtonRelease)) return;
            var raw = (XIRawEvent*)cookie->Data;
            var button = ToRaylib(raw->Detail);
            if (button < 0) return;
            var down = cookie->EventType == RawButtonPress;
            if (down && !inside) return;
            changed(button, down);
        }
        finally { XFreeEventData(display, cookie); }
    }

    /// <summary>
    /// The raylib (GLFW) number of an X button: 1 left, 3 right, 2 middle; 4 to 7 are the wheel (not buttons);
    /// from 8 on the side buttons, which GLFW numbers from 3. -1 for the wheel and what raylib does not know.
    /// </summary>
    public static int ToRaylib(int x) => x switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        >= 8 and <= 11 => x - 5,
        _ => -1,
    };

    /// <summary>Where the pointer is on our window now, in window pixels (y down); false when it is on another screen.</summary>
    /// <summary>Whether the window was exposed (part of it uncovered) since the last call.</summary>
    public bool TakeExposed()
    {
        var was = exposed;
        exposed = false;
        return was;
    }

    public bool TryGetPointer(out int x, out int y)
    {
        var same = XQueryPointer(display, window, out _, out _, out _, out _, out x, out y, out _);
        return same && !XErrors.TakeFailure(display);
    }

    public void Dispose() => Close(display);

    private static void Close(nint display)
    {
        XCloseDisplay(display);
        XErrors.Disown(display);
    }

    private static bool PointerInside(nint display, nuint window)
    {
        if (!XQueryPointer(display, window, out _, out _, out _, out _, out var x, out var y, out _)) return false;
        if (XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _) == 0) return false;
        return x >= 0 && y >= 0 && x < width && y < height;
    }

    // Top-level windows are children of the root, or of a window manager's frame below it.
    private static nuint FindWindowOf(nint display, nuint parent, int pid, int depth)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        return Find(parent, depth);

        nuint Find(nuint at, int left)
        {
            if (XQueryTree(display, at, out _, out _, out var children, out var count) == 0) return 0;
            try
            {
                for (var i = 0; i < count; i++)
                    if (WindowPid(display, children[i], pidAtom) == pid) return children[i];
                if (left <= 1) return 0;
                for (var i = 0; i < count; i++)
                    if (Find(children[i], left - 1) is var w and not 0) return w;
                return 0;
            }
            finally { if (children != null) XFree(children); }
        }
    }

    private static long WindowPid(nint display, nuint w, nuint atom)
    {
        const nuint cardinal = 6;
        if (XGetWindowProperty(display, w, atom, 0, 1, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0) return -1;
        try { return format == 32 && items == 1 && data != null ? *(long*)data : -1; }
        finally { if (data != null) XFree(data); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent { public int Type; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XCrossingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window, Root, Subwindow;
        public nuint Time;
        public int X, Y, XRoot, YRoot;
        public int Mode;
        public int Detail;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    // These Xlib calls return values that carry no meaning: their failures come through the error handler.
    [LibraryImport(X11)] private static partial void XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial void XNextEvent(nint display, XEvent* e);
    [LibraryImport(X11)] private static partial void XSync(nint display, int discard);
    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY,
        out int x, out int y, out uint buttons);
    [LibraryImport(X11)]
    private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height,
        out uint border, out uint depth);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int format, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(X11)] private static partial void XFree(void* data);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    /// <summary>
    /// Xlib's error handler is process-wide, and its default ends the process. Errors on our own connections (a
    /// window that went away during the search) are noted and dropped; all others go to the handler that was there.
    /// </summary>
    private static partial class XErrors
    {
        private static delegate* unmanaged[Cdecl]<nint, void*, int> previous;
        private static bool installed;
        private static readonly HashSet<nint> owned = [], failed = [];
        private static readonly Lock gate = new();

        /// <summary>Errors on this connection are ours from now on.</summary>
        public static void Own(nint display)
        {
            lock (gate)
            {
                owned.Add(display);
                if (installed) return;
                installed = true;
                previous = XSetErrorHandler(&OnError);
            }
        }

        /// <summary>The connection is closed: forget it.</summary>
        public static void Disown(nint display)
        {
            lock (gate) { owned.Remove(display); failed.Remove(display); }
        }

        /// <summary>Whether a request on the connection failed since the last call.</summary>
        public static bool TakeFailure(nint display)
        {
            lock (gate) return failed.Remove(display);
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int OnError(nint display, void* error)
        {
            lock (gate)
            {
                if (owned.Contains(display))
                {
                    failed.Add(display);
                    return 0;
                }
            }
            return previous != null ? previous(display, error) : 0;
        }

        [LibraryImport(X11)]
        private static partial delegate* unmanaged[Cdecl]<nint, void*, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, void*, int> handler);
    }
}
