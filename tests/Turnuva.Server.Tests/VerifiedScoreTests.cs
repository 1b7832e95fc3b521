using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Protocol;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.GamePlay;

namespace Turnuva.Server.Tests;

/// <summary>A player's total rises only by verified games, each counted once, over real HTTP on both stores.</summary>
public sealed class VerifiedScoreTests
{
    private static Task<ApiClient.Answer> ScoreAsync(ApiClient player, long score) =>
        player.PatchAsync($"{ApiClient.Users}/{player.Uid}", new JsonObject { ["Score"] = score });

    private static async Task<long> StoredScoreAsync(ApiClient player) =>
        (await player.GetAsync($"{ApiClient.Users}/{player.Uid}/Score")).Value!.GetValue<long>();

    private static void AssertRefused(ApiClient.Answer answer, HttpStatusCode status, string code) =>
        Assert.True(answer.Status == status && answer.Code == code, $"expected {(int)status} {code}, got {(int)answer.Status} {answer.Body?.ToJsonString()}");

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task A_raise_waits_for_the_replay_then_counts_the_verified_games_once(string backend)
    {
        await using var g = await VerifiedGameTests.StartAsync(backend);
        var p = g.Player;
        g.Replayer.Hold();
        var first = await g.PlayAsync(60, 120);
        var second = await g.PlayAsync(30, 30);
        await SendAsync(p, first);
        await SendAsync(p, second);

        // While the replays run, the raise is told to come again; nothing is written.
        var waiting = await ScoreAsync(p, 120);
        AssertRefused(waiting, HttpStatusCode.Conflict, RefusalCodes.VerificationPending);
        Assert.True(int.Parse(waiting.Response.Headers.GetValues("Retry-After").Single(), CultureInfo.InvariantCulture) >= 1);
        Assert.Equal(0, await StoredScoreAsync(p));

        g.Replayer.Release();
        await SettledAsync(p, first.GameId);
        await SettledAsync(p, second.GameId);
        // A raise that is no sum of verified games is refused; the first game's is taken and counts it.
        AssertRefused(await ScoreAsync(p, 45), HttpStatusCode.Forbidden, RefusalCodes.ScoreNotVerified);
        await ApiClient.MustAsync(ScoreAsync(p, 120));
        Assert.True((await StateAsync(p, first.GameId)).Body!["counted"]!.GetValue<bool>());
        Assert.False((await StateAsync(p, second.GameId)).Body!["counted"]!.GetValue<bool>());
        // The same total again changes nothing and counts nothing.
        await ApiClient.MustAsync(ScoreAsync(p, 120));
        await ApiClient.MustAsync(ScoreAsync(p, 150));
        Assert.True((await StateAsync(p, second.GameId)).Body!["counted"]!.GetValue<bool>());
        // Both are spent: no raise is left to take.
        AssertRefused(await ScoreAsync(p, 180), HttpStatusCode.Forbidden, RefusalCodes.ScoreNotVerified);
        Assert.Equal(150, await StoredScoreAsync(p));
    }

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task One_raise_may_take_several_games_refused_ones_count_nothing_and_a_bare_total_is_refused(string backend)
    {
        await using var g = await VerifiedGameTests.StartAsync(backend);
        var p = g.Player;
        var games = new[] { await g.PlayAsync(60, 100), await g.PlayAsync(60, 5000), await g.PlayAsync(60, 40) };
        // The middle one fails its replay; it is skipped, and the two others add up.
        g.Replayer.Verdict = r => r.Score == 5000 ? new(false, 12, "checkpoint", 1, 100) : new(true, r.Score, null);
        foreach (var game in games)
        {
            await SendAsync(p, game);
            await SettledAsync(p, game.GameId);
        }

        AssertRefused(await ScoreAsync(p, 5100), HttpStatusCode.Forbidden, RefusalCodes.ScoreNotVerified);
        await ApiClient.MustAsync(ScoreAsync(p, 140));
        Assert.Equal(new[] { true, false, true }, await Task.WhenAll(games.Select(async x => (await StateAsync(p, x.GameId)).Body!["counted"]!.GetValue<bool>())));

        // A verified game whose score write never came does not hold up the games after it; it stays uncounted.
        var lost = await g.PlayAsync(30, 25);
        var next = await g.PlayAsync(30, 70);
        foreach (var game in new[] { lost, next })
        {
            await SendAsync(p, game);
            await SettledAsync(p, game.GameId);
        }
        await ApiClient.MustAsync(ScoreAsync(p, 210));
        Assert.False((await StateAsync(p, lost.GameId)).Body!["counted"]!.GetValue<bool>());
        Assert.True((await StateAsync(p, next.GameId)).Body!["counted"]!.GetValue<bool>());

        // Anyone with a token and no games: the largest total there is, as a number and as text, is refused.
        using var forger = await g.NewPlayerAsync("hileci");
        AssertRefused(await ScoreAsync(forger, int.MaxValue), HttpStatusCode.Forbidden, RefusalCodes.ScoreNotVerified);
        AssertRefused(await forger.PatchAsync($"{ApiClient.Users}/{forger.Uid}", new JsonObject { ["Score"] = "2147483647" }), HttpStatusCode.Forbidden, RefusalCodes.ScoreNotVerified);
        Assert.Equal(0, await StoredScoreAsync(forger));
        // A lower total, and the administrator's reset, stay as they were.
        await ApiClient.MustAsync(ScoreAsync(p, 10));
        var admin = await g.NewPlayerAsync("yonetici");
        await g.Service.Host.MakeAdministratorAsync(admin.Email!);
        await ApiClient.MustAsync(admin.SendAsync(HttpMethod.Post, "v1/admin/reset-scores", new { score = 0 }));
        Assert.Equal(0, await StoredScoreAsync(p));
    }
}
