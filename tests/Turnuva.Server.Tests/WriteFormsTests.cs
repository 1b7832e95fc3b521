using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>The writes the game makes, exactly as it makes them, and what reads then return.</summary>
public sealed class WriteFormsTests
{
    [Theory, SqliteData, PostgresData]
    public async Task The_games_writes_are_stored_and_read_back_as_given(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using var ali = await service.NewClient().JoinAsync("Ali");
        using var admin = await service.NewClient().JoinAsync("Yönetici");
        await service.Host.MakeAdministratorAsync(admin.Email!);

        // EnterScoreInDB: a number stays a number.
        await MustAsync(ali.PatchAsync($"{Users}/{ali.Uid}", new JsonObject { ["Score"] = 1234 }));
        var users = await MustAsync(ali.GetAsync(Users));
        AssertJson("""{"Score":1234,"UserName":"Ali"}""", users.Value![ali.Uid!]);

        // ResetAllScore: one update per user on the users node; its digit text is stored as the
        // number, so that scores rank by value.
        await MustAsync(admin.PatchAsync(Users, new JsonObject { [$"{ali.Uid}/Score"] = "0" }));
        users = await MustAsync(ali.GetAsync(Users));
        Assert.Equal("0", users.Value![ali.Uid!]!["Score"]!.ToJsonString());

        // UpdateTurnuvaDate.
        await MustAsync(admin.PatchAsync(Globals, new JsonObject { ["turnuva_tarihi"] = "2031.04.21-18*30*00" }));
        var globals = await MustAsync(ali.GetAsync(Globals));
        Assert.Equal("2031.04.21-18*30*00", globals.Value!["turnuva_tarihi"]!.GetValue<string>());

        // The next score replaces the reset value.
        await MustAsync(ali.PatchAsync($"{Users}/{ali.Uid}", new JsonObject { ["Score"] = 7 }));
        Assert.Equal("7", (await MustAsync(ali.GetAsync($"{Users}/{ali.Uid}/Score"))).Value!.ToJsonString());
    }

    [Theory, SqliteData, PostgresData]
    public async Task Winner_records_are_published_and_Mail_is_read_only_by_the_administrator(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using var first = await service.NewClient().JoinAsync("Birinci");
        using var second = await service.NewClient().JoinAsync("İkinci");
        using var admin = await service.NewClient().JoinAsync("Yönetici");
        await service.Host.MakeAdministratorAsync(admin.Email!);
        await MustAsync(first.PatchAsync($"{Users}/{first.Uid}", new JsonObject { ["Score"] = 300 }));
        await MustAsync(second.PatchAsync($"{Users}/{second.Uid}", new JsonObject { ["Score"] = 200 }));

        // GetScoreList of the second player: the first place without Mail, its own place with its e-mail.
        await MustAsync(second.PatchAsync(Globals, new JsonObject { ["1ThUser/Name"] = "Birinci", ["1ThUser/Score"] = 300 }));
        await MustAsync(second.PatchAsync(Globals, new JsonObject { ["2ThUser/Name"] = "İkinci", ["2ThUser/Score"] = 200, ["2ThUser/Mail"] = second.Email }));

        var seen = (await MustAsync(first.GetAsync(Globals))).Value!;
        AssertJson("""{"Name":"Birinci","Score":300}""", seen["1ThUser"]);
        AssertJson("""{"Name":"İkinci","Score":200}""", seen["2ThUser"]);
        var refused = await first.GetAsync($"{Globals}/2ThUser/Mail");
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal("permission-denied", refused.Code);

        var adminSees = (await MustAsync(admin.GetAsync($"{Globals}/2ThUser"))).Value!;
        Assert.Equal(second.Email, adminSees["Mail"]!.GetValue<string>());
    }

