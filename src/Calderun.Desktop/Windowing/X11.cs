using System.Runtime.InteropServices;
using Calderun.Desktop.Input;

namespace Calderun.Desktop.Windowing;

/// <summary>What the windowing library does not tell about an X display.</summary>
internal static unsafe partial class X11
{
    private const string Xlib = "libX11.so.6";
    private const string Glx = "libGL.so.1";
    private const int ButtonPress = 4;
    private const int EventSize = 192;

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

    /// <summary>The windowing library keeps only each button's last state, and would miss a click that fits between two frames.</summary>
    public static MouseButtons PeekPendingPresses()
    {
        var presses = MouseButtons.None;
        var unused = stackalloc byte[EventSize];
        _ = XCheckIfEvent(glXGetCurrentDisplay(), unused, &NotePress, &presses);
        return presses;
    }

    [UnmanagedCallersOnly]
    private static int NotePress(nint display, ButtonEvent* pending, MouseButtons* presses)
    {
        if (pending->Type == ButtonPress)
        {
            *presses |= pending->Button switch
            {
                1 => MouseButtons.Left,
                2 => MouseButtons.Middle,
                3 => MouseButtons.Right,
                _ => MouseButtons.None,
            };
        }

        // Matching nothing leaves every event in the queue.
        return 0;
    }

    [LibraryImport(Xlib)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Xlib)]
    private static partial nint XGetSelectionOwner(nint display, nint selection);

    [LibraryImport(Xlib)]
    private static partial int XCheckIfEvent(
        nint display, byte* found, delegate* unmanaged<nint, ButtonEvent*, MouseButtons*, int> predicate, MouseButtons* argument);

    [LibraryImport(Glx)]
    private static partial int glXQueryExtension(nint display, nint errorBase, nint eventBase);

    [LibraryImport(Glx)]
    private static partial nint glXGetCurrentDisplay();

    [StructLayout(LayoutKind.Explicit)]
    private struct ButtonEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(84)]
        public uint Button;
    }
}
