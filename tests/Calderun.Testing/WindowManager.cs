/*
 * Asks a window's program to close it, over a short-lived X connection of its own: two atoms are
 * looked up there, then sent to the window in a client message.
 */
using System.Runtime.InteropServices;

namespace Calderun.Testing;

/// <summary>The one thing a window manager does that xdotool cannot.</summary>
internal static class WindowManager
{
    private const string Xlib = "libX11.so.6";
    private const int ClientMessage = 33;

    public static void AskToClose(string displayName, nint window)
    {
        var display = XOpenDisplay(Text(displayName));
        var (protocols, delete) = (XInternAtom(display, Text("WM_PROTOCOLS"), 0), XInternAtom(display, Text("WM_DELETE_WINDOW"), 0));

        // An event is 24 words: type, serial, sent, display, window, message type, format, data.
        nint[] message = [ClientMessage, 0, 0, display, window, protocols, 32, delete, .. new nint[16]];
        // With an empty event mask, the event goes to the client that created the window.
        _ = XSendEvent(display, window, 0, 0, message);
        // XSendEvent only queues the message; closing the connection flushes it to the server.
        _ = XCloseDisplay(display);
    }

    /// <summary>
    /// Xlib reads C strings, which end at the zero byte.
    /// </summary>
    private static byte[] Text(string text) => System.Text.Encoding.ASCII.GetBytes(text + '\0');

    [DllImport(Xlib)]
    private static extern nint XOpenDisplay(byte[] name);

    [DllImport(Xlib)]
    private static extern nint XInternAtom(nint display, byte[] name, int onlyIfExists);

    [DllImport(Xlib)]
    private static extern int XSendEvent(nint display, nint window, int propagate, nint mask, nint[] message);

    [DllImport(Xlib)]
    private static extern int XCloseDisplay(nint display);
}
