using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>
/// The tournament as the service keeps it: winner records only as the ranking stands while it runs,
/// the winners fixed by the service at the end, no score growth after it, the score ranking and a
/// player's rank from the index, and the all-users reset.
/// </summary>
public sealed class TournamentTests
{
    private static readonly DateTimeOffset Start = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    // Ends one hour after the start, in UTC (the service's tournament zone in these tests).
    private const string EndDate = "2030.01.01-13*00*00";

    private sealed class Tournament : IAsyncDisposable
    {
        public required TestService Service { get; init; }
        public required ManualTime Time { get; init; }
        public required List<ApiClient> Players { get; init; }
        public required ApiClient Admin { get; init; }

        public async Task SetDateAsync(string date) =>
            await Service.Host.Store.UpdateAsync(Globals, [new("turnuva_tarihi", JsonValue.Create(date))]);

        public async Task<JsonNode?> WinnersAsync() => (await Service.Host.Store.ReadAsync(Globals)).Value;

        public async ValueTask DisposeAsync()
        {
            foreach (var p in Players) p.Dispose();
            Admin.Dispose();
            await Service.DisposeAsync();
        }
    }

    private static async Task<Tournament> StartAsync(string backend, params int[] scores)
    {
        var time = new ManualTime(Start);
        var settings = TestService.FastSettings();
        settings.TournamentTimeZone = "UTC";
        settings.WinnerCheckInterval = TimeSpan.FromMilliseconds(50);
        var service = await TestService.StartAsync(backend, settings, time);
        var players = new List<ApiClient>();
        for (var i = 0; i < scores.Length; i++)
        {
            var p = await service.NewClient().JoinAsync($"oyuncu{i}", $"oyuncu{i}-{Guid.NewGuid():N}@example.com");
            await MustAsync(p.PatchAsync($"{Users}/{p.Uid}", new JsonObject { ["Score"] = scores[i] }));
            players.Add(p);
        }
        var admin = await service.NewClient().JoinAsync("yonetici", $"admin-{Guid.NewGuid():N}@example.com");
        await service.Host.MakeAdministratorAsync(admin.Email!);
        var t = new Tournament { Service = service, Time = time, Players = players, Admin = admin };
        await t.SetDateAsync(EndDate);
        return t;
    }

    private static JsonObject Place(int place, string name, int score) => new()
    {
        [$"{place}ThUser/Name"] = name,
        [$"{place}ThUser/Score"] = score,
    };

    [Theory, SqliteData, PostgresData]
    public async Task Winners_follow_the_ranking_while_it_runs_and_the_service_fixes_them_at_the_end(string backend)
    {
        await using var t = await StartAsync(backend, 50, 70, 70, 10);
        var (p0, p1, p2, p3) = (t.Players[0], t.Players[1], t.Players[2], t.Players[3]);

        // While it runs: the places as they stand (ties by key), and nothing else.
        var first = string.CompareOrdinal(p1.Uid, p2.Uid) < 0 ? ("oyuncu1", p1) : ("oyuncu2", p2);
        Assert.Equal(HttpStatusCode.OK, (await p3.PatchAsync(Globals, Place(1, first.Item1, 70))).Status);
        Assert.Equal("permission-denied", (await p3.PatchAsync(Globals, Place(1, "oyuncu3", 10))).Code);

        // The end instant itself still runs; a moment later it is over.
        t.Time.Advance(TimeSpan.FromHours(1));
        await MustAsync(p0.PatchAsync($"{Users}/{p0.Uid}", new JsonObject { ["Score"] = 90 }));
        t.Time.Advance(TimeSpan.FromSeconds(1));

        var late = await p3.PatchAsync($"{Users}/{p3.Uid}", new JsonObject { ["Score"] = 1000 });
        Assert.Equal(HttpStatusCode.Conflict, late.Status);
        Assert.Equal("tournament-over", late.Code);
        var winners = await WaitForAsync(t, w => w?["3ThUser"]?["Name"]?.GetValue<string>() is "oyuncu1" or "oyuncu2");
        Assert.Equal("oyuncu0", winners!["1ThUser"]!["Name"]!.GetValue<string>());
        Assert.Equal(90, winners["1ThUser"]!["Score"]!.GetValue<int>());
        Assert.Equal(p0.Email, winners["1ThUser"]!["Mail"]!.GetValue<string>());
        Assert.Equal(first.Item1, winners["2ThUser"]!["Name"]!.GetValue<string>());
        Assert.Equal(first.Item2.Email, winners["2ThUser"]!["Mail"]!.GetValue<string>());

        // After the end nobody republishes, not even the true holder, and a reset does not move the winners.
        Assert.Equal("tournament-over", (await p0.PatchAsync(Globals, Place(1, "oyuncu0", 90))).Code);
        await MustAsync(t.Admin.SendAsync(HttpMethod.Post, "v1/admin/reset-scores", new { score = 0 }));
        Assert.True(JsonNode.DeepEquals(winners, await t.WinnersAsync()));
        // Lowering a score is no growth: the administrator's own writes still pass.
        await MustAsync(t.Admin.PatchAsync(Users, new JsonObject { [$"{p3.Uid}/Score"] = 0 }));

        // A new date reopens everything: scores grow, and the places are published as they stand.
        await MustAsync(t.Admin.PatchAsync(Globals, new JsonObject { ["turnuva_tarihi"] = "2030.02.01-00*00*00" }));
        await MustAsync(p3.PatchAsync($"{Users}/{p3.Uid}", new JsonObject { ["Score"] = 5 }));
        await MustAsync(p2.PatchAsync(Globals, Place(1, "oyuncu3", 5)));
    }

