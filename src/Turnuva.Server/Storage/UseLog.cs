using System.Data.Common;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Turnuva.Server.Storage;

/// <summary>
/// The uses of short allowances (the per-account write allowance: a second) counted by the writer
/// in its memory, and stored as one row per transaction: the counts it took, as they stand after it.
/// Every score write takes a use; stored as a row per account it would cost a statement per write
/// and a few more pages in every commit, about a third of what the writer does for a write.
///
/// Whoever writes to the database appends the counts it took, under the write lock. So the rows
/// appended since the last one this writer has seen are exactly the uses others took meanwhile; a
/// writer that notices somebody else committed reads those before it takes a use. Every instance on
/// the file therefore counts every use, as with a row per account. Rows older than the longest
/// window hold only windows that have passed and are dropped, all but the newest, which keeps the
/// numbering going.
/// </summary>
internal sealed class UseLog
{
    /// <summary>The longest window the log keeps; a longer one is counted in the allowance table.</summary>
    public const long LongestWindowMs = 1000;

    // How often passed windows are forgotten, here and in the table.
    private const long PruneEveryMs = 1000;

    public const string Schema = "CREATE TABLE IF NOT EXISTS use_log (seq INTEGER NOT NULL PRIMARY KEY, at INTEGER NOT NULL, uses TEXT NOT NULL)";

    /// <summary>Every allowance with a window still running, as far as the rows read so far tell.</summary>
    private readonly Dictionary<string, (long Uses, long Since)> live = new(StringComparer.Ordinal);
    // The rows known, oldest first: what may be dropped once its time has passed.
    private readonly Queue<(long Seq, long At)> rows = new();
    // The counts as they were before this transaction took uses, to be put back if it fails.
    private readonly Dictionary<string, (long Uses, long Since)?> before = new(StringComparer.Ordinal);
    // What this transaction took, stored as its row.
    private readonly Dictionary<string, (long Uses, long Since)> taken = new(StringComparer.Ordinal);
    private long lastSeq;
    private long? lastPruneMs;
    private long latestNowMs = long.MinValue;
    private (long Seq, long At)? appended;

    /// <summary>True when somebody else may have appended rows since this writer last looked.</summary>
    public bool Behind { get; set; } = true;

    public static bool Keeps(Allowance rate) => rate.WindowMs <= LongestWindowMs;

    /// <summary>Reads the rows others appended since the last one seen, under the write lock.</summary>
    public async Task CatchUpAsync(DbConnection connection, DbTransaction transaction)
    {
        await using var command = Sql.Command(connection, transaction, "SELECT seq, at, uses FROM use_log WHERE seq > @s ORDER BY seq", ("@s", lastSeq));
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            var seq = reader.GetInt64(0);
            // Each row holds the counts after its transaction, which read all rows before it.
            foreach (var (key, counts) in Parse(reader.GetString(2))) live[key] = counts;
            rows.Enqueue((seq, reader.GetInt64(1)));
            lastSeq = seq;
        }
        Behind = false;
    }

    /// <summary>Takes one use; the transaction stores it with <see cref="WriteAsync"/>.</summary>
    public (long Uses, long Since) Take(Allowance rate)
    {
        // A few lookups of a long key per write, in the writer: each one counts.
        ref var row = ref CollectionsMarshal.GetValueRefOrAddDefault(live, rate.Key, out var known);
        before.TryAdd(rate.Key, known ? row : null);
        row = known && row.Since > rate.NowMs - rate.WindowMs ? (row.Uses + 1, row.Since) : (1L, rate.NowMs);
        taken[rate.Key] = row;
        latestNowMs = Math.Max(latestNowMs, rate.NowMs);
        return row;
    }

    /// <summary>Stores the uses this transaction took as its row, and drops rows whose windows have all passed.</summary>
    public async Task WriteAsync(WriteContext context)
    {
        if (taken.Count == 0) return;
        var now = latestNowMs;
        if (lastPruneMs is not { } pruned || now - pruned >= PruneEveryMs)
        {
            lastPruneMs = now;
            await PruneAsync(context, now - LongestWindowMs);
        }
        var seq = lastSeq + 1;
        await context.WriteAsync("INSERT INTO use_log (seq, at, uses) VALUES (@s, @at, @u)",
            ("@s", seq), ("@at", now), ("@u", TextList.CountRowsValue(taken)));
        taken.Clear();
        appended = (seq, now);
    }

    private async Task PruneAsync(WriteContext context, long passedBeforeMs)
    {
        // Kept only for windows still running: at most what the writer takes in one window.
        foreach (var key in live.Where(e => e.Value.Since <= passedBeforeMs).Select(e => e.Key).ToList())
            if (!taken.ContainsKey(key)) live.Remove(key);
        long? upTo = null;
        while (rows.Count > 1 && rows.Peek().At <= passedBeforeMs) upTo = rows.Dequeue().Seq;
        // The newest row stays whatever its age: the next one is numbered after it.
        if (upTo is { } last)
            await context.WriteAsync("DELETE FROM use_log WHERE seq <= @s AND at <= @before", ("@s", last), ("@before", passedBeforeMs));
    }

    /// <summary>The transaction committed: its row is known, and what it took stays counted.</summary>
    public void Committed()
    {
        before.Clear();
        taken.Clear();
        if (appended is { } row)
        {
            rows.Enqueue(row);
            lastSeq = row.Seq;
        }
        appended = null;
    }

    /// <summary>The transaction failed: the uses it took are given back, and nothing it stored holds.</summary>
    public void RolledBack()
    {
        foreach (var (key, row) in before)
            if (row is { } counts) live[key] = counts;
            else live.Remove(key);
        before.Clear();
        taken.Clear();
        appended = null;
        // Rows dropped in the failed transaction are still there; the next pruning drops them with
        // the rows after them. Whatever made it fail, what others appended is read again first.
        Behind = true;
    }

    private static List<(string Key, (long Uses, long Since) Counts)> Parse(string json)
    {
        var found = new List<(string, (long, long))>();
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json));
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.StartArray)
        {
            reader.Read();
            var key = reader.GetString()!;
            reader.Read();
            var uses = reader.GetInt64();
            reader.Read();
            var since = reader.GetInt64();
            reader.Read();
            found.Add((key, (uses, since)));
        }
        return found;
    }
}