    [Theory, SqliteData, PostgresData]
    public async Task Children_come_in_ordinal_key_order_and_the_top_three_query_in_score_order(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var scores = new Dictionary<string, JsonNode> { ["b"] = 5, ["a"] = 50, ["Z"] = 7, ["ı"] = 5, ["c"] = "9", ["d"] = 1 };
        await service.Host.Store.UpdateAsync(Users, scores.Select(kv =>
            new KeyValuePair<string, JsonNode?>(kv.Key, new JsonObject { ["UserName"] = "n" + kv.Key, ["Score"] = kv.Value.DeepClone() })));
        using var reader = await service.NewClient().JoinAsync("Okuyucu");

        var all = (await MustAsync(reader.GetAsync(Users))).Value!.AsObject();
        var keys = all.Select(kv => kv.Key).ToList();
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), keys);

        // Numbers numerically (a score given as digit text is stored as its number), ties by key; the last three.
        var top = (await MustAsync(reader.GetAsync(Users, "orderBy=Score&limitToLast=3"))).Value!.AsObject();
        Assert.Equal(["Z", "c", "a"], top.Select(kv => kv.Key).ToList());
        var four = (await MustAsync(reader.GetAsync(Users, "orderBy=Score&limitToLast=5"))).Value!.AsObject();
        Assert.Equal(["b", "ı", "Z", "c", "a"], four.Select(kv => kv.Key).ToList());
        Assert.Equal("9", all["c"]!["Score"]!.ToJsonString());
    }

    // Paths sort by their bytes, keys by UTF-16 code units: a space or a hyphen sorts before the
    // separator, and characters beyond U+FFFF before U+E000-U+FFFF. Reads give key order all the same.
    [Theory, SqliteData, PostgresData]
    public async Task Keys_that_sort_otherwise_as_paths_still_come_in_key_order(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        string[] keys = ["a", "a b", "a-c", "ab", "\uE000", "\U0001F600", "z"];
        await service.Host.Store.UpdateAsync("Genel_Degiskenler/sira", keys.Select(k =>
            new KeyValuePair<string, JsonNode?>(k, new JsonObject { ["x"] = 1, ["x y"] = 2, ["x-"] = new JsonObject { ["i"] = k } })));
        await service.Host.Store.UpdateAsync("Genel_Degiskenler/duz", keys.Select(k => new KeyValuePair<string, JsonNode?>(k, k)));
        using var reader = await service.NewClient().JoinAsync("Okuyucu");

        foreach (var node in new[] { "Genel_Degiskenler/sira", "Genel_Degiskenler/duz" })
        {
            var read = (await MustAsync(reader.GetAsync(node))).Value!.AsObject();
            Assert.Equal(keys.Order(StringComparer.Ordinal), read.Select(kv => kv.Key));
            if (read["a"] is JsonObject inner) Assert.Equal(["x", "x y", "x-"], inner.Select(kv => kv.Key));
        }
        // The same through the fast path, where path order and key order agree.
        var plain = (await MustAsync(reader.GetAsync("Genel_Degiskenler/sira/ab"))).Value!;
        AssertJson("""{"x":1,"x y":2,"x-":{"i":"ab"}}""", plain);
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_conditional_update_applies_only_at_the_version_read(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using var player = await service.NewClient().JoinAsync("Koşullu");
        var node = $"{Users}/{player.Uid}";
        var read = await MustAsync(player.GetAsync(node));

        await MustAsync(player.PatchAsync(node, new JsonObject { ["Score"] = 10 }, ifVersion: read.Version));
        var lost = await player.PatchAsync(node, new JsonObject { ["Score"] = 20 }, ifVersion: read.Version);
        Assert.Equal(HttpStatusCode.PreconditionFailed, lost.Status);
        Assert.Equal("version-mismatch", lost.Code);
        Assert.Equal(10, (await MustAsync(player.GetAsync(node))).Value!["Score"]!.GetValue<int>());

        // A change elsewhere does not move this node's version.
        var before = (await MustAsync(player.GetAsync(node))).Version;
        using var other = await service.NewClient().JoinAsync("Başka");
        Assert.Equal(before, (await MustAsync(player.GetAsync(node))).Version);
        Assert.NotEqual(before, (await MustAsync(player.GetAsync(Users))).Version);
        // ...so a conditional update made at it still applies.
        await MustAsync(player.PatchAsync(node, new JsonObject { ["Score"] = 30 }, ifVersion: before));
        Assert.Equal(30, (await MustAsync(player.GetAsync(node))).Value!["Score"]!.GetValue<int>());
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_read_returns_the_node_and_nothing_of_siblings_whose_keys_begin_alike(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // Keys that sort inside the range a read of "abc" scans ("abc" up to "abc0"), and around it.
        foreach (var key in new[] { "abc", "abc-x", "abc b", "abc0", "abcd", "ab" })
            await service.Host.Store.UpdateAsync(Users, [new(key, new JsonObject { ["UserName"] = "n-" + key, ["Score"] = key.Length })]);
        using var reader = await service.NewClient().JoinAsync("Okuyucu");

        var read = await MustAsync(reader.GetAsync($"{Users}/abc"));
        AssertJson("""{"Score":3,"UserName":"n-abc"}""", read.Value);
        Assert.Equal("3", (await MustAsync(reader.GetAsync($"{Users}/abc/Score"))).Value!.ToJsonString());

        // A change to a sibling is no change to this node.
        await service.Host.Store.UpdateAsync(Users, [new("abc-x/Score", 99)]);
        await service.Host.Store.UpdateAsync(Users, [new("abc b/Score", 99)]);
        Assert.Equal(read.Version, (await MustAsync(reader.GetAsync($"{Users}/abc"))).Version);
        Assert.Equal(read.Version, (await service.Host.Store.ReadAsync($"{Users}/abc")).Version);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Newcomers_asking_for_one_name_at_once_get_it_once(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var newcomers = new List<ApiClient>();
        for (var i = 0; i < 40; i++)
        {
            var client = service.NewClient();
            await MustAsync(client.SignUpAsync($"{Guid.NewGuid():N}@example.com"));
            // A first request opens the connection, so that the writes below leave together.
            await MustAsync(client.GetAsync(Users));
            newcomers.Add(client);
        }
        // Sent together, so that the service takes several of them in one write batch.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var sends = newcomers.Select(async c =>
        {
            await start.Task;
            return await c.PatchAsync($"{Users}/{c.Uid}", new JsonObject { ["UserName"] = "Aynı" });
        }).ToList();
        start.SetResult();
        var answers = await Task.WhenAll(sends);

        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal("name-taken", a.Code));
        var users = (await MustAsync(newcomers[0].GetAsync(Users))).Value!.AsObject();
        Assert.Single(users, u => u.Value!["UserName"]?.GetValue<string>() == "Aynı");
        foreach (var c in newcomers) c.Dispose();
    }

    [Theory, SqliteData, PostgresData]
    public async Task Equal_scores_take_places_in_the_order_the_leaderboard_shows_them(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using (var alone = await service.NewClient().JoinAsync("Yalnız"))
        {
            // A place that no player holds yet cannot be published.
            var early = await alone.PatchAsync(Globals, new JsonObject { ["2ThUser/Name"] = "Yalnız", ["2ThUser/Score"] = 0 });
            Assert.Equal(HttpStatusCode.Forbidden, early.Status);
            Assert.Equal("permission-denied", early.Code);
        }
        var players = new List<ApiClient>();
        foreach (var (name, score) in new[] { ("Eşit1", 500), ("Eşit2", 500), ("Eşit3", 500), ("Alçak", 100) })
        {
            var p = await service.NewClient().JoinAsync(name);
            await MustAsync(p.PatchAsync($"{Users}/{p.Uid}", new JsonObject { ["Score"] = score }));
            players.Add(p);
        }
        // The leaderboard shows the board's ranking as the service orders it, and each player's
        // place as the rank query gives it; the winner rule must agree with both.
        var top = (await MustAsync(players[0].GetAsync(Users, $"orderBy=Score&order=desc&limitToFirst=3"))).Value!.AsObject();
        var board = top.Select(u => (Name: u.Value!["UserName"]!.GetValue<string>(), Uid: u.Key)).ToList();
        Assert.Equal(3, board.Count);
        for (var place = 1; place <= 3; place++)
        {
            var rank = await MustAsync(players[0].SendAsync(HttpMethod.Get, $"v1/rank/{UrlPath(Users)}?orderBy=Score&order=desc&key={board[place - 1].Uid}"));
            Assert.Equal(place, rank.Body!["rank"]!.GetValue<int>());
        }

        for (var place = 1; place <= 3; place++)
        {
            var record = $"{place}ThUser";
            foreach (var (name, _) in board)
            {
                var answer = await players[3].PatchAsync(Globals, new JsonObject { [$"{record}/Name"] = name, [$"{record}/Score"] = 500 });
                var expected = name == board[place - 1].Name ? HttpStatusCode.OK : HttpStatusCode.Forbidden;
                Assert.True(expected == answer.Status, $"{name} as {record}: {(int)answer.Status} {answer.Body?.ToJsonString()}");
            }
        }
        foreach (var p in players) p.Dispose();
    }
}