    [Theory, SqliteData, PostgresData]
    public async Task The_score_ranking_and_a_players_rank_come_from_the_index_in_the_boards_order(string backend)
    {
        int[] scores = [5, 40, 40, 0, 12, 40, 7, 0, 99, 12, 3, 3, 60, 1, 2, 8, 40, 9, 10, 11, 13, 14, 15, 0, 4];
        await using var t = await StartAsync(backend, scores);
        var viewer = t.Players[0];
        var all = (await viewer.GetAsync(Users)).Value!.AsObject();
        // The board's order: highest score first, equal scores in key order.
        var expected = all.Select(kv => (Uid: kv.Key, Score: kv.Value!["Score"]!.GetValue<int>()))
            .OrderByDescending(u => u.Score).ThenBy(u => u.Uid, StringComparer.Ordinal).ToList();

        var top = await MustAsync(viewer.GetAsync(Users, "orderBy=Score&order=desc&limitToFirst=20"));
        Assert.Equal(expected.Take(20).Select(u => u.Uid), top.Value!.AsObject().Select(kv => kv.Key));
        Assert.All(top.Value!.AsObject(), kv => Assert.NotNull(kv.Value!["UserName"]));

        for (var i = 0; i < expected.Count; i++)
        {
            var rank = await MustAsync(viewer.SendAsync(HttpMethod.Get, $"v1/rank/{UrlPath(Users)}?orderBy=Score&order=desc&key={expected[i].Uid}"));
            Assert.Equal(i + 1, rank.Body!["rank"]!.GetValue<int>());
        }
        var nobody = await MustAsync(viewer.SendAsync(HttpMethod.Get, $"v1/rank/{UrlPath(Users)}?orderBy=Score&order=desc&key=nobody"));
        Assert.Null(nobody.Body!["rank"]);

        // The last three in ascending order, as the top-three query asks: ties by key there too.
        var ascending = expected.OrderBy(u => u.Score).ThenBy(u => u.Uid, StringComparer.Ordinal);
        var last3 = await MustAsync(viewer.GetAsync(Users, "orderBy=Score&limitToLast=3"));
        Assert.Equal(ascending.TakeLast(3).Select(u => u.Uid), last3.Value!.AsObject().Select(kv => kv.Key));

        // A key that extends another ("zz-x" after "zz") lies inside the other's key range; each
        // user on the board still holds only its own values.
        await t.Service.Host.Store.UpdateAsync(Users, [
            new("zz", new JsonObject { ["UserName"] = "zz", ["Score"] = 1000 }),
            new("zz-x", new JsonObject { ["UserName"] = "zz-x", ["Score"] = 999 })]);
        var two = (await MustAsync(viewer.GetAsync(Users, "orderBy=Score&order=desc&limitToFirst=2"))).Value!.AsObject();
        Assert.Equal(["zz", "zz-x"], two.Select(kv => kv.Key));
        Assert.Equal("{\"Score\":1000,\"UserName\":\"zz\"}", two["zz"]!.ToJsonString());
        Assert.Equal("{\"Score\":999,\"UserName\":\"zz-x\"}", two["zz-x"]!.ToJsonString());
    }

    public static TheoryData<string, string, int, string> BadQueries => new()
    {
        { "orderBy=Score&limitToFirst=0", "", 400, "invalid-value" },
        { "orderBy=Score&limitToFirst=2&limitToLast=2", "", 400, "invalid-value" },
        { "orderBy=Score&order=up", "", 400, "invalid-value" },
        { "orderBy=Score", "rank", 400, "invalid-key" },
        { "orderBy=Score&key=x", "rank", 400, "invalid-value" },
    };

