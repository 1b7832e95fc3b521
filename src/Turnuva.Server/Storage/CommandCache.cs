using System.Data.Common;

namespace Turnuva.Server.Storage;

/// <summary>
/// Commands of the writer's connection kept from one use to the next. SQLite prepares a statement
/// per command object, and the writer runs the same few statements thousands of times a second:
/// kept, each is prepared once per connection instead of once per use.
/// </summary>
internal sealed class CommandCache(DbConnection connection) : IAsyncDisposable
{
    // Texts differ only in the number of items in a list; past this many a command is made per use.
    private const int MaxCommands = 128;
    private readonly Dictionary<string, DbCommand> commands = new(StringComparer.Ordinal);

    /// <summary>The kept command for this text, with these parameters; null when no more are kept.</summary>
    public DbCommand? Get(DbTransaction transaction, string sql, (string Name, object? Value)[] parameters)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            if (commands.Count >= MaxCommands) return null;
            command = connection.CreateCommand();
            command.CommandText = sql;
            commands[sql] = command;
        }
        command.Transaction = transaction;
        command.Parameters.Clear();
        foreach (var (name, value) in parameters) Sql.Add(command, name, value);
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var command in commands.Values) await command.DisposeAsync();
        commands.Clear();
    }
}
