using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Turnuva.Server.Tests.Support;

/// <summary>
/// A service started for one test over a store of its own: a new SQLite file, or a new schema in
/// the test PostgreSQL database (dropped afterwards), so tests running in parallel never meet.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly List<ServiceHost> hosts = [];
    private readonly string backend;
    private readonly string? schema;
    private readonly string? directory;

    private TestService(string backend, string connectionString, string? schema, string? directory)
    {
        this.backend = backend;
        ConnectionString = connectionString;
        this.schema = schema;
        this.directory = directory;
    }

    public string ConnectionString { get; }

    public ServiceHost Host => hosts[0];

    /// <summary>
    /// Settings for tests: fast password hashing, since hashing cost is not what they test, and use
    /// limits out of the way of tests that make many accounts and writes from one address; the tests
    /// of those limits set their own. A PostgreSQL store keeps a small pool: a test run has a dozen
    /// services alive at once, every other run on the machine shares the same server, and the
    /// server's default of 100 connections was seen running out (each refused connection failing a
    /// test that has nothing to do with it).
    /// </summary>
    public static ServiceSettings FastSettings() => new()
    {
        PasswordIterations = 1_000,
        SignUpsPerAddress = 100_000,
        WritesPerAccountPerSecond = 100_000,
        SubscriptionsPerAccount = 10_000,
        SubscriptionsPerAddress = 10_000,
        QueuedPasswordHashes = 10_000,
        PostgresPoolSize = 6,
        // These tests write scores for what scores do (rank, win, reset); the tests of verified
        // games turn the score rule on themselves.
        Scores = new() { VerifiedOnly = false },
    };

    public static async Task<TestService> StartAsync(string backend, ServiceSettings? settings = null, TimeProvider? time = null, ServiceCompositionOptions? options = null)
    {
        var service = Create(backend);
        await service.StartInstanceAsync(settings, time, options);
        return service;
    }

    public static TestService Create(string backend)
    {
        if (backend == Backends.Sqlite)
        {
            var directory = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(directory);
            return new TestService(backend, Path.Combine(directory, "turnuva.db"), null, directory);
        }
        var schema = "t_" + Guid.NewGuid().ToString("N");
        var builder = new NpgsqlConnectionStringBuilder(Backends.PostgresConnectionString) { SearchPath = schema };
        return new TestService(backend, builder.ConnectionString, schema, null);
    }

    /// <summary>Starts one more service instance over the same store.</summary>
    public async Task<ServiceHost> StartInstanceAsync(ServiceSettings? settings = null, TimeProvider? time = null, ServiceCompositionOptions? options = null)
    {
        settings ??= FastSettings();
        settings.Storage = backend == Backends.Sqlite ? StorageKind.Sqlite : StorageKind.Postgres;
        settings.ConnectionString = ConnectionString;
        settings.Urls = "http://127.0.0.1:0";
        var host = await ServiceHost.StartAsync(settings, options, NullLoggerFactory.Instance, time, CancellationToken.None);
        hosts.Add(host);
        return host;
    }

    public ApiClient NewClient(int instance = 0) => new(hosts[instance].BaseAddress);

    public async ValueTask DisposeAsync()
    {
        foreach (var host in hosts) await host.DisposeAsync();
        if (schema is not null)
        {
            await using var connection = new NpgsqlConnection(Backends.PostgresConnectionString);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
        if (directory is not null)
        {
            try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
        }
    }
}
