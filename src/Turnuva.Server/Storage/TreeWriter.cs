using System.Text;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Storage;

/// <summary>
/// Applies changes to the leaf rows inside a write transaction. A change replaces whatever was at its
/// path: leaves under it and a leaf above it (a path cannot be both a value and a node) are marked
/// removed, carrying the new revision, so that every version above them moves on.
/// </summary>
internal static class TreeWriter
{
    private const string Remove = "UPDATE tree SET value = NULL, rev = @rev, uname = NULL, score = NULL WHERE value IS NOT NULL AND ";

    private const string Upsert =
        "INSERT INTO tree (path, value, rev, uname, score) VALUES (@p, @v, @rev, @uname, @score) " +
        "ON CONFLICT (path) DO UPDATE SET value = excluded.value, rev = excluded.rev, uname = excluded.uname, score = excluded.score";

    public static async Task ApplyAsync(WriteContext context, IReadOnlyList<TreeChange> changes, long revision)
    {
        foreach (var change in changes)
        {
            await RemoveLeafAncestorsAsync(context, change.Path, revision);
            await context.ExecuteAsync(Remove + "path > @lo AND path < @hi",
                ("@rev", revision), ("@lo", TreePath.SubtreeLow(change.Path)), ("@hi", TreePath.SubtreeHigh(change.Path)));
            if (change.Value is null || !change.Value.IsLeaf)
                await context.ExecuteAsync(Remove + "path = @p", ("@rev", revision), ("@p", change.Path));
            if (change.Value is null) continue;
            foreach (var leaf in change.Value.Leaves())
                await UpsertAsync(context, TreePath.Combine(change.Path, leaf.Key), leaf.Value, revision);
        }
    }

    private static async Task RemoveLeafAncestorsAsync(WriteContext context, string path, long revision)
    {
        var ancestors = TreePath.ProperAncestors(path).ToList();
        if (ancestors.Count == 0) return;
        var sql = new StringBuilder(Remove).Append("path IN (");
        var parameters = new List<(string, object?)> { ("@rev", revision) };
        for (var i = 0; i < ancestors.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append("@a").Append(i);
            parameters.Add(("@a" + i, ancestors[i]));
        }
        await context.ExecuteAsync(sql.Append(')').ToString(), parameters.ToArray());
    }

    private static Task<int> UpsertAsync(WriteContext context, string path, string json, long revision)
    {
        var segments = TreePath.Split(path);
        // Names and scores of users are also kept in columns of their own, indexed, so that the
        // uniqueness check of names and the ranking of the winners do not walk every user.
        var userName = ValueRules.IsUserName(segments) ? LeafValue.AsText(json) : null;
        long? score = ValueRules.IsUserScore(segments) && LeafValue.TryReadWholeNumber(json, out var s) ? s : null;
        return context.ExecuteAsync(Upsert, ("@p", path), ("@v", json), ("@rev", revision), ("@uname", userName), ("@score", score));
    }
}
