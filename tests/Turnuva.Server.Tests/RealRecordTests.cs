using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Turnuva.Play.Replay;
using Turnuva.Protocol;
using Turnuva.Protocol.Games;
using Turnuva.Server.Storage;
using Turnuva.Server.Tests.Support;
using Turnuva.Server.Verification;
using static Turnuva.Server.Tests.Support.GamePlay;

namespace Turnuva.Server.Tests;

/// <summary>A scripted game's record through the whole service: stored, replayed by the play library itself, counted once.</summary>
public sealed class RealRecordTests
{
    // A kept scripted game, stamped with this build as the game running it would, under a new id and without a ticket.
    private static GameRecord Scripted(Func<ulong[], ulong[]>? checkpoints = null)
    {
        var kept = GameRecord.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "data", "golden", "one-continue.trg")));
        return new GameRecord
        {
            GameId = GameRecord.NewGameId(),
            Ticketed = false,
            Build = BuildId.Current,
            Seed = kept.Seed,
            FrameSteps = kept.FrameSteps,
            Events = kept.Events,
            Checkpoints = checkpoints?.Invoke(kept.Checkpoints) ?? kept.Checkpoints,
            Score = kept.Score,
        };
    }

    // The adverts the record's powers and continue name, as the house-ad network would have served them to this player and seen them watched.
    private static async Task ServeAdvertsAsync(TestService service, string uid, GameRecord record)
    {
        var store = service.Host.Services.GetRequiredService<SqlTreeStore>();
        await using var connection = await store.OpenConnectionAsync(CancellationToken.None);
        foreach (var source in record.Events.Where(e => RecordChecks.IsPaidFor(e.Kind)).Select(e => e.Source).Distinct())
            await Sql.ExecuteAsync(connection, null,
                "INSERT INTO ad_impressions (id, creative_id, uid, format, served_at, shown, completed) VALUES (@id, 'kept', @uid, 'rewarded', @at, 1, 1) ON CONFLICT DO NOTHING",
                ("@id", source), ("@uid", uid), ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
    }

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task A_scripted_game_replays_with_the_play_library_and_counts_once_and_a_changed_one_is_refused_where_it_diverges(string backend)
    {
        await using var service = await TestService.StartAsync(backend, VerifiedGameTests.Settings(), null, new ServiceCompositionOptions { Replayer = PlayReplayer.Instance });
        using var player = await service.NewClient().JoinAsync("oyuncu");
        var record = Scripted();
        var changed = Scripted(c => c.Select((x, i) => i == 3 ? x ^ 1 : x).ToArray());
        await ServeAdvertsAsync(service, player.Uid!, record);

        await SendAsync(player, record);
        var verified = await SettledAsync(player, record.GameId);
        Assert.Equal("verified", verified["state"]!.GetValue<string>());
        Assert.True(verified["late"]!.GetValue<bool>());
        await ApiClient.MustAsync(player.PatchAsync($"{ApiClient.Users}/{player.Uid}", new JsonObject { ["Score"] = record.Score }));
        Assert.True((await StateAsync(player, record.GameId)).Body!["counted"]!.GetValue<bool>());

        await SendAsync(player, changed);
        var refused = await SettledAsync(player, changed.GameId);
        Assert.Equal("refused", refused["state"]!.GetValue<string>());
        Assert.Equal(GameReasons.Checkpoint, refused["reason"]!.GetValue<string>());
        Assert.Equal(3, refused["firstDivergingCheckpoint"]!.GetValue<int>());
        var raise = await player.PatchAsync($"{ApiClient.Users}/{player.Uid}", new JsonObject { ["Score"] = record.Score * 2 });
        Assert.Equal((HttpStatusCode.Forbidden, RefusalCodes.ScoreNotVerified), (raise.Status, raise.Code));
    }
}
