using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

/// <summary>
/// Sees a left click whose press and release both fall between two frames (touchpads click that
/// quickly). raylib keeps only the button's state, which nets such a click to "up"; the X server's
/// raw button events, read on a connection of our own, still show both halves. Without X Input 2
/// (Wayland only, an old server, no libXi) it answers what raylib saw, and says nothing.
/// </summary>
public static unsafe partial class QuickClicks
{
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    private const int LeftButton = 1;
    /// <summary>A press whose release has not come within this many frames is not a quick click.</summary>
    private const int PressFrames = 3;

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    // XGenericEventCookie on x86-64: type@0, serial@8, send_event@16, display@24, extension@32,
    // evtype@36, cookie@40, data@48. XIRawEvent: detail@56.
    private const int TypeAt = 0, ExtensionAt = 32, EvtypeAt = 36, DataAt = 48, DetailAt = 56;
    private const int XEventSize = 192; // the XEvent union: 24 longs

    private static bool _tried;
    private static IntPtr _display;
    private static int _opcode;
    private static byte* _event;
    private static int _pressAge = -1;    // frames since a press raylib has not seen; -1 none
    private static bool _clicked;         // a press and then its release since the last frame
    private static bool _wasDown;
    private static int _errors;

    /// <summary>Whether raw button events are being read.</summary>
    public static bool Available { get { Open(); return _display != IntPtr.Zero; } }

    /// <summary>Once a frame, after raylib polled: whether the pointer went down and up again since the
    /// last frame. <paramref name="down"/> is raylib's button state this frame.</summary>
    public static bool Tapped(bool down)
    {
        bool raylibPressed = Rl.IsMouseButtonPressed(MouseButton.Left);
        bool seen = Drain();
        // A click raylib itself holds down, or saw the press of, is an ordinary one.
        bool raylibHas = down || raylibPressed || _wasDown;
        _wasDown = down;
        if (down || raylibPressed) _pressAge = -1;
        if (raylibPressed && !down) return true;
        return seen && !raylibHas && Rl.IsWindowFocused() && PointerInside();
    }

    private static bool PointerInside()
    {
        var p = Rl.GetMousePosition();
        return p.X >= 0 && p.Y >= 0 && p.X < Rl.GetScreenWidth() && p.Y < Rl.GetScreenHeight();
    }

    /// <summary>Reads every raw button event queued since the last frame, without waiting.</summary>
    private static bool Drain()
    {
        if (!Open()) return false;
        _clicked = false;
        if (_pressAge >= 0 && ++_pressAge > PressFrames) _pressAge = -1;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (*(int*)(_event + TypeAt) != GenericEvent || *(int*)(_event + ExtensionAt) != _opcode) continue;
            int evtype = *(int*)(_event + EvtypeAt);
            if (evtype != XIRawButtonPress && evtype != XIRawButtonRelease) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var data = *(byte**)(_event + DataAt);
                if (data == null || *(int*)(data + DetailAt) != LeftButton) continue;
                if (evtype == XIRawButtonPress) _pressAge = 0;
                else if (_pressAge >= 0) { _clicked = true; _pressAge = -1; }
            }
            finally { XFreeEventData(_display, _event); }
        }
        return _clicked;
    }

    private static bool Open()
    {
        if (_tried) return _display != IntPtr.Zero;
        _tried = true;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        IntPtr display = IntPtr.Zero, previous = IntPtr.Zero;
        bool handler = false;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            // Xlib's own error handler ends the process; a refusal here only means no quick clicks.
            previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
            handler = true;
            _errors = 0;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return Fail(ref display);
            // 2.2 asked, 2.0 enough: a 2.0 client gets no raw events while another client's grab
            // (the window's own, during a press) is active, a 2.1 client gets them regardless.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2) return Fail(ref display);
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XSync(display, 0);
            if (_errors > 0) return Fail(ref display);
            _opcode = opcode;
            _event = (byte*)NativeMemory.AllocZeroed(XEventSize);
            _display = display;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (display != IntPtr.Zero) Fail(ref display);
            return false;
        }
        finally
        {
            if (handler) XSetErrorHandler(previous);
        }
    }

    private static bool Fail(ref IntPtr display)
    {
        try { XCloseDisplay(display); } catch (DllNotFoundException) { }
        display = IntPtr.Zero;
        return false;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        _errors++;
        return 0;
    }
}
