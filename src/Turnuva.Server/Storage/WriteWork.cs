using System.Data.Common;

namespace Turnuva.Server.Storage;

/// <summary>
/// What one piece of write work sees inside the batch transaction. Revisions are handed out here,
/// and the changes a piece of work reports are published only if that work is kept and the batch commits.
/// </summary>
internal sealed class WriteContext(DbConnection connection, DbTransaction transaction, string lockRevisionSql, bool deferWrites, IndexedFields indexed, TextList lists,
    CommandCache? commands = null, WriterMemory? memory = null)
{
    private long? revision;

    public DbConnection Connection { get; } = connection;
    public DbTransaction Transaction { get; } = transaction;

    /// <summary>The leaves that are also kept in indexed columns of their own.</summary>
    public IndexedFields Indexed { get; } = indexed;

    /// <summary>
    /// Set by work that refuses, before it has written anything: its revision is given back and its
    /// changes are not published. Work must decide this before its first write.
    /// </summary>
    public bool Discard { get; set; }

    public List<ChangeEvent> Changes { get; } = [];

    /// <summary>The revision reached so far in this transaction, or null when no tree write has happened.</summary>
    public long? Revision => revision;

    /// <summary>Takes the next revision, locking the revision counter (and so every other writer) on first use.</summary>
    public async Task<long> NextRevisionAsync()
    {
        await LockAsync();
        revision++;
        return revision!.Value;
    }

    /// <summary>
    /// Locks the revision counter, and so every other writer of any instance, until the transaction
    /// ends. Work that reads the tree to decide whether it may write takes this first: under read
    /// committed, what it reads after the lock is the newest committed state, and no rival can
    /// commit a change to it before this transaction does.
    /// </summary>
    public async Task LockAsync()
    {
        if (revision is not null) return;
        if (!deferWrites || (toPrefetch.Count == 0 && allowancesToFetch.Count == 0 && tokensToFetch.Count == 0))
        {
            revision = Convert.ToInt64(await ScalarAsync(lockRevisionSql), System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        // Over a network, what the batch's work is going to read goes with the lock, in the same
        // round trip. The statements run in order, so the reads come after the lock is held and see
        // the newest committed state.
        var reads = new List<Read> { new(lockRevisionSql, [], reader => revision = reader.GetInt64(0)) };
        AddLeafReads(reads);
        AddAllowanceReads(reads);
        AddTokenReads(reads);
        await ReadTogetherAsync(reads);
    }

    internal void ResetRevision(long? value) => revision = value;

    // Leaves that the checks of this batch's work will read, fetched together on the first such
    // read: over a network, a batch of score writes then pays one round trip for its checks
    // instead of one per write. What this transaction writes afterwards keeps the copies current.
    private readonly HashSet<string> toPrefetch = new(StringComparer.Ordinal);
    // With a writer memory, what earlier transactions learnt is known here from the start.
    private readonly Dictionary<string, string?> leaves = memory?.Leaves ?? new(StringComparer.Ordinal);

    /// <summary>Notes leaves that work of this batch is going to read.</summary>
    public void WillRead(IEnumerable<string> paths)
    {
        foreach (var path in paths)
            if (!leaves.ContainsKey(path)) toPrefetch.Add(path);
    }

    /// <summary>The value of one leaf as this transaction sees it (null when there is none).</summary>
    public async Task<string?> ReadLeafAsync(string path)
    {
        if (leaves.TryGetValue(path, out var known)) return known;
        if (!toPrefetch.Contains(path))
            return leaves[path] = (string?)await ScalarAsync("SELECT value FROM tree WHERE path = @p", ("@p", path));
        var reads = new List<Read>();
        AddLeafReads(reads);
        await ReadTogetherAsync(reads);
        return leaves[path];
    }

    /// <summary>A read of several rows at once and what takes each of them.</summary>
    private sealed record Read(string Sql, (string Name, object? Value)[] Parameters, Action<DbDataReader> Take);

    /// <summary>
    /// Runs the reads in order after the writes waiting to go: over a network in one round trip, in
    /// process one statement after another. Each is one statement for many rows, with the list of
    /// keys as one parameter: one text, prepared once, whatever the number of rows.
    /// </summary>
    private async Task ReadTogetherAsync(List<Read> reads)
    {
        await FlushAsync();
        if (deferWrites)
        {
            await using var batch = NewBatch();
            foreach (var read in reads) Sql.Add(batch, read.Sql, read.Parameters);
            await using var reader = await batch.ExecuteReaderAsync();
            for (var i = 0; i < reads.Count; i++)
            {
                if (i > 0) await reader.NextResultAsync();
                while (await reader.ReadAsync()) reads[i].Take(reader);
            }
            return;
        }
        foreach (var read in reads)
        {
            var kept = commands?.Get(Transaction, read.Sql, read.Parameters);
            var command = kept ?? Sql.Command(Connection, Transaction, read.Sql, read.Parameters);
            try
            {
                await using var reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync()) read.Take(reader);
            }
            finally
            {
                if (kept is null) await command.DisposeAsync();
            }
        }
    }

    // The reads of the leaves noted to prefetch.
    private void AddLeafReads(List<Read> reads)
    {
        if (toPrefetch.Count == 0) return;
        var wanted = toPrefetch.ToList();
        toPrefetch.Clear();
        // No row yet: known to hold nothing.
        foreach (var path in wanted) leaves[path] = null;
        reads.Add(new($"SELECT path, value FROM tree WHERE value IS NOT NULL AND {lists.Matches("path", "@ps")}", [("@ps", lists.Value(wanted))],
            reader => leaves[reader.GetString(0)] = reader.GetString(1)));
    }

    private void AddAllowanceReads(List<Read> reads)
    {
        var wanted = allowancesToFetch.Where(k => !allowances.ContainsKey(k)).ToList();
        allowancesToFetch.Clear();
        if (wanted.Count == 0) return;
        // No row yet: the same as one whose window has long passed.
        foreach (var key in wanted) allowances[key] = (0, long.MinValue);
        reads.Add(new($"SELECT key, uses, since FROM allowances WHERE {lists.Matches("key", "@ks")}", [("@ks", lists.Value(wanted))],
            reader => allowances[reader.GetString(0)] = (reader.GetInt64(1), reader.GetInt64(2))));
    }

    // Tokens the batch's writes are sent with, read together on the first check.
    private readonly HashSet<string> tokensToFetch = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TokenRecord?> tokens = memory?.Tokens ?? new(StringComparer.Ordinal);

    /// <summary>Notes a token that work of this batch is going to check.</summary>
    public void WillCheckToken(string tokenHash)
    {
        if (!tokens.ContainsKey(tokenHash)) tokensToFetch.Add(tokenHash);
    }

    /// <summary>The stored token as this transaction sees it (null when there is none).</summary>
    public async Task<TokenRecord?> ReadTokenAsync(string tokenHash)
    {
        if (tokens.TryGetValue(tokenHash, out var known)) return known;
        tokensToFetch.Add(tokenHash);
        var reads = new List<Read>();
        AddTokenReads(reads);
        await ReadTogetherAsync(reads);
        return tokens[tokenHash];
    }

    /// <summary>Keeps a read token true to a change this transaction made to it (null: removed).</summary>
    public void TokenChanged(string tokenHash, TokenRecord? record)
    {
        if (tokens.ContainsKey(tokenHash)) tokens[tokenHash] = record;
    }

    private void AddTokenReads(List<Read> reads)
    {
        var wanted = tokensToFetch.Where(h => !tokens.ContainsKey(h)).ToList();
        tokensToFetch.Clear();
        if (wanted.Count == 0) return;
        foreach (var hash in wanted) tokens[hash] = null;
        reads.Add(new($"SELECT token_hash, uid, issued_at, last_used_at, expires_at FROM tokens WHERE {lists.Matches("token_hash", "@hs")}", [("@hs", lists.Value(wanted))],
            reader => tokens[reader.GetString(0)] = new TokenRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4))));
    }

    // Allowances the batch's writes take a use of, read together on the first take. Only work that
    // holds the writers' lock takes them this way, so nobody else moves them before the commit.
    private readonly HashSet<string> allowancesToFetch = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Uses, long Since)> allowances = new(StringComparer.Ordinal);

    // Short allowances are counted in the writer's memory, which knows every one still running.
    private readonly UseLog? uses = memory?.Uses;

    /// <summary>Notes an allowance that work of this batch is going to take a use of.</summary>
    public void WillTake(Allowance rate)
    {
        if (uses is null || !UseLog.Keeps(rate)) allowancesToFetch.Add(rate.Key);
    }

    /// <summary>
    /// Takes one use of an allowance noted with <see cref="WillTake"/>: the count is worked out here
    /// from the rows read under the lock, and the batch's uses are stored together, one statement
    /// for all of them, with its other writes. Null for an allowance not noted, or without the lock.
    /// </summary>
    public async Task<(long Uses, long Since)?> TakeAnnouncedAsync(Allowance rate)
    {
        // The writer holds the database's write lock for the whole transaction here.
        if (uses is not null && UseLog.Keeps(rate))
        {
            if (uses.Behind) await uses.CatchUpAsync(Connection, Transaction);
            return uses.Take(rate);
        }
        if (revision is null || !(allowances.ContainsKey(rate.Key) || allowancesToFetch.Contains(rate.Key))) return null;
        if (allowancesToFetch.Count > 0)
        {
            var reads = new List<Read>();
            AddAllowanceReads(reads);
            if (reads.Count > 0) await ReadTogetherAsync(reads);
        }
        var taken = allowances.TryGetValue(rate.Key, out var row) && row.Since > rate.NowMs - rate.WindowMs
            ? (row.Uses + 1, row.Since)
            : (1L, rate.NowMs);
        allowances[rate.Key] = taken;
        takenUses[rate.Key] = taken;
        return taken;
    }

    // Uses taken by this batch under the lock, stored at the next flush. Nobody else moves these
    // rows meanwhile (the lock), so the counts worked out here are what the rows hold.
    private readonly Dictionary<string, (long Uses, long Since)> takenUses = new(StringComparer.Ordinal);

    // All of them in one statement of one text, the rows in one parameter: prepared once, whatever
    // the number of rows.
    private async Task WriteTakenUsesAsync()
    {
        if (takenUses.Count == 0) return;
        var rows = TextList.CountRowsValue(takenUses);
        takenUses.Clear();
        await WriteAsync($"INSERT INTO allowances (key, uses, since) SELECT k, a, b FROM ({lists.CountRows("@rows")}) AS r WHERE true " +
            "ON CONFLICT (key) DO UPDATE SET uses = excluded.uses, since = excluded.since", ("@rows", rows));
    }

    private DbBatch NewBatch()
    {
        var batch = Connection.CreateBatch();
        batch.Transaction = Transaction;
        return batch;
    }

    /// <summary>Keeps a read allowance true to a use taken by a statement of its own.</summary>
    public void Took(string key, long uses, long since)
    {
        if (allowances.ContainsKey(key)) allowances[key] = (uses, since);
    }

    /// <summary>
    /// True when this transaction has seen a value at <paramref name="path"/>: a leaf, so nothing
    /// lies under it and no node above it holds a value of its own.
    /// </summary>
    public bool HoldsLeaf(string path) => leaves.TryGetValue(path, out var value) && value is not null;

    private const int MaxLeavesLookedThrough = 4096;

    /// <summary>Keeps the fetched leaves true to a change this transaction is writing.</summary>
    public void Wrote(TreeChange change)
    {
        if (leaves.Count == 0 && toPrefetch.Count == 0) return;
        if (change.Value is { IsLeaf: true } replacing && HoldsLeaf(change.Path))
        {
            // One leaf for another: what is known under and above it (nothing) stays true.
            leaves[change.Path] = replacing.LeafJson;
            return;
        }
        // Looking through many known leaves for those under or above the path would cost more than
        // reading again the few a later check needs.
        if (leaves.Count > MaxLeavesLookedThrough) leaves.Clear();
        foreach (var path in leaves.Keys.Where(p => TreePath.IsAtOrUnder(p, change.Path) || TreePath.IsAtOrUnder(change.Path, p)).ToList())
            leaves.Remove(path);
        if (change.Value is { IsLeaf: true } leaf)
        {
            toPrefetch.Remove(change.Path);
            leaves[change.Path] = leaf.LeafJson;
        }
    }

    // Writes whose result nobody reads wait here and go to the database together, in one round
    // trip, before the next read and before the commit: a batch of score updates costs a few round
    // trips instead of one per update. Each write stays its own statement of the batch, with its own
    // parameters, so the driver keeps each one prepared instead of parsing a new text every time.
    private DbBatch? deferred;
    private int deferredParameters;

    /// <summary>
    /// A write whose result is not needed: over a network it is queued and runs, in order, before
    /// anything else touches the database; in process (SQLite) a round trip costs nothing and it runs at once.
    /// </summary>
    public Task WriteAsync(string sql, params (string Name, object? Value)[] ps)
    {
        if (!deferWrites) return RunAsync(sql, ps);
        deferred ??= NewBatch();
        Sql.Add(deferred, sql, ps);
        deferredParameters += ps.Length;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Sends the writes waiting, before a read. The uses taken wait on: no read but the allowance
    /// statements sees them, so they go once for the batch (<see cref="FlushAllAsync"/>), not before every read.
    /// </summary>
    public async Task FlushAsync()
    {
        if (deferred is not { } batch) return;
        deferred = null;
        deferredParameters = 0;
        await using (batch)
            await batch.ExecuteNonQueryAsync();
    }

    /// <summary>Sends everything waiting, the uses taken too: before the commit and before a statement that may touch an allowance.</summary>
    public async Task FlushAllAsync()
    {
        await WriteTakenUsesAsync();
        await FlushAsync();
    }

    /// <summary>Sends everything waiting before the commit, with the row of the uses counted in the writer's memory.</summary>
    public async Task FlushForCommitAsync()
    {
        if (uses is not null) await uses.WriteAsync(this);
        await FlushAllAsync();
    }

    /// <summary>True when enough writes wait that sending them now keeps commands a sensible size.</summary>
    public bool ShouldFlush => deferredParameters > 4000;

    /// <summary>A statement whose count of rows is wanted; the leaves, tokens and allowances read so far are read again afterwards, since it may have changed any.</summary>
    public async Task<int> ExecuteAsync(string sql, params (string, object?)[] ps)
    {
        await FlushAllAsync();
        leaves.Clear();
        tokens.Clear();
        allowances.Clear();
        return await RunAsync(sql, ps);
    }

    private async Task<int> RunAsync(string sql, (string, object?)[] ps)
    {
        if (commands?.Get(Transaction, sql, ps) is { } kept) return await kept.ExecuteNonQueryAsync();
        return await Sql.ExecuteAsync(Connection, Transaction, sql, ps);
    }

    public async Task<object?> ScalarAsync(string sql, params (string, object?)[] ps)
    {
        await FlushAsync();
        if (commands?.Get(Transaction, sql, ps) is not { } kept) return await Sql.ScalarAsync(Connection, Transaction, sql, ps);
        var result = await kept.ExecuteScalarAsync();
        return result is DBNull ? null : result;
    }

    /// <summary>The first row's two whole numbers (a statement that returns one row).</summary>
    public async Task<(long, long)> ReadPairAsync(string sql, params (string, object?)[] ps)
    {
        await FlushAllAsync();
        var kept = commands?.Get(Transaction, sql, ps);
        var command = kept ?? Sql.Command(Connection, Transaction, sql, ps);
        try
        {
            await using var reader = await command.ExecuteReaderAsync();
            await reader.ReadAsync();
            return (reader.GetInt64(0), reader.GetInt64(1));
        }
        finally
        {
            if (kept is null) await command.DisposeAsync();
        }
    }

    /// <summary>A command for a read; call <see cref="FlushAsync"/> first.</summary>
    public DbCommand Command(string sql, params (string, object?)[] ps) => Sql.Command(Connection, Transaction, sql, ps);
}

/// <summary>One queued write, run with the others of its batch in one transaction.</summary>
internal abstract class WriteWork
{
    /// <summary>Leaves the work's checks are going to read, to be fetched with those of the rest of the batch.</summary>
    public IReadOnlyCollection<string> ReadHints { get; init; } = [];

    /// <summary>The allowance the work takes a use of, to be read with those of the rest of the batch.</summary>
    public Allowance? Takes { get; init; }

    /// <summary>The hash of the token the work checks first, to be read with those of the rest of the batch.</summary>
    public string? ChecksToken { get; init; }

    public abstract Task RunAsync(WriteContext context);
    public abstract void Complete();
    public abstract void Fail(Exception error);
}

internal sealed class WriteWork<T>(Func<WriteContext, Task<T>> run) : WriteWork
{
    private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T? result;

    public Task<T> Task => completion.Task;

    public override async Task RunAsync(WriteContext context) => result = await run(context);

    public override void Complete() => completion.TrySetResult(result!);

    public override void Fail(Exception error) => completion.TrySetException(error);
}
