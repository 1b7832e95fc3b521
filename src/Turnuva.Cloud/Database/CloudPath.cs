/*
 * Splits, normalizes and joins the tree paths that references, snapshots and subscriptions use,
 * with the empty string as the root.
 */
namespace Turnuva.Cloud;

/// <summary>Tree paths: segments joined with "/", with empty segments (leading, trailing, doubled slashes) ignored.</summary>
internal static class CloudPath
{
    public static string[] Segments(string path) =>
        path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    public static string Normalize(string path) => string.Join('/', Segments(path));

    public static string Combine(string parent, string child)
    {
        var tail = Normalize(child);
        if (tail.Length == 0)
        {
            return parent;
        }
        // The root adds no slash of its own, so parent "" with child "/a//b/" gives "a/b".
        return parent.Length == 0 ? tail : parent + "/" + tail;
    }

    public static string LastSegment(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
