using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Turnuva.Server.Storage;

/// <summary>
/// The tree, accounts, tokens and throttle counts over SQL, shared by SQLite and PostgreSQL.
///
/// The tree is one row per leaf, keyed by its path, so a whole node is one range scan. A removed
/// leaf stays as a row without a value, carrying the revision that removed it: that way the highest
/// revision in a subtree changes with every change under it and serves as the subtree's version.
///
/// Every write goes through one queue per process. The queue runs as many waiting writes as it has
/// in one transaction (each in its own savepoint) and acknowledges them after the commit, so durable
/// commits are shared by concurrent writers instead of paid one by one.
/// </summary>
internal abstract partial class SqlTreeStore : IServiceStore, IClaimStore
{
    private const int MaxBatch = 256;

    private readonly Channel<WriteWork> queue = Channel.CreateUnbounded<WriteWork>(new UnboundedChannelOptions { SingleReader = true });
    private Task? writerLoop;
    // Set after each enqueue: wakes a writer that waits on a thread of its own.
    private readonly ManualResetEventSlim queued = new(false);
    private int disposed;

    protected SqlTreeStore(ILogger logger, IndexedFields indexed)
    {
        Logger = logger;
        Indexed = indexed;
        users = new UsersMirror(indexed, OpenAsync, BeginSnapshotAsync);
    }

    // The users node in memory, for its whole reads, the name lookup and the rank.
    private readonly UsersMirror users;

