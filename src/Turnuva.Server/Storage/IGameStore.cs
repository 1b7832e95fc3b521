namespace Turnuva.Server.Storage;

/// <summary>
/// Game tickets and records: a ticket is handed out when a game starts, the record arrives when it
/// ends, the replay workers of every instance take pending records from the shared queue, and the
/// score rule counts verified games. One row per game.
/// </summary>
internal interface IGameStore
{
    /// <summary>Stores a new ticket, taking one use of <paramref name="rate"/>; 0 when stored, else the milliseconds to wait.</summary>
    Task<long> IssueTicketAsync(GameTicketRow ticket, Allowance rate, long sweepBeforeMs, CancellationToken ct = default);

    /// <summary>Stores a game's record once: a repeat of the same bytes changes nothing.</summary>
    Task<RecordArrival> StoreRecordAsync(RecordToStore record, Allowance rate, CancellationToken ct = default);

    /// <summary>A game with a record; null for an unknown game or a ticket still unused.</summary>
    Task<GameRow?> FindGameAsync(string gameId, CancellationToken ct = default);

    /// <summary>
    /// Takes the oldest pending record nobody holds (or whose holder's lease ran out) for
    /// <paramref name="worker"/> until <paramref name="leaseUntilMs"/>; null when none waits.
    /// </summary>
    Task<ClaimedRecord?> ClaimRecordAsync(string worker, long nowMs, long leaseUntilMs, CancellationToken ct = default);

    /// <summary>
    /// Stores what the checks found, if <paramref name="worker"/> still holds the record; the rewards
    /// a verified game used are taken for it, and a reward another game used already refuses it.
    /// </summary>
    Task<bool> FinishReplayAsync(string gameId, string worker, GameFinding finding, IReadOnlyList<string> rewards, long nowMs, CancellationToken ct = default);

    /// <summary>Games with records, newest arrival first; <paramref name="state"/> and <paramref name="uid"/> narrow them when given.</summary>
    Task<IReadOnlyList<GameRow>> ListGamesAsync(string? state, string? uid, int limit, CancellationToken ct = default);

    /// <summary>How many games with records are in each state.</summary>
    Task<IReadOnlyDictionary<string, long>> CountGamesAsync(CancellationToken ct = default);

    /// <summary>Puts a game's record back into the queue to be replayed again; false for an unknown game.</summary>
    Task<bool> VerifyAgainAsync(string gameId, CancellationToken ct = default);
}

/// <summary>A ticket as stored: who it is for, the seed of its game, and when it was handed out and runs out.</summary>
internal sealed record GameTicketRow(string GameId, string Uid, int Seed, long IssuedAtMs, long ExpiresAtMs);

/// <summary>A record as it arrives: its bytes (and their hash), what the record says of itself, and when.</summary>
internal sealed record RecordToStore(string GameId, string Uid, byte[] Bytes, string Hash, bool Ticketed, int Seed, int Score, long ArrivedAtMs);

/// <summary>What the arrival of a record did.</summary>
internal enum RecordArrivalKind
{
    /// <summary>First arrival: stored, now pending (or refused at once for its ticket).</summary>
    Stored,
    /// <summary>The same bytes again: nothing stored.</summary>
    Repeated,
    /// <summary>Other bytes for a game that has a record: refused.</summary>
    OtherBytes,
    /// <summary>The game is another player's.</summary>
    NotYours,
    /// <summary>Too many records from this account; <see cref="RecordArrival.WaitMs"/> says how long to wait.</summary>
    TooMany,
}

internal sealed record RecordArrival(RecordArrivalKind Kind, GameRow? Game, long WaitMs = 0);

/// <summary>One game with its record, as the state answer, the operators' list and the console show it.</summary>
internal sealed record GameRow(
    string GameId, string Uid, string State, bool Late, int Score, bool Counted, string? Reason,
    int? FirstDivergingCheckpoint, int? DivergingFrame, long? IssuedAtMs, long ArrivedAtMs, long? CheckedAtMs, int Replays);

/// <summary>A pending record taken by a replay worker, with what its checks need.</summary>
internal sealed record ClaimedRecord(string GameId, string Uid, byte[] Bytes, bool Late, long? IssuedAtMs, long ArrivedAtMs);

/// <summary>What a record's checks and replay found: verified, or refused with its reason.</summary>
internal sealed record GameFinding(bool Verified, int Score, string? Reason, int? FirstDivergingCheckpoint = null, int? DivergingFrame = null);

/// <summary>A game's score as the score rule sees it: uncounted games in the order their records arrived.</summary>
internal sealed record UncountedGame(string GameId, string State, int Score);
