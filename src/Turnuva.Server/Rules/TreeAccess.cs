using Turnuva.Server.Storage;

namespace Turnuva.Server.Rules;

/// <summary>Reads and writes of the tree on behalf of a signed-in user, with the access rules applied.</summary>
internal sealed class TreeAccess(IServiceStore store, Tournament.TournamentClock clock, ServiceSettings settings, TimeProvider time)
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
        if (query is not null && query.IsUserScoreRanking(path))
        {
            // From the score index: the cost follows the limit, not the number of players.
            var ranked = await store.QueryUsersByScoreAsync(query.Limit, ct);
            return (new StoredRead(ranked.Revision, ranked.Node), null);
        }
        if (query is not null && query.IsUserScoreTop(path))
        {
            // From the score index too, as long as enough users have a score: with fewer, users
            // without one (the lowest of all) are among the last n, and the node is read.
            var top = await store.QueryUsersByScoreAscendingAsync(query.Limit, ct);
            if (top.ScoredCount >= query.Limit) return (new StoredRead(top.Revision, top.Node), null);
        }
        var read = await store.ReadTreeAsync(path, ct);
        var node = ReadRules.Redact(path, read.Node, isAdmin);
        if (query is not null) node = query.Apply(node);
        return (read with { Node = node }, null);
    }

    /// <summary>
    /// The node at <paramref name="path"/> as this reader may see it, as the JSON of its value written
    /// into <paramref name="output"/>, with its version. Rows go straight into the JSON: a users node
    /// of many players is never built in memory. <paramref name="include"/> narrows the leaves further.
    /// </summary>
    public async Task<(string? Version, Refusal? Refusal)> ReadJsonAsync(string path, bool isAdmin, RowFilter? include,
        PooledJsonBuffer output, CancellationToken ct)
    {
        if (KeyRules.CheckPath(path) is { } keyRefusal) return (null, keyRefusal);
        if (ReadRules.Check(path, isAdmin) is { } refusal) return (null, refusal);
        // Most nodes (the users node among them) hold nothing withheld: then no row is looked at twice.
        RowFilter? visible = isAdmin || !ReadRules.HoldsWithheld(path) ? include
            : include is null ? p => !ReadRules.IsWithheld(System.Text.Encoding.UTF8.GetString(p))
            : p => include(p) && !ReadRules.IsWithheld(System.Text.Encoding.UTF8.GetString(p));
        using (var writer = new System.Text.Json.Utf8JsonWriter(output, new System.Text.Json.JsonWriterOptions { Encoder = LeafValue.JsonOptions.Encoder }))
        {
            if (await store.WriteNodeJsonAsync(path, visible, writer, ct) is { } revision)
            {
                writer.Flush();
                return (revision.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
            }
        }
        // Keys that sort differently as paths than as keys: the slower way, through a built node.
        output.Reset();
        var read = await store.ReadTreeAsync(path, ct);
        var node = ReadRules.Redact(path, read.Node, isAdmin);
        if (include is not null && node is not null)
            node = Filter(node, path, include);
        using (var writer = new System.Text.Json.Utf8JsonWriter(output, new System.Text.Json.JsonWriterOptions { Encoder = LeafValue.JsonOptions.Encoder }))
            TreeJson.Write(writer, node);
        return (read.Version, null);
    }

    private static TreeNode? Filter(TreeNode node, string path, RowFilter include)
    {
        if (node.IsLeaf) return include(System.Text.Encoding.UTF8.GetBytes(path)) ? node : null;
        var copy = TreeNode.Object();
        foreach (var (key, child) in node.Children)
            if (Filter(child, TreePath.Combine(path, key), include) is { } kept) copy.Add(key, kept);
        return copy;
    }

    public async Task<WriteResult> WriteAsync(Caller caller, TreeUpdate update, CancellationToken ct) =>
        await WriteAsync(caller, update, null, ct);

    /// <summary>A write with an idempotency key (null: none): a repeat of an accepted one gets the first answer.</summary>
    public async Task<WriteResult> WriteAsync(Caller caller, TreeUpdate update, string? idempotencyKey, CancellationToken ct)
    {
        // Once the end has passed, the winners are fixed before anything else can move the ranking.
        if (await TouchesRankingAsync(caller, update, ct)) await FixWinnersAsync(ct);
        var rules = new WriteRules(caller, clock, settings.Scores);
        var key = idempotencyKey is null ? null
            : new WriteKey(caller.Uid, idempotencyKey, time.GetUtcNow().ToUnixTimeMilliseconds(), (long)settings.WriteKeyLifetime.TotalMilliseconds);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var rate = new Allowance(Accounts.UseLimits.WriteKeyOf(caller.Uid), settings.WritesPerAccountPerSecond, now, Accounts.UseLimits.WriteWindowMs);
        return WriteResult.Of(await store.WriteTreeAsync(update, new WriteCheck<Refusal>(rules.CheckAsync, WriteRules.ReadsOf(update)), key, rate, caller.Unconfirmed, ct));
    }

    public Task<bool> FixWinnersAsync(CancellationToken ct) =>
        store.FixWinnersIfEndedAsync(clock.HasEnded, clock.Now.ToUnixTimeMilliseconds(), ct);

    /// <summary>The writes that can change who holds the first places after the end: game-wide values and the administrator's.</summary>
    private async Task<bool> TouchesRankingAsync(Caller caller, TreeUpdate update, CancellationToken ct) =>
        update.Changes.Any(c => TreePath.IsAtOrUnder(c.Path, TreeKeys.Globals) || TreePath.IsAtOrUnder(TreeKeys.Globals, c.Path))
        || (update.Changes.Any(c => !TreePath.IsAtOrUnder(c.Path, TreePath.Combine(TreeKeys.Users, caller.Uid))) && await IsAdminAsync(caller.Uid, ct));

    /// <summary>Sets every user's score to <paramref name="score"/> at once; only the administrator may.</summary>
    public async Task<(int? Count, Refusal? Refusal)> ResetAllScoresAsync(Caller caller, int score, CancellationToken ct)
    {
        if (!await IsAdminAsync(caller.Uid, ct))
            return (null, Refusal.PermissionDenied("Only the administrator resets the scores."));
        await FixWinnersAsync(ct);
        return (await store.ResetAllScoresAsync(score, ct), null);
    }

    /// <summary>The caller's place in the score ranking of the users, highest first; null without a score.</summary>
    public async Task<(int? Rank, Refusal? Refusal)> RankAsync(string path, TreeQuery query, string key, bool isAdmin, CancellationToken ct)
    {
        if (KeyRules.CheckPath(path) is { } keyRefusal) return (null, keyRefusal);
        if (KeyRules.CheckKey(key) is { } badKey) return (null, badKey);
        if (ReadRules.Check(path, isAdmin) is { } refusal) return (null, refusal);
        if (!query.IsUserScoreRanking(path))
            return (null, Refusal.InvalidValue($"A rank is given for \"{TreeKeys.Users}\" ordered by \"{TreeKeys.Score}\" from the highest (order=desc)."));
        return (await store.RankByScoreAsync(key, ct), null);
    }
}
