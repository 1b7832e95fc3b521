using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Turnuva.Server.Storage;

/// <summary>
/// The store in one SQLite file: write-ahead log with full sync, so a commit is on disk before the
/// write is acknowledged and a killed process or a power cut loses nothing it acknowledged. Readers
/// never wait for the writer.
/// </summary>
internal sealed class SqliteTreeStore : SqlTreeStore
{
    private readonly string connectionString;

    // Database connections (of every SQLite store here) whose settings are made.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<sqlite3, object> Configured = new();

    public SqliteTreeStore(string databasePathOrConnectionString, IndexedFields indexed, ILogger<SqliteTreeStore> logger) : base(logger, indexed)
    {
        var builder = databasePathOrConnectionString.Contains('=', StringComparison.Ordinal)
            ? new SqliteConnectionStringBuilder(databasePathOrConnectionString)
            : new SqliteConnectionStringBuilder { DataSource = databasePathOrConnectionString };
        builder.Mode = SqliteOpenMode.ReadWriteCreate;
        builder.Pooling = true;
        builder.DefaultTimeout = 30;
        connectionString = builder.ToString();
        var directory = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
    }

    protected override IReadOnlyList<string> SchemaStatements { get; } =
    [
        "PRAGMA journal_mode = WAL",
        "CREATE TABLE IF NOT EXISTS tree (path TEXT NOT NULL PRIMARY KEY, value TEXT NULL, rev INTEGER NOT NULL, uname TEXT NULL, score INTEGER NULL) WITHOUT ROWID",
        "CREATE INDEX IF NOT EXISTS tree_uname ON tree (uname) WHERE uname IS NOT NULL",
        "CREATE INDEX IF NOT EXISTS tree_score ON tree (score DESC, path) WHERE score IS NOT NULL",
        "CREATE TABLE IF NOT EXISTS tournament_finals (date_text TEXT NOT NULL PRIMARY KEY, fixed_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS turnuva_meta (id INTEGER NOT NULL PRIMARY KEY, rev INTEGER NOT NULL)",
        "INSERT INTO turnuva_meta (id, rev) VALUES (1, 0) ON CONFLICT DO NOTHING",
        "CREATE TABLE IF NOT EXISTS accounts (uid TEXT NOT NULL PRIMARY KEY, email_key TEXT NOT NULL UNIQUE, email TEXT NOT NULL, password_hash TEXT NOT NULL, created_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS tokens (token_hash TEXT NOT NULL PRIMARY KEY, uid TEXT NOT NULL, issued_at INTEGER NOT NULL, last_used_at INTEGER NOT NULL, expires_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS throttle (key TEXT NOT NULL PRIMARY KEY, failures INTEGER NOT NULL, last_failure INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS allowances (key TEXT NOT NULL PRIMARY KEY, uses INTEGER NOT NULL, since INTEGER NOT NULL) WITHOUT ROWID",
        "CREATE TABLE IF NOT EXISTS leases (id TEXT NOT NULL, lkey TEXT NOT NULL, expires_at INTEGER NOT NULL, PRIMARY KEY (id, lkey)) WITHOUT ROWID",
        "CREATE INDEX IF NOT EXISTS leases_key ON leases (lkey)",
        // Every opening first drops the run-out leases; without this it would scan them all.
        "CREATE INDEX IF NOT EXISTS leases_expiry ON leases (expires_at)",
        "CREATE TABLE IF NOT EXISTS remembered (key TEXT NOT NULL PRIMARY KEY, at INTEGER NOT NULL) WITHOUT ROWID",
        "CREATE INDEX IF NOT EXISTS remembered_at ON remembered (at)",
        UseLog.Schema,
        "CREATE TABLE IF NOT EXISTS write_keys (uid TEXT NOT NULL, wkey TEXT NOT NULL, version TEXT NOT NULL, created_at INTEGER NOT NULL, PRIMARY KEY (uid, wkey)) WITHOUT ROWID",
        "CREATE INDEX IF NOT EXISTS write_keys_created ON write_keys (created_at)",
        ClaimsSchema(""),
        .. GamesSchema(""),
    ];

