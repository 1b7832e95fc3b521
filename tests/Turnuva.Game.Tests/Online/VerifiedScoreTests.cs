/*
 * Plays whole games on a headless host and checks how their scores reach the stored total through
 * a service that replays each record first. Play drives the controller frame by frame and returns
 * the finished record, and the tests then wait on the game's total, log or notice and read the
 * service's own state for that game. ScoreSendTests.SignedInAsync supplies the signed-in game,
 * RequestGate delays an answer, and HeldReplayer delays or refuses a replay. Totals start at zero,
 * so a counted game leaves a total equal to its record's score.
 */
using System.Diagnostics;
using System.Numerics;
using Turnuva.Engine;
using Turnuva.Game.Ads;
using Turnuva.Game.Core;
using Turnuva.Game.Online;
using Turnuva.Game.Tournament;
using Turnuva.Protocol;
using Turnuva.Protocol.Games;
using Turnuva.Server;
using Turnuva.Server.Verification;

namespace Turnuva.Game.Tests.Online;

/// <summary>
/// Games played to their end against a real service that counts verified games only: the record
/// goes before the score, the service replays it with the game's own play logic, and the score
/// counts once it is verified.
/// </summary>
public sealed class VerifiedScoreTests
{
    private static readonly Vector2 Tap = new(200, 600);

    /// <summary>
    /// Plays one game as a player does: the play button, hops for a few seconds, then the fall, and
    /// the replay button. Frames run on the frame-time grid and no faster than the clock (less a
    /// little), since the service refuses a game whose frames add up to more time than passed.
    /// </summary>
    private static GameRecord Play(OnlineGame game, GameController c)
    {
        // 82 steps of 1/4096 s are about 0.02002 s. The host's launch value of 0.02 s would be
        // 81.92 steps, which is off the grid, and the click and the wait below step frames with
        // the host's value too.
        var step = FrameTimeGrid.Seconds(82);
        game.Host.FrameTime = step;
        game.Host.Click(c.playButton.GetComponent<Turnuva.Engine.UI.Button>()!);
        game.WaitFor(() => c.gameBegun, "the game's start");
        // Started only once the game has begun, so time spent waiting for the ticket does not
        // count as time played.
        var clock = Stopwatch.StartNew();
        var played = 0.0;
        // The frame limit, about 60 seconds of game time, keeps a game that never ends from
        // looping forever; the assertion after the loop tells the two exits apart.
        for (var f = 0; f < 3000 && !c.gameOver; f++)
        {
            // Hops fall on frames 0, 23, 46 and so on up to 230, eleven in all; after that nothing
            // holds the ball up and the game is lost.
            var hop = f < 240 && f % 23 == 0;
            if (hop) game.World.Input.PointerDown(Tap);
            game.World.Frame(step);
            if (hop) game.World.Input.PointerUp(Tap);
            // Frames may run at most two seconds ahead of the clock: with 5.0 seconds played, the
            // loop sleeps until 3.0 have really passed. Roughly the first hundred frames therefore
            // run without a pause.
            played += step;
            while (clock.Elapsed.TotalSeconds < played - 2) Thread.Sleep(5);
        }
        Assert.True(c.gameOver, "the game did not end");
        Assert.True(c.currentScore > 0, "the game scored nothing, so it would send no record");
        c.RePlay();
        // Read after RePlay, which closes the finished game and sends its score.
        var record = c.lastRecord!;
        Assert.Null(c.Recorder.Fault);
        return record;
    }

    private static async Task<GameStateBody> StateAsync(OnlineGame game, string gameId) =>
        await game.Connection.App.Games.GetStateAsync(gameId);

