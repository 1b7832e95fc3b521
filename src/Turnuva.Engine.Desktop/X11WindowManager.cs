using System.Runtime.InteropServices;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Tells whether an X display has a window manager. Full screen is a request to the window
/// manager; on a bare X server (a kiosk, a virtual display) nobody grants it, the window keeps
/// its size while the picture is drawn for the whole screen, and its top is cut off. Without a
/// window manager the window itself is moved and resized to cover the screen instead.
/// </summary>
internal static class X11WindowManager
{
    private const string Library = "libX11.so.6";

    /// <summary>False only when the display was reached and no window manager announces itself on it.</summary>
    public static bool Present()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return true;
            try
            {
                // A window manager that follows the desktop conventions names its check window on the root.
                var atom = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", false);
                var status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 1, false, 0,
                    out var type, out _, out var items, out _, out var data);
                if (data != IntPtr.Zero) XFree(data);
                return status != 0 || (type != 0 && items > 0);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport(Library)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Library)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Library)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(Library)] private static extern int XFree(IntPtr data);

    [DllImport(Library)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint requestedType, out nuint actualType, out int actualFormat,
        out nuint items, out nuint bytesAfter, out IntPtr data);
}
