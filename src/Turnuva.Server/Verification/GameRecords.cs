using System.Security.Cryptography;
using Turnuva.Protocol.Games;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Verification;

/// <summary>
/// Tickets and records on behalf of a signed-in player: a ticket for each game about to start, the
/// record of each game that ended (stored once, then queued for its replay), and where a game's
/// verification stands.
/// </summary>
internal sealed class GameRecords(IGameStore store, ReplayQueue queue, ServiceSettings settings, TimeProvider time)
{
    /// <summary>The most a record's request body may hold.</summary>
    public const long MaxBodyBytes = 256 * 1024;

    private VerifiedScoreSettings Scores => settings.Scores;

    public async Task<(GameTicketBody? Ticket, Refusal? Refusal)> IssueAsync(string uid, CancellationToken ct)
    {
        var now = time.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        var ticket = new GameTicketRow(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), uid,
            BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4)), nowMs, nowMs + (long)Scores.TicketLifetime.TotalMilliseconds);
        var wait = await store.IssueTicketAsync(ticket, Allowance(uid, nowMs), nowMs, ct);
        if (wait > 0) return (null, TooMany(wait));
        return (new GameTicketBody(ticket.GameId, ticket.Seed, DateTimeOffset.FromUnixTimeMilliseconds(nowMs)), null);
    }

    /// <summary>What the arrival of a record answers: the game's state and whether it was stored now, or a refusal.</summary>
    public async Task<(GameStateBody? State, bool First, Refusal? Refusal)> ReceiveAsync(string uid, string gameId, string? base64, CancellationToken ct)
    {
        if (!GameRecord.IsGameId(gameId)) return (null, false, Invalid("The path does not name a game: a game id is 32 lower-case hex digits."));
        byte[] bytes;
        GameRecord record;
        try
        {
            bytes = Convert.FromBase64String(base64 ?? throw new FormatException());
            record = GameRecord.Parse(bytes);
        }
        catch (FormatException)
        {
            return (null, false, Invalid("\"record\" must be a game record's bytes in base64."));
        }
        if (record.GameId != gameId) return (null, false, Invalid("The record is of another game than its path names."));
        var nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        var arrival = await store.StoreRecordAsync(
            new RecordToStore(gameId, uid, bytes, Convert.ToHexStringLower(SHA256.HashData(bytes)), record.Ticketed, record.Seed, record.Score, nowMs),
            Allowance(uid, nowMs), ct);
        switch (arrival.Kind)
        {
            case RecordArrivalKind.NotYours:
                return (null, false, Refusal.PermissionDenied("This game is another player's."));
            case RecordArrivalKind.OtherBytes:
                return (null, false, new Refusal(RefusalCodes.NotAllowed, "This game has another record already; a game's record is sent once."));
            case RecordArrivalKind.TooMany:
                return (null, false, TooMany(arrival.WaitMs));
        }
        if (arrival.Kind == RecordArrivalKind.Stored && arrival.Game!.State == GameStates.Pending) queue.Nudge();
        return (StateOf(arrival.Game!), arrival.Kind == RecordArrivalKind.Stored, null);
    }

    public async Task<(GameStateBody? State, Refusal? Refusal)> StateAsync(string uid, string gameId, CancellationToken ct)
    {
        var game = GameRecord.IsGameId(gameId) ? await store.FindGameAsync(gameId, ct) : null;
        if (game is null) return (null, new Refusal(RefusalCodes.NotFound, "No record of this game has come."));
        if (game.Uid != uid) return (null, Refusal.PermissionDenied("This game is another player's."));
        return (StateOf(game), null);
    }

    public static GameStateBody StateOf(GameRow game) =>
        new(game.GameId, game.State, game.Score, game.Counted, game.Late, game.Reason, game.FirstDivergingCheckpoint);

    private Allowance Allowance(string uid, long nowMs) =>
        new(Accounts.UseLimits.GamesKeyOf(uid), Scores.GamesPerAccountPerHour, nowMs, 3_600_000);

    private static Refusal Invalid(string message) => new(RefusalCodes.InvalidRecord, message);

    private static Refusal TooMany(long waitMs) =>
        new(RefusalCodes.TooManyRequests, "Too many games from this account this hour; wait a while.") { RetryAfterSeconds = (int)Math.Max(1, Math.Ceiling(waitMs / 1000.0)) };
}
