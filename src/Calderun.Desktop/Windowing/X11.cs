using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Calderun.Desktop.Input;

namespace Calderun.Desktop.Windowing;

/// <summary>Where the mouse was, from the window's top left, and which button went down or up there, if any.</summary>
internal readonly record struct MouseEvent(Vector2 Position, MouseButtons Button, bool IsDown);

/// <summary>What the windowing library does not tell about an X display.</summary>
internal static unsafe partial class X11
{
    private const string Xlib = "libX11.so.6";
    private const string Glx = "libGL.so.1";
    private const int KeyPress = 2;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int MotionNotify = 6;

    private static readonly ConcurrentQueue<MouseEvent> MouseEvents = new();
    private static readonly uint[] LastPressTimes = new uint[256];

    // Xlib's own conversion, which is the same for every core event.
    private static delegate* unmanaged<nint, PointerEvent*, nint, int> convertEvent;

    public static bool IsUsed => OperatingSystem.IsLinux();

    /// <summary>The windowing library crashes where it cannot open a window, so the usual reasons are ruled out first.</summary>
    public static void RequireDisplay()
    {
        var display = XOpenDisplay(0);
        if (display == 0)
        {
            throw new DesktopException("There is no display to open a window on: set DISPLAY, or run under xvfb-run.");
        }

        // The connection stays open: a bare server resets when its last client leaves, and would turn the window away meanwhile.
        if (glXQueryExtension(display, 0, 0) == 0)
        {
            throw new DesktopException("The display does not offer OpenGL.");
        }
    }

    public static bool HasWindowManager()
    {
        var display = glXGetCurrentDisplay();
        return XGetSelectionOwner(display, XInternAtom(display, "WM_S0", 0)) != 0;
    }

    /// <summary>
    /// Starts to note what the mouse does in the open window, in order. The windowing library keeps only its last state, and so loses
    /// a click that fits between two frames. Each event is noted as it comes off the connection, so that none can slip past.
    /// </summary>
    public static ConcurrentQueue<MouseEvent> WatchMouse()
    {
        MouseEvents.Clear();
        foreach (var type in (ReadOnlySpan<int>)[ButtonPress, ButtonRelease, MotionNotify])
        {
            convertEvent = XESetWireToEvent(glXGetCurrentDisplay(), type, &ConvertAndNote);
        }

        return MouseEvents;
    }

    /// <summary>
    /// Keeps apart the presses of one key that come within one millisecond, as a fast typist's two Backspaces may. The windowing
    /// library takes a press at the very time of the key's last press for a copy that an input method sent again, and drops it;
    /// such a copy is sent again after it was converted, so it keeps the time that it was given here and is still dropped.
    /// </summary>
    public static void SpreadKeyPresses()
    {
        Array.Clear(LastPressTimes);
        convertEvent = XESetWireToEvent(glXGetCurrentDisplay(), KeyPress, &ConvertKeyPress);
    }

    [UnmanagedCallersOnly]
    private static int ConvertKeyPress(nint display, PointerEvent* converted, nint wire)
    {
        var result = convertEvent(display, converted, wire);
        ref var last = ref LastPressTimes[converted->Button & 0xFF];
        var time = (uint)converted->Time;

        // The server's clock wraps around after 49 days; a press a little before the last one was made later here.
        if (unchecked(last - time) < 1000 && last != 0)
        {
            time = last + 1;
            converted->Time = time;
        }

        last = time;
        return result;
    }

    [UnmanagedCallersOnly]
    private static int ConvertAndNote(nint display, PointerEvent* converted, nint wire)
    {
        var result = convertEvent(display, converted, wire);
        var button = (converted->Type, converted->Button) switch
        {
            (not MotionNotify, 1) => MouseButtons.Left,
            (not MotionNotify, 2) => MouseButtons.Middle,
            (not MotionNotify, 3) => MouseButtons.Right,
            _ => MouseButtons.None,
        };
        MouseEvents.Enqueue(new(new Vector2(converted->X, converted->Y), button, converted->Type == ButtonPress));
        return result;
    }

    [LibraryImport(Xlib)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Xlib)]
    private static partial nint XGetSelectionOwner(nint display, nint selection);

    [LibraryImport(Xlib)]
    private static partial delegate* unmanaged<nint, PointerEvent*, nint, int> XESetWireToEvent(
        nint display, int eventType, delegate* unmanaged<nint, PointerEvent*, nint, int> convert);

    [LibraryImport(Glx)]
    private static partial int glXQueryExtension(nint display, nint errorBase, nint eventBase);

    [LibraryImport(Glx)]
    private static partial nint glXGetCurrentDisplay();

    /// <summary>The fields that a pointer's and a key's events share; a key's code stands where a button's number does.</summary>
    [StructLayout(LayoutKind.Explicit)]
    private struct PointerEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(56)]
        public nuint Time;

        [FieldOffset(64)]
        public int X;

        [FieldOffset(68)]
        public int Y;

        [FieldOffset(84)]
        public uint Button;
    }
}
