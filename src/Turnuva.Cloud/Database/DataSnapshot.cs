namespace Turnuva.Cloud;

/// <summary>
/// An unchanging copy of a node (or leaf) as one read or one event gave it. Children come in the
/// service's order (ordinal key order), or in query order for a query's result.
/// </summary>
public sealed class DataSnapshot
{
    private readonly object? _tree;

    internal DataSnapshot(string? key, object? tree, string? version)
    {
        Key = key;
        _tree = tree;
        Version = version;
    }

    /// <summary>Last segment of the path the snapshot was taken at; null for the root.</summary>
    public string? Key { get; }

    /// <summary>
    /// A leaf's value (string, long for whole numbers, double, bool); for a node an
    /// <c>IDictionary&lt;string, object?&gt;</c> of its children in order; null when nothing is there.
    /// Each call hands out a fresh copy.
    /// </summary>
    public object? Value => TreeValue.CopyForCaller(_tree);

    public bool Exists => _tree is not null;

    public bool HasChildren => ChildrenCount > 0;

    public long ChildrenCount => _tree is OrderedDictionary<string, object?> node ? node.Count : 0;

    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            if (_tree is not OrderedDictionary<string, object?> node)
            {
                yield break;
            }
            foreach (var (key, child) in node)
            {
                yield return new DataSnapshot(key, child, null);
            }
        }
    }

    /// <summary>
    /// Version of the read that produced this snapshot, to pass to
    /// <see cref="DatabaseReference.UpdateChildrenIfVersionAsync"/>; null for a child snapshot, whose
    /// own version the read did not give.
    /// </summary>
    public string? Version { get; }

    /// <summary>The snapshot below this one at a relative path ("a/b"); a missing child has no value.</summary>
    public DataSnapshot Child(string path)
    {
        var current = _tree;
        var segments = CloudPath.Segments(path);
        foreach (var segment in segments)
        {
            current = current is OrderedDictionary<string, object?> node && node.TryGetValue(segment, out var child) ? child : null;
        }
        return segments.Length == 0 ? this : new DataSnapshot(segments[^1], current, null);
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The value as JSON text; "null" when nothing is there.</summary>
    public string GetRawJsonValue() => TreeValue.ToJson(_tree);

    public override string ToString() => $"{Key}: {GetRawJsonValue()}";
}
