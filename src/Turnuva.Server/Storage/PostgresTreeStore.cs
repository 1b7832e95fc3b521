using System.Data.Common;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Turnuva.Server.Storage;

/// <summary>
/// The store in PostgreSQL, shared by any number of service instances. Each committed change is
/// announced with NOTIFY inside its transaction; every instance (this one included) LISTENs and hands
/// the changes to its subscribers, so a write through one instance reaches the subscribers of all.
/// Writers take the revision counter's row lock, so revisions commit in order and a gap in the
/// notifications means one was lost.
/// </summary>
internal sealed class PostgresTreeStore : SqlTreeStore
{
    // NOTIFY payloads must stay under 8000 bytes; bigger changes are announced without their values.
    private const int MaxPayloadBytes = 7800;

    private readonly NpgsqlDataSource dataSource;
    private readonly string schema;
    private readonly string channel;
    private readonly CancellationTokenSource listening = new();
    private Task? listenLoop;
    private long lastHeard;

    public PostgresTreeStore(string connectionString, int poolSize, IndexedFields indexed, ILogger<PostgresTreeStore> logger) : base(logger, indexed)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Well under the server's own limit (100 by default), with room for several instances and the
        // operators' tools: requests then wait for a connection instead of being refused by the server.
        // Subscribers hold none while they wait for changes.
        if (poolSize < 2) throw new ArgumentException("PostgresPoolSize must be at least 2 (the change listener holds one).");
        builder.MaxPoolSize = poolSize;
        schema = string.IsNullOrWhiteSpace(builder.SearchPath) ? "public" : builder.SearchPath.Split(',')[0].Trim();
        // One channel per schema, so that stores in different schemas of one database do not hear each other.
        channel = "turnuva_changes_" + schema;
        // The writer sends the same few statements over and over: prepared once per connection, they
        // skip parsing and planning on every write.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // Every statement here reads or writes a few rows by index, but the planner's guess for a key
        // range joined from another row grows with the table (the board's users with their values),
        // and past its cost threshold each run is compiled first: some 10 ms for a read of 0.5 ms at
        // 100,000 players. Compilation is left off unless the operator's connection string asks.
        if (builder.Options is not { } options || !options.Contains("jit", StringComparison.OrdinalIgnoreCase))
            builder.Options = (builder.Options is { Length: > 0 } o ? o + " " : "") + "-c jit=off";
        // A write is acknowledged once its commit is on disk, whatever the server's default: a
        // server set to "off" would otherwise lose acknowledged writes in a crash. The batch shares
        // one durable commit among its writers, so this costs a flush per batch, not per write. An
        // operator who wants another level (waiting for standbys, say) names it here the same way.
        if (!builder.Options.Contains("synchronous_commit", StringComparison.OrdinalIgnoreCase))
            builder.Options += " -c synchronous_commit=on";
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    // The schema name comes from the operator's connection string, never from a request; it is quoted all the same.
    private string QuotedSchema => "\"" + schema.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    private string QuotedChannel => "\"" + channel.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    protected override IReadOnlyList<string> SchemaStatements =>
    [
        $"CREATE SCHEMA IF NOT EXISTS {QuotedSchema}",
        $"CREATE TABLE IF NOT EXISTS {QuotedSchema}.tree (path TEXT COLLATE \"C\" NOT NULL PRIMARY KEY, value TEXT NULL, rev BIGINT NOT NULL, uname TEXT NULL, score BIGINT NULL)",
        $"CREATE INDEX IF NOT EXISTS tree_uname ON {QuotedSchema}.tree (uname) WHERE uname IS NOT NULL",
        $"CREATE INDEX IF NOT EXISTS tree_score ON {QuotedSchema}.tree (score DESC, path) WHERE score IS NOT NULL",
        $"CREATE TABLE IF NOT EXISTS {QuotedSchema}.tournament_finals (date_text TEXT NOT NULL PRIMARY KEY, fixed_at BIGINT NOT NULL)",
        $"CREATE TABLE IF NOT EXISTS {QuotedSchema}.turnuva_meta (id INT NOT NULL PRIMARY KEY, rev BIGINT NOT NULL)",
        $"INSERT INTO {QuotedSchema}.turnuva_meta (id, rev) VALUES (1, 0) ON CONFLICT DO NOTHING",
        $"CREATE TABLE IF NOT EXISTS {QuotedSchema}.accounts (uid TEXT NOT NULL PRIMARY KEY, email_key TEXT NOT NULL UNIQUE, email TEXT NOT NULL, password_hash TEXT NOT NULL, created_at BIGINT NOT NULL)",
        $"CREATE TABLE IF NOT EXISTS {QuotedSchema}.tokens (token_hash TEXT NOT NULL PRIMARY KEY, uid TEXT NOT NULL, issued_at BIGINT NOT NULL, last_used_at BIGINT NOT NULL, expires_at BIGINT NOT NULL)",
        $"CREATE TABLE IF NOT EXISTS {QuotedSchema}.throttle (key TEXT NOT NULL PRIMARY KEY, failures BIGINT NOT NULL, last_failure BIGINT NOT NULL)",
        $"CREATE TABLE IF NOT EXISTS {QuotedSchema}.allowances (key TEXT NOT NULL PRIMARY KEY, uses BIGINT NOT NULL, since BIGINT NOT NULL)",
        $"CREATE TABLE IF NOT EXISTS {QuotedSchema}.leases (id TEXT NOT NULL, lkey TEXT NOT NULL, expires_at BIGINT NOT NULL, PRIMARY KEY (id, lkey))",
        $"CREATE INDEX IF NOT EXISTS leases_key ON {QuotedSchema}.leases (lkey)",
        // Every opening first drops the run-out leases; without this it would scan them all.
        $"CREATE INDEX IF NOT EXISTS leases_expiry ON {QuotedSchema}.leases (expires_at)",
        $"CREATE TABLE IF NOT EXISTS {QuotedSchema}.remembered (key TEXT NOT NULL PRIMARY KEY, at BIGINT NOT NULL)",
        $"CREATE INDEX IF NOT EXISTS remembered_at ON {QuotedSchema}.remembered (at)",
        $"CREATE TABLE IF NOT EXISTS {QuotedSchema}.write_keys (uid TEXT NOT NULL, wkey TEXT NOT NULL, version TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (uid, wkey))",
        $"CREATE INDEX IF NOT EXISTS write_keys_created ON {QuotedSchema}.write_keys (created_at)",
        ClaimsSchema(QuotedSchema + "."),
        .. GamesSchema(QuotedSchema + "."),
    ];

