using Microsoft.Data.Sqlite;
using Npgsql;

namespace Turnuva.Server.Storage;

/// <summary>
/// Which failures mean the store cannot serve right now (down, unreachable, out of connections or
/// disk, busy) rather than a fault in this program: those are answered 503 with a time to retry.
/// </summary>
internal static class StoreErrors
{
    /// <summary>Seconds a client is asked to wait before trying again when the store is unavailable.</summary>
    public const int RetryAfterSeconds = 5;

    public static bool IsUnavailable(Exception error)
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case PostgresException pg:
                    // Connection (08), resources: too many connections, disk full, out of memory (53),
                    // shutting down or starting (57P), system errors (58), and lost races to retry (40).
                    return pg.SqlState.StartsWith("08", StringComparison.Ordinal)
                        || pg.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || pg.SqlState.StartsWith("57P", StringComparison.Ordinal)
                        || pg.SqlState.StartsWith("58", StringComparison.Ordinal)
                        || pg.SqlState is "40001" or "40P01";
                case NpgsqlException:
                    // Not an answer of the server: the connection failed, or the pool had none to give.
                    return true;
                case SqliteException sqlite:
                    // BUSY, LOCKED, READONLY, IOERR, FULL, CANTOPEN.
                    return sqlite.SqliteErrorCode is 5 or 6 or 8 or 10 or 13 or 14;
                case ObjectDisposedException:
                    // The store is shutting down.
                    return true;
            }
        }
        return false;
    }
}
