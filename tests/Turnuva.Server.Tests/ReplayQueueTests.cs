using Microsoft.Extensions.DependencyInjection;
using Turnuva.Protocol.Games;
using Turnuva.Server.Storage;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.GamePlay;

namespace Turnuva.Server.Tests;

/// <summary>The replay queue in the store: shared by instances, each record replayed once, a dead worker's record taken again.</summary>
public sealed class ReplayQueueTests
{
    [PostgresFact]
    public async Task Two_instances_on_one_database_replay_every_queued_record_exactly_once()
    {
        var replayer = new FakeReplayer();
        await using var service = TestService.Create(Backends.Postgres);
        var options = new ServiceCompositionOptions { Replayer = replayer };
        var settings = VerifiedGameTests.Settings();
        settings.Scores.ReplayWorkers = 3;
        await service.StartInstanceAsync(settings, null, options);
        await service.StartInstanceAsync(settings, null, options);
        var players = new List<ApiClient>();
        for (var i = 0; i < 4; i++) players.Add(await service.NewClient(i % 2).JoinAsync($"oyuncu{i}"));
        try
        {
            // Offline games (no ticket, so no waiting for the wall clock), sent through both instances at once.
            var records = Enumerable.Range(0, 48).Select(i => (Player: players[i % players.Count], Record: Record(GameRecord.NewGameId(), false, i, 5, i))).ToList();
            await Task.WhenAll(records.Select(r => SendAsync(r.Player, r.Record)));
            foreach (var (player, record) in records)
                Assert.Equal("verified", (await SettledAsync(player, record.GameId))["state"]!.GetValue<string>());

            Assert.Equal(records.Count, replayer.Replays.Count);
            Assert.All(records, r => Assert.Equal(1, replayer.ReplaysOf(r.Record.GameId)));
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task A_record_whose_worker_died_is_replayed_after_its_lease_and_the_dead_worker_cannot_finish_it(string backend)
    {
        await using var service = TestService.Create(backend);
        var time = new ManualTime(DateTimeOffset.UtcNow);
        var settings = VerifiedGameTests.Settings();
        // This instance replays nothing: it only takes the record in.
        var host = await service.StartInstanceAsync(settings, time, new ServiceCompositionOptions { Replayer = null });
        using var player = await service.NewClient().JoinAsync("oyuncu");
        var record = Record(GameRecord.NewGameId(), false, 7, 5, 70);
        await SendAsync(player, record);
        var store = host.Services.GetRequiredService<IGameStore>();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.NotNull(await store.ClaimRecordAsync("dead", now, now + 60_000));

        var replayer = new FakeReplayer();
        await service.StartInstanceAsync(settings, time, new ServiceCompositionOptions { Replayer = replayer });
        // Held by the dead worker's lease for now; once it has run out the record is taken again.
        await Task.Delay(500);
        Assert.Equal(0, replayer.ReplaysOf(record.GameId));
        time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal("verified", (await SettledAsync(player, record.GameId))["state"]!.GetValue<string>());
        Assert.Equal(1, replayer.ReplaysOf(record.GameId));
        Assert.False(await store.FinishReplayAsync(record.GameId, "dead", new GameFinding(false, 0, "checkpoint"), [], now));
        Assert.Equal("verified", (await GamePlay.StateAsync(player, record.GameId)).Body!["state"]!.GetValue<string>());
    }
}
