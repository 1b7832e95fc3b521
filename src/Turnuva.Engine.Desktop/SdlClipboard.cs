using System.Reflection;
using System.Runtime.InteropServices;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// The system clipboard through the SDL2 library the window already runs on, so that the
/// clipboard follows the window system (X11, Wayland, Windows, macOS) without another dependency.
/// </summary>
internal static class SdlClipboard
{
    private const string Library = "SDL2";

    static SdlClipboard() => NativeLibrary.SetDllImportResolver(typeof(SdlClipboard).Assembly, Resolve);

    public static string? GetText()
    {
        if (SDL_HasClipboardText() == 0) return null;
        var ptr = SDL_GetClipboardText();
        if (ptr == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(ptr); }
        finally { SDL_free(ptr); }
    }

    public static void SetText(string text) => SDL_SetClipboardText(text);

    /// <summary>
    /// The window's SDL2 sits under its platform file name, in the program folder or under
    /// runtimes/&lt;rid&gt;/native when the program was built for any platform.
    /// </summary>
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        string file;
        string rid;
        var arch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        if (OperatingSystem.IsWindows()) { file = "SDL2.dll"; rid = "win-" + arch; }
        else if (OperatingSystem.IsMacOS()) { file = "libSDL2-2.0.0.dylib"; rid = "osx"; }
        else { file = "libSDL2-2.0.so.0"; rid = "linux-" + arch; }
        var dir = AppContext.BaseDirectory;
        foreach (var candidate in new[] { Path.Combine(dir, file), Path.Combine(dir, "runtimes", rid, "native", file), file })
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_HasClipboardText();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetClipboardText();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_free(IntPtr memory);
}
