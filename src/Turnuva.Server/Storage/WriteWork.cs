using System.Data.Common;

namespace Turnuva.Server.Storage;

/// <summary>
/// What one piece of write work sees inside the batch transaction. Revisions are handed out here,
/// and the changes a piece of work reports are published only if that work is kept and the batch commits.
/// </summary>
internal sealed class WriteContext(DbConnection connection, DbTransaction transaction, Func<WriteContext, Task<long>> lockRevision, bool deferWrites)
{
    private long? revision;

    public DbConnection Connection { get; } = connection;
    public DbTransaction Transaction { get; } = transaction;

    /// <summary>
    /// Set by work that refuses, before it has written anything: its revision is given back and its
    /// changes are not published. Work must decide this before its first write.
    /// </summary>
    public bool Discard { get; set; }

    public List<ChangeEvent> Changes { get; } = [];

    /// <summary>The revision reached so far in this transaction, or null when no tree write has happened.</summary>
    public long? Revision => revision;

    /// <summary>Takes the next revision, locking the revision counter (and so every other writer) on first use.</summary>
    public async Task<long> NextRevisionAsync()
    {
        await LockAsync();
        revision++;
        return revision!.Value;
    }

    /// <summary>
    /// Locks the revision counter, and so every other writer of any instance, until the transaction
    /// ends. Work that reads the tree to decide whether it may write takes this first: under read
    /// committed, what it reads after the lock is the newest committed state, and no rival can
    /// commit a change to it before this transaction does.
    /// </summary>
    public async Task LockAsync() => revision ??= await lockRevision(this);

    internal void ResetRevision(long? value) => revision = value;

    // Leaves that the checks of this batch's work will read, fetched together on the first such
    // read: over a network, a batch of score writes then pays one round trip for its checks
    // instead of one per write. What this transaction writes afterwards keeps the copies current.
    private readonly HashSet<string> toPrefetch = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> leaves = new(StringComparer.Ordinal);

    /// <summary>Notes leaves that work of this batch is going to read.</summary>
    public void WillRead(IEnumerable<string> paths)
    {
        foreach (var path in paths)
            if (!leaves.ContainsKey(path)) toPrefetch.Add(path);
    }

    /// <summary>The value of one leaf as this transaction sees it (null when there is none).</summary>
    public async Task<string?> ReadLeafAsync(string path)
    {
        if (leaves.TryGetValue(path, out var known)) return known;
        if (!toPrefetch.Contains(path))
            return (string?)await ScalarAsync("SELECT value FROM tree WHERE path = @p", ("@p", path));
        var wanted = toPrefetch.ToList();
        toPrefetch.Clear();
        await FlushAsync();
        foreach (var chunk in wanted.Chunk(500))
        {
            var sql = new System.Text.StringBuilder("SELECT path, value FROM tree WHERE value IS NOT NULL AND path IN (");
            var ps = new (string, object?)[chunk.Length];
            for (var i = 0; i < chunk.Length; i++)
            {
                sql.Append(i == 0 ? "@p0" : ", @p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                ps[i] = ("@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), chunk[i]);
                leaves[chunk[i]] = null;
            }
            sql.Append(')');
            await using var command = Command(sql.ToString(), ps);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) leaves[reader.GetString(0)] = reader.GetString(1);
        }
        return leaves[path];
    }

    /// <summary>Keeps the fetched leaves true to a change this transaction is writing.</summary>
    public void Wrote(TreeChange change)
    {
        if (leaves.Count == 0 && toPrefetch.Count == 0) return;
        foreach (var path in leaves.Keys.Where(p => TreePath.IsAtOrUnder(p, change.Path) || TreePath.IsAtOrUnder(change.Path, p)).ToList())
            leaves.Remove(path);
        if (change.Value is { IsLeaf: true } leaf)
        {
            toPrefetch.Remove(change.Path);
            leaves[change.Path] = leaf.LeafJson;
        }
    }

    // Writes whose result nobody reads wait here and go to the database together, in one round
    // trip, before the next read and before the commit: a batch of score updates costs a few round
    // trips instead of one per update. Each statement's parameters are renamed to stay apart.
    private readonly System.Text.StringBuilder deferred = new();
    private readonly List<(string, object?)> deferredParameters = [];
    private int deferredCount;

    /// <summary>
    /// A write whose result is not needed: over a network it is queued and runs, in order, before
    /// anything else touches the database; in process (SQLite) a round trip costs nothing and it runs at once.
    /// </summary>
    public Task WriteAsync(string sql, params (string Name, object? Value)[] ps)
    {
        if (!deferWrites) return Sql.ExecuteAsync(Connection, Transaction, sql, ps);
        Defer(sql, ps);
        return Task.CompletedTask;
    }

    private void Defer(string sql, params (string Name, object? Value)[] ps)
    {
        var prefix = "@d" + deferredCount++ + "_";
        // Longest names first, so that "@a10" is not renamed as "@a1" followed by "0".
        foreach (var (name, _) in ps.OrderByDescending(p => p.Name.Length))
            sql = System.Text.RegularExpressions.Regex.Replace(sql, System.Text.RegularExpressions.Regex.Escape(name) + @"\b", prefix + name[1..]);
        deferred.Append(sql.TrimEnd().TrimEnd(';')).Append(";\n");
        foreach (var (name, value) in ps) deferredParameters.Add((prefix + name[1..], value));
    }

    public async Task FlushAsync()
    {
        if (deferred.Length == 0) return;
        var sql = deferred.ToString();
        var ps = deferredParameters.ToArray();
        deferred.Clear();
        deferredParameters.Clear();
        await Sql.ExecuteAsync(Connection, Transaction, sql, ps);
    }

    /// <summary>True when enough writes wait that sending them now keeps commands a sensible size.</summary>
    public bool ShouldFlush => deferredParameters.Count > 4000;

    public async Task<int> ExecuteAsync(string sql, params (string, object?)[] ps)
    {
        await FlushAsync();
        return await Sql.ExecuteAsync(Connection, Transaction, sql, ps);
    }

    public async Task<object?> ScalarAsync(string sql, params (string, object?)[] ps)
    {
        await FlushAsync();
        return await Sql.ScalarAsync(Connection, Transaction, sql, ps);
    }

    /// <summary>A command for a read; call <see cref="FlushAsync"/> first.</summary>
    public DbCommand Command(string sql, params (string, object?)[] ps) => Sql.Command(Connection, Transaction, sql, ps);
}

/// <summary>One queued write, run with the others of its batch in one transaction.</summary>
internal abstract class WriteWork
{
    /// <summary>Leaves the work's checks are going to read, to be fetched with those of the rest of the batch.</summary>
    public IReadOnlyCollection<string> ReadHints { get; init; } = [];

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
