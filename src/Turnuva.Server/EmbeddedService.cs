using Microsoft.Extensions.Logging;
using Turnuva.Server.Storage;

namespace Turnuva.Server;

/// <summary>How the game starts the service inside its own process.</summary>
public sealed class EmbeddedServiceOptions
{
    /// <summary>The SQLite file; made, with its folder, when missing.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>Seed a new database with working defaults (a tournament ending in seven days, prizes, a link).</summary>
    public bool SeedDefaults { get; init; } = true;

    /// <summary>Token lifetimes, throttling and so on; null takes the defaults. Storage and address are set here, not there.</summary>
    public ServiceSettings? Settings { get; init; }

    /// <summary>Where the service logs; null logs nowhere.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }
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

    public static async Task<EmbeddedService> StartAsync(EmbeddedServiceOptions options, CancellationToken ct = default)
    {
        var given = options.Settings ?? new ServiceSettings();
        // Every setting as given, except where the embedded service keeps its data and listens.
        var settings = given.Copy();
        settings.Storage = StorageKind.Sqlite;
        settings.ConnectionString = options.DatabasePath;
        settings.Urls = "http://127.0.0.1:0";
        settings.SeedDefaults = options.SeedDefaults;
        settings.Mail = given.Mail.Copy();
        // Without a mail server the claims land as .eml files in a folder beside the database.
        if (!settings.Mail.SendsMail && !Path.IsPathRooted(settings.Mail.DropFolder))
            settings.Mail.DropFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath)) ?? "", settings.Mail.DropFolder);
        return new EmbeddedService(await ServiceHost.StartAsync(settings, options.LoggerFactory, ct));
    }

    /// <summary>Makes the account with this e-mail address the administrator; returns its user id.</summary>
    public Task<string> MakeAdministratorAsync(string email, CancellationToken ct = default) => host.MakeAdministratorAsync(email, ct);

    public ValueTask DisposeAsync() => host.DisposeAsync();
}
