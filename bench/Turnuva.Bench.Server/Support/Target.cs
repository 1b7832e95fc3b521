using System.Diagnostics;
using System.Text.RegularExpressions;
using Npgsql;
using Turnuva.Server;

namespace Turnuva.Bench.Server.Support;

/// <summary>A fresh store for one scenario: a new SQLite file or a new PostgreSQL schema, removed afterwards.</summary>
internal sealed partial class Target : IAsyncDisposable
{
    private readonly string? schema;
    private readonly string? directory;
    private readonly string? adminConnection;

    private Target(string name, StorageKind kind, string connectionString, string? schema, string? directory, string? adminConnection)
    {
        Name = name;
        Kind = kind;
        ConnectionString = connectionString;
        this.schema = schema;
        this.directory = directory;
        this.adminConnection = adminConnection;
    }

    public string Name { get; }
    public StorageKind Kind { get; }
    public string ConnectionString { get; }

    /// <summary>The connection string the target was made from (PostgreSQL), without the target's own schema.</summary>
    public string? AdminConnection => adminConnection;

    public static Target Sqlite()
    {
        var directory = Path.Combine(Path.GetTempPath(), "turnuva-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        return new Target("SQLite", StorageKind.Sqlite, Path.Combine(directory, "bench.db"), null, directory, null);
    }

    public static Target Postgres(string connectionString)
    {
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = 50 };
        return new Target("PostgreSQL", StorageKind.Postgres, builder.ConnectionString, schema, null, connectionString);
    }

    public ServiceSettings Settings(int passwordIterations = 1_000) => new()
    {
        Storage = Kind,
        ConnectionString = ConnectionString,
        Urls = "http://127.0.0.1:0",
        PasswordIterations = passwordIterations,
        // The load driver plays many players from one address; the fair-use limits would stop it.
        SignUpsPerAddress = 1_000_000,
        WritesPerAccountPerSecond = 1_000_000,
        SubscriptionsPerAccount = 1_000_000,
        SubscriptionsPerAddress = 1_000_000,
        QueuedPasswordHashes = 1_000_000,
        // The load driver writes scores as the game did before it sent game records.
        Scores = new() { VerifiedOnly = false },
    };

    public Task<ServiceHost> StartAsync(int passwordIterations = 1_000) => ServiceHost.StartAsync(Settings(passwordIterations));

    /// <summary>The standalone program in a child process (its own file-descriptor budget, for many connections).</summary>
    public async Task<(Process Process, Uri BaseAddress)> StartProcessAsync(params string[] extraArgs)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Turnuva.Server.Host.dll"));
        foreach (var arg in new[] { "serve", $"--Service:Storage={Kind}", $"--Service:ConnectionString={ConnectionString}",
                     "--Service:Urls=http://127.0.0.1:0", "--Service:PasswordIterations=1000", "--Logging:LogLevel:Default=Warning",
                     "--Service:SignUpsPerAddress=1000000", "--Service:WritesPerAccountPerSecond=1000000",
                     "--Service:SubscriptionsPerAccount=1000000", "--Service:SubscriptionsPerAddress=1000000", "--Service:QueuedPasswordHashes=1000000", "--Service:Scores:VerifiedOnly=false",
                     "--Logging:LogLevel:Turnuva.Server=Information",
                     // A refused request is one log line; under load that is thousands a second.
                     "--Logging:LogLevel:Turnuva.Server.Requests=Error" }.Concat(extraArgs))
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (Listening().Match(e.Data) is { Success: true } m) address.TrySetResult(new Uri(m.Value + "/"));
            else if (e.Data.StartsWith("fail", StringComparison.Ordinal) || e.Data.StartsWith("warn", StringComparison.Ordinal) || e.Data.Contains("Exception", StringComparison.Ordinal))
                Console.Error.WriteLine("service: " + e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("service: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    public async ValueTask DisposeAsync()
    {
        if (schema is not null)
        {
            await using var connection = new NpgsqlConnection(adminConnection);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
        if (directory is not null)
        {
            try { Directory.Delete(directory, true); } catch (IOException) { }
        }
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex Listening();
}
