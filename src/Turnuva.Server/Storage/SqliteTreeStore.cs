using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Turnuva.Server.Storage;

/// <summary>
/// The store in one SQLite file: write-ahead log with full sync, so a commit is on disk before the
/// write is acknowledged and a killed process or a power cut loses nothing it acknowledged. Readers
/// never wait for the writer.
/// </summary>
internal sealed class SqliteTreeStore : SqlTreeStore
{
    private readonly string connectionString;

    public SqliteTreeStore(string databasePathOrConnectionString, ILogger<SqliteTreeStore> logger) : base(logger)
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
        "CREATE TABLE IF NOT EXISTS remembered (key TEXT NOT NULL PRIMARY KEY, at INTEGER NOT NULL) WITHOUT ROWID",
        "CREATE TABLE IF NOT EXISTS write_keys (uid TEXT NOT NULL, wkey TEXT NOT NULL, version TEXT NOT NULL, created_at INTEGER NOT NULL, PRIMARY KEY (uid, wkey)) WITHOUT ROWID",
        "CREATE INDEX IF NOT EXISTS write_keys_created ON write_keys (created_at)",
        ClaimsSchema(""),
    ];

    // Under BEGIN IMMEDIATE the whole database is already locked for writing.
    protected override string LockRevisionSql => "SELECT rev FROM turnuva_meta WHERE id = 1";

    protected override bool DefersWrites => false;

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        await using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
        await pragmas.ExecuteNonQueryAsync(ct);
        return connection;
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