    // Under BEGIN IMMEDIATE the whole database is already locked for writing.
    protected override string LockRevisionSql => "SELECT rev FROM turnuva_meta WHERE id = 1";

    protected override bool DefersWrites => false;

    // Changes only when another connection (of this process or another) commits; read under
    // BEGIN IMMEDIATE, nobody else can commit until this transaction ends.
    protected override async Task<long?> ChangeStampAsync(DbConnection connection, DbTransaction transaction) =>
        Convert.ToInt64(await Sql.ScalarAsync(connection, transaction, "PRAGMA data_version"), System.Globalization.CultureInfo.InvariantCulture);

    protected override TextList Lists => TextList.Json;

    // A deferred transaction takes no lock; its first read fixes what it sees.
    protected override Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        // The settings stay with the database connection underneath, which the pool hands out again
        // and again: set once, not on every open (each open would parse them anew).
        if (!Configured.TryGetValue(connection.Handle!, out _))
        {
            await using var pragmas = connection.CreateCommand();
            pragmas.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
            await pragmas.ExecuteNonQueryAsync(ct);
            Configured.AddOrUpdate(connection.Handle!, Configured);
        }
        return connection;
    }

    /// <summary>
    /// The rows go from SQLite's own buffers into the JSON as UTF-8, without a string per row: for a
    /// users node of many players the strings would cost more than everything else together.
    /// </summary>
    protected override async Task<long?> WriteNodeRowsAsync(string path, RowFilter? include, System.Text.Json.Utf8JsonWriter writer, CancellationToken ct)
    {
        await using var connection = (SqliteConnection)await OpenAsync(ct);
        return WriteNodeJson(connection, path, include, writer, ct);
    }

    private static long? WriteNodeJson(SqliteConnection connection, string path, RowFilter? include, System.Text.Json.Utf8JsonWriter writer, CancellationToken ct)
    {
        var sql = path.Length == 0 ? "SELECT path, value, rev FROM tree ORDER BY path" : "SELECT path, value, rev FROM tree WHERE path >= ?1 AND path < ?2 ORDER BY path";
        Check(connection, raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement));
        using (statement)
        {
            if (path.Length > 0)
            {
                Check(connection, raw.sqlite3_bind_text(statement, 1, path));
                Check(connection, raw.sqlite3_bind_text(statement, 2, TreePath.SubtreeHigh(path)));
            }
            var rows = new RowJsonWriter(writer, System.Text.Encoding.UTF8.GetByteCount(path));
            long revision = 0;
            var count = 0;
            while (true)
            {
                var step = raw.sqlite3_step(statement);
                if (step == raw.SQLITE_DONE) break;
                if (step != raw.SQLITE_ROW) Check(connection, step);
                if ((++count & 4095) == 0) ct.ThrowIfCancellationRequested();
                var rowPath = raw.sqlite3_column_blob(statement, 0);
                if (!rows.Covers(rowPath)) continue;
                revision = Math.Max(revision, raw.sqlite3_column_int64(statement, 2));
                if (raw.sqlite3_column_type(statement, 1) == raw.SQLITE_NULL) continue;
                if (include is not null && !include(rowPath)) continue;
                rows.Add(rowPath, raw.sqlite3_column_blob(statement, 1));
                if (!rows.InOrder) return null;
            }
            rows.Finish();
            return rows.InOrder ? revision : null;
        }
    }

    private static void Check(SqliteConnection connection, int code)
    {
        if (code != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), code);
    }

    public override async ValueTask DisposeAsync()
    {
        if (!BeginDispose()) return;
        await base.DisposeAsync();
        // Pooled connections would otherwise keep the file (and its -wal/-shm files) open.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
