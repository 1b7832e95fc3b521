using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Subscriptions;

/// <summary>
/// What a query subscription's last result was, enough to tell whether a change can alter it: a
/// change to a child outside the result whose place in the order stays beyond the result's edge
/// (the last place shown of a board, for example) cannot.
/// Most score writes of a big tournament are of players far from the top of a leaderboard, and those
/// then cost the leaderboard's subscribers nothing.
/// </summary>
internal sealed class QueryResultWatch(string path, TreeQuery query)
{
    private HashSet<string>? keys;
    // The child at the result's open end: the first one kept of a limitToLast, the last of a limitToFirst.
    private QueryRank edge;
    private bool full;

    /// <summary>The revision the last result was read at; changes after it are not in it.</summary>
    public long Revision { get; private set; } = -1;

    public bool Known => keys is not null;

    /// <summary>Takes the result of a fresh read of the query.</summary>
    public void Learn(long revision, TreeNode? result)
    {
        var children = result is { IsLeaf: false } ? result.Children : [];
        keys = new HashSet<string>(children.Count, StringComparer.Ordinal);
        foreach (var (key, _) in children) keys.Add(key);
        full = children.Count >= query.Limit;
        if (children.Count > 0)
        {
            var (key, value) = query.LimitToLast < int.MaxValue ? children[0] : children[^1];
            edge = TreeQuery.Rank(key, value.IsLeaf ? null : value.Child(query.OrderBy));
        }
        Revision = revision;
    }

    public void Forget() => keys = null;

    /// <summary>True when <paramref name="change"/> can make the result differ from the last one learnt.</summary>
    public bool CanAlter(TreeChange change)
    {
        if (keys is null) return true;
        if (TreePath.IsAtOrUnder(path, change.Path)) return true;
        if (!TreePath.IsStrictlyUnder(change.Path, path)) return false;
        var relative = TreePath.RelativeTo(change.Path, path);
        var slash = relative.IndexOf(TreePath.Separator);
        var child = slash < 0 ? relative : relative[..slash];
        if (keys.Contains(child)) return true;
        var rest = slash < 0 ? "" : relative[(slash + 1)..];
        // A child outside the result that is removed, or loses keys, stays outside.
        if (change.Value is null) return false;
        // Not full: every child with a value is shown, so a child that gains one enters.
        if (!full) return true;
        QueryRank rank;
        if (rest.Length == 0) rank = TreeQuery.Rank(child, change.Value.IsLeaf ? null : change.Value.Child(query.OrderBy));
        else if (rest == query.OrderBy) rank = TreeQuery.Rank(child, change.Value);
        else if (TreePath.IsStrictlyUnder(rest, query.OrderBy)) return true;
        // Another key of the child: its order value is unchanged, so a child that was outside stays
        // outside; one that had no value at all before ranks as having none.
        else rank = TreeQuery.Rank(child, null);
        // A limitToLast keeps what comes after its edge; a limitToFirst what comes before it.
        var order = query.Compare(rank, edge);
        return query.LimitToLast < int.MaxValue ? order > 0 : order < 0;
    }
}
