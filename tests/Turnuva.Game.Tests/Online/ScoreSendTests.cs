using Turnuva.Game.Core;
using Turnuva.Game.Online;
using Turnuva.Server;

namespace Turnuva.Game.Tests.Online;

/// <summary>A finished game's score reaches the player's stored total, whatever the timing.</summary>
public sealed class ScoreSendTests
{
    internal const string Mail = "oyuncu@example.com";
    internal const string Password = "oyuncu-sifre";

    internal static async Task<(OnlineGame Game, string Uid, GameController Controller)> SignedInAsync(int storedScore, Uri? service = null, HttpMessageHandler? handler = null)
    {
        var game = await OnlineGame.LaunchAsync(service: service, handler: handler);
        var uid = await Players.CreateAsync(game, Mail, "Oyuncu", Password, storedScore);
        Players.SignIn(game, Mail, Password);
        game.WaitFor(() => game.Scene == "GamePlay", "the game scene");
        game.Host.Step(2);
        return (game, uid, game.World.FindObjectOfType<GameController>()!);
    }

    /// <summary>Scores points the way the field does: counted hits.</summary>
    private static void Hit(GameController c, int times)
    {
        for (var i = 0; i < times; i++) c.CheckCurrentScore();
    }

    /// <summary>
    /// A service that takes scores as written: these tests are about the score's write (its timing,
    /// conflicts, lost answers); scored by counted hits, their games have no record to verify.
    /// </summary>
    private static Task<EmbeddedService> UnverifiedServiceAsync(string? dbFile = null) =>
        EmbeddedService.StartAsync(new EmbeddedServiceOptions
        {
            DatabasePath = dbFile ?? Path.Combine(Directory.CreateTempSubdirectory("turnuva-standalone-").FullName, "tournament.sqlite"),
            VerifiedScoresOnly = false,
        });

    [Theory]
    [InlineData(false)]  // replay after the game-over read has finished
    [InlineData(true)]   // replay in the same frame as the game over
    public async Task A_played_game_adds_its_score_to_the_stored_total(bool replayAtOnce)
    {
        await using var service = await UnverifiedServiceAsync();
        var (game, uid, c) = await SignedInAsync(storedScore: 4000, service.BaseAddress);
        await using var _ = game;
        Hit(c, 250);
        c.GameOver();
        if (!replayAtOnce) game.WaitFor(() => c._userData.newCryptoScoreDB is not null, "the game-over read");
        c.RePlay();
        game.WaitFor(() => c._userData.score == 4250, "the new total");
        Assert.Equal(4250, await Players.ScoreAsync(game, Mail, Password, uid));
        Assert.Equal(Helper.ThousandsForm(4250), c.scoreText.Text);
        Assert.Equal(0, c.currentScore);
    }

    [Fact]
    public async Task A_total_changed_elsewhere_between_the_read_and_the_send_is_added_to_not_overwritten()
    {
        await using var service = await UnverifiedServiceAsync();
        var gate = new RequestGate();
        var (game, uid, c) = await SignedInAsync(storedScore: 100, service.BaseAddress, gate);
        await using var _ = game;
        var node = "/v1/data/Kullanıcılar/" + uid;
        Hit(c, 7);
        c.GameOver();
        game.WaitFor(() => c._userData.newCryptoScoreDB is not null, "the game-over read");
        // The same account finishes a game on another device after the send has read the total
        // and before it writes the new one, so the send's conditional write meets a newer version.
        gate.Once(r => r.Method == HttpMethod.Get && RequestGate.PathOf(r) == node,
            () => Players.SetScoreFromAnotherDeviceAsync(game, Mail, Password, uid, 500));
        c.RePlay();
        game.WaitFor(() => c._userData.score == 507, "the new total");
        Assert.Equal(507, await Players.ScoreAsync(game, Mail, Password, uid));
        Assert.Equal(Helper.ThousandsForm(507), c.scoreText.Text);
        var writes = gate.Answers.Where(a => a.Method == HttpMethod.Patch && a.Path == node).Select(a => a.Status).ToList();
        Assert.Equal([412, 200], writes);
        Assert.Empty(new PendingScores(Turnuva.Game.Platform.GameContext.Of(game.World).Preferences).All());
    }

