using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Turnuva.Server;

namespace Turnuva.Bench.Server.Support;

/// <summary>What the database itself costs, measured beside the service's figures in the same run.</summary>
internal static class Floor
{
    public static async Task<DbConnection> OpenAsync(Target target)
    {
        DbConnection connection = target.Kind == StorageKind.Sqlite
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target.ConnectionString }.ToString())
            : new NpgsqlConnection(target.ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Reads every row of a node's range, strings and all, and does nothing with them.</summary>
    public static async Task<int> ScanRowsAsync(Target target, string path)
    {
        await using var connection = await OpenAsync(target);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT path, value, rev FROM tree WHERE path >= @lo AND path < @hi ORDER BY path";
        Add(command, "@lo", path);
        Add(command, "@hi", path + "0");
        await using var reader = await command.ExecuteReaderAsync();
        var rows = 0;
        while (await reader.ReadAsync())
        {
            _ = reader.GetString(0);
            if (!reader.IsDBNull(1)) _ = reader.GetString(1);
            _ = reader.GetInt64(2);
            rows++;
        }
        return rows;
    }

    public static void Add(DbCommand command, string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        command.Parameters.Add(p);
    }
}
