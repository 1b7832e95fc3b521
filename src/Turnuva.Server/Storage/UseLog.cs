using System.Buffers.Binary;
using System.Data.Common;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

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
///
/// A row is written with every commit, so it is kept small: each count takes its key as 64 bits
/// (<see cref="Allowance.Id"/>) and two short numbers, a dozen bytes instead of some ninety as text,
/// and many rows share a page. As text, a row of a batch's thirty-odd counts filled a page of its
/// own, and writing and dropping those pages cost the writer more than the writes themselves.
/// </summary>
internal sealed class UseLog
{
    /// <summary>The longest window the log keeps; a longer one is counted in the allowance table.</summary>
    public const long LongestWindowMs = 1000;

    // How often passed windows are forgotten, here and in the table.
    private const long PruneEveryMs = 1000;

    public const string Schema = "CREATE TABLE IF NOT EXISTS use_log (seq INTEGER NOT NULL PRIMARY KEY, at INTEGER NOT NULL, uses BLOB NOT NULL)";

    /// <summary>Every allowance with a window still running, as far as the rows read so far tell.</summary>
    private readonly Dictionary<ulong, (long Uses, long Since)> live = [];
    // The rows known, oldest first: what may be dropped once its time has passed.
    private readonly Queue<(long Seq, long At)> rows = new();
    // The counts as they were before this transaction took uses, to be put back if it fails.
    private readonly Dictionary<ulong, (long Uses, long Since)?> before = [];
    // What this transaction took, stored as its row.
    private readonly Dictionary<ulong, (long Uses, long Since)> taken = [];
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
            // Each row holds the counts after its transaction, which read all rows before it. A row
            // in an older form (text) counts for nothing: its windows have passed by the time a
            // service is upgraded, or nearly.
            var at = reader.GetInt64(1);
            if (reader.GetFieldType(2) == typeof(byte[])) Read((byte[])reader.GetValue(2), at, live);
            rows.Enqueue((seq, at));
            lastSeq = seq;
        }
        Behind = false;
    }

    /// <summary>Takes one use; the transaction stores it with <see cref="WriteAsync"/>.</summary>
    public (long Uses, long Since) Take(Allowance rate)
    {
        ref var row = ref CollectionsMarshal.GetValueRefOrAddDefault(live, rate.Id, out var known);
        before.TryAdd(rate.Id, known ? row : null);
        row = known && row.Since > rate.NowMs - rate.WindowMs ? (row.Uses + 1, row.Since) : (1L, rate.NowMs);
        taken[rate.Id] = row;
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
            ("@s", seq), ("@at", now), ("@u", Write(taken, now)));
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

    // A row: its form (1), then per count the key's 64 bits, the uses and how long before the
    // row's time the window began, both as variable-length numbers (the latter zigzagged: another
    // instance's clock may run a little ahead).
    private const byte Form = 1;

    private static byte[] Write(Dictionary<ulong, (long Uses, long Since)> counts, long at)
    {
        var buffer = new byte[1 + counts.Count * (8 + 2 * 10)];
        buffer[0] = Form;
        var n = 1;
        foreach (var (id, (uses, since)) in counts)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(n), id);
            n += 8;
            n += WriteNumber(buffer.AsSpan(n), (ulong)uses);
            var back = at - since;
            n += WriteNumber(buffer.AsSpan(n), (ulong)((back << 1) ^ (back >> 63)));
        }
        return buffer[..n];
    }

    /// <summary>Puts the counts of a row into <paramref name="into"/>; a row it cannot read (not written by this form) adds nothing.</summary>
    private static void Read(ReadOnlySpan<byte> row, long at, Dictionary<ulong, (long Uses, long Since)> into)
    {
        if (row.IsEmpty || row[0] != Form) return;
        var found = new List<(ulong, (long, long))>();
        var n = 1;
        while (n < row.Length)
        {
            if (row.Length - n < 8) return;
            var id = BinaryPrimitives.ReadUInt64LittleEndian(row[n..]);
            n += 8;
            if (!TryReadNumber(row, ref n, out var uses) || !TryReadNumber(row, ref n, out var zigzag)) return;
            var back = (long)(zigzag >> 1) ^ -(long)(zigzag & 1);
            found.Add((id, ((long)uses, at - back)));
        }
        // Only a row read to its end counts, whole.
        foreach (var (id, counts) in found) into[id] = counts;
    }

    private static int WriteNumber(Span<byte> into, ulong value)
    {
        var n = 0;
        while (value >= 0x80)
        {
            into[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        into[n++] = (byte)value;
        return n;
    }

    private static bool TryReadNumber(ReadOnlySpan<byte> row, ref int n, out ulong value)
    {
        value = 0;
        for (var shift = 0; shift < 64 && n < row.Length; shift += 7)
        {
            var b = row[n++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    /// <summary>
    /// The 64 bits a key is counted under: the first eight bytes of its SHA-256. Two of the
    /// accounts writing in one second share them about once in 10^19 pairs, and would then share
    /// a count for that second.
    /// </summary>
    public static ulong IdOf(string key)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key), hash);
        return BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }
}
