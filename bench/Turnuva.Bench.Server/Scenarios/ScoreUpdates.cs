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

    public static async Task RunAsync(Target target, TimeSpan duration, int rounds, TextWriter report)
    {
        // Each figure is the median of rounds that take turns (through HTTP, then the two
        // baselines), so that a spell of load elsewhere on the machine moves one round of each,
        // not the whole of one figure.
        (string uid, string token)[]? players = null;
        var scores = new int[Clients];
        var http = new List<(double Rate, List<double> Latencies)>();
        var ruled = new List<(double Rate, List<double> Latencies)>();
        var direct = new List<(double Rate, List<double> Latencies)>();
        for (var round = 0; round < rounds; round++)
        {
            // The service runs on its own, in a child process, as it does in production: the load
            // driver's 64 clients then neither share its collector and thread pool nor slow its
            // writer down. It is measured warm (after a run of the same load), as a service that has
            // been up for a while is, not while the runtime still compiles its first requests.
            var (process, baseAddress) = await target.StartProcessAsync();
            try
            {
                using var client = Api.Client(baseAddress);
                players ??= await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
                {
                    var (uid, token) = await Api.SignUpAsync(client, $"p{i}-{Guid.NewGuid():N}@bench.invalid");
                    await Api.PatchAsync(client, token, $"{Api.Users}/{uid}", $"{{\"UserName\":\"p{i}-{uid[..6]}\"}}");
                    await Api.PatchAsync(client, token, $"{Api.Users}/{uid}", "{\"Score\":0}");
                    return (uid, token);
                }));
                await PatchForAsync(baseAddress, players, scores, WarmUp(duration));
                http.Add(await PatchForAsync(baseAddress, players, scores, duration));
            }
            finally
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }

            // The baselines run in this process on the same store, after the service has gone, each
            // warmed up the same way.
            await using var host = await target.StartAsync();
            // The same writes through the access rules and the account's write allowance, without HTTP:
            // what the service adds on the store's side of a request.
            var access = (Turnuva.Server.Rules.TreeAccess)host.Services.GetService(typeof(Turnuva.Server.Rules.TreeAccess))!;
            var callers = players.Select(p => new Turnuva.Server.Rules.Caller(p.uid, () => Task.FromResult<string?>(null))).ToArray();
            async Task RuledAsync(int i, int score)
            {
                var update = Turnuva.Server.Rules.UpdateParser.FromPairs($"{Api.Users}/{players[i].uid}",
                    [new("Score", Turnuva.Server.Storage.TreeNode.Leaf(score.ToString(System.Globalization.CultureInfo.InvariantCulture)))], out _)!;
                var outcome = await access.WriteAsync(callers[i], update, CancellationToken.None);
                if (outcome.Refusal is { } refusal) throw new InvalidOperationException(refusal.Message);
            }
            Task DirectAsync(int i, int score) => host.Store.UpdateAsync($"{Api.Users}/{players[i].uid}", [new("Score", JsonValue.Create(score))]);
            await RunForAsync(RuledAsync, scores, WarmUp(duration));
            ruled.Add(await RunForAsync(RuledAsync, scores, duration));
            await RunForAsync(DirectAsync, scores, WarmUp(duration));
            direct.Add(await RunForAsync(DirectAsync, scores, duration));
        }
        var httpRate = Median(http);
        // The share is taken round by round, each round's HTTP phase against the direct phase of
        // the same round, run within a minute of it, and the median of those is given: the
        // machine's speed drifts over minutes, and a ratio of two medians taken rounds apart mixes
        // that drift in.
        var shares = http.Zip(direct, (h, d) => h.Rate / d.Rate).ToList();
        report.WriteLine($"| {target.Name} | score updates via HTTP, {Clients} clients (service in its own process) | {httpRate:F0} /s{Rounds(http)} | {Stats.Summary(http.SelectMany(r => r.Latencies).ToList())} |");
        report.WriteLine($"| {target.Name} | beside it: same updates with the access rules, no HTTP, {Clients} tasks | {Median(ruled):F0} /s{Rounds(ruled)} | {Stats.Summary(ruled.SelectMany(r => r.Latencies).ToList())} |");
        var eachRound = rounds > 1 ? $", the median of its rounds: {string.Join(", ", shares.Select(r => r.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}" : "";
        report.WriteLine($"| {target.Name} | beside it: same updates directly on the store, {Clients} tasks | {Median(direct):F0} /s{Rounds(direct)} (HTTP reaches {Median(shares):F2} of it{eachRound}) | {Stats.Summary(direct.SelectMany(r => r.Latencies).ToList())} |");
        // pgbench's clients each hold a server connection; a shared server's default limit of 100
        // does not leave room for 64 of them beside the service's pool.
        if (target.Kind == Turnuva.Server.StorageKind.Postgres && await Floor.PgbenchAsync(target.AdminConnection!, PgbenchClients, duration) is { } tps)
            report.WriteLine($"| {target.Name} | beside it: pgbench -N, {PgbenchClients} clients | {tps:F0} tps (HTTP reaches {httpRate / tps:F2} of it) | |");
    }

    private static double Median(List<(double Rate, List<double> Latencies)> rounds) => Median(rounds.Select(r => r.Rate));

    private static double Median(IEnumerable<double> values)
    {
        var rates = values.Order().ToList();
        return rates.Count % 2 == 1 ? rates[rates.Count / 2] : (rates[rates.Count / 2 - 1] + rates[rates.Count / 2]) / 2;
    }

    private static string Rounds(List<(double Rate, List<double> Latencies)> rounds) =>
        rounds.Count > 1 ? $" (median of {string.Join(", ", rounds.Select(r => r.Rate.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))})" : "";

    // As long as the measurement: a fresh process takes some ten seconds of this load before the
    // runtime has compiled the request path with its full optimisation.
    private static TimeSpan WarmUp(TimeSpan duration) => duration;

    /// <summary>
    /// Each player sends score updates one after another for <paramref name="duration"/>, on a
    /// connection of its own that a lean driver keeps; the rate and each update's latency.
    /// </summary>
    private static async Task<(double Rate, List<double> Latencies)> PatchForAsync(Uri baseAddress, (string uid, string token)[] players, int[] next, TimeSpan duration)
    {
        var connections = await Task.WhenAll(players.Select(_ => LeanClient.ConnectAsync(baseAddress)));
        try
        {
            return await RunForAsync((i, score) => connections[i].PatchAsync(players[i].token, $"{Api.Users}/{players[i].uid}", $"{{\"Score\":{score}}}"), next, duration);
        }
        finally
        {
            foreach (var connection in connections) connection.Dispose();
        }
    }

    /// <summary>
    /// One task per player, each sending its next (higher) score as soon as the last one is written,
    /// for <paramref name="duration"/>: the rate and each write's latency.
    /// </summary>
    public static async Task<(double Rate, List<double> Latencies)> RunForAsync(Func<int, int, Task> write, int[] scores, TimeSpan duration)
    {
        var latencies = new ConcurrentBag<double>();
        var stop = Stopwatch.StartNew();
        var counts = await Task.WhenAll(scores.Select((_, i) => Task.Run(async () =>
        {
            var n = 0;
            while (stop.Elapsed < duration)
            {
                var t = Stopwatch.GetTimestamp();
                await write(i, ++scores[i]);
                latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                n++;
            }
            return n;
        })));
        return (counts.Sum() / stop.Elapsed.TotalSeconds, latencies.ToList());
    }
}
