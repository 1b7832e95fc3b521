/*
 * Checks that a write the service has acknowledged is really kept. Two tests ask a store's own
 * connection which commit level is in force, on SQLite and on PostgreSQL, because killing a
 * process cannot show whether the disk was waited for. The third runs the server as a separate
 * process, kills it while eight players are writing, starts it again on the same file and compares
 * the stored scores with the acknowledged ones.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

public sealed class DurabilityTests
{
    [Fact]
    public async Task Sqlite_commits_reach_the_device_before_they_are_acknowledged()
    {
        // A killed process leaves the system's cache behind, so the test above cannot tell whether
        // a commit waited for the device: the store's connections are asked instead.
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        var store = Assert.IsType<Turnuva.Server.Storage.SqliteTreeStore>(service.Host.Services.GetService(typeof(Turnuva.Server.Storage.IServiceStore)));
        // The synchronous setting belongs to a connection, not to the database file. The question
        // therefore has to go to a connection opened by the store itself; any other would show its
        // own default.
        await using var connection = await store.OpenConnectionAsync(CancellationToken.None);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous";
        Assert.Equal(2L, await command.ExecuteScalarAsync()); // FULL
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", await command.ExecuteScalarAsync());
    }

    // The server's own default may be "off"; the operator's connection string decides otherwise.
    public static IEnumerable<object?[]> CommitLevels =>
    [
        [null, "on"],
        ["-c synchronous_commit=off", "off"],
        ["-c synchronous_commit=remote_apply", "remote_apply"],
    ];

    [Theory]
    [RowsOn(Backends.Postgres, nameof(CommitLevels))]
    public async Task Postgres_commits_wait_for_the_disk_unless_the_connection_string_says_otherwise(string backend, string? options, string level)
    {
        Assert.Equal(Backends.Postgres, backend);
        // Options go to the server when a session starts; with null none are sent, and the level
        // must then be "on" by the store's own doing.
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(Backends.PostgresConnectionString) { Options = options };
        await using var store = new Turnuva.Server.Storage.PostgresTreeStore(builder.ConnectionString, 4, Turnuva.Server.Rules.ValueRules.Indexed,
            Microsoft.Extensions.Logging.Abstractions.NullLogger<Turnuva.Server.Storage.PostgresTreeStore>.Instance);
        await using var connection = await store.OpenConnectionAsync(CancellationToken.None);
        await using var command = connection.CreateCommand();
        command.CommandText = "SHOW synchronous_commit";
        Assert.Equal(level, await command.ExecuteScalarAsync());
    }

    [Fact]
    public async Task A_service_killed_during_writes_keeps_every_write_it_acknowledged()
    {
        var directory = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var database = Path.Combine(directory, "turnuva.db");
        // The highest score the server has acknowledged for each player, by uid. The writers fill
        // it while running in parallel, hence the concurrent dictionary.
        var acknowledged = new ConcurrentDictionary<string, int>();
        var players = new List<ApiClient>();

        await using (var server = await ServerProcess.StartSqliteAsync(database))
        {
            for (var i = 0; i < 8; i++)
                players.Add(await new ApiClient(server.BaseAddress).JoinAsync($"Oyuncu{i}"));
            using var enough = new CancellationTokenSource();
            // One writer per player, each waiting for its answer before sending the next score.
            // That keeps at most one write per player in flight, on which the final range check
            // rests.
            var writers = players.Select(player => Task.Run(async () =>
            {
                // The loop has no end of its own: it is left through the exception that the first
                // failed request after the cancellation raises. A failure before that is not
                // caught and surfaces when the writers are awaited.
                for (var score = 1; ; score++)
                {
                    try
                    {
                        await MustAsync(player.PatchAsync($"{Users}/{player.Uid}", new JsonObject { ["Score"] = score }));
                    }
                    catch (Exception) when (enough.IsCancellationRequested)
                    {
                        return;
                    }
                    // Noted only after the answer has come; noting it earlier would count writes
                    // that were never acknowledged.
                    acknowledged[player.Uid!] = score;
                    // Scores rise by one from 1, so a player's last score is also the number of
                    // that player's writes. The sum is thus all acknowledged writes, about 50 for
                    // each of the 8 players at 400.
                    if (acknowledged.Values.Sum() >= 400) await enough.CancelAsync();
                }
            })).ToList();
            // Waits until the writers cancel the token. The empty continuation swallows the
            // cancellation, which would otherwise be thrown here.
            await Task.Delay(Timeout.Infinite, enough.Token).ContinueWith(_ => { });
            // Kill while the writers are still sending.
            await server.KillAsync();
            // The writers must have stopped before the acknowledged scores are read, and before
            // the block ends and disposes the token source.
            await Task.WhenAll(writers);
        }

        // The same database file, opened by a new process: what it reads can only come from what
        // the killed one left on disk.
        await using (var restarted = await ServerProcess.StartSqliteAsync(database))
        {
            using var reader = new ApiClient(restarted.BaseAddress);
            await MustAsync(reader.SignInAsync(players[0].Email!));
            var users = (await MustAsync(reader.GetAsync(Users))).Value!.AsObject();
            foreach (var player in players)
            {
                // With 50 acknowledged, 50 or 51 may be stored. Less means a lost write; more is
                // impossible, as 52 is sent only after the answer to 51.
                var stored = users[player.Uid!]!["Score"]!.GetValue<int>();
                var acked = acknowledged[player.Uid!];
                // Every acknowledged score is there; the one in flight at the kill may or may not be.
                Assert.InRange(stored, acked, acked + 1);
            }
        }
        foreach (var player in players) player.Dispose();
        // A file still held open must not fail a test that has already passed, so the folder may
        // stay behind.
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }
}
