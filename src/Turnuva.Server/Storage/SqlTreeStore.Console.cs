using System.Data.Common;
using System.Globalization;

namespace Turnuva.Server.Storage;

/// <summary>
/// What the operators' console reads and records: counts and pages of the ranking from the
/// indexes, per-hour activity, and the audit log of the operators' changes. Every read here costs
/// what its page shows, not what the store holds, except the histogram, which walks the score index once.
/// </summary>
internal abstract partial class SqlTreeStore : IConsoleStore
{
    private static readonly string[] ConsoleSchemaStatements =
    [
        "CREATE TABLE IF NOT EXISTS console_audit (id TEXT NOT NULL PRIMARY KEY, at_ms BIGINT NOT NULL, who TEXT NOT NULL, what TEXT NOT NULL, old_value TEXT NULL, new_value TEXT NULL)",
        "CREATE INDEX IF NOT EXISTS console_audit_at ON console_audit (at_ms DESC, id)",
        "CREATE TABLE IF NOT EXISTS console_activity (hour_ms BIGINT NOT NULL, kind TEXT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (hour_ms, kind))",
        // The message of a claim that some recipient did not take, until an operator's resend delivers it.
        "CREATE TABLE IF NOT EXISTS claim_undelivered (id TEXT NOT NULL PRIMARY KEY, body TEXT NOT NULL)",
    ];

    private const long HourMs = 3_600_000;

    /// <summary>The clock by which activity is counted into hours; the service sets its own.</summary>
    public TimeProvider ActivityTime { get; set; } = TimeProvider.System;

    private async Task CreateConsoleSchemaAsync(DbConnection connection)
    {
        foreach (var statement in ConsoleSchemaStatements)
            await Sql.ExecuteAsync(connection, null, statement);
    }

    /// <summary>Counts the score writes a batch is about to commit into the current hour: one statement per batch, whatever its size.</summary>
    private async Task CountScoreWritesAsync(WriteContext context, IReadOnlyList<ChangeEvent> changes)
    {
        long count = 0;
        foreach (var change in changes)
        {
            if (change.Changes is null) continue;
            foreach (var c in change.Changes)
            {
                var s = TreePath.Split(c.Path);
                if (s is [TreeKeys.Users, _, TreeKeys.Score] && c.Value is not null) count++;
                else if (s is [TreeKeys.Users, _] && c.Value?.Child(TreeKeys.Score) is not null) count++;
            }
        }
        if (count > 0) await CountActivityAsync(context, ActivityKind.ScoreWrite, count);
    }

    private Task CountActivityAsync(WriteContext context, string kind, long count) =>
        context.WriteAsync(
            "INSERT INTO console_activity (hour_ms, kind, n) VALUES (@h, @k, @n) ON CONFLICT (hour_ms, kind) DO UPDATE SET n = console_activity.n + @n",
            ("@h", HourOf(ActivityTime.GetUtcNow().ToUnixTimeMilliseconds())), ("@k", kind), ("@n", count));

    private static long HourOf(long ms) => ms - (ms % HourMs);

    public async Task<ConsoleCounts> ReadCountsAsync(long sinceMs, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // A removed leaf loses its name and score columns, so both counts stay inside their indexes.
        var players = await LongAsync(connection, "SELECT COUNT(*) FROM tree WHERE uname IS NOT NULL", ct);
        var scored = await LongAsync(connection, "SELECT COUNT(*) FROM tree WHERE score IS NOT NULL", ct);
        // The current hour and the one before it, the earlier weighed by how much of it lies inside the hour asked for.
        var hours = await ReadActivityAsync(connection, HourOf(sinceMs), ct);
        double Within(string kind) => hours.Where(h => h.Kind == kind)
            .Sum(h => h.HourMs >= sinceMs ? h.Count : h.Count * (double)(h.HourMs + HourMs - sinceMs) / HourMs);
        return new ConsoleCounts(players, scored, (long)Math.Round(Within(ActivityKind.ScoreWrite), MidpointRounding.AwayFromZero), (long)Math.Round(Within(ActivityKind.SignIn), MidpointRounding.AwayFromZero));
    }

