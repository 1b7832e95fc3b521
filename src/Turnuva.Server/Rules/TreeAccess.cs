using Turnuva.Server.Storage;

namespace Turnuva.Server.Rules;

/// <summary>Reads and writes of the tree on behalf of a signed-in user, with the access rules applied.</summary>
internal sealed class TreeAccess(IServiceStore store, ServiceSettings settings, TimeProvider time)
{
    public async Task<bool> IsAdminAsync(string uid, CancellationToken ct)
    {
        var adminId = LeafValue.AsText(await store.ReadLeafAsync(TreeKeys.AdminIdPath, ct));
        return !string.IsNullOrEmpty(adminId) && adminId == uid;
    }

    /// <summary>The node (or query result) at <paramref name="path"/> as this reader may see it.</summary>
    public async Task<(StoredRead? Read, Refusal? Refusal)> ReadAsync(string path, TreeQuery? query, bool isAdmin, CancellationToken ct)
    {
        if (KeyRules.CheckPath(path) is { } keyRefusal) return (null, keyRefusal);
        if (ReadRules.Check(path, isAdmin) is { } refusal) return (null, refusal);
        var read = await store.ReadTreeAsync(path, ct);
        var node = ReadRules.Redact(path, read.Node, isAdmin);
        if (query is not null) node = query.Apply(node);
        return (read with { Node = node }, null);
    }

    public async Task<WriteOutcome> WriteAsync(Caller caller, TreeUpdate update, CancellationToken ct) =>
        await WriteAsync(caller, update, null, ct);

    /// <summary>A write with an idempotency key (null: none): a repeat of an accepted one gets the first answer.</summary>
    public async Task<WriteOutcome> WriteAsync(Caller caller, TreeUpdate update, string? idempotencyKey, CancellationToken ct)
    {
        var rules = new WriteRules(caller);
        var key = idempotencyKey is null ? null
            : new WriteKey(caller.Uid, idempotencyKey, time.GetUtcNow().ToUnixTimeMilliseconds(), (long)settings.WriteKeyLifetime.TotalMilliseconds);
        return await store.WriteTreeAsync(update, rules.CheckAsync, key, ct);
    }
}
