using System.Text.Json.Nodes;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Rules;

/// <summary>
/// The shared tree below the access rules, for operator commands, tests and benchmarks: no caller,
/// no permissions, but every key and value passes the same checks as a player's write, so nothing
/// stored this way is a value the service would refuse to hand to the game.
/// </summary>
internal sealed class DirectTree(IServiceStore store) : ITreeStore
{
    public async Task<TreeRead> ReadAsync(string path, CancellationToken ct = default)
    {
        if (KeyRules.CheckPath(path) is { } refusal) throw new TreeUpdateException(refusal.Message, refusal.Code);
        var read = await store.ReadTreeAsync(path, ct);
        var value = read.Node is null || read.Node.IsEmpty ? null : JsonNode.Parse(TreeJson.ToJson(read.Node));
        return new TreeRead(read.Version, value);
    }

    public async Task<string> UpdateAsync(string path, IEnumerable<KeyValuePair<string, JsonNode?>> values, CancellationToken ct = default)
    {
        var update = UpdateParser.FromPairs(path, values.Select(kv => new KeyValuePair<string, TreeNode?>(
            kv.Key, kv.Value is null ? null : TreeJson.Parse(kv.Value.ToJsonString(), UpdateParser.KeyProblem))), out var refusal);
        if (update is null) throw new TreeUpdateException(refusal!.Message, refusal.Code);
        var written = WriteResult.Of(await store.WriteTreeAsync<Refusal>(update, null, ct: ct));
        if (written.Refusal is { } r) throw new TreeUpdateException(r.Message, r.Code);
        return written.Version!;
    }

    public async Task<string?> FindAccountIdAsync(string email, CancellationToken ct = default) =>
        (await store.FindAccountByEmailAsync(Accounts.EmailAddress.Normalize(email), ct))?.Uid;

    public ValueTask DisposeAsync() => store.DisposeAsync();
}
