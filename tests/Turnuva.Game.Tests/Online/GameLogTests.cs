using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Turnuva.Engine;
using Turnuva.Game.Platform;

namespace Turnuva.Game.Tests.Online;

/// <summary>The service the game runs inside itself writes into the game's log, at its own levels.</summary>
public sealed class GameLogTests
{
    [Fact]
    public async Task A_failed_write_of_the_service_inside_the_game_is_an_error_in_the_game_log()
    {
        await using var game = await OnlineGame.LaunchAsync();
        var store = game.Connection.Embedded!.Store;
        // Take the tree's table away under the running service, so its next write batch fails.
        await using (var outside = new SqliteConnection($"Data Source={Path.Combine(game.DataDir, SharedEmbeddedService.DatabaseFile)};Pooling=False"))
        {
            await outside.OpenAsync();
            await using var rename = outside.CreateCommand();
            rename.CommandText = "ALTER TABLE tree RENAME TO tree_elsewhere";
            await rename.ExecuteNonQueryAsync();
        }

        await Assert.ThrowsAnyAsync<Exception>(() => store.UpdateAsync("Genel_Degiskenler", [new("Yazilamayan", JsonValue.Create(1))]));

        // The service's own background writes (the winner check, sweeps) may fail the same way meanwhile.
        var failures = game.Log.Entries.Where(e => e.Message.Contains("A write batch of 1 failed", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(failures);
        Assert.All(failures, failure =>
        {
            Assert.Equal(LogLevel.Error, failure.Level);
            Assert.Contains("tree", failure.Message, StringComparison.Ordinal);
        });
        // The service's own start-up lines come in too, as information; the web server's chatter does not.
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("Microsoft.", StringComparison.Ordinal));
    }
}
