using System.Net.Http.Headers;
using Turnuva.Bench.Server.Support;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>
/// Score writes through HTTP by 64 players among many seeded users, with no subscriber, then while
/// one leaderboard subscription (orderBy Score, last 20) is open and read, then with none again.
/// Most writes are far from the top; a few enter the top 20, so the subscription's result changes
/// too. The service runs in a child process and the writes come from the lean driver, as for the
/// score updates: in one process, the driver's collections and its share of the pool moved the
/// service's rate by more than the subscription did.
/// </summary>
internal static class LeaderboardWrites
{
    public static async Task RunAsync(Target target, int users, TimeSpan duration, TextWriter report)
    {
        await using (var host = await target.StartAsync())
            await Seed.UsersAsync(host.Store, users, target);
        var (process, baseAddress) = await target.StartProcessAsync();
        try
        {
            using var http = Api.Client(baseAddress);
            var players = await Task.WhenAll(Enumerable.Range(0, ScoreUpdates.Clients).Select(async i =>
            {
                var (uid, token) = await Api.SignUpAsync(http, $"l{i}-{Guid.NewGuid():N}@bench.invalid");
                await Api.PatchAsync(http, token, $"{Api.Users}/{uid}", $"{{\"UserName\":\"l{i}-{uid[..6]}\"}}");
                await Api.PatchAsync(http, token, $"{Api.Users}/{uid}", "{\"Score\":0}");
                return (uid, token);
            }));
            var connections = await Task.WhenAll(players.Select(_ => LeanClient.ConnectAsync(baseAddress)));
            try
            {
                // As long as a measurement: the runtime compiles the request path fully only after
                // some ten seconds of this load.
                await WriteAsync(connections, players, duration);
                var before = await WriteAsync(connections, players, duration);

                using var stop = new CancellationTokenSource();
                var events = 0;
                var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var reader = Task.Run(async () =>
                {
                    var request = new HttpRequestMessage(HttpMethod.Get, "v1/subscribe/" + Api.Url(Api.Users) + "?orderBy=Score&limitToLast=20");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[0].token);
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                    response.EnsureSuccessStatusCode();
                    using var lines = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
                    while (await lines.ReadLineAsync(stop.Token) is { } line)
                    {
                        if (!line.StartsWith("event: ", StringComparison.Ordinal)) continue;
                        opened.TrySetResult();
                        Interlocked.Increment(ref events);
                    }
                });
                await opened.Task.WaitAsync(TimeSpan.FromSeconds(60));
                var with = await WriteAsync(connections, players, duration);
                await stop.CancelAsync();
                try { await reader; } catch (OperationCanceledException) { } catch (IOException) { }
                var after = await WriteAsync(connections, players, duration);

                // Against the rounds on either side of it, so that a drift of the machine's speed
                // over the minute does not count for or against the subscription.
                var without = (before.Rate + after.Rate) / 2;
                report.WriteLine($"| {target.Name} | score writes via HTTP, {ScoreUpdates.Clients} clients, {users:N0} users, one leaderboard subscription open ({events - 1} results sent) | {with.Rate:F0} /s | {Stats.Summary(with.Latencies)} |");
                report.WriteLine($"| {target.Name} | beside it: the same writes with no subscription, before and after | {without:F0} /s ({before.Rate:F0} and {after.Rate:F0}; with it: {100 * (with.Rate / without - 1):+0;-0} %) | {Stats.Summary([.. before.Latencies, .. after.Latencies])} |");
            }
            finally
            {
                foreach (var connection in connections) connection.Dispose();
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static Task<(double Rate, List<double> Latencies)> WriteAsync(LeanClient[] connections, (string uid, string token)[] players, TimeSpan duration) =>
        // Each player's n-th write of the round: scores of players far from the top, as most writes
        // of a big tournament are; one in a hundred goes above every seeded score, into the top 20,
        // and changes the board.
        ScoreUpdates.RunForAsync((i, n) => connections[i].PatchAsync(players[i].token, $"{Api.Users}/{players[i].uid}",
            $"{{\"Score\":{(n % 100 == 0 ? 10_000 + n : n % 1000)}}}"), new int[players.Length], duration);
}
