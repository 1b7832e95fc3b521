using System.Diagnostics;
using System.Text.Json;
using Turnuva.Bench.Server.Support;
using Turnuva.Server.Storage;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>
/// A whole-node read of "Kullanıcılar" with many users, through HTTP and on the store, beside what
/// the game reads instead: one user's own node and the lookup of a name in the index of names.
/// </summary>
internal static class WholeNodeRead
{
    public static async Task RunAsync(Target target, int users, int reads, TextWriter report)
    {
        await using var host = await target.StartAsync();
        await Seed.UsersAsync(host.Store, users, target);
        using var http = Api.Client(host.BaseAddress);
        var (_, token) = await Api.SignUpAsync(http, $"reader-{Guid.NewGuid():N}@bench.invalid");

        long size = 0;
        for (var i = 0; i < 2; i++) size = await Api.GetBytesAsync(http, token, Api.Users);
        var viaHttp = new List<double>();
        for (var i = 0; i < reads; i++)
        {
            var t = Stopwatch.GetTimestamp();
            await Api.GetBytesAsync(http, token, Api.Users);
            viaHttp.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        var store = (IServiceStore)host.Services.GetService(typeof(IServiceStore))!;
        var direct = new List<double>();
        for (var i = 0; i < reads; i++) direct.Add(await ReadOnStoreAsync(store));
        // The same read while players write: each read follows the score changes of 100 players.
        var afterWrites = new List<double>();
        for (var i = 0; i < reads; i++)
        {
            await Task.WhenAll(Enumerable.Range(0, 100).Select(j =>
                host.Store.UpdateAsync($"{Api.Users}/u{(i * 100 + j) * 7 % users:D7}xxxxxxxxxxxxxxxxxxxx", [new("Score", System.Text.Json.Nodes.JsonValue.Create(i + j))])));
            afterWrites.Add(await ReadOnStoreAsync(store));
        }
        // The floor beside it: the same rows read and nothing done with them.
        var scan = new List<double>();
        for (var i = 0; i < reads; i++)
        {
            var t = Stopwatch.GetTimestamp();
            await Floor.ScanRowsAsync(target, Api.Users);
            scan.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        // What the game reads at game over, login and the name check: flat in the number of players.
        var middle = users / 2;
        var oneUser = new List<double>();
        for (var i = 0; i < reads * 10; i++)
        {
            var t = Stopwatch.GetTimestamp();
            await Api.GetBytesAsync(http, token, $"{Api.Users}/u{(middle + i) % users:D7}xxxxxxxxxxxxxxxxxxxx");
            oneUser.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        var nameLookup = new List<double>();
        for (var i = 0; i < reads * 10; i++)
        {
            var t = Stopwatch.GetTimestamp();
            using var response = await http.GetAsync("v1/names?userName=" + Uri.EscapeDataString($"Oyuncu {(middle + i) % users}"));
            response.EnsureSuccessStatusCode();
            await response.Content.ReadAsByteArrayAsync();
            nameLookup.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        report.WriteLine($"| {target.Name} | read \"Kullanıcılar\", {users:N0} users ({size / 1024.0 / 1024.0:F1} MiB JSON), HTTP | {1000 / Stats.Percentile(viaHttp, 50):F1} /s | {Stats.Summary(viaHttp)} |");
        report.WriteLine($"| {target.Name} | same read on the store (rows into JSON, no HTTP) | {1000 / Stats.Percentile(direct, 50):F1} /s | {Stats.Summary(direct)} |");
        report.WriteLine($"| {target.Name} | same read on the store, each after 100 players' score changes | {1000 / Stats.Percentile(afterWrites, 50):F1} /s | {Stats.Summary(afterWrites)} |");
        report.WriteLine($"| {target.Name} | beside it: the bare scan of the same rows | {1000 / Stats.Percentile(scan, 50):F1} /s | {Stats.Summary(scan)} |");
        report.WriteLine($"| {target.Name} | beside it: one user's node, HTTP | {1000 / Stats.Percentile(oneUser, 50):F1} /s | {Stats.Summary(oneUser)} |");
        report.WriteLine($"| {target.Name} | beside it: a name looked up in the index of names, HTTP | {1000 / Stats.Percentile(nameLookup, 50):F1} /s | {Stats.Summary(nameLookup)} |");
    }

    private static async Task<double> ReadOnStoreAsync(IServiceStore store)
    {
        using var buffer = new PooledJsonBuffer();
        // Written the way the service writes its answers.
        await using var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = LeafValue.JsonOptions.Encoder });
        var t = Stopwatch.GetTimestamp();
        await store.WriteNodeJsonAsync(Api.Users, null, writer);
        await writer.FlushAsync();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}
