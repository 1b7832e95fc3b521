using Turnuva.Server;

namespace Turnuva.Cloud.Tests.Support;

/// <summary>
/// The real service on loopback over a SQLite file in a temporary folder. It can be stopped and a new
/// instance started over the same database file, as after an outage.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    private EmbeddedService? _service;

    private readonly Turnuva.Server.Verification.IGameReplayer? _replayer;

    private TestService(string folder, Turnuva.Server.Verification.IGameReplayer? replayer)
    {
        Folder = folder;
        _replayer = replayer;
    }

    public string Folder { get; }

    public string DatabasePath => Path.Combine(Folder, "tree.sqlite");

    public Uri BaseAddress => (_service ?? throw new InvalidOperationException("The service is stopped.")).BaseAddress;

    /// <summary>The store below the access rules, for what only operators or the service itself write.</summary>
    public Turnuva.Server.Storage.ITreeStore Store => (_service ?? throw new InvalidOperationException("The service is stopped.")).Store;

    /// <summary>Where the service writes claim messages: it has no mail server.</summary>
    public string MailFolder => Path.Combine(Folder, "mail");

    /// <param name="replayer">
    /// Given, the service verifies game records with it and a player's score rises by verified games
    /// only; without one scores are taken as written, as these tests of the tree write them.
    /// </param>
    public static async Task<TestService> StartAsync(Turnuva.Server.Verification.IGameReplayer? replayer = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "turnuva-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var service = new TestService(folder, replayer);
        await service.StartAgainAsync();
        return service;
    }

    public async Task StartAgainAsync()
    {
        // Use limits out of the way: these tests make accounts and writes faster than players do.
        var settings = new ServiceSettings { SignUpsPerAddress = 100_000, WritesPerAccountPerSecond = 100_000, SubscriptionsPerAccount = 10_000, SubscriptionsPerAddress = 10_000 };
        // The tree's tests write scores without game records; the tests of game records verify them.
        settings.Scores.VerifiedOnly = _replayer is not null;
        // A raise that meets a game being replayed is told to come back soon, not in the default seconds.
        settings.Scores.PendingRetryAfter = TimeSpan.FromMilliseconds(500);
        _service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions { DatabasePath = DatabasePath, SeedDefaults = true, Settings = settings, Replayer = _replayer });
    }

    public async Task StopAsync()
    {
        if (_service is { } running)
        {
            _service = null;
            await running.DisposeAsync();
        }
    }

    /// <summary>A fresh outbox path in this test's folder.</summary>
    public string NewOutboxPath() => Path.Combine(Folder, "outbox-" + Guid.NewGuid().ToString("N")[..8], "outbox.jsonl");

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may hold its file a moment longer; the temporary folder is cleaned up by the system.
        }
    }
}