    // Instances taking records from the queue at the same moment pass over each other's row.
    protected override string SkipLockedSql => " FOR UPDATE SKIP LOCKED";

    // Instances starting together over a new database would race to create the same tables; DDL is
    // transactional here, so one creates them under a lock while the others wait and then find them.
    protected override async Task CreateSchemaAsync(DbConnection connection)
    {
        await using var transaction = await connection.BeginTransactionAsync();
        await Sql.ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(hashtext(@name))", ("@name", "turnuva-schema"));
        foreach (var statement in SchemaStatements)
            await Sql.ExecuteAsync(connection, transaction, statement);
        await transaction.CommitAsync();
    }

    protected override string LockRevisionSql => "SELECT rev FROM turnuva_meta WHERE id = 1 FOR UPDATE";

    protected override bool DefersWrites => true;

    protected override TextList Lists => TextList.Array;

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        // Statements name their tables unqualified: the connection's search path picks the schema.
        return await dataSource.OpenConnectionAsync(ct);
    }

    protected override async Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);

    public override void ForgetIdleConnections() => dataSource.Clear();

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await base.InitializeAsync(ct);
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        listenLoop = Task.Run(() => ListenAsync(ready, listening.Token), CancellationToken.None);
        await ready.Task.WaitAsync(ct);
    }

    protected override async Task BeforeCommitAsync(WriteContext context, IReadOnlyList<ChangeEvent> changes)
    {
        // The notifications join the batch's last writes, in the same round trip, all in one
        // statement; they are delivered at commit, in this order.
        if (changes.Count == 0) return;
        await context.WriteAsync("SELECT pg_notify(@channel, n) FROM unnest(@ns) WITH ORDINALITY AS t(n, i) ORDER BY i",
            ("@channel", channel), ("@ns", changes.Select(c => ChangePayload.Encode(c, MaxPayloadBytes)).ToArray()));
    }

    // Subscribers hear changes through the notifications only, this instance's own included, so that
    // all of them arrive in one order.
    protected override void AfterCommit(IReadOnlyList<ChangeEvent> changes)
    {
    }

    private async Task ListenAsync(TaskCompletionSource ready, CancellationToken ct)
    {
        var first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var connection = await dataSource.OpenConnectionAsync(ct);
                connection.Notification += (_, e) => OnNotification(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {QuotedChannel}", connection))
                    await listen.ExecuteNonQueryAsync(ct);
                await using (var current = new NpgsqlCommand($"SELECT rev FROM {QuotedSchema}.turnuva_meta WHERE id = 1", connection))
                {
                    var rev = (long)(await current.ExecuteScalarAsync(ct))!;
                    if (first) lastHeard = rev;
                    else
                    {
                        // Changes made while we were not listening are unknown: everyone reads again.
                        Logger.LogWarning("Change notifications resumed; subscribers read their nodes again");
                        lastHeard = rev;
                        RaiseChanged(new ChangeEvent(rev, "", null, ResyncAll: true));
                    }
                }
                first = false;
                ready.TrySetResult();
                while (!ct.IsCancellationRequested)
                    await connection.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                if (first)
                {
                    ready.TrySetException(e);
                    return;
                }
                Logger.LogWarning(e, "Lost the change notification connection; reconnecting");
                try { await Task.Delay(500, ct); } catch (OperationCanceledException) { break; }
            }
        }
    }

    private void OnNotification(string payload)
    {
        ChangeEvent change;
        try
        {
            change = ChangePayload.Decode(payload);
        }
        catch (JsonException e)
        {
            Logger.LogError(e, "Ignoring a change notification that could not be read");
            return;
        }
        if (change.Revision <= lastHeard) return;
        if (change.Revision != lastHeard + 1)
        {
            Logger.LogWarning("Change notifications skipped from revision {Last} to {Revision}; subscribers read their nodes again", lastHeard, change.Revision);
            lastHeard = change.Revision;
            RaiseChanged(new ChangeEvent(change.Revision, "", null, ResyncAll: true));
            return;
        }
        lastHeard = change.Revision;
        RaiseChanged(change);
    }

    public override async ValueTask DisposeAsync()
    {
        if (!BeginDispose()) return;
        await listening.CancelAsync();
        if (listenLoop is not null)
        {
            try { await listenLoop; } catch (OperationCanceledException) { }
        }
        listening.Dispose();
        await base.DisposeAsync();
        await dataSource.DisposeAsync();
    }
}
