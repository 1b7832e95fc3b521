using System.Globalization;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Rules;

/// <summary>
/// An ordered query: a node's children ordered by one child key's value and limited to the last n.
/// Order of values: missing, false, true, numbers (by value), text (ordinal), nodes; ties by key.
/// </summary>
internal sealed record TreeQuery(string OrderBy, int LimitToLast)
{
    public TreeNode? Apply(TreeNode? node)
    {
        if (node is null || node.IsLeaf) return node is null ? null : TreeNode.Object();
        var ordered = node.Children
            .Where(c => !c.Value.IsEmpty)
            .Select(c => (c.Key, c.Value, Rank: RankOf(c.Value.IsLeaf ? null : c.Value.Child(OrderBy))))
            .OrderBy(c => c.Rank.Kind)
            .ThenBy(c => c.Rank.Number)
            .ThenBy(c => c.Rank.Text, StringComparer.Ordinal)
            .ThenBy(c => c.Key, StringComparer.Ordinal)
            .ToList();
        var result = TreeNode.Object();
        foreach (var c in ordered.Skip(Math.Max(0, ordered.Count - LimitToLast)))
            result.Add(c.Key, c.Value);
        return result;
    }

    /// <summary>Where a child with this order value and key stands in the query's order.</summary>
    public static QueryRank Rank(string key, TreeNode? orderValue)
    {
        var (kind, number, text) = RankOf(orderValue);
        return new QueryRank(kind, number, text, key);
    }

    private static (int Kind, double Number, string Text) RankOf(TreeNode? value)
    {
        if (value is null || value.IsEmpty) return (0, 0, "");
        if (!value.IsLeaf) return (5, 0, "");
        var json = value.LeafJson!;
        if (json == "false") return (1, 0, "");
        if (json == "true") return (2, 0, "");
        if (LeafValue.IsText(json)) return (4, 0, LeafValue.AsText(json)!);
        return (3, double.Parse(json, NumberStyles.Float, CultureInfo.InvariantCulture), "");
    }

    /// <summary>Reads orderBy / limitToLast from a query string; (null, null) when there is no query.</summary>
    public static (TreeQuery? Query, Refusal? Refusal) FromQueryString(string? orderBy, string? limitToLast)
    {
        if (orderBy is null && limitToLast is null) return (null, null);
        if (orderBy is null || KeyRules.CheckKey(orderBy) is not null)
            return (null, Refusal.InvalidKey("orderBy must name one child key."));
        var limit = int.MaxValue;
        if (limitToLast is not null && (!int.TryParse(limitToLast, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1))
            return (null, Refusal.InvalidValue("limitToLast must be a whole number of at least 1."));
        return (new TreeQuery(orderBy, limit), null);
    }
}

/// <summary>A child's place in a query's order: by the kind of its value, then the value, then its key.</summary>
internal readonly record struct QueryRank(int Kind, double Number, string Text, string Key) : IComparable<QueryRank>
{
    public int CompareTo(QueryRank other)
    {
        var c = Kind.CompareTo(other.Kind);
        if (c == 0) c = Number.CompareTo(other.Number);
        if (c == 0) c = string.CompareOrdinal(Text, other.Text);
        if (c == 0) c = string.CompareOrdinal(Key, other.Key);
        return c;
    }
}