    [Fact]
    public async Task A_played_game_is_replayed_by_the_service_inside_the_game_and_its_score_counts_on_the_leaderboard()
    {
        var (game, uid, c) = await ScoreSendTests.SignedInAsync(storedScore: 0);
        await using var _ = game;

        var record = Play(game, c);
        // The wait ends only when the total equals the record's score, so a game counted twice
        // would time out here.
        game.WaitFor(() => c._userData.score == record.Score, "the verified score in the total");

        Assert.True(record.Ticketed);
        Assert.Single(record.Events, e => e.Kind == GameEventKind.Start);
        Assert.Contains(game.Log.Lines, l => l.Contains("OYUN BİLETİ ALINDI: " + record.GameId));
        var state = await StateAsync(game, record.GameId);
        Assert.Equal((GameStates.Verified, record.Score, true, false), (state.State, state.Score, state.Counted, state.Late));
        Assert.Equal(record.Score, await Players.ScoreAsync(game, ScoreSendTests.Mail, ScoreSendTests.Password, uid));
        c.OpenScoreList();
        var board = game.World.FindObjectOfType<ScoreListManager>()!;
        // The row is compared only once building has finished, since the list fills while frames
        // run.
        game.WaitFor(() => !board.IsBuilding && board.customScore!.Text == Helper.ThousandsForm(record.Score), "the leaderboard's own row");
        // The launch made a fresh data folder with this one account, so its player ranks first.
        Assert.Equal("1", board.customRank!.Text);
    }

    [Fact]
    public async Task The_play_button_says_the_game_is_being_prepared_and_takes_one_press_until_the_ticket_comes()
    {
        var gate = new RequestGate();
        var (game, _, c) = await ScoreSendTests.SignedInAsync(storedScore: 0, handler: gate);
        await using var __ = game;
        var button = c.playButton.GetComponent<Turnuva.Engine.UI.Button>()!;
        var held = new TaskCompletionSource();
        // Set before the click, so the service has already issued the ticket while the game still
        // waits for the answer.
        gate.Once(r => r.Method == HttpMethod.Post && RequestGate.PathOf(r) == "/v1/games", () => held.Task);

        game.Host.Click(button);
        game.Host.Step(3);
        Assert.Equal((GameTickets.PreparingText, false, false), (button.Text, button.Interactable, c.gameBegun));
        // Calls the start directly, past the disabled button, to show that a second start during
        // the wait sends no second ticket request.
        c._player.StartGame();
        held.SetResult();
        game.WaitFor(() => c.gameBegun, "the start once the ticket came");

        Assert.Equal("OYNA", button.Text);
        Assert.Single(gate.Sent, r => r.Method == HttpMethod.Post && r.Path == "/v1/games");
        Assert.True(c.Recorder.Running);
    }

    [Fact]
    public async Task A_game_begun_while_the_service_is_down_plays_on_its_own_seed_and_counts_late_once_the_service_is_back()
    {
        var dbFile = Path.Combine(Directory.CreateTempSubdirectory("turnuva-outage-").FullName, "tournament.sqlite");
        // Both service runs share these options and so the same database file, which is how the
        // account outlives the outage.
        var options = new EmbeddedServiceOptions { DatabasePath = dbFile, Replayer = PlayReplayer.Instance, VerifiedScoresOnly = true };
        var service = await EmbeddedService.StartAsync(options);
        var (game, uid, c) = await ScoreSendTests.SignedInAsync(storedScore: 0, service.BaseAddress);
        var dataDir = game.DataDir;
        GameRecord record;
        await using (game)
        {
            // Stopped after the sign-in but before the play button, so the ticket request fails
            // and the game starts without one.
            await service.DisposeAsync();
            record = Play(game, c);
            Assert.False(record.Ticketed);
            Assert.Contains(game.Log.Lines, l => l.Contains("OYUN BİLETİ ALINAMADI"));
            // The record and the score wait in the outbox and the preferences.
            Assert.False(game.Connection.App.Games.WhenRecordSent(record.GameId).IsCompleted);
            Assert.Single(new PendingScores(Turnuva.Game.Platform.GameContext.Of(game.World).Preferences).All());
        }

        await using var restarted = await EmbeddedService.StartAsync(options);
        // The same data folder brings back the saved login, the unsent record and the pending
        // score.
        await using var next = await OnlineGame.LaunchAsync(dataDir, restarted.BaseAddress);
        next.WaitFor(() => next.Scene == "GamePlay", "the automatic login");
        next.WaitFor(() => UserData.Instance!.score == record.Score, "the late game's score");

        var state = await StateAsync(next, record.GameId);
        // Late is true here, unlike for the ticketed game, yet the score still counts.
        Assert.Equal((GameStates.Verified, true, true), (state.State, state.Counted, state.Late));
        Assert.Equal(record.Score, await Players.ScoreAsync(next, ScoreSendTests.Mail, ScoreSendTests.Password, uid));
        Assert.Empty(new PendingScores(Turnuva.Game.Platform.GameContext.Of(next.World).Preferences).All());
    }