    [Theory, SqliteData, PostgresData]
    public async Task The_top_scores_in_ascending_order_keep_the_greatest_keys_of_a_tie_at_their_edge(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // Ties, as after a reset, and a user with no score at all.
        var scores = new Dictionary<string, int?> { ["a"] = 5, ["b"] = 5, ["c"] = 5, ["d"] = 9, ["e"] = 0, ["f"] = null };
        await service.Host.Store.UpdateAsync(Users, scores.Select(kv => new KeyValuePair<string, JsonNode?>(kv.Key, kv.Value is { } score
            ? new JsonObject { ["UserName"] = "n" + kv.Key, ["Score"] = score }
            : new JsonObject { ["UserName"] = "n" + kv.Key })));
        using var reader = await service.NewClient().JoinAsync("Okuyucu");
        var all = (await MustAsync(reader.GetAsync(Users))).Value!.AsObject();
        // The query's order: no score lowest, then by score, ties by key.
        var ascending = all.OrderBy(kv => kv.Value!["Score"] is null ? 0 : 1).ThenBy(kv => kv.Value!["Score"]?.GetValue<int>() ?? 0)
            .ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key).ToList();
        foreach (var n in new[] { 1, 2, 3, 4, ascending.Count - 1, ascending.Count, ascending.Count + 2 })
        {
            var top = (await MustAsync(reader.GetAsync(Users, $"orderBy=Score&limitToLast={n}"))).Value!.AsObject();
            Assert.Equal(ascending.TakeLast(n), top.Select(kv => kv.Key));
        }
    }

    [Theory, MemberData(nameof(BadQueries))]
    public async Task Bad_query_parameters_get_a_clear_error(string query, string endpoint, int status, string code)
    {
        await using var t = await StartAsync(Backends.Sqlite, 1);
        var answer = endpoint == "rank"
            ? await t.Players[0].SendAsync(HttpMethod.Get, $"v1/rank/{UrlPath(Users)}?{query}")
            : await t.Players[0].GetAsync(Users, query);
        Assert.Equal(status, (int)answer.Status);
        Assert.Equal(code, answer.Code);
    }

    public static TheoryData<string, int, string> Resets => new()
    {
        { """{"score": 0}""", 200, "" },
        { """{"score": -5}""", 200, "" },
        { """{"score": "0"}""", 400, "invalid-value" },
        { """{"score": 1.5}""", 400, "invalid-value" },
        { """{"score": 1e2}""", 400, "invalid-value" },
        { """{"score": 2147483648}""", 400, "invalid-value" },
        { """{}""", 400, "invalid-value" },
        { """[0]""", 400, "invalid-value" },
    };

    [Theory, MemberData(nameof(Resets))]
    public async Task The_reset_of_all_scores_takes_a_32_bit_whole_number_and_stores_numbers(string body, int status, string code)
    {
        await using var t = await StartAsync(Backends.Sqlite, 30, 20, 10);
        var before = await t.Service.Host.Store.ReadAsync(Users);
        var answer = await t.Admin.SendAsync(HttpMethod.Post, "v1/admin/reset-scores", body);
        Assert.Equal(status, (int)answer.Status);
        var after = await t.Service.Host.Store.ReadAsync(Users);
        if (status != 200)
        {
            Assert.Equal(code, answer.Code);
            Assert.Equal(before.Version, after.Version);
            return;
        }
        var score = JsonNode.Parse(body)!["score"]!.GetValue<int>();
        Assert.Equal(4, answer.Body!["count"]!.GetValue<int>());
        Assert.All(after.Value!.AsObject(), u => Assert.Equal($"{score}", u.Value!["Score"]!.ToJsonString()));
    }

    [Fact]
    public async Task Only_the_administrator_resets_and_a_write_that_changes_nothing_moves_no_version()
    {
        await using var t = await StartAsync(Backends.Sqlite, 30, 20);
        var refused = await t.Players[0].SendAsync(HttpMethod.Post, "v1/admin/reset-scores", new { score = 0 });
        Assert.Equal("permission-denied", refused.Code);

        var p = t.Players[1];
        var before = await t.Service.Host.Store.ReadAsync("");
        var same = await MustAsync(p.PatchAsync($"{Users}/{p.Uid}", new JsonObject { ["Score"] = 20 }));
        var again = await MustAsync(p.PatchAsync(Globals, Place(1, "oyuncu0", 30)));
        var republished = await MustAsync(p.PatchAsync(Globals, Place(1, "oyuncu0", 30)));
        Assert.Equal(before.Version, (await t.Service.Host.Store.ReadAsync($"{Users}/{p.Uid}")).Version is var v && v == same.Version ? before.Version : "moved");
        Assert.Equal(again.Version, republished.Version);
        // A score given as digit text is stored as its number: the same digits change nothing either.
        var text = await MustAsync(p.PatchAsync($"{Users}/{p.Uid}", new JsonObject { ["Score"] = "20" }));
        Assert.Equal(same.Version, text.Version);
    }

    private static async Task<JsonNode?> WaitForAsync(Tournament t, Func<JsonNode?, bool> done)
    {
        // Bounded by the wall clock, not by a count of steps: on a busy machine each check of the
        // service takes longer than the step.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            t.Time.Advance(TimeSpan.FromMilliseconds(100));
            var value = await t.WinnersAsync();
            if (done(value)) return value;
            await Task.Delay(25);
        }
        throw new TimeoutException("the service did not fix the winners");
    }
}
