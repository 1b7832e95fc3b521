using Microsoft.Extensions.Logging;

namespace Turnuva.Server.Storage;

internal static class StoreFactory
{
    /// <summary>The store the settings name, not yet initialised, keeping <paramref name="indexed"/> in columns of their own.</summary>
    public static SqlTreeStore Create(ServiceSettings settings, IndexedFields indexed, ILoggerFactory loggers) => settings.Storage switch
    {
        StorageKind.Sqlite => new SqliteTreeStore(settings.ConnectionString, indexed, loggers.CreateLogger<SqliteTreeStore>()),
        StorageKind.Postgres => new PostgresTreeStore(settings.ConnectionString, settings.PostgresPoolSize, indexed, loggers.CreateLogger<PostgresTreeStore>()),
        _ => throw new ArgumentOutOfRangeException(nameof(settings), settings.Storage, "Unknown storage kind."),
    };
}
