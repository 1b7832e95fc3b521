namespace Turnuva.Server.Storage;

/// <summary>The store as the operators' console reads it, and its audit log.</summary>
internal interface IConsoleStore
{
    /// <summary>Players (user nodes with a name), players with a score, and score writes and sign-ins since <paramref name="sinceMs"/> (at most an hour back).</summary>
    Task<ConsoleCounts> ReadCountsAsync(long sinceMs, CancellationToken ct = default);

    /// <summary>Players with a score, counted inside the score index.</summary>
    Task<long> CountScoredPlayersAsync(CancellationToken ct = default);

    /// <summary>Activity per hour from <paramref name="fromMs"/>'s hour on, oldest first.</summary>
    Task<IReadOnlyList<ActivityHour>> ReadActivityAsync(long fromMs, CancellationToken ct = default);

    /// <summary>
    /// Places <paramref name="offset"/>+1 … of the board (highest score first, ties by key), from the
    /// score index; <paramref name="total"/> (players with a score, or 0 when not known) lets a page
    /// past the middle be counted from the far end.
    /// </summary>
    Task<IReadOnlyList<BoardRow>> ReadBoardPageAsync(int offset, int count, long total, CancellationToken ct = default);

    /// <summary>The <paramref name="count"/> places just after (or before) <paramref name="edge"/>, by a seek in the score index; places are numbered from the edge's.</summary>
    Task<IReadOnlyList<BoardRow>> ReadBoardNextToAsync(BoardRow edge, bool after, int count, CancellationToken ct = default);

    /// <summary>Players whose name starts with <paramref name="prefix"/> (exactly as written), in name order, from the name index; their places are not counted (0).</summary>
    Task<IReadOnlyList<BoardRow>> SearchByNameAsync(string prefix, int count, CancellationToken ct = default);

    Task<PlayerDetail?> ReadPlayerAsync(string uid, CancellationToken ct = default);

    Task<ScoreHistogram> ReadScoreHistogramAsync(int buckets, CancellationToken ct = default);

    /// <summary>
    /// Applies <paramref name="update"/> (leaf changes) atomically after <paramref name="check"/> passes
    /// inside the transaction, and records each changed value with its old one in the audit log, in the same transaction.
    /// </summary>
    Task<WriteOutcome<TDecline>> WriteAuditedAsync<TDecline>(TreeUpdate update, WriteCheck<TDecline> check, string who, CancellationToken ct = default)
        where TDecline : class;

    Task AppendAuditAsync(string who, string what, string? oldValue, string? newValue, CancellationToken ct = default);

    /// <summary>The newest <paramref name="count"/> audit entries, newest first.</summary>
    Task<IReadOnlyList<AuditEntry>> ReadAuditAsync(int count, CancellationToken ct = default);

    /// <summary>How long one small read takes now; throws when the store cannot be reached.</summary>
    Task<TimeSpan> PingAsync(CancellationToken ct = default);
}

/// <summary>The kinds of activity counted per hour.</summary>
internal static class ActivityKind
{
    public const string ScoreWrite = "score";
    public const string SignIn = "signin";
}

internal sealed record ConsoleCounts(long Players, long ScoredPlayers, long ScoreWritesLastHour, long SignInsLastHour);

internal sealed record ActivityHour(long HourMs, string Kind, long Count);

/// <summary>A row of the board: place (0 when the player has no score), id, name and score.</summary>
internal sealed record BoardRow(int Rank, string Uid, string Name, long? Score);

internal sealed record PlayerDetail(string Uid, string Name, long? Score, int? Rank, string? Email, long? CreatedAtMs);

/// <summary>Players by total, in equal-width buckets from <see cref="Min"/> to <see cref="Max"/>.</summary>
internal sealed record ScoreHistogram(long Min, long Max, long[] Counts);

internal sealed record AuditEntry(long AtMs, string Who, string What, string? OldValue, string? NewValue);
