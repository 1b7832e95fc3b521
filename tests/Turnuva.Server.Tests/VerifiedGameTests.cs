/*
 * Drives a running service with game records, honest and otherwise, and checks what it answers,
 * finds and keeps. StartAsync builds a Game, which holds the service, a clock moved by hand, a
 * replayer whose verdict the test sets, and one joined player. A test takes a ticket, moves the
 * clock, builds a record, sends it, and waits for it to settle before reading the finding. That
 * order matters, because the service compares the play in a record with the time that has passed
 * on the shared clock since the ticket. VerifiedScoreTests starts its services through the same
 * StartAsync.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Protocol;
using Turnuva.Protocol.Games;
using Turnuva.Server.Tests.Support;
using Turnuva.Server.Verification;
using static Turnuva.Server.Tests.Support.GamePlay;

namespace Turnuva.Server.Tests;

/// <summary>
/// Game records over real HTTP: each is checked for what a real game could have been, replayed
/// (by a replayer that says what the test wants), and kept with its finding.
/// </summary>
public sealed class VerifiedGameTests
{
    /// <summary>
    /// Builds a new object for each call, so a test may change its own copy, as the hourly limit
    /// test does, without touching the others.
    /// </summary>
    internal static ServiceSettings Settings()
    {
        var settings = TestService.FastSettings();
        // EndTournamentAsync writes the end as UTC text, so the service has to read that text in
        // UTC too; in another zone the "after the end" cases would shift by the zone's offset.
        settings.TournamentTimeZone = "UTC";
        // Many of these services run at once over the one test database, whose connections are few.
        settings.PostgresPoolSize = 6;
        // The short poll interval matters because tests wait in real time for a queued record to
        // settle; the manual clock only decides what the service takes the time to be. Lifetimes
        // not set here keep the defaults of VerifiedScoreSettings, which the "ticket run out" case
        // relies on.
        settings.Scores = new VerifiedScoreSettings { VerifiedOnly = true, ReplayWorkers = 2, QueuePollInterval = TimeSpan.FromMilliseconds(100) };
        return settings;
    }

    /// <summary>
    /// Time and Replayer are the very objects the service was started with, so moving the clock or
    /// setting a verdict takes effect in the running service.
    /// </summary>
    internal sealed class Game : IAsyncDisposable
    {
        public required TestService Service { get; init; }
        public required ManualTime Time { get; init; }
        public required FakeReplayer Replayer { get; init; }
        public required ApiClient Player { get; init; }

        /// <summary>
        /// The caller owns the client it gets and has to dispose of it; DisposeAsync here disposes
        /// only of Player.
        /// </summary>
        public async Task<ApiClient> NewPlayerAsync(string name) => await Service.NewClient().JoinAsync(name);

        /// <summary>A ticketed game played for <paramref name="seconds"/> (the clock moves with it) and its record.</summary>
        public async Task<GameRecord> PlayAsync(double seconds, int score, ApiClient? player = null, params GameEvent[] events)
        {
            // The ticket comes before the clock moves, so exactly the played time lies between the
            // ticket and the record. The other way round, a 90 second game would seem to have been
            // played in no time.
            var (id, seed) = await TicketAsync(player ?? Player);
            Time.Advance(TimeSpan.FromSeconds(seconds));
            return Record(id, true, seed, seconds, score, events);
        }

        /// <summary>
        /// Writes the end straight into the store, not through an administrator's request, and
        /// counts back from the manual clock. With an ago of 6 minutes and a clock at 12:00 the
        /// stored end is 11:54.
        /// </summary>
        public Task EndTournamentAsync(TimeSpan ago) =>
            Service.Host.Store.UpdateAsync(ApiClient.Globals, [new("turnuva_tarihi", JsonValue.Create(
                (Time.GetUtcNow() - ago).UtcDateTime.ToString(TournamentDate.Pattern, CultureInfo.InvariantCulture)))]);

        public async ValueTask DisposeAsync()
        {
            // Release comes first because a test may have left the replayer on Hold, and the
            // service should not be taken down with a replay still held.
            Replayer.Release();
            Player.Dispose();
            await Service.DisposeAsync();
        }
    }

    /// <summary>
    /// Starts the service on the given store with the fake replayer in place of a real one, and
    /// joins the first player. Without settings it takes those of Settings(); a caller passing its
    /// own should start from them, to keep the UTC zone and the fast queue.
    /// </summary>
    internal static async Task<Game> StartAsync(string backend, ServiceSettings? settings = null)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        var replayer = new FakeReplayer();
        var service = await TestService.StartAsync(backend, settings ?? Settings(), time, new ServiceCompositionOptions { Replayer = replayer });
        var player = await service.NewClient().JoinAsync("oyuncu");
        return new Game { Service = service, Time = time, Replayer = replayer, Player = player };
    }

    // Each case: how the game went, what the service finds, and whether it got as far as the replay.
    public static IEnumerable<object?[]> Cases =>
    [
        new object?[] { "honest", "verified", null, true },
        new object?[] { "paused for adverts served meanwhile", "verified", null, true },
        new object?[] { "power paid by a watched advert", "verified", null, true },
        new object?[] { "played offline, sent late", "verified", null, true },
        new object?[] { "slowed", "refused", GameReasons.Slowed, false },
        new object?[] { "paused without adverts", "refused", GameReasons.Slowed, false },
        new object?[] { "frame beyond the engine's limit", "refused", GameReasons.FrameTime, false },
        new object?[] { "more play than time passed", "refused", GameReasons.FrameTime, false },
        new object?[] { "after the end and its grace", "refused", GameReasons.AfterEnd, false },
        new object?[] { "offline game after the end", "refused", GameReasons.AfterEnd, false },
        new object?[] { "power without an advert", "refused", GameReasons.Reward, false },
        new object?[] { "doubled score of an advert not watched to its end", "refused", GameReasons.Reward, false },
        new object?[] { "power of another player's advert", "refused", GameReasons.Reward, false },
        new object?[] { "one advert paying for two games", "refused", GameReasons.Reward, true },
        new object?[] { "diverging checkpoint", "refused", GameReasons.Checkpoint, true },
        new object?[] { "another build", "refused", GameReasons.Version, true },
        new object?[] { "score higher than the replay's", "refused", GameReasons.Score, true },
        new object?[] { "ticket nobody handed out", "refused", GameReasons.Ticket, false },
        new object?[] { "ticket run out", "refused", GameReasons.Ticket, false },
        new object?[] { "seed not the ticket's", "refused", GameReasons.Ticket, false },
    ];

    /// <summary>
    /// Runs each case on both stores. MakeAsync prepares the world and the record, and the
    /// assertions below compare the settled state with the row, so a new case needs a row in Cases
    /// and a branch of the same name in MakeAsync.
    /// </summary>
    [Theory]
    [RowsOn(Backends.Sqlite, nameof(Cases))]
    [RowsOn(Backends.Postgres, nameof(Cases))]
    public async Task A_record_is_checked_then_replayed_and_kept_with_its_finding(string backend, string game, string state, string? reason, bool replayed)
    {
        await using var g = await StartAsync(backend);
        var record = await MakeAsync(g, game);

        var sent = await SendAsync(g.Player, record);
        // Even a record that will be refused is accepted at first: the finding is not in this
        // answer but in the state read once the game has settled.
        Assert.Equal(HttpStatusCode.Accepted, sent.Status);
        var settled = await SettledAsync(g.Player, record.GameId);

        Assert.Equal(state, settled["state"]!.GetValue<string>());
        Assert.Equal(reason, settled["reason"]?.GetValue<string>());
        // For a case that reaches the replay the count must be exactly one, so a second replay of
        // the same game fails the test.
        Assert.Equal(replayed, g.Replayer.ReplaysOf(record.GameId) == 1);
        // The score kept is the one the record claims, whatever the replay found. In "score higher
        // than the replay's" the replay gives 450, yet the settled game still shows 900.
        Assert.Equal(record.Score, settled["score"]!.GetValue<int>());
        // Being verified does not count a game; that takes a later write of the player's total,
        // which no case here makes.
        Assert.False(settled["counted"]!.GetValue<bool>());
        // Only a game played without a ticket is late; one claiming a ticket nobody handed out is not.
        Assert.Equal(game is "played offline, sent late" or "offline game after the end", settled["late"]!.GetValue<bool>());
        // The 2 is the checkpoint number given in the verdict that MakeAsync sets for this case.
        if (reason == GameReasons.Checkpoint) Assert.Equal(2, settled["firstDivergingCheckpoint"]!.GetValue<int>());
        else Assert.Null(settled["firstDivergingCheckpoint"]);
    }

    /// <summary>
    /// Returns the record for the test to send, but may first change the world it will be judged
    /// in: the clock, the adverts served, the tournament's end or the replayer's verdict. Refused
    /// cases mostly differ from an acceptable game in one point, so that the reason found can only
    /// come from that point.
    /// </summary>
    private static async Task<GameRecord> MakeAsync(Game g, string game)
    {
        var p = g.Player;
        switch (game)
        {
            case "honest":
                return await g.PlayAsync(90, 1200);
            case "paused for adverts served meanwhile":
            case "paused without adverts":
                {
                    // Twenty seconds of play and three pauses of two minutes each for full-screen adverts.
                    var (id, seed) = await TicketAsync(p);
                    for (var i = 0; i < 3; i++)
                    {
                        // The clock moves before the advert is watched, so each advert is served
                        // within the time between the ticket and the record. Without adverts the
                        // same 6 minutes go unexplained and the game is found slowed.
                        g.Time.Advance(TimeSpan.FromMinutes(2));
                        if (game.StartsWith("paused for", StringComparison.Ordinal)) await WatchAsync(p, "interstitial");
                    }
                    g.Time.Advance(TimeSpan.FromSeconds(20));
                    // Gives pause events at 100 and 110, 400 and 410, 700 and 710, in rising
                    // order. The record holds only 20 seconds of play, while 6 minutes 20 seconds
                    // have passed since the ticket.
                    GameEvent[] pauses = [.. Enumerable.Range(0, 3).SelectMany(i => new[] { new GameEvent(100 + i * 300, GameEventKind.Pause, "1"), new GameEvent(110 + i * 300, GameEventKind.Pause, "0") })];
                    return Record(id, true, seed, 20, 300, pauses);
                }
            case "power paid by a watched advert":
                {
                    var impression = await WatchAsync(p);
                    return await g.PlayAsync(60, 800, p, new GameEvent(0, GameEventKind.Power, "x2", impression));
                }
            case "played offline, sent late":
                // Has no ticket, so there is no start to measure from: 600 seconds of play are
                // verified although the clock has not moved. The seed is the game's own choice.
                return Record(GameRecord.NewGameId(), false, 1234, 600, 5000);
            case "slowed":
                {
                    var (id, seed) = await TicketAsync(p);
                    // Ten minutes pass for 20 seconds of play, with no pause or advert to account
                    // for the rest.
                    g.Time.Advance(TimeSpan.FromMinutes(10));
                    return Record(id, true, seed, 20, 400);
                }
            case "frame beyond the engine's limit":
                {
                    var record = await g.PlayAsync(30, 100);
                    // Spoils one frame of an otherwise acceptable record, by the smallest step
                    // over the limit.
                    record.FrameSteps[50] = RecordChecks.MaxFrameSteps + 1;
                    return record;
                }
            case "more play than time passed":
                {
                    var (id, seed) = await TicketAsync(p);
                    g.Time.Advance(TimeSpan.FromSeconds(60));
                    // Claims 300 seconds of play when only 60 have passed since the ticket.
                    return Record(id, true, seed, 300, 4000);
                }
            case "after the end and its grace":
                {
                    var record = await g.PlayAsync(60, 700);
                    // The end is put 6 minutes back and the ticket is 1 minute old, so the game
                    // began 5 minutes after the end.
                    await g.EndTournamentAsync(TimeSpan.FromMinutes(6));
                    return record;
                }
            case "offline game after the end":
                await g.EndTournamentAsync(TimeSpan.FromHours(1));
                return Record(GameRecord.NewGameId(), false, 99, 60, 700);
            case "power without an advert":
                return await g.PlayAsync(60, 800, p, new GameEvent(0, GameEventKind.Power, "x2", AdsImpressionNobodyServed));
            case "doubled score of an advert not watched to its end":
                {
                    // The advert is served to the right player but not completed, so only the
                    // missing completion can be the reason.
                    var impression = await WatchAsync(p, complete: false);
                    return await g.PlayAsync(60, 1600, p, new GameEvent(3600, GameEventKind.DoubleScore, "", impression));
                }
            case "power of another player's advert":
                {
                    using var other = await g.NewPlayerAsync("baska");
                    var impression = await WatchAsync(other);
                    return await g.PlayAsync(60, 800, p, new GameEvent(0, GameEventKind.Power, "x2", impression));
                }
            case "one advert paying for two games":
                {
                    var impression = await WatchAsync(p);
                    var first = await g.PlayAsync(60, 800, p, new GameEvent(0, GameEventKind.Power, "x2", impression));
                    // The first game has to be sent and settled as verified before the second is
                    // judged, since that is what spends the advert. The second still reaches the
                    // replay, as its row in Cases says.
                    await MustAcceptAsync(SendAsync(p, first));
                    Assert.Equal("verified", (await SettledAsync(p, first.GameId))["state"]!.GetValue<string>());
                    return await g.PlayAsync(60, 800, p, new GameEvent(0, GameEventKind.Power, "x2", impression));
                }
            case "diverging checkpoint":
                g.Replayer.Verdict = r => new ReplayVerdict(false, 40, GameReasons.Checkpoint, 2, 300);
                return await g.PlayAsync(60, 900);
            case "another build":
                g.Replayer.Verdict = _ => new ReplayVerdict(false, 0, GameReasons.Version);
                return await g.PlayAsync(60, 900);
            case "score higher than the replay's":
                // The replay itself succeeds with half the score, 450 for 900; the refusal comes
                // from the service comparing the two.
                g.Replayer.Verdict = r => new ReplayVerdict(true, r.Score / 2, null);
                return await g.PlayAsync(60, 900);
            case "ticket nobody handed out":
                return Record(GameRecord.NewGameId(), true, 5, 60, 900);
            case "ticket run out":
                {
                    var (id, seed) = await TicketAsync(p);
                    // Settings() leaves TicketLifetime alone, so a new settings object gives the
                    // lifetime in force; one minute more puts the ticket past it.
                    g.Time.Advance(new VerifiedScoreSettings().TicketLifetime + TimeSpan.FromMinutes(1));
                    return Record(id, true, seed, 60, 900);
                }
            case "seed not the ticket's":
                {
                    var (id, seed) = await TicketAsync(p);
                    g.Time.Advance(TimeSpan.FromSeconds(60));
                    // Ticket, player and timing are all in order; only the seed is off by one.
                    return Record(id, true, seed + 1, 60, 900);
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(game), game, "no such case");
        }
    }

    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task A_record_is_stored_once_for_its_own_player_and_bad_ones_are_refused_with_their_codes(string backend)
    {
        await using var g = await StartAsync(backend);
        var p = g.Player;
        var record = await g.PlayAsync(60, 500);

        // The first arrival is taken; the same bytes again (an outbox whose answer was lost) are answered with the state and stored nothing new.
        await MustAcceptAsync(SendAsync(p, record));
        // Waits for the finding, so that the repeated record is answered with "verified" and not
        // with a state still on its way.
        await SettledAsync(p, record.GameId);
        var again = await SendAsync(p, record);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        ApiClient.AssertJson($$"""{"gameId":"{{record.GameId}}","state":"verified","score":500,"counted":false,"late":false,"reason":null,"firstDivergingCheckpoint":null}""", again.Body);
        Assert.Equal(1, g.Replayer.ReplaysOf(record.GameId));

        // Same game id and seed but a different score, so the bytes differ from those stored under
        // that id.
        var other = Record(record.GameId, true, record.Seed, 60, 9000);
        using var stranger = await g.NewPlayerAsync("yabanci");
        var strangerTicket = await g.PlayAsync(60, 100, stranger);
        var notARecord = Convert.ToBase64String("TRG-no-record"u8.ToArray());
        // Each call starts as the array is built, so the requests run side by side and are only
        // awaited in turn below; none may depend on another. The oversized body is 307,200
        // characters against a limit of 262,144.
        var refusals = new (string What, Task<ApiClient.Answer> Call, HttpStatusCode Status, string Code)[]
        {
            ("other bytes for a stored game", SendAsync(p, other), HttpStatusCode.Conflict, RefusalCodes.NotAllowed),
            ("another player's ticket", SendAsync(p, strangerTicket), HttpStatusCode.Forbidden, RefusalCodes.PermissionDenied),
            ("another player's game read", StateAsync(stranger, record.GameId), HttpStatusCode.Forbidden, RefusalCodes.PermissionDenied),
            ("not base64", SendBytesAsync(p, record.GameId, "%%%"), HttpStatusCode.BadRequest, RefusalCodes.InvalidRecord),
            ("not a record", SendBytesAsync(p, record.GameId, notARecord), HttpStatusCode.BadRequest, RefusalCodes.InvalidRecord),
            ("a record of another game than its path", SendAsync(p, record, GameRecord.NewGameId()), HttpStatusCode.BadRequest, RefusalCodes.InvalidRecord),
            ("a path that is no game id", SendAsync(p, record, "x"), HttpStatusCode.BadRequest, RefusalCodes.InvalidRecord),
            ("no record field", p.SendAsync(HttpMethod.Put, $"v1/games/{record.GameId}/record", "{}"), HttpStatusCode.BadRequest, RefusalCodes.InvalidRecord),
            ("a body over 256 KiB", SendBytesAsync(p, record.GameId, new string('A', 300 * 1024)), HttpStatusCode.RequestEntityTooLarge, RefusalCodes.BodyTooLarge),
            ("a game with no record", StateAsync(p, GameRecord.NewGameId()), HttpStatusCode.NotFound, RefusalCodes.NotFound),
        };
        foreach (var (what, call, status, code) in refusals)
        {
            var answer = await call;
            Assert.True(answer.Status == status && answer.Code == code, $"{what}: {(int)answer.Status} {answer.Body?.ToJsonString()}");
        }
        // Nothing refused changed the stored game.
        Assert.Equal(500, (await StateAsync(p, record.GameId)).Body!["score"]!.GetValue<int>());

        // Comes last because it takes the token from p, which can make no signed-in request
        // afterwards.
        p.UseToken(null);
        Assert.Equal(HttpStatusCode.Unauthorized, (await p.SendAsync(HttpMethod.Post, "v1/games", "{}")).Status);
    }

    /// <summary>
    /// The limit is 3, and it is used up by two tickets and one new record. After that both a
    /// further ticket and a new record get 429, while the record already stored is still answered
    /// with 200.
    /// </summary>
    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task Tickets_and_new_records_of_one_account_are_limited_per_hour_but_a_repeat_is_not(string backend)
    {
        var settings = Settings();
        settings.Scores.GamesPerAccountPerHour = 3;
        await using var g = await StartAsync(backend, settings);
        var p = g.Player;
        var first = await g.PlayAsync(30, 10);
        await TicketAsync(p);
        await MustAcceptAsync(SendAsync(p, first));

        var refused = await p.SendAsync(HttpMethod.Post, "v1/games", "{}");
        Assert.Equal((HttpStatusCode)429, refused.Status);
        Assert.Equal(RefusalCodes.TooManyRequests, refused.Code);
        Assert.True(int.Parse(refused.Response.Headers.GetValues("Retry-After").Single(), CultureInfo.InvariantCulture) > 0);
        Assert.Equal((HttpStatusCode)429, (await SendAsync(p, Record(GameRecord.NewGameId(), false, 1, 30, 10))).Status);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(p, first)).Status);

        // Only the manual clock moves, so the hour is counted on the service's clock and the test
        // need not wait.
        g.Time.Advance(TimeSpan.FromHours(1));
        await TicketAsync(p);
    }

    private const string AdsImpressionNobodyServed = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Passes only on 202, the answer to a first arrival; the 200 of a repeat fails here, with the
    /// answer's body in the message.
    /// </summary>
    private static async Task MustAcceptAsync(Task<ApiClient.Answer> call)
    {
        var answer = await call;
        Assert.True(answer.Status == HttpStatusCode.Accepted, $"{(int)answer.Status} {answer.Body?.ToJsonString()}");
    }
}
