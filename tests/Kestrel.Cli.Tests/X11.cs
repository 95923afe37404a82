using System.Runtime.InteropServices;

namespace Kestrel.Cli.Tests;

/// <summary>What the tests need of the X server: find a window by title, and press its close button.</summary>
static partial class X11
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33;

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public IntPtr window;
        [FieldOffset(40)] public IntPtr message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public IntPtr l0;
        [FieldOffset(64)] public IntPtr l1;
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, IntPtr mask, ref ClientMessageEvent ev);
    [LibraryImport(Lib)] private static partial int XFlush(IntPtr display);

    /// <summary>Sends the window manager's close request, which is what the close button does.</summary>
    public static void RequestClose(string display, long window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            var ev = new ClientMessageEvent
            {
                type = ClientMessage,
                send_event = 1,
                display = d,
                window = (IntPtr)window,
                message_type = XInternAtom(d, "WM_PROTOCOLS", 0),
                format = 32,
                l0 = XInternAtom(d, "WM_DELETE_WINDOW", 0),
                l1 = IntPtr.Zero,
            };
            if (XSendEvent(d, (IntPtr)window, 0, IntPtr.Zero, ref ev) == 0) throw new InvalidOperationException("XSendEvent failed");
            // Xlib has no failure to report from XFlush or XCloseDisplay; what they return carries nothing.
            _ = XFlush(d);
        }
        finally { _ = XCloseDisplay(d); }
    }
}