    /// <summary>A read-only transaction that sees one committed state throughout.</summary>
    protected abstract Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct);

    protected ILogger Logger { get; }

    /// <summary>The leaves kept in indexed columns too (names and scores of users), as the store's maker defines them.</summary>
    internal IndexedFields Indexed { get; }

    public event Action<ChangeEvent>? Changed;

    /// <summary>SQL of the schema, one statement per entry, each safe to run again.</summary>
    protected abstract IReadOnlyList<string> SchemaStatements { get; }

    /// <summary>Reads the revision counter, locking it until the transaction ends.</summary>
    protected abstract string LockRevisionSql { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A connection of this store for the service's other tables (the house adverts).</summary>
    internal Task<DbConnection> OpenConnectionAsync(CancellationToken ct) => OpenAsync(ct);

    /// <summary>How statements of this database take a list of texts as one parameter.</summary>
    protected abstract TextList Lists { get; }

    /// <summary>Whether writes of a batch are sent together (worth it when each round trip crosses a network).</summary>
    protected abstract bool DefersWrites { get; }

    /// <summary>
    /// Read under the write lock: a number that stays the same as long as nobody but this
    /// connection has committed to the database. Null where the database has none; then the writer
    /// keeps nothing from one transaction to the next.
    /// </summary>
    protected virtual Task<long?> ChangeStampAsync(DbConnection connection, DbTransaction transaction) => Task.FromResult<long?>(null);

    // What the writer's transactions learnt, for the next ones; used by the writer loop only.
    private readonly WriterMemory writerMemory = new();

    /// <summary>Called inside the transaction, after the batch's work, with the changes about to commit.</summary>
    protected virtual Task BeforeCommitAsync(WriteContext context, IReadOnlyList<ChangeEvent> changes) => Task.CompletedTask;

    /// <summary>Called after the commit, in revision order. By default subscribers of this process hear the changes at once.</summary>
    protected virtual void AfterCommit(IReadOnlyList<ChangeEvent> changes)
    {
        foreach (var change in changes) RaiseChanged(change);
    }

    protected void RaiseChanged(ChangeEvent change)
    {
        users.Observe(change);
        try
        {
            Changed?.Invoke(change);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "A change listener failed");
        }
    }

    protected virtual async Task CreateSchemaAsync(DbConnection connection)
    {
        foreach (var statement in SchemaStatements)
            await Sql.ExecuteAsync(connection, null, statement);
    }

    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var connection = await OpenAsync(ct))
        {
            await CreateSchemaAsync(connection);
            await CreateConsoleSchemaAsync(connection);
        }
        writerLoop = DefersWrites ? Task.Run(RunWriterAsync) : RunWriterOnOwnThread();
    }

    // A database in this process answers every statement at once, so its writer blocks on nothing
    // but the disk: it runs on a thread of its own instead of the shared pool. Woken by the queue
    // directly, it never waits behind request work for a pool thread, and its caches stay its own.
    private Task RunWriterOnOwnThread()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var batch = new List<WriteWork>(MaxBatch);
                // Each batch runs to its end here: the database's calls complete at once, and the
                // loop stays on this thread whatever a piece of work awaits.
                while (WaitForWork()) WriteBatchAsync(batch).GetAwaiter().GetResult();
                CloseWriterAsync().GetAwaiter().GetResult();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Store writer",
        };
        thread.Start();
        return done.Task;
    }

    private bool WaitForWork()
    {
        while (true)
        {
            queued.Reset();
            // Reset before looking: work queued after the look sets the event again.
            if (queue.Reader.TryPeek(out _)) return true;
            if (queue.Reader.Completion.IsCompleted) return false;
            queued.Wait();
        }
    }

    /// <summary>True for the first call only: the store may be disposed through more than one of its service registrations.</summary>
    protected bool BeginDispose() => Interlocked.Exchange(ref disposed, 1) == 0;

    public virtual async ValueTask DisposeAsync()
    {
        // Writes already queued are finished, not dropped: their callers may be waiting for an answer.
        queue.Writer.TryComplete();
        queued.Set();
        if (writerLoop is not null) await writerLoop;
        GC.SuppressFinalize(this);
    }

    // ---- the write queue ----

    protected Task<T> EnqueueAsync<T>(Func<WriteContext, Task<T>> run, CancellationToken ct = default, IReadOnlyCollection<string>? readHints = null, Allowance? takes = null, string? checksToken = null)
    {
        ct.ThrowIfCancellationRequested();
        var work = new WriteWork<T>(run) { ReadHints = readHints ?? [], Takes = takes, ChecksToken = checksToken };
        if (!queue.Writer.TryWrite(work))
            throw new ObjectDisposedException(GetType().Name, "The store is shutting down.");
        if (!DefersWrites) queued.Set();
        return work.Task;
    }

    // The writer's connection and its prepared statements, used by the writer loop only.
    private DbConnection? writerConnection;
    private CommandCache? writerCommands;

    private async Task RunWriterAsync()
    {
        var batch = new List<WriteWork>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync()) await WriteBatchAsync(batch);
        await CloseWriterAsync();
    }

    private async Task WriteBatchAsync(List<WriteWork> batch)
    {
        batch.Clear();
        while (batch.Count < MaxBatch && queue.Reader.TryRead(out var work)) batch.Add(work);
        try
        {
            if (writerConnection is null)
            {
                writerConnection = await OpenAsync(CancellationToken.None);
                // Over a network the driver keeps its own prepared statements.
                writerCommands = DefersWrites ? null : new CommandCache(writerConnection);
            }
            await RunBatchAsync(writerConnection, writerCommands, batch);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "A write batch of {Count} failed; nothing in it was stored", batch.Count);
            if (StoreErrors.IsUnavailable(e)) ForgetIdleConnections();
            foreach (var work in batch) work.Fail(e);
            await CloseWriterAsync();
        }
    }

    private async Task CloseWriterAsync()
    {
        writerMemory.Forget();
        if (writerCommands is not null) await writerCommands.DisposeAsync();
        if (writerConnection is not null) await writerConnection.DisposeAsync();
        (writerConnection, writerCommands) = (null, null);
    }

    private async Task RunBatchAsync(DbConnection connection, CommandCache? commands, List<WriteWork> batch)
    {
        try
        {
            await RunInTransactionAsync(connection, commands, batch);
        }
        catch (Exception e) when (batch.Count > 1)
        {
            // One piece of work failed and took the transaction with it. Run each on its own, so
            // that only the failing one fails.
            Logger.LogWarning(e, "A write batch of {Count} failed; running its writes one by one", batch.Count);
            foreach (var work in batch)
            {
                try
                {
                    await RunInTransactionAsync(connection, commands, [work]);
                }
                catch (Exception single)
                {
                    // Each failure on its own is an error as much as a whole batch's would be.
                    Logger.LogError(single, "A write batch of {Count} failed; nothing in it was stored", 1);
                    work.Fail(single);
                }
            }
        }
    }

    /// <summary>
    /// Runs the batch in one transaction and acknowledges it after the commit. Work that refuses
    /// (sets <see cref="WriteContext.Discard"/>) has written nothing, so it needs no savepoint.
    /// </summary>
    private async Task RunInTransactionAsync(DbConnection connection, CommandCache? commands, List<WriteWork> batch)
    {
        await using var transaction = await connection.BeginTransactionAsync();
        try
        {
            var memory = await ChangeStampAsync(connection, transaction) is { } stamp ? writerMemory.Begin(stamp) : null;
            await WriteInTransactionAsync(new WriteContext(connection, transaction, LockRevisionSql, DefersWrites, Indexed, Lists, commands, memory), batch);
            memory?.Committed();
        }
        catch
        {
            // What this transaction read or wrote is undone with it.
            writerMemory.Forget();
            throw;
        }
    }

    private async Task WriteInTransactionAsync(WriteContext context, List<WriteWork> batch)
    {
        var transaction = context.Transaction;
        foreach (var work in batch)
        {
            // In process a read of one leaf by its key costs no more than its share of a read of
            // many; over a network the leaves go together, saving a round trip each.
            if (DefersWrites) context.WillRead(work.ReadHints);
            // The batch's allowances and tokens are read together either way, and the uses taken
            // written together: one statement each instead of one per write.
            if (work.Takes is { } allowance) context.WillTake(allowance);
            if (work.ChecksToken is { } token) context.WillCheckToken(token);
        }
        var changes = new List<ChangeEvent>();
        foreach (var work in batch)
        {
            var revisionBefore = context.Revision;
            context.Discard = false;
            context.Changes.Clear();
            await work.RunAsync(context);
            if (context.Discard) context.ResetRevision(revisionBefore);
            else changes.AddRange(context.Changes);
        }
        await CountScoreWritesAsync(context, changes);
        if (context.Revision is { } last && changes.Count > 0)
            await context.WriteAsync("UPDATE turnuva_meta SET rev = @rev WHERE id = 1", ("@rev", last));
        await BeforeCommitAsync(context, changes);
        await context.FlushForCommitAsync();
        await transaction.CommitAsync();
        AfterCommit(changes);
        foreach (var work in batch) work.Complete();
    }

    // ---- reading the tree ----

    public async Task<StoredRead> ReadTreeAsync(string path, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return await ReadTreeAsync(connection, null, path, ct);
    }

    internal static async Task<StoredRead> ReadTreeAsync(DbConnection connection, DbTransaction? transaction, string path, CancellationToken ct)
    {
        // One range covers the node itself and everything under it ("p" <= row < "p0"); rows of
        // siblings that sort inside that range ("p b", "p-x") are skipped below.
        await using var command = path.Length == 0
            ? Sql.Command(connection, transaction, "SELECT path, value, rev FROM tree")
            : Sql.Command(connection, transaction, "SELECT path, value, rev FROM tree WHERE path >= @lo AND path < @hi",
                ("@lo", path), ("@hi", TreePath.SubtreeHigh(path)));
        await using var reader = await command.ExecuteReaderAsync(ct);
        long revision = 0;
        TreeNode? root = null;
        var prefixLength = path.Length == 0 ? 0 : path.Length + 1;
        while (await reader.ReadAsync(ct))
        {
            var rowPath = reader.GetString(0);
            if (rowPath.Length != path.Length && path.Length != 0 && rowPath[path.Length] != TreePath.Separator)
                continue;
            var rev = reader.GetInt64(2);
            if (rev > revision) revision = rev;
            if (reader.IsDBNull(1)) continue;
            var json = reader.GetString(1);
            if (rowPath.Length == path.Length)
            {
                root = TreeNode.Leaf(json);
                continue;
            }
            root = AddRow(root, rowPath, prefixLength, json);
        }
        root?.SortChildren();
        return new StoredRead(revision, root);
    }

    public virtual void ForgetIdleConnections()
    {
    }

    public async Task<long?> WriteNodeJsonAsync(string path, RowFilter? include, System.Text.Json.Utf8JsonWriter writer, CancellationToken ct = default)
    {
        // The users node is big and read whole by the console and older clients: from memory.
        if (path == Indexed.Parent && include is null && UsersMirror.Fits(writer) && await users.WriteJsonAsync(writer, ct) is { } version)
            return version;
        return await WriteNodeRowsAsync(path, include, writer, ct);
    }

    /// <summary>The node's JSON straight from its rows in path order; null (the JSON unfinished) where that order is not the keys' order.</summary>
    protected virtual async Task<long?> WriteNodeRowsAsync(string path, RowFilter? include, System.Text.Json.Utf8JsonWriter writer, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = path.Length == 0
            ? Sql.Command(connection, null, "SELECT path, value, rev FROM tree ORDER BY path")
            : Sql.Command(connection, null, "SELECT path, value, rev FROM tree WHERE path >= @lo AND path < @hi ORDER BY path",
                ("@lo", path), ("@hi", TreePath.SubtreeHigh(path)));
        await using var reader = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, ct);
        var rows = new RowJsonWriter(writer, System.Text.Encoding.UTF8.GetByteCount(path));
        var pathBytes = new byte[1024];
        var valueBytes = new byte[1024];
        long revision = 0;
        while (await reader.ReadAsync(ct))
        {
            var rowPath = Utf8(reader.GetString(0), ref pathBytes);
            if (!rows.Covers(rowPath.Span)) continue;
            var json = reader.IsDBNull(1) ? null : reader.GetString(1);
            revision = Math.Max(revision, reader.GetInt64(2));
            if (json is null || (include is not null && !include(rowPath.Span))) continue;
            rows.Add(rowPath.Span, Utf8(json, ref valueBytes).Span);
            if (!rows.InOrder) return null;
        }
        rows.Finish();
        return rows.InOrder ? revision : null;
    }

    private static ReadOnlyMemory<byte> Utf8(string text, ref byte[] buffer)
    {
        var needed = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (buffer.Length < needed) buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        return buffer.AsMemory(0, System.Text.Encoding.UTF8.GetBytes(text, buffer));
    }

    // Every user node holds its name (it is written first), so the names are the users.
    public Task<(bool Taken, long UsersBefore)> LookUpUserNameAsync(string name, CancellationToken ct = default) =>
        users.LookUpNameAsync(name, ct);

    /// <summary>Puts the leaf of a row below the node being read, making the objects on its way.</summary>
    internal static TreeNode AddRow(TreeNode? root, string rowPath, int prefixLength, string json)
    {
        if (root is null || root.IsLeaf) root = TreeNode.Object();
        var node = root;
        var start = prefixLength;
        while (true)
        {
            var slash = rowPath.IndexOf(TreePath.Separator, start);
            if (slash < 0)
            {
                node.Add(rowPath[start..], TreeNode.Leaf(json));
                return root;
            }
            node = node.ObjectChild(rowPath[start..slash]);
            start = slash + 1;
        }
    }

    public async Task<string?> ReadLeafAsync(string path, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Sql.Command(connection, null, "SELECT value FROM tree WHERE path = @p", ("@p", path));
        return await command.ExecuteScalarAsync(ct) as string;
    }

    // ---- writing the tree ----

    public Task<WriteOutcome<TDecline>> WriteTreeAsync<TDecline>(TreeUpdate update, WriteCheck<TDecline>? check, WriteKey? key = null, Allowance? rate = null,
        TokenCheck? token = null, CancellationToken ct = default)
        where TDecline : class =>
        EnqueueAsync(async context =>
        {
            // The version check and the rules read what the write depends on: not before the lock.
            await context.LockAsync();
            // The sign-in first, as a request without a valid token is refused before anything else.
            if (token is not null && !await CheckTokenAsync(context, token))
                return new WriteOutcome<TDecline>(null, SignedOut: true);
            if (key is not null)
            {
                await SweepWriteKeysAsync(context, key);
                // A write sent again (its answer was lost) gets the answer it got the first time.
                if (await context.ScalarAsync("SELECT version FROM write_keys WHERE uid = @u AND wkey = @k AND created_at >= @since",
                        ("@u", key.Uid), ("@k", key.Key), ("@since", key.NowMs - key.KeepMs)) is string first)
                {
                    context.Discard = true;
                    return WriteOutcome<TDecline>.Written(first);
                }
            }
            if (rate is not null && await TakeAsync(context, rate) is > 0 and var waitMs)
            {
                context.Discard = true;
                return new WriteOutcome<TDecline>(null, WaitMs: waitMs);
            }
            var view = new SqlTreeView(context);
            if (update.IfVersion is { } expected && await view.VersionAsync(update.BasePath) != expected)
            {
                context.Discard = true;
                return new WriteOutcome<TDecline>(null, Stale: true);
            }
            if (check is not null && await check.Run(view, update) is { } declined)
            {
                context.Discard = true;
                return new WriteOutcome<TDecline>(null, declined);
            }
            string version;
            if (update.Changes.Count == 0 || await ChangesNothingAsync(view, update))
                version = await view.VersionAsync(update.BasePath);
            else
            {
                var revision = await context.NextRevisionAsync();
                await TreeWriter.ApplyAsync(context, update.Changes, revision);
                context.Changes.Add(new ChangeEvent(revision, update.BasePath, update.Changes));
                version = revision.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            // The games a score raise counted are marked with it: both happen, or neither.
            await view.WriteCountedAsync();
            // Remembered in the same transaction as the write: both happen, or neither.
            if (key is not null)
                await context.WriteAsync(
                    "INSERT INTO write_keys (uid, wkey, version, created_at) VALUES (@u, @k, @v, @at) " +
                    "ON CONFLICT (uid, wkey) DO UPDATE SET version = excluded.version, created_at = excluded.created_at",
                    ("@u", key.Uid), ("@k", key.Key), ("@v", version), ("@at", key.NowMs));
            return WriteOutcome<TDecline>.Written(version);
        }, ct, ReadHintsOf(update, check?.Reads), rate, token?.TokenHash);

    // The token as it stands when the write commits: a token signed out, removed or run out by then
    // (through any instance) writes nothing. A run-out token is removed, a used one's last use
    // recorded, as the sign-in check outside a write does.
    private static async Task<bool> CheckTokenAsync(WriteContext context, TokenCheck token)
    {
        var record = await context.ReadTokenAsync(token.TokenHash);
        switch (token.Judge(record))
        {
            case TokenVerdict.Unknown:
                return false;
            case TokenVerdict.RunOut:
                await context.WriteAsync(DeleteTokenSql, ("@h", token.TokenHash));
                context.TokenChanged(token.TokenHash, null);
                return false;
            case TokenVerdict.ValidAndDue:
                await context.WriteAsync(TouchTokenSql, ("@now", token.NowMs), ("@h", token.TokenHash));
                context.TokenChanged(token.TokenHash, record! with { LastUsedAtMs = token.NowMs });
                return true;
            default:
                return true;
        }
    }

    // The leaves an update's work reads before it writes: the leaves it changes (to learn whether it
    // changes anything) and those its check names.
    private static List<string> ReadHintsOf(TreeUpdate update, IReadOnlyCollection<string>? checkReads)
    {
        var hints = checkReads is null ? new List<string>() : [.. checkReads];
        if (update.Changes.Count <= CompareLimit)
            foreach (var change in update.Changes)
                if (change.Value is { IsLeaf: true }) hints.Add(change.Path);
        return hints;
    }

    private long nextSweepMs;

    // Keys older than their keeping time are forgotten in one sweep a minute, not row by row.
    private async Task SweepWriteKeysAsync(WriteContext context, WriteKey key)
    {
        if (key.NowMs < Volatile.Read(ref nextSweepMs)) return;
        Volatile.Write(ref nextSweepMs, key.NowMs + 60_000);
        await context.WriteAsync("DELETE FROM write_keys WHERE created_at < @since", ("@since", key.NowMs - key.KeepMs));
    }

    // ---- accounts, tokens, throttle counts ----

    public Task<bool> CreateAccountAsync(AccountRecord account, TokenRecord token, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            var inserted = await context.ExecuteAsync(
                "INSERT INTO accounts (uid, email_key, email, password_hash, created_at) VALUES (@uid, @key, @email, @hash, @at) ON CONFLICT DO NOTHING",
                ("@uid", account.Uid), ("@key", account.EmailKey), ("@email", account.Email), ("@hash", account.PasswordHash), ("@at", account.CreatedAtMs));
            if (inserted == 0)
            {
                context.Discard = true;
                return false;
            }
            await InsertTokenAsync(context, token);
            return true;
        }, ct);

    private static Task<int> InsertTokenAsync(WriteContext context, TokenRecord token) =>
        context.ExecuteAsync(
            "INSERT INTO tokens (token_hash, uid, issued_at, last_used_at, expires_at) VALUES (@h, @uid, @issued, @used, @expires)",
            ("@h", token.TokenHash), ("@uid", token.Uid), ("@issued", token.IssuedAtMs), ("@used", token.LastUsedAtMs), ("@expires", token.ExpiresAtMs));

    public Task<AccountRecord?> FindAccountByEmailAsync(string emailKey, CancellationToken ct = default) =>
        FindAccountAsync("email_key", emailKey, ct);

    public Task<AccountRecord?> FindAccountByUidAsync(string uid, CancellationToken ct = default) =>
        FindAccountAsync("uid", uid, ct);

    private async Task<AccountRecord?> FindAccountAsync(string column, string value, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // The column name is one of two constants above, never outside input.
        await using var command = Sql.Command(connection, null,
            $"SELECT uid, email_key, email, password_hash, created_at FROM accounts WHERE {column} = @v", ("@v", value));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new AccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4));
    }

    public Task CompleteSignInAsync(TokenRecord token, IReadOnlyList<string> clearThrottleKeys, string? newPasswordHash, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            await InsertTokenAsync(context, token);
            await CountActivityAsync(context, ActivityKind.SignIn, 1);
            foreach (var key in clearThrottleKeys)
                await context.ExecuteAsync("DELETE FROM throttle WHERE key = @k", ("@k", key));
            if (newPasswordHash is not null)
                await context.ExecuteAsync("UPDATE accounts SET password_hash = @h WHERE uid = @uid", ("@h", newPasswordHash), ("@uid", token.Uid));
            return true;
        }, ct);

    public async Task<TokenRecord?> FindTokenAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Sql.Command(connection, null,
            "SELECT token_hash, uid, issued_at, last_used_at, expires_at FROM tokens WHERE token_hash = @h", ("@h", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new TokenRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4));
    }

    private const string TouchTokenSql = "UPDATE tokens SET last_used_at = @now WHERE token_hash = @h AND last_used_at < @now";
    private const string DeleteTokenSql = "DELETE FROM tokens WHERE token_hash = @h";

    public Task TouchTokenAsync(string tokenHash, long nowMs, CancellationToken ct = default) =>
        EnqueueAsync(context => context.ExecuteAsync(TouchTokenSql, ("@now", nowMs), ("@h", tokenHash)), ct);

    public Task DeleteTokenAsync(string tokenHash, CancellationToken ct = default) =>
        EnqueueAsync(context => context.ExecuteAsync(DeleteTokenSql, ("@h", tokenHash)), ct);

    public async Task<IReadOnlyList<ThrottleRecord>> ReadThrottleAsync(IReadOnlyList<string> keys, CancellationToken ct = default)
    {
        var found = new List<ThrottleRecord>();
        await using var connection = await OpenAsync(ct);
        foreach (var key in keys)
        {
            await using var command = Sql.Command(connection, null, "SELECT failures, last_failure FROM throttle WHERE key = @k", ("@k", key));
            await using var reader = await command.ExecuteReaderAsync(ct);
            if (await reader.ReadAsync(ct))
                found.Add(new ThrottleRecord(key, (int)reader.GetInt64(0), reader.GetInt64(1)));
        }
        return found;
    }

    public Task RecordFailuresAsync(IReadOnlyList<string> keys, long nowMs, long windowStartMs, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            foreach (var key in keys)
                await context.ExecuteAsync(
                    "INSERT INTO throttle (key, failures, last_failure) VALUES (@k, 1, @now) " +
                    "ON CONFLICT (key) DO UPDATE SET failures = CASE WHEN throttle.last_failure < @window THEN 1 ELSE throttle.failures + 1 END, last_failure = @now",
                    ("@k", key), ("@now", nowMs), ("@window", windowStartMs));
            return true;
        }, ct);

    // ---- allowances, leases and remembered sign-ins ----

    // Each of these reads a count and then changes it: they run as write work under the writers'
    // lock, so that instances sharing the store cannot both take the last use.

    public Task<long> TakeAllowanceAsync(string key, int limit, long nowMs, long windowMs, CancellationToken ct = default) =>
        EnqueueAsync(context => TakeAsync(context, new Allowance(key, limit, nowMs, windowMs)), ct);

    // One statement counts the use and reads the count, atomically on its own (the row is locked by
    // the upsert), so it needs no other lock and costs one round trip. Uses past the limit are
    // counted too: they are refused until the window has passed. Returns the milliseconds to wait,
    // or 0 when the use was within the allowance.
    private static async Task<long> TakeAsync(WriteContext context, Allowance rate)
    {
        var parameters = new (string, object?)[] { ("@k", rate.Key), ("@now", rate.NowMs), ("@start", rate.NowMs - rate.WindowMs) };
        long uses, since;
        // The allowances a batch's writes take are read together under the
        // writers' lock, and the uses are stored together, once for the batch, before the commit.
        if (await context.TakeAnnouncedAsync(rate) is { } taken)
            (uses, since) = taken;
        else
        {
            (uses, since) = await context.ReadPairAsync(TakeSql + " RETURNING uses, since", parameters);
            context.Took(rate.Key, uses, since);
        }
        return uses <= rate.Limit ? 0 : Math.Max(1, since + rate.WindowMs - rate.NowMs);
    }

    private const string TakeSql =
        "INSERT INTO allowances (key, uses, since) VALUES (@k, 1, @now) ON CONFLICT (key) DO UPDATE SET " +
        "uses = CASE WHEN allowances.since <= @start THEN 1 ELSE allowances.uses + 1 END, " +
        "since = CASE WHEN allowances.since <= @start THEN @now ELSE allowances.since END";

    public Task<bool> OpenLeaseAsync(string leaseId, IReadOnlyList<(string Key, int Limit)> limits, long nowMs, long expiresMs, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            await context.LockAsync();
            await context.ExecuteAsync("DELETE FROM leases WHERE expires_at < @now", ("@now", nowMs));
            foreach (var (key, limit) in limits)
            {
                var open = Convert.ToInt64(await context.ScalarAsync("SELECT COUNT(*) FROM leases WHERE lkey = @k", ("@k", key)), System.Globalization.CultureInfo.InvariantCulture);
                if (open >= limit) return false;
            }
            foreach (var (key, _) in limits)
                await context.WriteAsync("INSERT INTO leases (id, lkey, expires_at) VALUES (@id, @k, @exp)", ("@id", leaseId), ("@k", key), ("@exp", expiresMs));
            return true;
        }, ct);

    // Renewing and closing read nothing and need no count back, so they go with the batch's other
    // writes instead of a round trip each. Streams opened together (clients coming back after a
    // restart) renew together every half minute: hundreds of renewals in one batch, and a player's
    // write would wait behind a round trip for each of them.
    public Task RenewLeaseAsync(string leaseId, long expiresMs, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            await context.WriteAsync("UPDATE leases SET expires_at = @exp WHERE id = @id", ("@exp", expiresMs), ("@id", leaseId));
            return true;
        }, ct);

    public Task CloseLeaseAsync(string leaseId, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
        {
            await context.WriteAsync("DELETE FROM leases WHERE id = @id", ("@id", leaseId));
            return true;
        }, ct);

    public Task RememberAsync(string key, long nowMs, CancellationToken ct = default) =>
        EnqueueAsync(context => context.ExecuteAsync(
            "INSERT INTO remembered (key, at) VALUES (@k, @at) ON CONFLICT (key) DO UPDATE SET at = excluded.at", ("@k", key), ("@at", nowMs)), ct);

    // Under the writers' lock like every other change of a count: a use taken in the same instant
    // either lands before the sweep (and is old enough to go) or after it (and stays).
    public Task<int> ForgetUsesAsync(long allowancesBeforeMs, long rememberedBeforeMs, CancellationToken ct = default) =>
        EnqueueAsync(async context =>
            await context.ExecuteAsync("DELETE FROM allowances WHERE since < @before", ("@before", allowancesBeforeMs))
            + await context.ExecuteAsync("DELETE FROM remembered WHERE at < @before", ("@before", rememberedBeforeMs)), ct);

    public async Task<long?> RecalledAsync(string key, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var at = await Sql.ScalarAsync(connection, null, "SELECT at FROM remembered WHERE key = @k", ("@k", key));
        return at is null ? null : Convert.ToInt64(at, System.Globalization.CultureInfo.InvariantCulture);
    }
}
