using System.Runtime.InteropServices;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Watches the window's left-button presses as events. The mouse is otherwise sampled once per
/// frame, and a quick click (a touchpad tap) goes down and up between two samples; the watch
/// remembers that it happened and where, so that the click still reaches the game.
/// </summary>
internal sealed class SdlMouseWatch : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    private readonly EventFilter _filter;
    private readonly object _gate = new();
    private (int X, int Y)? _press;
    private bool _installed;

    public SdlMouseWatch()
    {
        _filter = OnEvent;
        SdlNative.EnsureResolver();
        try
        {
            SDL_AddEventWatch(_filter, IntPtr.Zero);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The window position of the first left press since the last call, if there was one.</summary>
    public (int X, int Y)? TakePress()
    {
        lock (_gate)
        {
            var p = _press;
            _press = null;
            return p;
        }
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state,
    // clicks, padding (1 byte each), x, y (4 bytes each).
    private int OnEvent(IntPtr userData, IntPtr e)
    {
        if ((uint)Marshal.ReadInt32(e) == MouseButtonDown && Marshal.ReadByte(e, 16) == LeftButton)
        {
            lock (_gate) _press ??= (Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
        }
        return 1;
    }

    public void Dispose()
    {
        if (!_installed) return;
        _installed = false;
        SDL_DelEventWatch(_filter, IntPtr.Zero);
    }

    [DllImport(SdlNative.Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(SdlNative.Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);
}
