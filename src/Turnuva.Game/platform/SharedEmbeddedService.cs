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

    /// <summary>How often a joined game looks whether the host has gone.</summary>
    public static readonly TimeSpan HostWatchInterval = TimeSpan.FromMilliseconds(500);

    private readonly string _folder;
    private readonly string _lockPath;
    private readonly string _addressPath;
    private readonly EngineLog _log;
    private readonly ILoggerFactory _logging;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private FileStream? _lock;
    private EmbeddedService? _hosted;
    private Task? _watch;

    private SharedEmbeddedService(string folder, EngineLog log, ILoggerFactory logging)
    {
        _folder = folder;
        _lockPath = Path.Combine(folder, LockFile);
        _addressPath = Path.Combine(folder, AddressFile);
        _log = log;
        _logging = logging;
    }

    /// <summary>The service this game hosts; null while it uses the one another game hosts.</summary>
    public EmbeddedService? Hosted
    {
        get
        {
            lock (_gate) return _hosted;
        }
    }

    /// <summary>Where the tournament's service listens now.</summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>
    /// Raised (on a pool thread) when this game took over hosting from a game that closed, with the
    /// service's address: the same as before when its port was still free, else a new one.
    /// </summary>
    public event Action<Uri>? TookOver;

    /// <summary>Hosts the folder's tournament, or joins the game that already hosts it.</summary>
    /// <param name="logging">Where a service hosted here logs.</param>
    public static async Task<SharedEmbeddedService> OpenAsync(string folder, EngineLog log, ILoggerFactory logging, CancellationToken ct = default)
    {
        UserDataFolder.EnsurePrivate(folder);
        var shared = new SharedEmbeddedService(folder, log, logging);
        var until = DateTime.UtcNow + HostStartPatience;
        while (true)
        {
            if (PlayerFolderLock.TryOpenExclusive(shared._lockPath) is { } hostLock)
            {
                await shared.HostAsync(hostLock, 0, ct).ConfigureAwait(false);
                return shared;
            }
            // Another game holds the lock: it runs the service, or is about to.
            if (ReadAddress(shared._addressPath) is { } address)
            {
                log.Log("Tournament service of another game on this computer at " + address);
                shared.Address = address;
                shared._watch = Task.Run(shared.WatchHostAsync);
                return shared;
            }
            if (DateTime.UtcNow > until)
                throw new IOException($"Another game holds {shared._lockPath} but has written no service address.");
            await Task.Delay(100, ct).ConfigureAwait(false);
        }
    }

    /// <summary>Runs the service while holding the lock; on <paramref name="port"/> when it is free, else on any.</summary>
    private async Task HostAsync(FileStream hostLock, int port, CancellationToken ct)
    {
        try
        {
            // An address left by a host that ended without tidying up points nowhere now.
            try { File.Delete(_addressPath); } catch (IOException) { }
            EmbeddedService service;
            try
            {
                service = await StartServiceAsync(port, ct).ConfigureAwait(false);
            }
            catch (IOException e) when (port != 0)
            {
                // Something else took the closed host's port meanwhile: the players' games move with the address file.
                _log.Log($"Port {port} of the closed host is taken ({e.Message}); the tournament moves to another one.");
                service = await StartServiceAsync(0, ct).ConfigureAwait(false);
            }
            UserDataFolder.WriteAllBytesPrivate(_addressPath, System.Text.Encoding.UTF8.GetBytes(service.BaseAddress.ToString()));
            _log.Log("Tournament service running inside the game at " + service.BaseAddress);
            // It has no mail server: claims become .eml files in the "mail" folder beside its database.
            _log.Log("Prize claims are written as .eml files into " + Path.Combine(_folder, new Server.Mail.MailSettings().DropFolder));
            lock (_gate)
            {
                _lock = hostLock;
                _hosted = service;
            }
            Address = service.BaseAddress;
        }
        catch
        {
            await hostLock.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private Task<EmbeddedService> StartServiceAsync(int port, CancellationToken ct) =>
        EmbeddedService.StartAsync(new EmbeddedServiceOptions
        {
            DatabasePath = Path.Combine(_folder, DatabaseFile),
            SeedDefaults = true,
            LoggerFactory = _logging,
            Port = port,
            // Scores rise by games the service has replayed with the game's own play logic.
            VerifiedScoresOnly = true,
        }, ct);

    // The host holds the lock for as long as it runs, and the system lets it go when its process
    // ends, however it ends: the lock coming free is the sign that the host is gone. Whoever takes
    // it hosts; a game that loses the race to another joined game reads the new address instead.
    private async Task WatchHostAsync()
    {
        try
        {
            using var timer = new PeriodicTimer(HostWatchInterval);
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                if (PlayerFolderLock.TryOpenExclusive(_lockPath) is { } hostLock)
                {
                    _log.Log("The game hosting the tournament has closed; this game hosts it now.");
                    await HostAsync(hostLock, Address.Port, _stop.Token).ConfigureAwait(false);
                    TookOver?.Invoke(Address);
                    return;
                }
                if (ReadAddress(_addressPath) is { } moved && moved != Address)
                {
                    _log.Log("The tournament moved to " + moved);
                    Address = moved;
                    TookOver?.Invoke(moved);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _log.Log("Could not take over the tournament service: " + e.Message);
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
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_watch is not null) await _watch.ConfigureAwait(false);
        _stop.Dispose();
        EmbeddedService? hosted;
        FileStream? hostLock;
        lock (_gate)
        {
            (hosted, hostLock) = (_hosted, _lock);
            (_hosted, _lock) = (null, null);
        }
        if (hosted is null) return;
        // The address goes before the lock, so a game starting now finds neither and hosts anew.
        try { File.Delete(_addressPath); } catch (IOException) { }
        await hosted.DisposeAsync().ConfigureAwait(false);
        if (hostLock is not null) await hostLock.DisposeAsync().ConfigureAwait(false);
    }
}
