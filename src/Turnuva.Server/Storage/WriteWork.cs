using System.Data.Common;

namespace Turnuva.Server.Storage;

/// <summary>
/// What one piece of write work sees inside the batch transaction. Revisions are handed out here,
/// and the changes a piece of work reports are published only if that work is kept and the batch commits.
/// </summary>
internal sealed class WriteContext(DbConnection connection, DbTransaction transaction, Func<WriteContext, Task<long>> lockRevision)
{
    private long? revision;

    public DbConnection Connection { get; } = connection;
    public DbTransaction Transaction { get; } = transaction;

    /// <summary>Set by the work when its effects must be undone (a refusal); the rest of the batch goes on.</summary>
    public bool Discard { get; set; }

    public List<ChangeEvent> Changes { get; } = [];

    /// <summary>The revision reached so far in this transaction, or null when no tree write has happened.</summary>
    public long? Revision => revision;

    /// <summary>Takes the next revision, locking the revision counter (and so every other writer) on first use.</summary>
    public async Task<long> NextRevisionAsync()
    {
        revision ??= await lockRevision(this);
        revision++;
        return revision.Value;
    }

    internal void ResetRevision(long? value) => revision = value;

    public Task<int> ExecuteAsync(string sql, params (string, object?)[] ps) => Sql.ExecuteAsync(Connection, Transaction, sql, ps);

    public Task<object?> ScalarAsync(string sql, params (string, object?)[] ps) => Sql.ScalarAsync(Connection, Transaction, sql, ps);

    public DbCommand Command(string sql, params (string, object?)[] ps) => Sql.Command(Connection, Transaction, sql, ps);
}

/// <summary>One queued write, run in its own savepoint so that a refusal or failure undoes only it.</summary>
internal abstract class WriteWork
{
    public abstract Task RunAsync(WriteContext context);
    public abstract void Complete();
    public abstract void Fail(Exception error);
}

internal sealed class WriteWork<T>(Func<WriteContext, Task<T>> run) : WriteWork
{
    private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T? result;

    public Task<T> Task => completion.Task;

    public override async Task RunAsync(WriteContext context) => result = await run(context);

    public override void Complete() => completion.TrySetResult(result!);

    public override void Fail(Exception error) => completion.TrySetException(error);
}
