using System.Text.Json.Nodes;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

public sealed class SubscriptionTests
{
    [Theory, SqliteData, PostgresData]
    public async Task A_subscription_gets_the_value_then_each_change_as_a_patch(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using var ali = await service.NewClient().JoinAsync("Ali");
        await using var stream = await SseStream.OpenAsync(ali, Users);

        var first = await stream.NextAsync();
        Assert.Equal("value", first.Name);
        AssertJson($$$"""{"{{{ali.Uid}}}":{"UserName":"Ali","Score":0}}""", first.Data!["value"]);

        await MustAsync(ali.PatchAsync($"{Users}/{ali.Uid}", new JsonObject { ["Score"] = 42 }));
        var patch = await stream.NextAsync();
        Assert.Equal("patch", patch.Name);
        AssertJson($$"""{"{{ali.Uid}}/Score":42}""", patch.Data!["values"]);

        // A new player: two updates, two patches, in the order written.
        using var veli = await service.NewClient().JoinAsync("Veli");
        var name = await stream.NextAsync();
        var score = await stream.NextAsync();
        AssertJson($$"""{"{{veli.Uid}}/UserName":"Veli"}""", name.Data!["values"]);
        AssertJson($$"""{"{{veli.Uid}}/Score":0}""", score.Data!["values"]);

        // The last patch's version is the version a read now returns.
        Assert.Equal((await MustAsync(ali.GetAsync(Users))).Version, score.Data!["version"]!.GetValue<string>());
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_query_subscription_gets_the_whole_new_result_on_each_change(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using var a = await service.NewClient().JoinAsync("A");
        using var b = await service.NewClient().JoinAsync("B");
        await MustAsync(a.PatchAsync($"{Users}/{a.Uid}", new JsonObject { ["Score"] = 10 }));
        await using var stream = await SseStream.OpenAsync(a, Users, "orderBy=Score&limitToLast=1");

        var first = await stream.NextAsync();
        Assert.Equal("value", first.Name);
        Assert.Equal([a.Uid], first.Data!["value"]!.AsObject().Select(kv => kv.Key));

        await MustAsync(b.PatchAsync($"{Users}/{b.Uid}", new JsonObject { ["Score"] = 20 }));
        var next = await stream.NextAsync();
        Assert.Equal("value", next.Name);
        Assert.Equal([b.Uid], next.Data!["value"]!.AsObject().Select(kv => kv.Key));
    }

    // A leaderboard's subscribers hear of the writes that change what it shows, and of no other:
    // a write below the lowest place shown sends nothing, so the next event is the next change.
    [Theory, SqliteData, PostgresData]
    public async Task A_query_subscription_hears_only_of_changes_that_alter_its_result(string backend)
    {
        foreach (var board in new[] { "orderBy=Score&limitToLast=2", "orderBy=Score&order=desc&limitToFirst=2" })
            await HearsOnlyOfChangesThatAlterAsync(backend, board);
    }

    private static async Task HearsOnlyOfChangesThatAlterAsync(string backend, string board)
    {
        await using var service = await TestService.StartAsync(backend);
        using var a = await service.NewClient().JoinAsync("A");
        using var b = await service.NewClient().JoinAsync("B");
        using var c = await service.NewClient().JoinAsync("C");
        await MustAsync(a.PatchAsync($"{Users}/{a.Uid}", new JsonObject { ["Score"] = 30 }));
        await MustAsync(b.PatchAsync($"{Users}/{b.Uid}", new JsonObject { ["Score"] = 20 }));
        await using var stream = await SseStream.OpenAsync(a, Users, board);
        Assert.Equal("value", (await stream.NextAsync()).Name);

        var steps = new (ApiClient Player, int Score, string? Shown)[]
        {
            (c, 5, null),          // below the lowest place shown
            (a, 31, "A=31 B=20"),  // a place shown changes
            (c, 19, null),         // still below
            (c, 25, "A=31 C=25"),  // enters and pushes B out
            (b, 24, null),         // the one pushed out stays out
            (b, 26, "A=31 B=26"),  // and comes back
        };
        var names = new Dictionary<string, string> { [a.Uid!] = "A", [b.Uid!] = "B", [c.Uid!] = "C" };
        foreach (var (player, score, shown) in steps)
        {
            await MustAsync(player.PatchAsync($"{Users}/{player.Uid}", new JsonObject { ["Score"] = score }));
            if (shown is null) continue;
            var next = await stream.NextAsync();
            var seen = next.Data!["value"]!.AsObject().Select(kv => $"{names[kv.Key]}={kv.Value!["Score"]}").Order(StringComparer.Ordinal);
            Assert.Equal(shown, string.Join(' ', seen));
        }
    }

    [Theory, SqliteData, PostgresData]
    public async Task Winner_patches_reach_players_without_Mail_and_the_administrator_with_it(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using var winner = await service.NewClient().JoinAsync("Kazanan");
        using var admin = await service.NewClient().JoinAsync("Yönetici");
        await service.Host.MakeAdministratorAsync(admin.Email!);
        await MustAsync(winner.PatchAsync($"{Users}/{winner.Uid}", new JsonObject { ["Score"] = 5 }));
        await using var players = await SseStream.OpenAsync(winner, Globals);
        await using var administrator = await SseStream.OpenAsync(admin, Globals);
        Assert.Equal("value", (await players.NextAsync()).Name);
        Assert.Equal("value", (await administrator.NextAsync()).Name);

        await MustAsync(winner.PatchAsync(Globals, new JsonObject { ["1ThUser/Name"] = "Kazanan", ["1ThUser/Score"] = 5, ["1ThUser/Mail"] = winner.Email }));
        AssertJson("""{"1ThUser/Name":"Kazanan","1ThUser/Score":5}""", (await players.NextAsync()).Data!["values"]);
        AssertJson($$"""{"1ThUser/Name":"Kazanan","1ThUser/Score":5,"1ThUser/Mail":"{{winner.Email}}"}""", (await administrator.NextAsync()).Data!["values"]);
    }

    [Theory]
    [InlineData("Başka")]
    [InlineData("Genel_Degiskenler/1ThUser/Mail")]
    public async Task A_subscription_the_rules_refuse_ends_with_an_error_event(string path)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var player = await service.NewClient().JoinAsync("Meraklı");
        await using var stream = await SseStream.OpenAsync(player, path);
        var error = await stream.NextAsync();
        Assert.Equal("error", error.Name);
        Assert.Equal("permission-denied", error.Data!["code"]!.GetValue<string>());
        Assert.True(await stream.EndsAsync());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_subscription_ends_when_its_token_expires(bool changesKeepComing)
    {
        var time = new ManualTime();
        var settings = TestService.FastSettings();
        settings.SubscriptionKeepAlive = TimeSpan.FromMilliseconds(100);
        await using var service = await TestService.StartAsync(Backends.Sqlite, settings, time);
        using var player = await service.NewClient().JoinAsync("Uykucu");
        await using var stream = await SseStream.OpenAsync(player, Users);
        Assert.Equal("value", (await stream.NextAsync()).Name);
        // A stream busy with changes is checked as often as an idle one.
        using var stop = new CancellationTokenSource();
        var changes = !changesKeepComing ? Task.CompletedTask : Task.Run(async () =>
        {
            for (var score = 1; !stop.IsCancellationRequested; score++)
            {
                await service.Host.Store.UpdateAsync($"{Users}/{player.Uid}", [new("Score", score)]);
                await Task.Delay(10);
            }
        });
        time.Advance(settings.TokenLifetime + TimeSpan.FromMinutes(1));
        var next = await stream.NextAsync();
        while (next.Name == "patch") next = await stream.NextAsync();
        await stop.CancelAsync();
        await changes;
        Assert.Equal("error", next.Name);
        Assert.Equal("unauthenticated", next.Data!["code"]!.GetValue<string>());
        Assert.True(await stream.EndsAsync());
    }

    [Fact]
    public async Task Closed_subscriptions_leave_neither_subscribers_nor_their_groups_behind()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        var hub = (Turnuva.Server.Subscriptions.SubscriptionHub)service.Host.Services.GetService(typeof(Turnuva.Server.Subscriptions.SubscriptionHub))!;
        using var player = await service.NewClient().JoinAsync("Gelip");
        using var admin = await service.NewClient().JoinAsync("Yönetici");
        await service.Host.MakeAdministratorAsync(admin.Email!);

        for (var round = 0; round < 2; round++)
        {
            var streams = new List<SseStream>
            {
                await SseStream.OpenAsync(player, Users),
                await SseStream.OpenAsync(player, Users),
                await SseStream.OpenAsync(player, $"{Users}/{player.Uid}"),
                await SseStream.OpenAsync(player, Users, "orderBy=Score&limitToLast=3"),
                await SseStream.OpenAsync(admin, Users),
            };
            foreach (var stream in streams) Assert.Equal("value", (await stream.NextAsync()).Name);
            // The two plain streams on the users node share a group; the others see something else each.
            Assert.Equal((5, 4), (hub.SubscriberCount, hub.GroupCount));
            await MustAsync(player.PatchAsync($"{Users}/{player.Uid}", new JsonObject { ["Score"] = round + 1 }));
            foreach (var stream in streams) await stream.NextAsync();

            foreach (var stream in streams) await stream.DisposeAsync();
            var until = DateTime.UtcNow.AddSeconds(10);
            while ((hub.SubscriberCount, hub.GroupCount) != (0, 0) && DateTime.UtcNow < until) await Task.Delay(20);
            Assert.Equal((0, 0), (hub.SubscriberCount, hub.GroupCount));
        }
    }