    public async Task<long> CountScoredPlayersAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return await LongAsync(connection, "SELECT COUNT(*) FROM tree WHERE score IS NOT NULL", ct);
    }

    public async Task<IReadOnlyList<ActivityHour>> ReadActivityAsync(long fromMs, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return await ReadActivityAsync(connection, HourOf(fromMs), ct);
    }

    private static async Task<IReadOnlyList<ActivityHour>> ReadActivityAsync(DbConnection connection, long fromHourMs, CancellationToken ct)
    {
        var hours = new List<ActivityHour>();
        await using var command = Sql.Command(connection, null,
            "SELECT hour_ms, kind, n FROM console_activity WHERE hour_ms >= @from ORDER BY hour_ms", ("@from", fromHourMs));
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) hours.Add(new ActivityHour(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        return hours;
    }

    private const string Scored = "SELECT path, score FROM tree WHERE score IS NOT NULL";

    public Task<IReadOnlyList<BoardRow>> ReadBoardPageAsync(int offset, int count, long total, CancellationToken ct = default)
    {
        // Offsets are walked inside the index, so a page past the middle is counted from the far end.
        if (total > 0 && offset > total / 2)
        {
            var take = (int)Math.Min(count, Math.Max(0, total - offset));
            return ReadBoardAsync($"{Scored} ORDER BY score ASC, path DESC LIMIT @n OFFSET @o",
                [("@n", (long)take), ("@o", Math.Max(0, total - offset - count))], firstRank: offset + 1, ct);
        }
        return ReadBoardAsync($"{Scored} ORDER BY score DESC, path LIMIT @n OFFSET @o", [("@n", (long)count), ("@o", (long)offset)], firstRank: offset + 1, ct);
    }

    public Task<IReadOnlyList<BoardRow>> ReadBoardNextToAsync(BoardRow edge, bool after, int count, CancellationToken ct = default)
    {
        // Two seeks in the score index next to the edge, each an index range of its own (the rest
        // of the edge's score, then the scores beyond it): the cost follows the page, not the place.
        (string, object?)[] ps = [("@s", edge.Score ?? 0), ("@p", TreePath.Combine(TreePath.Combine(TreeKeys.Users, edge.Uid), TreeKeys.Score)), ("@n", (long)count)];
        var inner = after
            ? $"SELECT path, score FROM ({Scored} AND score = @s AND path > @p ORDER BY path LIMIT @n) a UNION ALL " +
              $"SELECT path, score FROM ({Scored} AND score < @s ORDER BY score DESC, path LIMIT @n) b ORDER BY score DESC, path LIMIT @n"
            : $"SELECT path, score FROM ({Scored} AND score = @s AND path < @p ORDER BY path DESC LIMIT @n) a UNION ALL " +
              $"SELECT path, score FROM ({Scored} AND score > @s ORDER BY score ASC, path DESC LIMIT @n) b ORDER BY score ASC, path DESC LIMIT @n";
        return after ? ReadBoardAsync(inner, ps, firstRank: edge.Rank + 1, ct) : ReadBoardAsync(inner, ps, firstRank: -1, ct, lastRank: edge.Rank - 1);
    }

    /// <summary>The rows <paramref name="inner"/> picks (path and score of each), with their names, in the board's order.</summary>
    private async Task<IReadOnlyList<BoardRow>> ReadBoardAsync(string inner, (string, object?)[] ps, long firstRank, CancellationToken ct, long lastRank = 0)
    {
        await using var connection = await OpenAsync(ct);
        // The page straight from the score index (offset rows are skipped inside it, without
        // touching the rows), then each of the page's names by its primary key.
        var rows = new List<(string Uid, string Name, long Score)>();
        await using (var command = Sql.Command(connection, null,
            "SELECT s.path, s.score, n.value FROM (" + inner + ") s " +
            "LEFT JOIN tree n ON n.path = " + SiblingPath("s.path", TreeKeys.Score, TreeKeys.UserName) + " ORDER BY s.score DESC, s.path", ps))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                rows.Add((TreePath.Split(reader.GetString(0))[1], reader.IsDBNull(2) ? "" : LeafValue.AsText(reader.GetString(2)) ?? "", reader.GetInt64(1)));
        }
        var first = firstRank >= 0 ? firstRank : lastRank - rows.Count + 1;
        return rows.Select((r, i) => new BoardRow((int)(first + i), r.Uid, r.Name, r.Score)).ToList();
    }

    public async Task<IReadOnlyList<BoardRow>> SearchByNameAsync(string prefix, int count, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // Names starting with the text, from the name index: a range of it, in name order, each
        // with its score by primary key. Places are not counted here (each would count the players
        // above it); the player's page shows one.
        var rows = new List<BoardRow>();
        await using var command = Sql.Command(connection, null,
            "SELECT n.path, n.uname, s.score FROM tree n LEFT JOIN tree s ON s.path = " + SiblingPath("n.path", TreeKeys.UserName, TreeKeys.Score) +
            " WHERE n.uname >= @lo AND n.uname < @hi ORDER BY n.uname, n.path LIMIT @n",
            ("@lo", prefix), ("@hi", prefix + "\U0010FFFF"), ("@n", (long)count));
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            rows.Add(new BoardRow(0, TreePath.Split(reader.GetString(0))[1], reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetInt64(2)));
        return rows;
    }

    public async Task<PlayerDetail?> ReadPlayerAsync(string uid, CancellationToken ct = default)
    {
        var user = await ReadTreeAsync(TreePath.Combine(TreeKeys.Users, uid), ct);
        var account = await FindAccountByUidAsync(uid, ct);
        if (user.Node is null && account is null) return null;
        var name = LeafValue.AsText(user.Node?.Child(TreeKeys.UserName)?.LeafJson) ?? "";
        long? score = LeafValue.TryReadWholeNumber(user.Node?.Child(TreeKeys.Score)?.LeafJson, out var s) ? s : null;
        return new PlayerDetail(uid, name, score, await RankByScoreAsync(uid, ct), account?.Email, account?.CreatedAtMs);
    }

    public async Task<ScoreHistogram> ReadScoreHistogramAsync(int buckets, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        long min, max, total;
        await using (var command = Sql.Command(connection, null, "SELECT MIN(score), MAX(score), COUNT(*) FROM tree WHERE score IS NOT NULL"))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            await reader.ReadAsync(ct);
            total = reader.GetInt64(2);
            if (total == 0) return new ScoreHistogram(0, 0, new long[buckets]);
            min = reader.GetInt64(0);
            max = reader.GetInt64(1);
        }
        var counts = new long[buckets];
        var span = max - min + 1;
        await using (var command = Sql.Command(connection, null,
            "SELECT (score - @min) * @b / @span AS bucket, COUNT(*) FROM tree WHERE score IS NOT NULL GROUP BY (score - @min) * @b / @span",
            ("@min", min), ("@b", (long)buckets), ("@span", span)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                counts[Math.Clamp(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture), 0, buckets - 1)] += reader.GetInt64(1);
        }
        return new ScoreHistogram(min, max, counts);
    }

    public Task<WriteOutcome<TDecline>> WriteAuditedAsync<TDecline>(TreeUpdate update, WriteCheck<TDecline> check, string who, CancellationToken ct = default)
        where TDecline : class =>
        EnqueueAsync(async context =>
        {
            var view = new SqlTreeView(context);
            if (await check.Run(view, update) is { } declined)
            {
                context.Discard = true;
                return new WriteOutcome<TDecline>(null, declined);
            }
            // The old values are read in the same transaction as the write, so the log says what was replaced.
            var olds = new List<string?>();
            foreach (var change in update.Changes) olds.Add(await view.GetLeafAsync(change.Path));
            if (await ChangesNothingAsync(view, update))
                return WriteOutcome<TDecline>.Written(await view.VersionAsync(update.BasePath));
            var revision = await context.NextRevisionAsync();
            await TreeWriter.ApplyAsync(context, update.Changes, revision);
            context.Changes.Add(new ChangeEvent(revision, update.BasePath, update.Changes));
            var at = ActivityTime.GetUtcNow().ToUnixTimeMilliseconds();
            for (var i = 0; i < update.Changes.Count; i++)
            {
                if (olds[i] == update.Changes[i].Value?.LeafJson) continue;
                await InsertAuditAsync(context, at, who, update.Changes[i].Path, olds[i], update.Changes[i].Value?.LeafJson);
            }
            return WriteOutcome<TDecline>.Written(revision.ToString(CultureInfo.InvariantCulture));
        }, ct);

    public Task AppendAuditAsync(string who, string what, string? oldValue, string? newValue, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            await InsertAuditAsync(context, ActivityTime.GetUtcNow().ToUnixTimeMilliseconds(), who, what, oldValue, newValue);
            return true;
        }, ct);

    private static Task InsertAuditAsync(WriteContext context, long at, string who, string what, string? oldValue, string? newValue) =>
        context.WriteAsync("INSERT INTO console_audit (id, at_ms, who, what, old_value, new_value) VALUES (@id, @at, @who, @what, @old, @new)",
            // Time first, so ids of one instant still sort in order of writing within a batch.
            ("@id", at.ToString("D15", CultureInfo.InvariantCulture) + "-" + Guid.CreateVersion7().ToString("N")),
            ("@at", at), ("@who", who), ("@what", what), ("@old", oldValue), ("@new", newValue));

    public async Task<IReadOnlyList<AuditEntry>> ReadAuditAsync(int count, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var entries = new List<AuditEntry>();
        await using var command = Sql.Command(connection, null,
            "SELECT at_ms, who, what, old_value, new_value FROM console_audit ORDER BY at_ms DESC, id DESC LIMIT @n", ("@n", (long)count));
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            entries.Add(new AuditEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4)));
        return entries;
    }

    public async Task<TimeSpan> PingAsync(CancellationToken ct = default)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await using var connection = await OpenAsync(ct);
        await Sql.ScalarAsync(connection, null, "SELECT rev FROM turnuva_meta WHERE id = 1");
        return System.Diagnostics.Stopwatch.GetElapsedTime(started);
    }

    private static async Task<long> LongAsync(DbConnection connection, string sql, CancellationToken ct)
    {
        await using var command = Sql.Command(connection, null, sql);
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    // A sibling leaf's path from a leaf's path column: the same user's key, the other leaf name (both constants).
    private static string SiblingPath(string column, string leaf, string sibling) =>
        $"substr({column}, 1, length({column}) - {leaf.Length}) || '{sibling}'";
}
