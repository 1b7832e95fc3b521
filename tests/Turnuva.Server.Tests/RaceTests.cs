using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>
/// Writers racing through two service instances over one store: every rule that reads the tree
/// before it writes must see the state its write changes, whichever instance the rival went through.
/// </summary>
public sealed class RaceTests
{
    private const int Rounds = 10;
    private const int Racers = 10;

    [Theory, SqliteData, PostgresData]
    public async Task One_of_many_players_claiming_one_name_through_two_instances_gets_it(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        await service.StartInstanceAsync();
        for (var round = 0; round < Rounds; round++)
        {
            var players = new List<ApiClient>();
            for (var i = 0; i < Racers; i++)
            {
                var player = service.NewClient(i % 2);
                await MustAsync(player.SignUpAsync($"{Guid.NewGuid():N}@example.com"));
                players.Add(player);
            }
            var name = "Ortak" + round;
            var answers = await Task.WhenAll(players.Select(p => p.PatchAsync($"{Users}/{p.Uid}", new JsonObject { ["UserName"] = name })));
            Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.OK));
            Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal("name-taken", a.Code));
            var users = (await MustAsync(players[0].GetAsync(Users))).Value!.AsObject();
            Assert.Equal(1, users.Count(u => u.Value?["UserName"]?.GetValue<string>() == name));
            foreach (var p in players) p.Dispose();
        }
    }

    [Theory, SqliteData, PostgresData]
    public async Task One_of_many_conditional_updates_from_one_version_through_two_instances_wins(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        await service.StartInstanceAsync();
        using var player = await service.NewClient().JoinAsync("Yarisci");
        var devices = Enumerable.Range(0, Racers).Select(i => service.NewClient(i % 2)).ToList();
        foreach (var device in devices) device.UseToken(player.Token);
        for (var round = 0; round < Rounds; round++)
        {
            var read = await MustAsync(player.GetAsync($"{Users}/{player.Uid}"));
            var total = read.Value!["Score"]!.GetValue<int>();
            var answers = await Task.WhenAll(devices.Select(d =>
                d.PatchAsync($"{Users}/{player.Uid}", new JsonObject { ["Score"] = total + 7 }, read.Version)));
            Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.OK));
            Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal("version-mismatch", a.Code));
        }
        var final = await MustAsync(player.GetAsync($"{Users}/{player.Uid}/Score"));
        Assert.Equal(Rounds * 7, final.Value!.GetValue<int>());
        foreach (var d in devices) d.Dispose();
    }

    [Theory, SqliteData, PostgresData]
    public async Task No_score_commits_after_the_end_date_that_another_instance_set_before_it(string backend)
    {
        var time = new ManualTime(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var settings = TestService.FastSettings();
        settings.TournamentTimeZone = "UTC";
        await using var service = await TestService.StartAsync(backend, settings, time);
        var second = settings with { };
        await service.StartInstanceAsync(second, time);
        using var admin = await service.NewClient().JoinAsync("Yonetici");
        await service.Host.MakeAdministratorAsync(admin.Email!);
        var players = new List<ApiClient>();
        for (var i = 0; i < Racers; i++) players.Add(await service.NewClient(1).JoinAsync("Son" + i));

        for (var round = 0; round < Rounds; round++)
        {
            await service.Host.Store.UpdateAsync(Globals, [new("turnuva_tarihi", System.Text.Json.Nodes.JsonValue.Create("2031.01.01-00*00*00"))]);
            var scores = players.Select(p => p.PatchAsync($"{Users}/{p.Uid}", new JsonObject { ["Score"] = round + 1 })).ToList();
            var end = await MustAsync(admin.PatchAsync(Globals, new JsonObject { ["turnuva_tarihi"] = "2029.01.01-00*00*00" }));
            var endRevision = long.Parse(end.Version!);
            foreach (var answer in await Task.WhenAll(scores))
            {
                // Each score either committed before the end date did, or was refused for it.
                if (answer.Status == HttpStatusCode.OK) Assert.True(long.Parse(answer.Version!) < endRevision, $"a score committed at {answer.Version} after the end at {endRevision}");
                else Assert.Equal("tournament-over", answer.Code);
            }
        }
        foreach (var p in players) p.Dispose();
    }

    /// <summary>
    /// Each instance's writer keeps what it last read and wrote (a score, a token, a use count) for
    /// its next writes; a write through the other instance in between must make it read again.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Writes_through_two_instances_in_turn_each_see_the_other_instances_last_write(string backend)
    {
        var time = new ManualTime();
        var settings = TestService.FastSettings();
        settings.WritesPerAccountPerSecond = 4;
        await using var service = await TestService.StartAsync(backend, settings, time);
        await service.StartInstanceAsync(settings with { }, time);
        using var player = await service.NewClient().JoinAsync("Sirayla");
        using var other = service.NewClient(1);
        other.UseToken(player.Token);
        var score = $"{Users}/{player.Uid}/Score";
        var own = $"{Users}/{player.Uid}";
        time.Advance(TimeSpan.FromSeconds(1));

        // The same value written again through the first instance after the second changed it is
        // a change, not a repeat of what the first instance wrote last.
        await MustAsync(player.PatchAsync(own, new JsonObject { ["Score"] = 5 }));
        await MustAsync(other.PatchAsync(own, new JsonObject { ["Score"] = 9 }));
        await MustAsync(player.PatchAsync(own, new JsonObject { ["Score"] = 5 }));
        Assert.Equal(5, (await MustAsync(other.GetAsync(score))).Value!.GetValue<int>());

        // Four writes a second in all, whichever instance each went through: the fifth is refused
        // by the instance that took the first use.
        await MustAsync(other.PatchAsync(own, new JsonObject { ["Score"] = 6 }));
        var fifth = await player.PatchAsync(own, new JsonObject { ["Score"] = 7 });
        Assert.Equal((HttpStatusCode)429, fifth.Status);

        // A token signed out through one instance writes nothing through the other, which used it last.
        time.Advance(TimeSpan.FromSeconds(1));
        await MustAsync(other.PatchAsync(own, new JsonObject { ["Score"] = 8 }));
        await service.Host.Storage.DeleteTokenAsync(Accounts.TokenService.HashOf(player.Token!));
        Assert.Equal(HttpStatusCode.Unauthorized, (await other.PatchAsync(own, new JsonObject { ["Score"] = 10 })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await player.PatchAsync(own, new JsonObject { ["Score"] = 10 })).Status);
    }
}
