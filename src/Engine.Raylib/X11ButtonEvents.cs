using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The left button's press and release events and the pointer's motion as the X server sends them, on a connection
/// of its own: raw input events of the pointer devices, which any client may ask for at the root window beside the
/// window's own. They come for a press anywhere on the display; the pointer, looked at once a frame in the order of
/// the events, tells which presses were over the game's window. Absent (never opened) away from X11 or without the
/// input extension.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIRawMotion = 17, XIAllMasterDevices = 1, LeftButton = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly nuint _root;
    // the game's window, found by its process id; 0 until found
    private nuint _window;
    private int _lookedFor;
    // the pointer's button map: physical button (index + 1) to the logical one
    private readonly byte[] _buttons = new byte[256];
    private int _buttonCount;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _root = XDefaultRootWindow(display);
        ReadButtonMap();
    }

    /// <summary>A connection to the display the window is on, or null where there is none to be had.</summary>
    public static X11ButtonEvents? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("quick taps cannot be read: no X11 library (" + ex.Message + ")");
            return null;
        }
        if (display == IntPtr.Zero)
        {
            Log.Warning("quick taps cannot be read: the X display did not open");
            return null;
        }
        string? missing;
        try
        {
            missing = Select(display, out var opcode);
            if (missing is null) return new X11ButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = "no X input library (" + ex.Message + ")";
        }
        XCloseDisplay(display);
        Log.Warning("quick taps cannot be read: " + missing);
        return null;
    }

    // asks for the raw events; what is missing for them, or null
    private static string? Select(IntPtr display, out int opcode)
    {
        if (!XQueryExtension(display, "XInputExtension", out opcode, out _, out _)) return "the X server has no input extension";
        // from 2.1 raw events come whatever grabs the device: the window's own press grabs it until the release
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major * 10 + minor < 21)
            return $"the X input extension is {major}.{minor}, older than 2.1";
        var bits = stackalloc byte[4];
        foreach (var type in (ReadOnlySpan<int>)[XIRawButtonPress, XIRawButtonRelease, XIRawMotion]) bits[type >> 3] |= (byte)(1 << (type & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
        XFlush(display);
        return null;
    }

    private void ReadButtonMap()
    {
        fixed (byte* map = _buttons) _buttonCount = XGetPointerMapping(_display, map, _buttons.Length);
    }

    // the logical button a physical one acts as (a left-handed map swaps them)
    private int Logical(int physical) => physical >= 1 && physical <= _buttonCount ? _buttons[physical - 1] : physical;

    /// <summary>
    /// Hands every left-button and motion event read since the last call to <paramref name="presses"/>, in order,
    /// with the pointer looked at where it falls among them; <paramref name="inArea"/> says whether a point of the
    /// window (pixels from its top-left) is in its drawing area. Nothing is handed over before the window is found.
    /// </summary>
    public void Drain(MissedPresses presses, Func<Vector2, bool> inArea)
    {
        if (_display == IntPtr.Zero) return;
        if (_window == 0 && _lookedFor++ % 60 == 0)
        {
            _window = FindWindow();
            if (_window == 0 && _lookedFor == 61) Log.Warning("quick taps cannot be read: the game's window is not found on the X display");
        }
        PointerSample? sample = null;
        nuint lookedAt = 0;
        if (_window != 0)
        {
            lookedAt = XNextRequest(_display);
            sample = LookAtPointer(inArea);
        }
        var ev = stackalloc byte[192]; // an XEvent
        var mapRead = false;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != _opcode || !XGetEventData(_display, cookie)) continue;
            var type = cookie->Head.EvType;
            var detail = ((XIRawEvent*)cookie->Data)->Detail;
            XFreeEventData(_display, cookie);
            if (_window == 0) continue;
            // the events the server sent after it answered the look came later than it
            if (sample is { } s && cookie->Head.Serial >= lookedAt)
            {
                presses.Pointer(s);
                sample = null;
            }
            if (type == XIRawMotion) presses.DeviceMoved();
            else if (type is XIRawButtonPress or XIRawButtonRelease)
            {
                // the map may have changed since it was read: a button's first event of a frame reads it again
                if (!mapRead) ReadButtonMap();
                mapRead = true;
                if (Logical(detail) != LeftButton) continue;
                if (type == XIRawButtonPress) presses.DevicePressed();
                else presses.DeviceReleased();
            }
        }
        if (sample is { } last) presses.Pointer(last);
    }

    // where the pointer is over the game's window, and whether it is in its drawing area with no other window above it
    private PointerSample? LookAtPointer(Func<Vector2, bool> inArea)
    {
        if (!XQueryPointer(_display, _window, out _, out _, out _, out _, out var wx, out var wy, out _)) return null;
        var at = new Vector2(wx, wy);
        return new PointerSample(at, inArea(at) && UnderPointer() == _window);
    }

    // the innermost window the pointer is over, found down from the root
    private nuint UnderPointer()
    {
        var w = _root;
        for (var depth = 0; depth < 16; depth++)
        {
            if (!XQueryPointer(_display, w, out _, out var child, out _, out _, out _, out _, out _) || child == 0) return w;
            if (child == _window) return child;
            w = child;
        }
        return w;
    }

    // the largest window that names this process as its own
    private nuint FindWindow()
    {
        var pid = XInternAtom(_display, "_NET_WM_PID", true);
        if (pid == 0) return 0;
        nuint best = 0;
        long bestArea = 0;
        var todo = new Queue<(nuint Window, int Depth)>();
        todo.Enqueue((_root, 0));
        while (todo.Count > 0)
        {
            var (w, depth) = todo.Dequeue();
            if (OwnPid(w, pid) && XGetGeometry(_display, w, out _, out _, out _, out var width, out var height, out _, out _) != 0
                && (long)width * height > bestArea)
            {
                best = w;
                bestArea = (long)width * height;
            }
            if (depth >= 3 || XQueryTree(_display, w, out _, out _, out var children, out var n) == 0) continue;
            for (var i = 0; i < n; i++) todo.Enqueue((children[i], depth + 1));
            if (children != null) XFree(children);
        }
        return best;
    }

    private bool OwnPid(nuint window, nuint pidAtom)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, false, Cardinal, out _, out var format, out var items, out _, out var data) != 0) return false;
        var own = format == 32 && items == 1 && data != null && *(long*)data == Environment.ProcessId;
        if (data != null) XFree(data);
        return own;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // what every generic event begins with
    [StructLayout(LayoutKind.Sequential)]
    private struct GenericHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public GenericHead Head;
        public uint Cookie;
        public void* Data;
    }

    // the head of an XIRawEvent, up to its button
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public GenericHead Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial nuint XNextRequest(IntPtr display);
    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(X11)] private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, [MarshalAs(UnmanagedType.Bool)] bool delete,
        nuint type, out nuint actualType, out int format, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(X11)]
    private static partial int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
