using System.Data;
using System.Data.Common;

namespace Turnuva.Server.Storage;

/// <summary>Small helpers for parameterised commands; no value ever becomes part of SQL text.</summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            Add(command, name, value);
        return command;
    }

    public static void Add(DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        p.DbType = value switch
        {
            long or int => DbType.Int64,
            _ => DbType.String,
        };
        if (value is int i) p.Value = (long)i;
        command.Parameters.Add(p);
    }

    public static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        await using var command = Command(c, tx, sql, ps);
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        await using var command = Command(c, tx, sql, ps);
        var result = await command.ExecuteScalarAsync();
        return result is DBNull ? null : result;
    }
}
