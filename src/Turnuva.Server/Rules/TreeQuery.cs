using System.Globalization;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Rules;

/// <summary>
/// An ordered query: a node's children ordered by one child key's value, ascending or descending,
/// limited to the last n (limitToLast) or the first n (limitToFirst) in that order.
/// Ascending order of values: missing, false, true, numbers (by value), text (ordinal), nodes.
/// Ties are always by key, ascending, in either direction.
/// </summary>
internal sealed record TreeQuery(string OrderBy, int LimitToLast, int LimitToFirst = int.MaxValue, bool Descending = false)
{
    /// <summary>The limit that applies, whichever end it counts from.</summary>
    public int Limit => Math.Min(LimitToLast, LimitToFirst);

    public TreeNode? Apply(TreeNode? node)
    {
        if (node is null || node.IsLeaf) return node is null ? null : TreeNode.Object();
        var ranked = node.Children
            .Where(c => !c.Value.IsEmpty)
            .Select(c => (c.Key, c.Value, Rank: RankOf(c.Value.IsLeaf ? null : c.Value.Child(OrderBy))));
        var byValue = Descending
            ? ranked.OrderByDescending(c => c.Rank.Kind).ThenByDescending(c => c.Rank.Number).ThenByDescending(c => c.Rank.Text, StringComparer.Ordinal)
            : ranked.OrderBy(c => c.Rank.Kind).ThenBy(c => c.Rank.Number).ThenBy(c => c.Rank.Text, StringComparer.Ordinal);
        var ordered = byValue.ThenBy(c => c.Key, StringComparer.Ordinal).ToList();
        var kept = ordered.Skip(Math.Max(0, ordered.Count - LimitToLast)).Take(LimitToFirst);
        var result = TreeNode.Object();
        foreach (var c in kept)
            result.Add(c.Key, c.Value);
        return result;
    }

    /// <summary>The query's order of two children: by value in its direction, ties by key ascending.</summary>
    public int Compare(QueryRank a, QueryRank b)
    {
        var byValue = a.CompareValue(b);
        return byValue != 0 ? (Descending ? -byValue : byValue) : string.CompareOrdinal(a.Key, b.Key);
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

    /// <summary>
    /// True when the query is the board's ranking of the users (highest score first), which the
    /// score index answers: users by the whole-number value of their score (number and digit text
    /// alike, as every reader of scores reads them), ties by key, users without a score left out.
    /// The ascending form keeps the general order (text after numbers), which a numeric index cannot give.
    /// </summary>
    public bool IsUserScoreRanking(string path) => path == TreeKeys.Users && OrderBy == TreeKeys.Score
        && Descending && LimitToLast == int.MaxValue;

    /// <summary>The top-scores query in ascending order: the users' last n by score, lowest first.</summary>
    public bool IsUserScoreTop(string path) => path == TreeKeys.Users && OrderBy == TreeKeys.Score
        && !Descending && LimitToFirst == int.MaxValue && LimitToLast < int.MaxValue;

    /// <summary>Reads orderBy, order, limitToLast and limitToFirst from a query string; (null, null) when there is no query.</summary>
    public static (TreeQuery? Query, Refusal? Refusal) FromQueryString(string? orderBy, string? limitToLast, string? limitToFirst = null, string? order = null)
    {
        if (orderBy is null && limitToLast is null && limitToFirst is null && order is null) return (null, null);
        if (orderBy is null || KeyRules.CheckKey(orderBy) is not null)
            return (null, Refusal.InvalidKey("orderBy must name one child key."));
        if (order is not (null or "asc" or "desc"))
            return (null, Refusal.InvalidValue("order must be \"asc\" or \"desc\"."));
        if (limitToLast is not null && limitToFirst is not null)
            return (null, Refusal.InvalidValue("Give limitToLast or limitToFirst, not both."));
        if (!TryLimit(limitToLast, out var last) || !TryLimit(limitToFirst, out var first))
            return (null, Refusal.InvalidValue("limitToLast and limitToFirst must be whole numbers of at least 1."));
        return (new TreeQuery(orderBy, last, first, order == "desc"), null);
    }

    private static bool TryLimit(string? text, out int limit)
    {
        limit = int.MaxValue;
        return text is null || (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit >= 1);
    }
}

/// <summary>A child's place in a query's order: by the kind of its value, then the value, then its key.</summary>
internal readonly record struct QueryRank(int Kind, double Number, string Text, string Key)
{
    /// <summary>Ascending order of the values alone, keys aside.</summary>
    public int CompareValue(QueryRank other)
    {
        var c = Kind.CompareTo(other.Kind);
        if (c == 0) c = Number.CompareTo(other.Number);
        if (c == 0) c = string.CompareOrdinal(Text, other.Text);
        return c;
    }
}
