using Microsoft.Extensions.Logging;
using Turnuva.Server.Storage;
using Turnuva.Server.Verification;

namespace Turnuva.Server;

/// <summary>How the game starts the service inside its own process.</summary>
public sealed class EmbeddedServiceOptions
{
    /// <summary>The SQLite file; made, with its folder, when missing.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>Seed a new database with working defaults (a tournament ending in seven days, prizes, a link).</summary>
    public bool SeedDefaults { get; init; } = true;

    /// <summary>
    /// Token lifetimes, throttling and so on; null takes the defaults (with one replay worker).
    /// Everything in it is kept but the storage, the address and the seeding, which are set here.
    /// </summary>
    public ServiceSettings? Settings { get; init; }

    /// <summary>The loopback port to listen on; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>Where the service logs; null logs nowhere.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>Plays game records again with the game's own play logic (the play library's replay unless another is given); with none, records stay pending.</summary>
    public IGameReplayer? Replayer { get; init; } = PlayReplayer.Instance;

    /// <summary>
    /// Whether a player's score rises only by replayed, verified games; null keeps what
    /// <see cref="Settings"/> says (on by default). The game says so itself.
    /// </summary>
    public bool? VerifiedScoresOnly { get; init; }
}

/// <summary>
/// The service inside another process: SQLite, on 127.0.0.1 and a free port, speaking the same
/// protocol as a standalone deployment.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    private readonly ServiceHost host;

    private EmbeddedService(ServiceHost host) => this.host = host;

    public Uri BaseAddress => host.BaseAddress;

    public ITreeStore Store => host.Store;

    /// <summary>The settings the service runs with.</summary>
    internal ServiceSettings Settings => host.Settings;

    public static async Task<EmbeddedService> StartAsync(EmbeddedServiceOptions options, CancellationToken ct = default)
    {
        // By default one replay worker: the game's own frames need the other cores, and one worker
        // replays a game in a fraction of a second, far faster than the players of one computer finish them.
        var given = options.Settings ?? new ServiceSettings { Scores = new() { ReplayWorkers = 1 } };
        var mail = given.Mail with { Recipients = [.. given.Mail.Recipients] };
        // Without a mail server the claims land as .eml files in a folder beside the database.
        if (!mail.SendsMail && !Path.IsPathRooted(mail.DropFolder))
            mail = mail with { DropFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath)) ?? "", mail.DropFolder) };
        var settings = given with
        {
            Storage = StorageKind.Sqlite,
            ConnectionString = options.DatabasePath,
            Urls = "http://127.0.0.1:" + options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            SeedDefaults = options.SeedDefaults,
            Mail = mail,
            Scores = given.Scores with { VerifiedOnly = options.VerifiedScoresOnly ?? given.Scores.VerifiedOnly },
        };
        var composition = new ServiceCompositionOptions { Replayer = options.Replayer };
        return new EmbeddedService(await ServiceHost.StartAsync(settings, composition, options.LoggerFactory, ct));
    }

    /// <summary>Makes the account with this e-mail address the administrator; returns its user id.</summary>
    public Task<string> MakeAdministratorAsync(string email, CancellationToken ct = default) => host.MakeAdministratorAsync(email, ct);

    public ValueTask DisposeAsync() => host.DisposeAsync();
}
