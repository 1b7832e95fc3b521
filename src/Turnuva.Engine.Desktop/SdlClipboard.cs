using System.Runtime.InteropServices;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// The system clipboard through the SDL2 library the window already runs on, so that the
/// clipboard follows the window system (X11, Wayland, Windows, macOS) without another dependency.
/// </summary>
internal static class SdlClipboard
{
    static SdlClipboard() => SdlNative.EnsureResolver();

    public static string? GetText()
    {
        if (SDL_HasClipboardText() == 0) return null;
        var ptr = SDL_GetClipboardText();
        if (ptr == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(ptr); }
        finally { SDL_free(ptr); }
    }

    public static void SetText(string text) => SDL_SetClipboardText(text);

    [DllImport(SdlNative.Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_HasClipboardText();

    [DllImport(SdlNative.Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetClipboardText();

    [DllImport(SdlNative.Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [DllImport(SdlNative.Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_free(IntPtr memory);
}
