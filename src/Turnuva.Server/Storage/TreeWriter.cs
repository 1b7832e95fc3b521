using System.Text;

namespace Turnuva.Server.Storage;

/// <summary>
/// Applies changes to the leaf rows inside a write transaction. A change replaces whatever was at its
/// path: leaves under it and a leaf above it (a path cannot be both a value and a node) are marked
/// removed, carrying the new revision, so that every version above them moves on.
/// </summary>
internal static class TreeWriter
{
    private const string Remove = "UPDATE tree SET value = NULL, rev = @rev, uname = NULL, score = NULL WHERE value IS NOT NULL AND ";
    private const string RemoveUnder = Remove + "path > @lo AND path < @hi";
    private const string RemoveAt = Remove + "path = @p";

    // Rows per multi-row INSERT: few round trips for a big node, well inside every parameter limit.
    private const int RowsPerInsert = 200;

    public static async Task ApplyAsync(WriteContext context, IReadOnlyList<TreeChange> changes, long revision)
    {
        foreach (var change in changes)
        {
            if (context.ShouldFlush) await context.FlushAsync();
            // The removals and the upsert are separate statements with their own parameters: where
            // writes wait for a batch (over a network) they still go in one round trip, each kept
            // prepared by the driver.
            // A leaf written over a leaf this transaction has read replaces one row: there is nothing
            // under it to remove and no value above it (a path is never both a value and a node).
            // That is every score update.
            var overLeaf = change.Value is { IsLeaf: true } && context.HoldsLeaf(change.Path);
            var ancestors = overLeaf ? [] : TreePath.ProperAncestors(change.Path).ToList();
            if (ancestors.Count > 0)
            {
                var sql = new StringBuilder(Remove).Append("path IN (");
                var parameters = new (string, object?)[ancestors.Count + 1];
                parameters[0] = ("@rev", revision);
                for (var i = 0; i < ancestors.Count; i++)
                {
                    sql.Append(i == 0 ? "" : ", ").Append("@a").Append(i);
                    parameters[i + 1] = ("@a" + i, ancestors[i]);
                }
                await context.WriteAsync(sql.Append(')').ToString(), parameters);
            }
            if (!overLeaf)
                await context.WriteAsync(RemoveUnder, ("@rev", revision), ("@lo", TreePath.SubtreeLow(change.Path)), ("@hi", TreePath.SubtreeHigh(change.Path)));
            if (change.Value is null || !change.Value.IsLeaf)
                await context.WriteAsync(RemoveAt, ("@rev", revision), ("@p", change.Path));
            var leaves = change.Value is null ? [] : change.Value.Leaves().ToList();
            for (var start = 0; start < leaves.Count; start += RowsPerInsert)
            {
                var upsert = new StringBuilder();
                var upsertParameters = new List<(string, object?)> { ("@rev", revision) };
                AppendUpsert(upsert, upsertParameters, context.Indexed, change.Path, leaves.Skip(start).Take(RowsPerInsert).ToList());
                await context.WriteAsync(upsert.ToString(), upsertParameters.ToArray());
                if (context.ShouldFlush) await context.FlushAsync();
            }
            context.Wrote(change);
        }
    }

    private static void AppendUpsert(StringBuilder sql, List<(string, object?)> parameters, IndexedFields indexed, string basePath, List<KeyValuePair<string, string>> leaves)
    {
        if (leaves.Count == 0) return;
        sql.Append("INSERT INTO tree (path, value, rev, uname, score) VALUES ");
        for (var i = 0; i < leaves.Count; i++)
        {
            var path = TreePath.Combine(basePath, leaves[i].Key);
            var json = leaves[i].Value;
            var segments = TreePath.Split(path);
            // Names and scores of users are also kept in columns of their own, indexed, so that the
            // uniqueness check of names and the ranking of the winners do not walk every user.
            var userName = indexed.IsName(segments) ? LeafValue.AsText(json) : null;
            object score = indexed.IsScore(segments) && LeafValue.TryReadWholeNumber(json, out var s) ? (long)s : Sql.NullInt64;
            sql.Append(i == 0 ? "" : ", ").Append($"(@lp{i}, @lv{i}, @rev, @lu{i}, @ls{i})");
            parameters.Add(("@lp" + i, path));
            parameters.Add(("@lv" + i, json));
            parameters.Add(("@lu" + i, userName));
            parameters.Add(("@ls" + i, score));
        }
        sql.Append(" ON CONFLICT (path) DO UPDATE SET value = excluded.value, rev = excluded.rev, uname = excluded.uname, score = excluded.score");
    }
}
