namespace Turnuva.Engine.Storage;

/// <summary>
/// Where a player's files live: the platform's per-user application-data folder with a
/// "Turnuva" sub-folder, or a folder chosen on the command line (tests, two players on one computer).
/// </summary>
public static class UserDataFolder
{
    public const string AppFolderName = "Turnuva";

    public static string Resolve(string? chosen = null)
    {
        var dir = !string.IsNullOrWhiteSpace(chosen)
            ? Path.GetFullPath(chosen)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), AppFolderName);
        EnsurePrivate(dir);
        return dir;
    }

    /// <summary>Creates a folder only its owner can enter.</summary>
    public static void EnsurePrivate(string dir)
    {
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Puts a stream's written bytes on the storage device, not only in the system's cache.</summary>
    public static void FlushToDevice(FileStream stream) => stream.Flush(flushToDisk: true);

    /// <summary>Writes a file atomically (temp file, flush, rename), readable by its owner only.</summary>
    /// <param name="flushToDevice">Called on the new file before it replaces the old one; null: <see cref="FlushToDevice"/>.</param>
    public static void WriteAllBytesPrivate(string path, byte[] data, Action<FileStream>? flushToDevice = null)
    {
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(data);
            (flushToDevice ?? FlushToDevice)(fs);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
        Turnuva.Files.DirectorySync.FlushFolderOf(path);
    }
}