    [Fact]
    public async Task A_score_earned_while_the_service_is_down_is_sent_after_the_next_sign_in()
    {
        var dbFile = Path.Combine(Directory.CreateTempSubdirectory("turnuva-standalone-").FullName, "tournament.sqlite");
        var service = await UnverifiedServiceAsync(dbFile);
        var gate = new RequestGate();
        var (game, uid, c) = await SignedInAsync(storedScore: 10, service.BaseAddress, gate);
        var dataDir = game.DataDir;
        await using (game)
        {
            Hit(c, 5);
            await service.DisposeAsync();
            // The player's own node is read at sign-in and at game over as well as by the send:
            // after game over come the game-over read and the send's first try.
            var node = "/v1/data/Kullanıcılar/" + uid;
            var before = gate.Sent.Count(r => r.Path == node);
            c.GameOver();
            c.RePlay();
            game.WaitFor(() => gate.Sent.Count(r => r.Path == node) >= before + 2, "the first try");
            game.Host.Step(50);
            Assert.Single(new PendingScores(Turnuva.Game.Platform.GameContext.Of(game.World).Preferences).All());
            // A failed send waits (two seconds, then longer) before the next try: one second of play
            // holds no second try.
            Assert.Equal(before + 2, gate.Sent.Count(r => r.Path == node));
        }

        await using var restarted = await UnverifiedServiceAsync(dbFile);
        await using var next = await OnlineGame.LaunchAsync(dataDir, restarted.BaseAddress);
        next.WaitFor(() => next.Scene == "GamePlay", "the automatic login");
        next.WaitFor(() => UserData.Instance!.score == 15, "the late score");
        Assert.Equal(15, await Players.ScoreAsync(next, Mail, Password, uid));
        Assert.Empty(new PendingScores(Turnuva.Game.Platform.GameContext.Of(next.World).Preferences).All());
    }

    [Theory]
    [InlineData(FaultyProxy.Fault.LoseAnswer)]
    [InlineData(FaultyProxy.Fault.Unauthenticated)]
    public async Task A_game_whose_send_meets_a_lost_answer_or_an_expired_sign_in_is_counted_once(FaultyProxy.Fault fault)
    {
        var dbFile = Path.Combine(Directory.CreateTempSubdirectory("turnuva-standalone-").FullName, "tournament.sqlite");
        await using var service = await UnverifiedServiceAsync(dbFile);
        await using var proxy = await FaultyProxy.StartAsync(service.BaseAddress, fault);
        var (game, uid, c) = await SignedInAsync(storedScore: 100, proxy.Address);
        var dataDir = game.DataDir;
        await using (game)
        {
            Hit(c, 7);
            c.GameOver();
            c.RePlay();
            if (fault == FaultyProxy.Fault.LoseAnswer)
            {
                game.WaitFor(() => c._userData.score == 107, "the new total");
                Assert.Equal(107, await Players.ScoreAsync(game, Mail, Password, uid));
                Assert.Empty(new PendingScores(Turnuva.Game.Platform.GameContext.Of(game.World).Preferences).All());
                Assert.Equal(1, proxy.Faulted);
                return;
            }
            game.WaitFor(() => game.Log.Contains("SKOR_GİRİŞ_BEKLİYOR") || game.Log.Contains("SCORE_GÖNDERİLEMEDİ"), "the refused send");
            // Not a refusal of the score: it waits for the next sign-in.
            Assert.Single(new PendingScores(Turnuva.Game.Platform.GameContext.Of(game.World).Preferences).All());
            Assert.Equal(100, await Players.ScoreAsync(game, Mail, Password, uid));
        }

        await using var next = await OnlineGame.LaunchAsync(dataDir, proxy.Address);
        next.WaitFor(() => next.Scene == "GamePlay", "the automatic login");
        next.WaitFor(() => UserData.Instance!.score == 107, "the kept score");
        Assert.Equal(107, await Players.ScoreAsync(next, Mail, Password, uid));
        Assert.Empty(new PendingScores(Turnuva.Game.Platform.GameContext.Of(next.World).Preferences).All());
    }
}