    public static TheoryData<string> Findings => new() { "verified after a wait", "checkpoint", "reward" };

    [Theory]
    [MemberData(nameof(Findings))]
    public async Task A_score_waits_while_its_game_is_replayed_and_a_refused_game_s_reason_shows_in_Turkish(string finding)
    {
        var replayer = new HeldReplayer(finding);
        var dbFile = Path.Combine(Directory.CreateTempSubdirectory("turnuva-verify-").FullName, "tournament.sqlite");
        var settings = new ServiceSettings();
        // One second keeps the retry well inside the twenty seconds that WaitFor allows.
        settings.Scores.PendingRetryAfter = TimeSpan.FromSeconds(1);
        await using var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions { DatabasePath = dbFile, Replayer = replayer, Settings = settings });
        var (game, uid, c) = await ScoreSendTests.SignedInAsync(storedScore: 0, service.BaseAddress);
        await using var _ = game;

        var record = Play(game, c);
        // The replay is released only after this log line; released earlier, it could finish
        // before the score was sent and the waiting would go untested.
        game.WaitFor(() => game.Log.Contains("SKOR_DOĞRULAMA_BEKLİYOR"), "the score waiting for the replay");
        replayer.Release();

        var notice = game.World.FindObjectOfType<AdDisplay>()!;
        var prefs = Turnuva.Game.Platform.GameContext.Of(game.World).Preferences;
        if (finding == "verified after a wait")
        {
            game.WaitFor(() => c._userData.score == record.Score, "the score once verified");
            Assert.Equal(record.Score, await Players.ScoreAsync(game, ScoreSendTests.Mail, ScoreSendTests.Password, uid));
            Assert.DoesNotContain(game.Log.Lines, l => l.Contains("SCORE_GÖNDERİLEMEDİ"));
        }
        else
        {
            game.WaitFor(() => notice.notice.ActiveSelf, "the refusal's notice");
            Assert.Equal(RefusalText.ForGameReason(finding), notice.noticeText.Text);
            Assert.Contains(game.Log.Lines, l => l.Contains("SCORE_GÖNDERİLEMEDİ: " + RefusalText.ForGameReason(finding)));
            Assert.Equal(0, await Players.ScoreAsync(game, ScoreSendTests.Mail, ScoreSendTests.Password, uid));
            var state = await StateAsync(game, record.GameId);
            Assert.Equal((GameStates.Refused, finding, false), (state.State, state.Reason, state.Counted));
        }
        // Holds for both outcomes: a refused score is dropped from the pending list just as a
        // counted one is, so it is not sent again.
        Assert.Empty(new PendingScores(prefs).All());
    }

    /// <summary>Holds every replay until released, then verifies with the game's play logic or refuses with the given reason.</summary>
    private sealed class HeldReplayer(string finding) : IGameReplayer
    {
        /// <summary>
        /// Stays open once set, so a replay that starts after Release passes straight through.
        /// </summary>
        private readonly ManualResetEventSlim _open = new();
        private readonly PlayReplayer _play = PlayReplayer.Instance;

        public void Release() => _open.Set();

        public ReplayVerdict Replay(GameRecord record)
        {
            // Bounded, so a test that fails before Release does not block the service's replay for
            // good.
            _open.Wait(OnlineGame.Patience);
            // A refusal is given without replaying, with the finding itself as the reason the
            // service stores and the game translates.
            return finding == "verified after a wait" ? _play.Replay(record) : new ReplayVerdict(false, record.Score, finding, 0, 100);
        }
    }
}
