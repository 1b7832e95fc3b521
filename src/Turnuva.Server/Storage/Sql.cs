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

    /// <summary>A null of a whole-number column (a bare null is sent as text, which PostgreSQL will not put in a bigint).</summary>
    public static readonly object NullInt64 = new TypedNull(DbType.Int64);

    private sealed record TypedNull(DbType Type);

    public static void Add(DbCommand command, string name, object? value) => command.Parameters.Add(Fill(command.CreateParameter(), name, value));

    /// <summary>One statement of a batch, with its parameters.</summary>
    public static void Add(DbBatch batch, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = batch.CreateBatchCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.Add(Fill(command.CreateParameter(), name, value));
        batch.BatchCommands.Add(command);
    }

    private static DbParameter Fill(DbParameter p, string name, object? value)
    {
        p.ParameterName = name;
        switch (value)
        {
            case TypedNull typed:
                p.DbType = typed.Type;
                p.Value = DBNull.Value;
                break;
            case string[]:
                // A list of texts (an array over PostgreSQL): the driver knows its type.
                p.Value = value;
                break;
            case long or int:
                p.DbType = DbType.Int64;
                p.Value = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
                break;
            default:
                p.DbType = DbType.String;
                p.Value = value ?? DBNull.Value;
                break;
        }
        return p;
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