    [PostgresFact]
    public async Task Two_instances_over_one_database_deliver_a_change_across()
    {
        await using var service = await TestService.StartAsync(Backends.Postgres);
        await service.StartInstanceAsync();
        using var writer = await service.NewClient(instance: 0).JoinAsync("Yazan");
        using var listener = service.NewClient(instance: 1);
        await MustAsync(listener.SignInAsync(writer.Email!));
        await using var stream = await SseStream.OpenAsync(listener, $"{Users}/{writer.Uid}");
        AssertJson("""{"UserName":"Yazan","Score":0}""", (await stream.NextAsync()).Data!["value"]);

        await MustAsync(writer.PatchAsync($"{Users}/{writer.Uid}", new JsonObject { ["Score"] = 77 }));
        var patch = await stream.NextAsync();
        Assert.Equal("patch", patch.Name);
        AssertJson("""{"Score":77}""", patch.Data!["values"]);

        // And the other way round, with a read through the first instance seeing the second's write.
        await MustAsync(listener.PatchAsync($"{Users}/{writer.Uid}", new JsonObject { ["Score"] = 78 }));
        AssertJson("""{"Score":78}""", (await stream.NextAsync()).Data!["values"]);
        Assert.Equal(78, (await MustAsync(writer.GetAsync($"{Users}/{writer.Uid}/Score"))).Value!.GetValue<int>());
    }
}
