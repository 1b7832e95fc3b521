using System.Reflection;
using System.Runtime.InteropServices;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Finds the SDL2 library the window already runs on for this assembly's own calls into it. It
/// sits under its platform file name, in the program folder or under runtimes/&lt;rid&gt;/native
/// when the program was built for any platform.
/// </summary>
internal static class SdlNative
{
    public const string Library = "SDL2";

    private static int _installed;

    public static void EnsureResolver()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
            NativeLibrary.SetDllImportResolver(typeof(SdlNative).Assembly, Resolve);
    }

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
}
