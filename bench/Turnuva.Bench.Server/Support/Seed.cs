using System.Text.Json.Nodes;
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
}
