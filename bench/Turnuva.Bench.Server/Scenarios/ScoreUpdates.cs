using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Turnuva.Bench.Server.Support;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>Score updates per second with 64 concurrent players, through the service and directly on the store.</summary>
internal static class ScoreUpdates
{
    public const int Clients = 64;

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
        report.WriteLine($"| {target.Name} | score updates via HTTP, {Clients} clients | {counts.Sum() / elapsed:F0} /s | {Stats.Summary(latencies.ToList())} |");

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
        report.WriteLine($"| {target.Name} | same updates directly on the store, {Clients} tasks | {counts.Sum() / elapsed:F0} /s | {Stats.Summary(direct.ToList())} |");
    }
}
