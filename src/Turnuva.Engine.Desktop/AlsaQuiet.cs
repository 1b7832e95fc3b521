using System.Runtime.InteropServices;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// On Linux the sound library under the audio output prints its own errors to the terminal, eight
/// lines of them at start-up on a machine without a sound card. The game says once in its log
/// that it runs without sound; those lines are kept out of the terminal by giving the library an
/// error handler that drops them.
/// </summary>
internal static class AlsaQuiet
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    // Held for the life of the process: the library keeps calling it.
    private static readonly ErrorHandler Drop = static (_, _, _, _, _) => { };
    private static int _installed;

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _installed, 1) != 0) return;
        try
        {
            snd_lib_error_set_handler(Marshal.GetFunctionPointerForDelegate(Drop));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No such library: nothing will print either.
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);
}
