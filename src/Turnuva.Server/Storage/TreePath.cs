namespace Turnuva.Server.Storage;

/// <summary>
/// A path in the tree: segments joined with "/". The empty path is the root.
/// Stored rows are keyed by this text, so a subtree is one contiguous range of keys:
/// everything from "path/" up to (not including) "path0" ('0' follows '/' in every byte order).
/// </summary>
internal static class TreePath
{
    public const char Separator = '/';

    public static string Combine(string parent, string relative) =>
        parent.Length == 0 ? relative : relative.Length == 0 ? parent : parent + Separator + relative;

    public static string[] Split(string path) =>
        path.Length == 0 ? [] : path.Split(Separator);

    /// <summary>Lower bound (inclusive) of the rows strictly under <paramref name="path"/>.</summary>
    public static string SubtreeLow(string path) => path.Length == 0 ? "" : path + "/";

    /// <summary>Upper bound (exclusive) of the rows strictly under <paramref name="path"/>; null for the root.</summary>
    public static string? SubtreeHigh(string path) => path.Length == 0 ? null : path + "0";

    /// <summary>True when <paramref name="path"/> is <paramref name="ancestor"/> or lies under it.</summary>
    public static bool IsAtOrUnder(string path, string ancestor) =>
        ancestor.Length == 0
        || path == ancestor
        || (path.Length > ancestor.Length && path[ancestor.Length] == Separator && path.StartsWith(ancestor, StringComparison.Ordinal));

    public static bool IsStrictlyUnder(string path, string ancestor) =>
        path != ancestor && IsAtOrUnder(path, ancestor);

    /// <summary>The part of <paramref name="path"/> below <paramref name="ancestor"/> (which it must lie under).</summary>
    public static string RelativeTo(string path, string ancestor) =>
        ancestor.Length == 0 ? path : path.Length == ancestor.Length ? "" : path[(ancestor.Length + 1)..];

    public static string Parent(string path)
    {
        var i = path.LastIndexOf(Separator);
        return i < 0 ? "" : path[..i];
    }

    public static string LastSegment(string path)
    {
        var i = path.LastIndexOf(Separator);
        return i < 0 ? path : path[(i + 1)..];
    }

    /// <summary>Every proper ancestor of <paramref name="path"/> except the root, nearest last.</summary>
    public static IEnumerable<string> ProperAncestors(string path)
    {
        for (var i = path.IndexOf(Separator); i >= 0; i = path.IndexOf(Separator, i + 1))
            yield return path[..i];
    }
}
