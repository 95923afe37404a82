using System.Runtime.InteropServices;

namespace Kestrel.Engine.Raylib;

/// <summary>Thrown instead of letting the window library abort the process when there is no display.</summary>
public sealed class NoDisplayException(string reason)
    : Exception($"no display: {reason}; run under a desktop session or Xvfb, or pass --headless")
{
    public string Reason { get; } = reason;
}

/// <summary>Finds out whether a window can be opened, before the window library tries and aborts.</summary>
public static partial class DisplayCheck
{
    const string X11Library = "libX11.so.6";
    const int ENOENT = 2, ECONNREFUSED = 111;
    const int Attempts = 20;
    static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(50);

    /// <summary>True when an X display answers; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool TryFindDisplay(out string reason)
    {
        using var held = Hold(out reason);
        return held != null;
    }

    /// <summary>
    /// Opens a connection to the display and keeps it until disposed. An X server with no clients left
    /// regenerates and drops connections meanwhile, so the host holds this until its window is open.
    /// </summary>
    internal static IDisposable? Hold(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library is built for X11 only, so a Wayland session needs Xwayland's DISPLAY.
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            reason = string.IsNullOrEmpty(wayland)
                ? "DISPLAY is not set"
                : $"DISPLAY is not set (WAYLAND_DISPLAY is '{wayland}', but the window needs X11 or Xwayland)";
            return null;
        }
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                var handle = XOpenDisplay(display);
                if (handle != IntPtr.Zero)
                {
                    reason = "";
                    return new Connection(handle);
                }
                // No server behind the name fails fast; anything else may be a server that is regenerating.
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ECONNREFUSED || attempt == Attempts)
                {
                    reason = $"cannot open X display '{display}'";
                    return null;
                }
                Thread.Sleep(RetryDelay);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"{X11Library} cannot be loaded ({e.Message})";
            return null;
        }
    }

    sealed class Connection(IntPtr handle) : IDisposable
    {
        IntPtr m_handle = handle;

        public void Dispose()
        {
            if (m_handle == IntPtr.Zero) return;
            _ = XCloseDisplay(m_handle);
            m_handle = IntPtr.Zero;
        }
    }

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
