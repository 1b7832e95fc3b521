using System.Data.Common;
using System.Globalization;

namespace Turnuva.Server.Storage;

/// <summary>
/// Game tickets, records and the replay queue, in the table "games" beside the tree. A row is made
/// by the ticket (state "ticket") or by a record that came without one; the record's arrival makes
/// it "pending", its replay "verified" or "refused". The queue is the pending rows: a worker takes
/// one with a lease, so that a row is replayed once, and again only when its worker died.
/// </summary>
internal abstract partial class SqlTreeStore : IGameStore
{
    /// <summary>The state of a row whose ticket was handed out and whose record has not come.</summary>
    public const string TicketState = "ticket";

    /// <summary>How many uncounted games the score rule looks at, at most.</summary>
    public const int UncountedLimit = 256;

    private const string GameColumns = "game_id, uid, state, late, score, counted, reason, checkpoint, diverging_frame, issued_at, arrived_at, checked_at, replays";

    /// <summary>The games tables, in both dialects (BIGINT is an integer to SQLite as well).</summary>
    protected static IEnumerable<string> GamesSchema(string tablePrefix) =>
    [
        $"CREATE TABLE IF NOT EXISTS {tablePrefix}games (game_id TEXT NOT NULL PRIMARY KEY, uid TEXT NOT NULL, seed BIGINT NOT NULL, " +
        "state TEXT NOT NULL, late BIGINT NOT NULL DEFAULT 0, issued_at BIGINT NULL, expires_at BIGINT NULL, record TEXT NULL, record_hash TEXT NULL, " +
        "arrived_at BIGINT NOT NULL DEFAULT 0, score BIGINT NOT NULL DEFAULT 0, reason TEXT NULL, checkpoint BIGINT NULL, diverging_frame BIGINT NULL, " +
        "checked_at BIGINT NULL, counted BIGINT NOT NULL DEFAULT 0, lease_owner TEXT NULL, lease_until BIGINT NULL, replays BIGINT NOT NULL DEFAULT 0, " +
        // Records in the order they came, even within one millisecond: numbered under the writers' lock.
        "arrival BIGINT NULL)",
        $"CREATE INDEX IF NOT EXISTS games_arrival ON {tablePrefix}games (arrival)",
        // The score rule: a player's uncounted games in arrival order.
        $"CREATE INDEX IF NOT EXISTS games_player ON {tablePrefix}games (uid, counted, arrival)",
        // The replay queue and the operators' lists: games of one state in arrival order.
        $"CREATE INDEX IF NOT EXISTS games_state ON {tablePrefix}games (state, arrival)",
        // The sweep of tickets that ran out unused.
        $"CREATE INDEX IF NOT EXISTS games_expiry ON {tablePrefix}games (expires_at) WHERE state = '{TicketState}'",
        // Each watched advert pays for one power: the game that used it.
        $"CREATE TABLE IF NOT EXISTS {tablePrefix}game_rewards (impression TEXT NOT NULL PRIMARY KEY, game_id TEXT NOT NULL)",
    ];

    /// <summary>What the queue's pick adds to take a row other instances are not taking at the same moment.</summary>
    protected virtual string SkipLockedSql => "";

    private long nextTicketSweepMs;

