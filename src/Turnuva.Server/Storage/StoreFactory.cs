using Microsoft.Extensions.Logging;

namespace Turnuva.Server.Storage;

internal static class StoreFactory
{
    /// <summary>The store the settings name, not yet initialised.</summary>
    public static SqlTreeStore Create(ServiceSettings settings, ILoggerFactory loggers) => settings.Storage switch
    {
        StorageKind.Sqlite => new SqliteTreeStore(settings.ConnectionString, loggers.CreateLogger<SqliteTreeStore>()),
        StorageKind.Postgres => new PostgresTreeStore(settings.ConnectionString, settings.PostgresPoolSize, loggers.CreateLogger<PostgresTreeStore>()),
        _ => throw new ArgumentOutOfRangeException(nameof(settings), settings.Storage, "Unknown storage kind."),
    };
}
