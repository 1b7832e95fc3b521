using System.Runtime.InteropServices;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Watches two kinds of the window's events as they happen. Left-button presses: the mouse is
/// otherwise sampled once per frame, and a quick click (a touchpad tap) goes down and up between
/// two samples; the watch remembers that it happened and where, so that the click still reaches
/// the game. And exposure: a window uncovered without a compositor has lost its picture, which
/// must be drawn again even when nothing in it changed. Typed text is counted too, so that a press
/// is known to have come after the characters typed before it in the same frame.
/// </summary>
internal sealed class SdlEventWatch : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const byte LeftButton = 1;
    private const uint WindowEvent = 0x200;
    private const uint TextInput = 0x303;
    private const byte WindowExposed = 3;
    private const byte WindowSizeChanged = 6;
    private const byte WindowRestored = 9;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    private readonly EventFilter _filter;
    private readonly object _gate = new();
    private WatchedPress? _press;
    private int _typed;
    private bool _exposed;
    private bool _installed;

    public SdlEventWatch()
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

    /// <summary>
    /// The first left press since the last call, if there was one: where it went down, and how many
    /// characters of typed text came before it since the last call. Called once a frame.
    /// </summary>
    public WatchedPress? TakePress()
    {
        lock (_gate)
        {
            var p = _press;
            _press = null;
            _typed = 0;
            return p;
        }
    }

    /// <summary>True once after the window was uncovered, restored or resized.</summary>
    public bool TakeExposed()
    {
        lock (_gate)
        {
            var e = _exposed;
            _exposed = false;
            return e;
        }
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state,
    // clicks, padding (1 byte each), x, y (4 bytes each). SDL_WindowEvent: type, timestamp,
    // windowID (4 bytes each), event (1 byte). SDL_TextInputEvent: type, timestamp, windowID (4
    // bytes each), the text in UTF-8; the window hands it on as one character per code point.
    private int OnEvent(IntPtr userData, IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e);
        if (type == MouseButtonDown && Marshal.ReadByte(e, 16) == LeftButton)
        {
            lock (_gate) _press ??= new WatchedPress(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24), _typed);
        }
        else if (type == TextInput)
        {
            var count = (Marshal.PtrToStringUTF8(e + 12) ?? "").EnumerateRunes().Count();
            lock (_gate) _typed += count;
        }
        else if (type == WindowEvent && Marshal.ReadByte(e, 12) is WindowExposed or WindowSizeChanged or WindowRestored)
        {
            lock (_gate) _exposed = true;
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

/// <summary>A left press seen as it happened: where, and after how many characters typed since the last frame.</summary>
internal readonly record struct WatchedPress(int X, int Y, int TypedBefore);
