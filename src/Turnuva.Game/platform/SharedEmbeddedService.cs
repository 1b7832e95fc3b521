using Microsoft.Extensions.Logging;
using Turnuva.Engine;
using Turnuva.Engine.Storage;
using Turnuva.Server;

namespace Turnuva.Game.Platform;

/// <summary>
/// The tournament a game runs inside itself belongs to the computer's user, not to a player
/// folder: every game of that user meets in one database. The first game to start hosts the
/// service and holds a lock file beside the database while it does; it writes the service's
/// address next to it. A game that finds the lock taken does not open the database a second time
/// but connects to the address the host wrote.
/// </summary>
public sealed class SharedEmbeddedService : IAsyncDisposable
{
    public const string DatabaseFile = "turnuva.sqlite";
    public const string LockFile = "turnuva.sqlite.host";
    public const string AddressFile = "service-address";

    /// <summary>How long a joining game waits for a host that is still starting to write its address.</summary>
    private static readonly TimeSpan HostStartPatience = TimeSpan.FromSeconds(20);

    private readonly FileStream? _lock;
    private readonly string _addressPath;

    private SharedEmbeddedService(EmbeddedService? hosted, FileStream? hostLock, Uri address, string addressPath)
    {
        Hosted = hosted;
        _lock = hostLock;
        Address = address;
        _addressPath = addressPath;
    }

    /// <summary>The service this game hosts; null when it joined the one another game hosts.</summary>
    public EmbeddedService? Hosted { get; }

    public Uri Address { get; }

    /// <summary>Hosts the folder's tournament, or joins the game that already hosts it.</summary>
    /// <param name="logging">Where a service hosted here logs.</param>
    public static async Task<SharedEmbeddedService> OpenAsync(string folder, EngineLog log, ILoggerFactory logging, CancellationToken ct = default)
    {
        UserDataFolder.EnsurePrivate(folder);
        var lockPath = Path.Combine(folder, LockFile);
        var addressPath = Path.Combine(folder, AddressFile);
        var until = DateTime.UtcNow + HostStartPatience;
        while (true)
        {
            if (PlayerFolderLock.TryOpenExclusive(lockPath) is { } hostLock)
            {
                try
                {
                    // An address left by a host that ended without tidying up points nowhere now.
                    try { File.Delete(addressPath); } catch (IOException) { }
                    var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions
                    {
                        DatabasePath = Path.Combine(folder, DatabaseFile),
                        SeedDefaults = true,
                        LoggerFactory = logging,
                        // Scores rise by verified games only; the game's own play logic replays them,
                        // one at a time, so that the game played meanwhile keeps the other cores.
                        Replayer = new Replay.PlayReplayer(),
                        VerifiedScoresOnly = true,
                        Settings = new ServiceSettings { Scores = new() { ReplayWorkers = 1 } },
                    }, ct).ConfigureAwait(false);
                    UserDataFolder.WriteAllBytesPrivate(addressPath, System.Text.Encoding.UTF8.GetBytes(service.BaseAddress.ToString()));
                    log.Log("Tournament service running inside the game at " + service.BaseAddress);
                    // It has no mail server: claims become .eml files in the "mail" folder beside its database.
                    log.Log("Prize claims are written as .eml files into " + Path.Combine(folder, new Server.Mail.MailSettings().DropFolder));
                    return new SharedEmbeddedService(service, hostLock, service.BaseAddress, addressPath);
                }
                catch
                {
                    await hostLock.DisposeAsync().ConfigureAwait(false);
                    throw;
                }
            }
            // Another game holds the lock: it runs the service, or is about to.
            if (ReadAddress(addressPath) is { } address)
            {
                log.Log("Tournament service of another game on this computer at " + address);
                return new SharedEmbeddedService(null, null, address, addressPath);
            }
            if (DateTime.UtcNow > until)
                throw new IOException($"Another game holds {lockPath} but has written no service address.");
            await Task.Delay(100, ct).ConfigureAwait(false);
        }
    }

    /// <summary>Only a loopback address is taken from the file: the service inside a game listens nowhere else.</summary>
    private static Uri? ReadAddress(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback ? uri : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Hosted is null) return;
        // The address goes before the lock, so a game starting now finds neither and hosts anew.
        try { File.Delete(_addressPath); } catch (IOException) { }
        await Hosted.DisposeAsync().ConfigureAwait(false);
        if (_lock is not null) await _lock.DisposeAsync().ConfigureAwait(false);
    }
}
