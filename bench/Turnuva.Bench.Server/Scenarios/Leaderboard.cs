using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Turnuva.Bench.Server.Support;
using Turnuva.Server.Storage;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>
/// One leaderboard build as the game makes it (the first 20 by score plus the viewer's own rank)
/// beside the whole-node read of "Kullanıcılar" it replaces, and the reset of every score.
/// </summary>
internal static class Leaderboard
{
    private const string Board = "?orderBy=Score&order=desc&limitToFirst=20";
    // The same top 20 asked the other way round, lowest first, as the game's top-three probe asks.
    private const string TopAscending = "?orderBy=Score&limitToLast=20";

    public static async Task RunAsync(Target target, int users, TextWriter report)
    {
        await using var host = await target.StartAsync();
        await Seed.UsersAsync(host.Store, users, target);
        using var http = Api.Client(host.BaseAddress);
        // Two viewers: one near the top of the board and one at its bottom, for the rank's cost.
        var (topUid, topToken) = await Viewer(http, "top", 4999);
        var (lowUid, lowToken) = await Viewer(http, "low", -1);

        var builds = users >= 100_000 ? 50 : 100;
        long boardBytes = 0, rankBytes = 0;
        for (var i = 0; i < 3; i++) (boardBytes, rankBytes) = (await GetAsync(http, topToken, Api.Users + Board), await GetAsync(http, topToken, Rank(topUid)));
        var top = new List<double>();
        var low = new List<double>();
        var rankTop = new List<double>();
        var rankLow = new List<double>();
        for (var i = 0; i < builds; i++)
        {
            top.Add(await TimeAsync(async () => { await GetAsync(http, topToken, Api.Users + Board); await GetAsync(http, topToken, Rank(topUid)); }));
            low.Add(await TimeAsync(async () => { await GetAsync(http, lowToken, Api.Users + Board); await GetAsync(http, lowToken, Rank(lowUid)); }));
            rankTop.Add(await TimeAsync(() => GetAsync(http, topToken, Rank(topUid))));
            rankLow.Add(await TimeAsync(() => GetAsync(http, lowToken, Rank(lowUid))));
        }
        var store = (IServiceStore)host.Services.GetService(typeof(IServiceStore))!;
        var onStore = new List<double>();
        var rankOnStore = new List<double>();
        for (var i = 0; i < builds; i++)
        {
            onStore.Add(await TimeAsync(() => store.QueryUsersByScoreAsync(20)));
            rankOnStore.Add(await TimeAsync(() => store.RankByScoreAsync(lowUid)));
        }
        var reads = users >= 100_000 ? 5 : users >= 10_000 ? 20 : 50;
        long wholeBytes = 0;
        for (var i = 0; i < 2; i++) wholeBytes = await Api.GetBytesAsync(http, topToken, Api.Users);
        var whole = new List<double>();
        for (var i = 0; i < reads; i++) whole.Add(await TimeAsync(() => Api.GetBytesAsync(http, topToken, Api.Users)));

        // The top in ascending order, with the seeded scores (ties of a few at each score) and with
        // every score tied, as after a reset.
        var ascending = new List<double>();
        for (var i = 0; i < builds; i++) ascending.Add(await TimeAsync(() => GetAsync(http, topToken, Api.Users + TopAscending)));
        await store.ResetAllScoresAsync(0);
        await Seed.SettleAsync(target);
        var tied = new List<double>();
        for (var i = 0; i < builds; i++) tied.Add(await TimeAsync(() => GetAsync(http, topToken, Api.Users + TopAscending)));

        report.WriteLine($"| {target.Name} | board build, {users:N0} users: first 20 + own rank, viewer near the top ({boardBytes + rankBytes:N0} B: {boardBytes:N0} + {rankBytes:N0}) | {1000 / Stats.Percentile(top, 50):F0} /s | {Stats.Summary(top)} |");
        report.WriteLine($"| {target.Name} | same build, viewer last of {users:N0} | {1000 / Stats.Percentile(low, 50):F0} /s | {Stats.Summary(low)} |");
        report.WriteLine($"| {target.Name} | rank alone, near the top / last | {1000 / Stats.Percentile(rankTop, 50):F0} /s / {1000 / Stats.Percentile(rankLow, 50):F0} /s | {Stats.Summary(rankTop)} / {Stats.Summary(rankLow)} |");
        report.WriteLine($"| {target.Name} | on the store (no HTTP): first 20 / rank of the last | {1000 / Stats.Percentile(onStore, 50):F0} /s / {1000 / Stats.Percentile(rankOnStore, 50):F0} /s | {Stats.Summary(onStore)} / {Stats.Summary(rankOnStore)} |");
        report.WriteLine($"| {target.Name} | top 20 in ascending order (limitToLast=20) / the same with every score tied | {1000 / Stats.Percentile(ascending, 50):F0} /s / {1000 / Stats.Percentile(tied, 50):F0} /s | {Stats.Summary(ascending)} / {Stats.Summary(tied)} |");
        report.WriteLine($"| {target.Name} | whole-node read it replaces, {users:N0} users ({wholeBytes:N0} B) | {1000 / Stats.Percentile(whole, 50):F1} /s | {Stats.Summary(whole)} |");

        async Task<(string Uid, string Token)> Viewer(HttpClient client, string name, int score)
        {
            var (uid, token) = await Api.SignUpAsync(client, $"{name}-{Guid.NewGuid():N}@bench.invalid");
            await Api.PatchAsync(client, token, Api.Users + "/" + uid, $"{{\"UserName\":\"Izleyici {name}\"}}");
            await Api.PatchAsync(client, token, Api.Users + "/" + uid, $"{{\"Score\":{score}}}");
            return (uid, token);
        }
    }

    public static async Task RunResetAsync(Target target, int users, TextWriter report)
    {
        await using var host = await target.StartAsync();
        await Seed.UsersAsync(host.Store, users, target);
        using var http = Api.Client(host.BaseAddress);
        var email = $"admin-{Guid.NewGuid():N}@bench.invalid";
        var (_, token) = await Api.SignUpAsync(http, email);
        await host.MakeAdministratorAsync(email);
        var times = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var t = Stopwatch.GetTimestamp();
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/admin/reset-scores") { Content = JsonContent.Create(new { score = i }) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
            var count = (await response.Content.ReadFromJsonAsync<JsonObject>())!["count"]!.GetValue<int>();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (count != users) throw new InvalidOperationException($"reset {count} of {users} users");
        }
        report.WriteLine($"| {target.Name} | reset every score, {users:N0} users, one request | {1000 / Stats.Percentile(times, 50):F2} /s | {Stats.Summary(times)} |");
    }

    private static string Rank(string uid) => "v1/rank/" + Api.Url(Api.Users) + "?orderBy=Score&order=desc&key=" + Uri.EscapeDataString(uid);

    private static async Task<long> GetAsync(HttpClient http, string token, string pathAndQuery)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, pathAndQuery.StartsWith("v1/", StringComparison.Ordinal) ? pathAndQuery : "v1/data/" + Api.Url(pathAndQuery[..pathAndQuery.IndexOf('?')]) + pathAndQuery[pathAndQuery.IndexOf('?')..]);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    private static async Task<double> TimeAsync(Func<Task> action)
    {
        var t = Stopwatch.GetTimestamp();
        await action();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}
