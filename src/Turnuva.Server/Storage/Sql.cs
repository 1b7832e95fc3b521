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

/// <summary>
/// How a statement takes a list of texts as one parameter, in each database's own form: one
/// statement text serves lists of any length, so it is prepared once, and nothing is bound per item.
/// </summary>
internal abstract class TextList
{
    /// <summary>The condition that <paramref name="column"/> is one of the texts in <paramref name="parameter"/>.</summary>
    public abstract string Matches(string column, string parameter);

    /// <summary>The parameter's value for these texts.</summary>
    public abstract object Value(IReadOnlyList<string> values);

    /// <summary>
    /// A row source of (k text, a whole number, b whole number) taken from one parameter, for
    /// statements that write many such rows at once: one text, prepared once, whatever the number of rows.
    /// </summary>
    public abstract string CountRows(string parameter);

    /// <summary>The parameter's value for <see cref="CountRows"/>: a JSON array of three-item arrays.</summary>
    public static string CountRowsValue(IEnumerable<KeyValuePair<string, (long A, long B)>> rows)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var (key, (a, b)) in rows)
            {
                writer.WriteStartArray();
                writer.WriteStringValue(key);
                writer.WriteNumberValue(a);
                writer.WriteNumberValue(b);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A JSON array of the texts, taken apart by SQLite's json_each.</summary>
    public static readonly TextList Json = new JsonTextList();

    /// <summary>An array parameter (text[]), as PostgreSQL takes one.</summary>
    public static readonly TextList Array = new ArrayTextList();

    private sealed class JsonTextList : TextList
    {
        public override string Matches(string column, string parameter) => $"{column} IN (SELECT value FROM json_each({parameter}))";
        public override object Value(IReadOnlyList<string> values) => System.Text.Json.JsonSerializer.Serialize(values);
        public override string CountRows(string parameter) => $"SELECT value ->> 0 AS k, value ->> 1 AS a, value ->> 2 AS b FROM json_each({parameter})";
    }

    private sealed class ArrayTextList : TextList
    {
        public override string Matches(string column, string parameter) => $"{column} = ANY({parameter})";
        public override object Value(IReadOnlyList<string> values) => values.ToArray();
        public override string CountRows(string parameter) =>
            $"SELECT e ->> 0 AS k, (e ->> 1)::bigint AS a, (e ->> 2)::bigint AS b FROM json_array_elements(({parameter})::json) AS e";
    }
}
