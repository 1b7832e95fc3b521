using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Turnuva.Bench.Server.Support;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>Score updates per second with 64 concurrent players, through the service and directly on the store.</summary>
internal static class ScoreUpdates
{
    public const int Clients = 64;
    private const int PgbenchClients = 16;

    public static async Task RunAsync(Target target, TimeSpan duration, TextWriter report)
    {
        await using var host = await target.StartAsync();
        using var http = Api.Client(host.BaseAddress);
        var players = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
        {
            var (uid, token) = await Api.SignUpAsync(http, $"p{i}-{Guid.NewGuid():N}@bench.invalid");
            await Api.PatchAsync(http, token, $"{Api.Users}/{uid}", $"{{\"UserName\":\"p{i}-{uid[..6]}\"}}");
            await Api.PatchAsync(http, token, $"{Api.Users}/{uid}", "{\"Score\":0}");
            return (uid, token);
        }));

        var latencies = new ConcurrentBag<double>();
        var stop = Stopwatch.StartNew();
        var counts = await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            var n = 0;
            while (stop.Elapsed < duration)
            {
                var t = Stopwatch.GetTimestamp();
                await Api.PatchAsync(http, p.token, $"{Api.Users}/{p.uid}", $"{{\"Score\":{++n}}}");
                latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            return n;
        })));
        var elapsed = stop.Elapsed.TotalSeconds;
        var httpRate = counts.Sum() / elapsed;
        report.WriteLine($"| {target.Name} | score updates via HTTP, {Clients} clients | {httpRate:F0} /s | {Stats.Summary(latencies.ToList())} |");

        // The same writes through the access rules and the account's write allowance, without HTTP:
        // what the service adds on the store's side of a request.
        var access = (Turnuva.Server.Rules.TreeAccess)host.Services.GetService(typeof(Turnuva.Server.Rules.TreeAccess))!;
        var ruled = new ConcurrentBag<double>();
        stop.Restart();
        counts = await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            var n = 0;
            var caller = new Turnuva.Server.Rules.Caller(p.uid, () => Task.FromResult<string?>(null));
            while (stop.Elapsed < duration)
            {
                var t = Stopwatch.GetTimestamp();
                var update = Turnuva.Server.Rules.UpdateParser.FromPairs($"{Api.Users}/{p.uid}",
                    [new("Score", Turnuva.Server.Storage.TreeNode.Leaf((++n).ToString(System.Globalization.CultureInfo.InvariantCulture)))], out _)!;
                var outcome = await access.WriteAsync(caller, update, CancellationToken.None);
                if (outcome.Refusal is { } refusal) throw new InvalidOperationException(refusal.Message);
                ruled.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            return n;
        })));
        var ruledRate = counts.Sum() / stop.Elapsed.TotalSeconds;

        var direct = new ConcurrentBag<double>();
        stop.Restart();
        counts = await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            var n = 0;
            while (stop.Elapsed < duration)
            {
                var t = Stopwatch.GetTimestamp();
                await host.Store.UpdateAsync($"{Api.Users}/{p.uid}", [new("Score", JsonValue.Create(++n))]);
                direct.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            return n;
        })));
        elapsed = stop.Elapsed.TotalSeconds;
        var directRate = counts.Sum() / elapsed;
        report.WriteLine($"| {target.Name} | beside it: same updates with the access rules, no HTTP, {Clients} tasks | {ruledRate:F0} /s | {Stats.Summary(ruled.ToList())} |");
        report.WriteLine($"| {target.Name} | beside it: same updates directly on the store, {Clients} tasks | {directRate:F0} /s (HTTP reaches {httpRate / directRate:F2} of it) | {Stats.Summary(direct.ToList())} |");
        // pgbench's clients each hold a server connection; a shared server's default limit of 100
        // does not leave room for 64 of them beside the service's pool.
        if (target.Kind == Turnuva.Server.StorageKind.Postgres && await Floor.PgbenchAsync(target.AdminConnection!, PgbenchClients, duration) is { } tps)
            report.WriteLine($"| {target.Name} | beside it: pgbench -N, {PgbenchClients} clients | {tps:F0} tps (HTTP reaches {httpRate / tps:F2} of it) | |");
    }
}
