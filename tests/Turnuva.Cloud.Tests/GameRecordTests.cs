/*
 * Follows a game from its ticket or own id through the outbox to the replay, and on to the raise
 * of "Score" that uses it up. The service is started with the test's GatedReplayer, which accepts
 * each record with the score it claims, so the tests decide when a replay ends and see how many
 * ran. A raise counts only against verified games, so most tests send the record first, wait for
 * the verdict and then raise. Other tests cover lost answers, refusals, oversized records and an
 * older outbox file.
 */
using Microsoft.Extensions.Logging;
using Turnuva.Cloud.Tests.Support;
using Turnuva.Protocol;
using Turnuva.Protocol.Games;
using Turnuva.Server.Verification;

namespace Turnuva.Cloud.Tests;

/// <summary>
/// Game tickets and records against a service that verifies them and counts verified scores only:
/// records go through the outbox in order with the updates around them.
/// </summary>
public sealed class GameRecordTests : CloudTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so gate and seeds are not shared
    /// between tests. The field initialiser runs before the base constructor, so the replayer
    /// exists whenever the base class calls StartServiceAsync.
    /// </summary>
    private readonly GatedReplayer _replayer = new();

    protected override Task<TestService> StartServiceAsync() => TestService.StartAsync(_replayer);

    /// <summary>A record of a short game played on a ticket (or on an id of its own), with the score claimed.</summary>
    private static GameRecord RecordOf(string gameId, bool ticketed, int seed, int score) => new()
    {
        GameId = gameId,
        Ticketed = ticketed,
        Build = new byte[32],
        Seed = seed,
        // A tenth of a second of play: well within the time between the ticket and the record.
        FrameSteps = Enumerable.Repeat(41, 10).ToArray(),
        Events = [new GameEvent(0, GameEventKind.Start)],
        Checkpoints = [],
        Score = score,
    };

    private static async Task<GameStateBody> VerifiedAsync(CloudApp app, string gameId)
    {
        // The condition is a synchronous delegate, hence the blocking Result. It stores each state
        // it reads, so the variable is set once the wait ends. The wait ends on any state but
        // Pending, a rejected game included, so a caller that needs "verified" has to check for
        // it.
        GameStateBody? state = null;
        await Wait.UntilAsync(() => (state = app.Games.GetStateAsync(gameId).Result).State != GameStates.Pending, "the replay");
        return state!;
    }

    [Fact]
    public async Task A_ticketed_game_sent_through_the_outbox_is_verified_and_its_score_then_counts()
    {
        // The player starts at 0, so the raise to 120 is covered by exactly this one game.
        var player = await JoinAsync("Ada", 0);
        var ticket = await player.App.Games.RequestTicketAsync().WithLimit("the ticket");
        Assert.True(GameRecord.IsGameId(ticket.GameId));
        Assert.InRange(ticket.StartedAt, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddMinutes(1));

        await player.App.Games.SendRecordAsync(RecordOf(ticket.GameId, true, ticket.Seed, 120)).WithLimit("the record");
        var state = await VerifiedAsync(player.App, ticket.GameId);
        // A verified game is not yet counted: replaying it leaves the player's score alone. Late
        // is false because the game was played on a ticket.
        Assert.Equal((GameStates.Verified, 120, false, false), (state.State, state.Score, state.Counted, state.Late));
        await player.Node.UpdateChildrenAsync(Values(("Score", 120))).WithLimit("the raise");

        // The raise is what marks the game as counted, so the same 120 points cannot pay for
        // another raise.
        Assert.True((await player.App.Games.GetStateAsync(ticket.GameId).WithLimit("the state")).Counted);
        Assert.Equal("120", (await player.Node.Child("Score").GetValueAsync().WithLimit("a read")).Value?.ToString());
        Assert.Equal([ticket.Seed], _replayer.Seeds);
    }

    [Fact]
    public async Task A_raise_that_meets_a_game_still_replayed_waits_in_the_outbox_with_the_entries_behind_it_and_then_counts()
    {
        var log = new CapturedLog();
        var redirect = new RedirectHandler { Target = Service.BaseAddress };
        var player = await JoinAsync("Berk", 0, NewApp(handler: redirect, log: log));
        // The gate is closed before the record is sent; otherwise the replay could be over before
        // the raise arrives, and nothing would have to wait.
        _replayer.Hold();
        // Played offline: an id of its own, verified late.
        var gameId = GameRecord.NewGameId();
        // This completes although the replay is held: a record counts as sent when the service has
        // taken it, not when it is verified.
        await player.App.Games.SendRecordAsync(RecordOf(gameId, false, 5, 40)).WithLimit("the record");
        var raise = player.Node.UpdateChildrenAsync(Values(("Score", 40)));
        var next = GameRecord.NewGameId();
        // This is not awaited, as it cannot finish while the raise ahead of it is waiting.
        var behind = player.App.Games.SendRecordAsync(RecordOf(next, false, 6, 1));
        await Wait.UntilAsync(() => redirect.Requests.Count(r => r.StartsWith("PATCH")) >= 2, "the raise asked twice");

        Assert.False(raise.IsCompleted);
        Assert.False(behind.IsCompleted);
        // One sender in order: the record behind the raise has not been sent at all.
        Assert.DoesNotContain($"PUT /v1/games/{next}/record", redirect.Requests);
        // The two are the raise and the record behind it; the first record has been taken and has
        // left the outbox.
        Assert.Equal(2, player.App.PendingUpdates);
        _replayer.Release();
        await raise.WithLimit("the raise");
        await behind.WithLimit("the record behind it");

        var state = await player.App.Games.GetStateAsync(gameId).WithLimit("the state");
        // The raise to 40 used up the game, so it is counted, and it is late because it had no
        // ticket.
        Assert.Equal((GameStates.Verified, true, true), (state.State, state.Counted, state.Late));
        Assert.Equal("40", (await player.Node.Child("Score").GetValueAsync().WithLimit("a read")).Value?.ToString());
        // Waiting for a replay is no failure of the connection.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The first text picks the set-up in the test below and the second is the code expected. A new
    /// row needs its own branch there, since any label other than "another player's ticket" gets
    /// the set-up for a game sent twice.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "other bytes for a game already sent", "not-allowed" },
        { "another player's ticket", "permission-denied" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_record_the_service_will_not_take_is_dropped_and_reported_and_the_next_entry_goes(string refusal, string code)
    {
        var player = await JoinAsync("Cem", 0);
        GameTicketBody ticket;
        if (refusal == "another player's ticket")
        {
            // The ticket is genuine and its seed is used unchanged, so the only thing wrong with
            // the record is who sends it.
            ticket = await (await JoinAsync("Dilek", 0)).App.Games.RequestTicketAsync().WithLimit("the other's ticket");
        }
        else
        {
            ticket = await player.App.Games.RequestTicketAsync().WithLimit("the ticket");
            // The service now holds this game with a score of 9. The record sent below has the
            // same id but claims 900, so its bytes differ and it cannot pass for a repeat.
            await player.App.Games.SendRecordAsync(RecordOf(ticket.GameId, true, ticket.Seed, 9)).WithLimit("the first record");
        }
        var refused = new List<(string, string)>();
        // The handler may run on another thread than the test, so the list is locked here and
        // where it is read.
        player.App.Games.RecordRefused += (id, e) => { lock (refused) refused.Add((id, e.Code)); };

        var error = await Assert.ThrowsAsync<CloudException>(() => player.App.Games.SendRecordAsync(RecordOf(ticket.GameId, true, ticket.Seed, 900)).WithLimit("the refused record"));
        // This update completes only if the refused record no longer blocks the head of the
        // outbox. A score of 0 is no raise, so it needs no verified game.
        await player.Node.UpdateChildrenAsync(Values(("Score", 0))).WithLimit("the next update");

        Assert.Equal(code, error.Code);
        lock (refused) Assert.Equal([(ticket.GameId, code)], refused);
        Assert.Equal(0, player.App.PendingUpdates);
        // For a record that was dropped the wait ends as well; a caller is not left waiting for
        // something that will not be sent.
        await player.App.Games.WhenRecordSent(ticket.GameId).WithLimit("nothing left to send");
    }

    [Fact]
    public async Task A_record_whose_answer_was_lost_is_sent_again_unchanged_and_kept_once()
    {
        var redirect = new RedirectHandler { Target = Service.BaseAddress };
        var player = await JoinAsync("Ece", 0, NewApp(handler: redirect));
        var ticket = await player.App.Games.RequestTicketAsync().WithLimit("the ticket");
        // Set after the ticket has arrived, so the answer that gets lost is the record's.
        redirect.AnswersToLose = 1;

        await player.App.Games.SendRecordAsync(RecordOf(ticket.GameId, true, ticket.Seed, 33)).WithLimit("the record");
        await VerifiedAsync(player.App, ticket.GameId);
        await player.Node.UpdateChildrenAsync(Values(("Score", 33))).WithLimit("the raise");

        Assert.Equal(2, redirect.Requests.Count(r => r == $"PUT /v1/games/{ticket.GameId}/record"));
        // Replayed once, counted once: a second copy would leave 33 more to raise by.
        Assert.Single(_replayer.Seeds);
        // Going from 33 to 66 needs another 33 points from games not yet counted, and there are
        // none.
        await Assert.ThrowsAsync<CloudException>(() => player.Node.UpdateChildrenAsync(Values(("Score", 66))).WithLimit("a second raise"));
    }

    [Fact]
    public async Task A_record_beyond_what_the_service_takes_faults_at_once_and_is_not_kept()
    {
        var player = await JoinAsync("Gül", 0);
        // A byte a frame: this many frames make a record past the bound.
        var record = RecordOf(GameRecord.NewGameId(), false, 1, 5);
        // It has the same game id as the small record, so the last send also shows that the
        // refused one left nothing behind under that id.
        var huge = new GameRecord { GameId = record.GameId, Ticketed = false, Build = record.Build, Seed = 1, FrameSteps = new int[CloudGames.MaxRecordBytes], Events = [], Checkpoints = [], Score = 5 };

        var error = await Assert.ThrowsAsync<CloudException>(() => player.App.Games.SendRecordAsync(huge));

        Assert.Equal(RefusalCodes.BodyTooLarge, error.Code);
        Assert.Equal(0, player.App.PendingUpdates);
        await player.App.Games.SendRecordAsync(record).WithLimit("a record of a usual size");
    }

    [Fact]
    public async Task An_outbox_file_of_the_version_before_records_sends_its_updates_and_takes_records_after_them()
    {
        // Signed up only: the old outbox's lines make the node.
        var player = await SignUpAsync();
        var outbox = Service.NewOutboxPath();
        // No app has opened this outbox yet, so its folder is made here before the lines are
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(outbox)!);
        // The lines the previous version wrote: no kind (and the oldest no id).
        await File.WriteAllLinesAsync(outbox,
        [
            $$$"""{"seq":1,"uid":"{{{player.User.UserId}}}","path":"Kullanıcılar/{{{player.User.UserId}}}","values":{"UserName":"Fatma"}}""",
            $$$"""{"seq":2,"id":"{{{Guid.NewGuid():N}}}","uid":"{{{player.User.UserId}}}","path":"Kullanıcılar/{{{player.User.UserId}}}","values":{"Score":0}}""",
        ]);

        var app = NewApp(outbox);
        // Both lines are read although neither has a kind and the first has no id. They stay until
        // their account signs in.
        Assert.Equal(2, app.PendingUpdates);
        await app.Auth.SignInWithEmailAndPasswordAsync(player.Email, Password).WithLimit("sign-in");
        var gameId = GameRecord.NewGameId();
        var record = app.Games.SendRecordAsync(RecordOf(gameId, false, 3, 7));
        // Entries go out in order, so once the record is sent the two old updates have been dealt
        // with as well.
        await record.WithLimit("the record after the old updates");

        Assert.Equal("Fatma", (await player.Node.Child("UserName").GetValueAsync().WithLimit("a read")).Value);
        Assert.Equal(0, app.PendingUpdates);
        Assert.Equal(GameStates.Verified, (await VerifiedAsync(app, gameId)).State);
    }

    /// <summary>Verifies every record (its score as claimed); can be held, so that records stay pending.</summary>
    private sealed class GatedReplayer : IGameReplayer
    {
        /// <summary>
        /// The gate starts open, so replays run straight through unless a test calls Hold.
        /// </summary>
        private readonly ManualResetEventSlim _open = new(true);
        private readonly List<int> _seeds = [];

        public IReadOnlyList<int> Seeds
        {
            get
            {
                // Replays add seeds from the service's side while the test reads, so a copy is
                // made under the lock and the caller's list does not change later.
                lock (_seeds) return [.. _seeds];
            }
        }

        public void Hold() => _open.Reset();

        public void Release() => _open.Set();

        public ReplayVerdict Replay(GameRecord record)
        {
            // The wait is bounded so that a test that fails before Release does not block the
            // service for good. Its result is not looked at: after 30 seconds a held replay goes
            // on as if released.
            _open.Wait(TimeSpan.FromSeconds(30));
            // The seed is noted after the gate, so a held replay does not show in Seeds yet.
            lock (_seeds) _seeds.Add(record.Seed);
            return new ReplayVerdict(true, record.Score, null);
        }
    }
}
