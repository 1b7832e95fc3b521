using System.Text.Json.Nodes;
using Npgsql;
using Turnuva.Server;
using Turnuva.Server.Storage;

namespace Turnuva.Bench.Server.Support;

/// <summary>Many players straight into the store, in batches: a name and a score each.</summary>
internal static class Seed
{
    public static async Task UsersAsync(ITreeStore store, int users)
    {
        const int batch = 5_000;
        for (var start = 0; start < users; start += batch)
        {
            var values = Enumerable.Range(start, Math.Min(batch, users - start)).Select(i =>
                new KeyValuePair<string, JsonNode?>($"u{i:D7}xxxxxxxxxxxxxxxxxxxx", new JsonObject { ["UserName"] = $"Oyuncu {i}", ["Score"] = i % 5000 }));
            await store.UpdateAsync(Api.Users, values);
        }
    }

    /// <summary>The players as above, then the store's statistics brought up to date for the planner.</summary>
    public static async Task UsersAsync(ITreeStore store, int users, Target target)
    {
        await UsersAsync(store, users);
        await SettleAsync(target);
    }

    /// <summary>
    /// After a write of many rows: a service's database has its statistics kept current and its
    /// dead row versions cleared by autovacuum; a table filled or rewritten a moment ago has
    /// neither yet, and the planner would scan it whole instead of its indexes, and every index
    /// scan would visit the old versions.
    /// </summary>
    public static async Task SettleAsync(Target target)
    {
        if (target.Kind != StorageKind.Postgres) return;
        await using var connection = new NpgsqlConnection(target.ConnectionString);
        await connection.OpenAsync();
        await using var analyze = new NpgsqlCommand("VACUUM ANALYZE tree", connection);
        await analyze.ExecuteNonQueryAsync();
    }
}
