namespace Turnuva.Game.Platform;

/// <summary>
/// One running game per player folder. Two games on one folder would share its saved login,
/// preferences and score outbox, and the outbox admits one writer only; the second game is told
/// so at once, before it opens a window, instead of failing inside the connection.
/// </summary>
public sealed class PlayerFolderLock : IDisposable
{
    public const string FileName = "turnuva.running";

    private readonly FileStream _file;

    private PlayerFolderLock(FileStream file) => _file = file;

    /// <summary>The folder's lock, or null while another game holds it.</summary>
    public static PlayerFolderLock? TryTake(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        return TryOpenExclusive(Path.Combine(dataDir, FileName)) is { } file ? new PlayerFolderLock(file) : null;
    }

    /// <summary>
    /// A lock file: held open without sharing, readable by its owner only; the system lets it go
    /// with the process, however that ends. Null while another process holds it.
    /// </summary>
    internal static FileStream? TryOpenExclusive(string path)
    {
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new FileStream(path, options);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