    public Task<long> IssueTicketAsync(GameTicketRow ticket, Allowance rate, long sweepBeforeMs, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            if (await TakeAsync(context, rate) is > 0 and var waitMs)
            {
                context.Discard = true;
                return waitMs;
            }
            // Tickets that ran out unused go in one sweep a minute, not row by row.
            if (rate.NowMs >= Volatile.Read(ref nextTicketSweepMs))
            {
                Volatile.Write(ref nextTicketSweepMs, rate.NowMs + 60_000);
                await context.WriteAsync($"DELETE FROM games WHERE state = '{TicketState}' AND expires_at < @before", ("@before", sweepBeforeMs));
            }
            await context.WriteAsync(
                "INSERT INTO games (game_id, uid, seed, state, issued_at, expires_at) VALUES (@g, @u, @seed, @s, @at, @exp)",
                ("@g", ticket.GameId), ("@u", ticket.Uid), ("@seed", (long)ticket.Seed), ("@s", TicketState), ("@at", ticket.IssuedAtMs), ("@exp", ticket.ExpiresAtMs));
            return 0L;
        }, ct);

    public Task<RecordArrival> StoreRecordAsync(RecordToStore record, Allowance rate, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            // Read and then written: under the writers' lock, so two arrivals of one game (through two
            // instances) cannot both be the first.
            await context.LockAsync();
            await context.FlushAsync();
            string? uid = null, state = null, hash = null;
            long seed = 0, expires = 0;
            await using (var command = context.Command("SELECT uid, state, record_hash, seed, expires_at FROM games WHERE game_id = @g", ("@g", record.GameId)))
            await using (var reader = await command.ExecuteReaderAsync())
            {
                if (await reader.ReadAsync())
                {
                    uid = reader.GetString(0);
                    state = reader.GetString(1);
                    hash = reader.IsDBNull(2) ? null : reader.GetString(2);
                    seed = reader.GetInt64(3);
                    expires = reader.IsDBNull(4) ? 0 : reader.GetInt64(4);
                }
            }
            if (uid is not null && uid != record.Uid)
            {
                context.Discard = true;
                return new RecordArrival(RecordArrivalKind.NotYours, null);
            }
            if (state is not null && state != TicketState)
            {
                context.Discard = true;
                return new RecordArrival(hash == record.Hash ? RecordArrivalKind.Repeated : RecordArrivalKind.OtherBytes, await ReadGameAsync(context, record.GameId));
            }
            // Only a first arrival takes a use: an outbox sending the same record again is not held up.
            if (await TakeAsync(context, rate) is > 0 and var waitMs)
            {
                context.Discard = true;
                return new RecordArrival(RecordArrivalKind.TooMany, null, waitMs);
            }
            var bytes = Convert.ToBase64String(record.Bytes);
            var arrival = Convert.ToInt64(await context.ScalarAsync("SELECT COALESCE(MAX(arrival), 0) + 1 FROM games"), CultureInfo.InvariantCulture);
            if (state == TicketState)
            {
                // The ticket of this game: the record must say so, with the ticket's seed, before the ticket ran out.
                var fits = record.Ticketed && record.Seed == seed && record.ArrivedAtMs <= expires;
                await context.WriteAsync(
                    "UPDATE games SET state = @s, reason = @r, record = @rec, record_hash = @h, arrived_at = @at, arrival = @n, score = @score, checked_at = @checked WHERE game_id = @g",
                    ("@s", fits ? GameStates.Pending : GameStates.Refused), ("@r", fits ? null : GameReasons.Ticket), ("@rec", bytes), ("@h", record.Hash),
                    ("@at", record.ArrivedAtMs), ("@n", arrival), ("@score", (long)record.Score), ("@checked", fits ? Sql.NullInt64 : record.ArrivedAtMs), ("@g", record.GameId));
            }
            else
            {
                // No ticket under this id: a game played offline is verified as late; one that claims a
                // ticket nobody handed out (or one swept after running out) is kept, refused.
                await context.WriteAsync(
                    "INSERT INTO games (game_id, uid, seed, state, late, reason, record, record_hash, arrived_at, arrival, score, checked_at) " +
                    "VALUES (@g, @u, @seed, @s, @late, @r, @rec, @h, @at, @n, @score, @checked)",
                    ("@g", record.GameId), ("@u", record.Uid), ("@seed", (long)record.Seed),
                    ("@s", record.Ticketed ? GameStates.Refused : GameStates.Pending), ("@late", record.Ticketed ? 0L : 1L),
                    ("@r", record.Ticketed ? GameReasons.Ticket : null), ("@rec", bytes), ("@h", record.Hash), ("@at", record.ArrivedAtMs), ("@n", arrival),
                    ("@score", (long)record.Score), ("@checked", record.Ticketed ? record.ArrivedAtMs : Sql.NullInt64));
            }
            return new RecordArrival(RecordArrivalKind.Stored, await ReadGameAsync(context, record.GameId));
        }, ct);

    public async Task<GameRow?> FindGameAsync(string gameId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Sql.Command(connection, null, $"SELECT {GameColumns} FROM games WHERE game_id = @g AND state <> '{TicketState}'", ("@g", gameId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadGame(reader) : null;
    }

    private static async Task<GameRow?> ReadGameAsync(WriteContext context, string gameId)
    {
        await context.FlushAsync();
        await using var command = context.Command($"SELECT {GameColumns} FROM games WHERE game_id = @g", ("@g", gameId));
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadGame(reader) : null;
    }

    public Task<ClaimedRecord?> ClaimRecordAsync(string worker, long nowMs, long leaseUntilMs, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            await context.FlushAsync();
            // The oldest pending row nobody holds. Over PostgreSQL, instances picking at the same time
            // skip each other's row instead of waiting for it; the lease then keeps it theirs.
            await using var command = context.Command(
                "UPDATE games SET lease_owner = @w, lease_until = @until, replays = replays + 1 WHERE game_id = " +
                $"(SELECT game_id FROM games WHERE state = '{GameStates.Pending}' AND (lease_until IS NULL OR lease_until < @now) " +
                $"ORDER BY arrival LIMIT 1{SkipLockedSql}) RETURNING game_id, uid, record, late, issued_at, arrived_at",
                ("@w", worker), ("@until", leaseUntilMs), ("@now", nowMs));
            await using var reader = await command.ExecuteReaderAsync();
            if (!await reader.ReadAsync()) return null;
            return new ClaimedRecord(reader.GetString(0), reader.GetString(1), Convert.FromBase64String(reader.GetString(2)),
                reader.GetInt64(3) != 0, reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.GetInt64(5));
        }, ct);

    public Task<bool> FinishReplayAsync(string gameId, string worker, GameFinding finding, IReadOnlyList<string> rewards, long nowMs, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            // Whether another game used one of these rewards is read under the writers' lock, so two
            // instances verifying two games paid by one advert cannot both take it.
            await context.LockAsync();
            var holder = (string?)await context.ScalarAsync(
                $"SELECT lease_owner FROM games WHERE game_id = @g AND state = '{GameStates.Pending}'", ("@g", gameId));
            if (holder != worker)
            {
                context.Discard = true;
                return false;
            }
            if (finding.Verified)
            {
                foreach (var impression in rewards)
                {
                    var user = (string?)await context.ScalarAsync("SELECT game_id FROM game_rewards WHERE impression = @i", ("@i", impression));
                    if (user is not null && user != gameId)
                    {
                        finding = new GameFinding(false, finding.Score, GameReasons.Reward);
                        break;
                    }
                }
            }
            if (finding.Verified)
                foreach (var impression in rewards)
                    await context.WriteAsync("INSERT INTO game_rewards (impression, game_id) VALUES (@i, @g) ON CONFLICT DO NOTHING", ("@i", impression), ("@g", gameId));
            await context.WriteAsync(
                "UPDATE games SET state = @s, reason = @r, checkpoint = @c, diverging_frame = @f, checked_at = @at, lease_owner = NULL, lease_until = NULL WHERE game_id = @g",
                ("@s", finding.Verified ? GameStates.Verified : GameStates.Refused), ("@r", finding.Reason),
                ("@c", finding.FirstDivergingCheckpoint is { } c ? (long)c : Sql.NullInt64),
                ("@f", finding.DivergingFrame is { } f ? (long)f : Sql.NullInt64), ("@at", nowMs), ("@g", gameId));
            return true;
        }, ct);

    public async Task<IReadOnlyList<GameRow>> ListGamesAsync(string? state, string? uid, int limit, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var where = $"state <> '{TicketState}'" + (state is null ? "" : " AND state = @s") + (uid is null ? "" : " AND uid = @u");
        var parameters = new List<(string, object?)> { ("@n", (long)limit) };
        if (state is not null) parameters.Add(("@s", state));
        if (uid is not null) parameters.Add(("@u", uid));
        await using var command = Sql.Command(connection, null,
            $"SELECT {GameColumns} FROM games WHERE {where} ORDER BY arrival DESC LIMIT @n", [.. parameters]);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var games = new List<GameRow>();
        while (await reader.ReadAsync(ct)) games.Add(ReadGame(reader));
        return games;
    }

    public async Task<IReadOnlyDictionary<string, long>> CountGamesAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Sql.Command(connection, null, $"SELECT state, COUNT(*) FROM games WHERE state <> '{TicketState}' GROUP BY state");
        await using var reader = await command.ExecuteReaderAsync(ct);
        var counts = new Dictionary<string, long>(StringComparer.Ordinal) { [GameStates.Pending] = 0, [GameStates.Verified] = 0, [GameStates.Refused] = 0 };
        while (await reader.ReadAsync(ct)) counts[reader.GetString(0)] = reader.GetInt64(1);
        return counts;
    }

    public Task<bool> VerifyAgainAsync(string gameId, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            // The rewards it used are its own again only once it is verified again.
            var changed = await context.ExecuteAsync(
                "UPDATE games SET state = @s, reason = NULL, checkpoint = NULL, diverging_frame = NULL, checked_at = NULL, lease_owner = NULL, lease_until = NULL " +
                $"WHERE game_id = @g AND state <> '{TicketState}'", ("@s", GameStates.Pending), ("@g", gameId));
            if (changed > 0) await context.WriteAsync("DELETE FROM game_rewards WHERE game_id = @g", ("@g", gameId));
            return changed > 0;
        }, ct);

    /// <summary>A player's uncounted games that may still count (pending or verified), in arrival order, inside the write transaction.</summary>
    internal static async Task<IReadOnlyList<UncountedGame>> ReadUncountedGamesAsync(WriteContext context, string uid)
    {
        await context.FlushAsync();
        await using var command = context.Command(
            $"SELECT game_id, state, score FROM games WHERE uid = @u AND counted = 0 AND state IN ('{GameStates.Pending}', '{GameStates.Verified}') " +
            $"ORDER BY arrival LIMIT {UncountedLimit.ToString(CultureInfo.InvariantCulture)}", ("@u", uid));
        await using var reader = await command.ExecuteReaderAsync();
        var games = new List<UncountedGame>();
        while (await reader.ReadAsync()) games.Add(new UncountedGame(reader.GetString(0), reader.GetString(1), (int)reader.GetInt64(2)));
        return games;
    }

    /// <summary>Marks games counted, in the transaction of the score write that counted them.</summary>
    internal static async Task MarkCountedAsync(WriteContext context, IReadOnlyList<string> gameIds)
    {
        foreach (var id in gameIds)
            await context.WriteAsync("UPDATE games SET counted = 1 WHERE game_id = @g AND counted = 0", ("@g", id));
    }

    private static GameRow ReadGame(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, (int)r.GetInt64(4), r.GetInt64(5) != 0,
        r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : (int)r.GetInt64(7), r.IsDBNull(8) ? null : (int)r.GetInt64(8),
        r.IsDBNull(9) ? null : r.GetInt64(9), r.GetInt64(10), r.IsDBNull(11) ? null : r.GetInt64(11), (int)r.GetInt64(12));
}
