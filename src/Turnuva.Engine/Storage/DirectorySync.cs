using System.Runtime.InteropServices;

namespace Turnuva.Files;

/// <summary>
/// Makes a rename inside a folder durable. On Linux a renamed file is on the device only once its
/// folder's entry is: after a power cut without this the folder may still name the old file, or none.
/// Compiled into the engine (preferences) and the client library (outbox), which share no other code.
/// </summary>
internal static class DirectorySync
{
    /// <summary>Flushes the folder holding <paramref name="filePath"/> to the device; does nothing off Linux, and never throws.</summary>
    public static void FlushFolderOf(string filePath)
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (string.IsNullOrEmpty(folder)) return;
        var fd = Open(folder, ReadOnlyDirectory);
        if (fd < 0) return;
        try
        {
            _ = Fsync(fd);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    // O_RDONLY | O_DIRECTORY | O_CLOEXEC on Linux.
    private const int ReadOnlyDirectory = 0x10000 | 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
