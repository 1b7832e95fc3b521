namespace Turnuva.Server.Storage;

/// <summary>
/// One node of a tree value in memory: either a leaf holding its value as JSON text
/// (a string, a number exactly as given, or a boolean) or an object with children.
/// Children keep the order in which they were added; <see cref="SortChildren"/> puts them in
/// the service's order (ordinal by key) before a node is handed out.
/// </summary>
internal sealed class TreeNode
{
    private const int IndexFrom = 16;

    private List<KeyValuePair<string, TreeNode>>? children;
    private Dictionary<string, TreeNode>? index;
    private bool unsorted;

    private TreeNode(string? leafJson) => LeafJson = leafJson;

    /// <summary>The leaf's JSON text; null for an object node.</summary>
    public string? LeafJson { get; }

    public bool IsLeaf => LeafJson is not null;

    public IReadOnlyList<KeyValuePair<string, TreeNode>> Children =>
        (IReadOnlyList<KeyValuePair<string, TreeNode>>?)children ?? [];

    public static TreeNode Leaf(string json) => new(json);

    public static TreeNode Object() => new(null) { children = [] };

    public void Add(string key, TreeNode child)
    {
        children ??= [];
        if (children.Count > 0 && string.CompareOrdinal(children[^1].Key, key) >= 0)
            unsorted = true;
        children.Add(new(key, child));
        // A users node has a child per player: past a few children, look-ups go through a dictionary.
        if (index is not null) index[key] = child;
        else if (children.Count >= IndexFrom)
        {
            index = new Dictionary<string, TreeNode>(children.Count * 2, StringComparer.Ordinal);
            foreach (var kv in children) index[kv.Key] = kv.Value;
        }
    }

    public TreeNode? Child(string key)
    {
        if (children is null) return null;
        // Rows arrive in path order, so when building from storage the child asked for is almost always the last.
        if (children.Count > 0 && children[^1].Key == key) return children[^1].Value;
        if (index is not null) return index.GetValueOrDefault(key);
        foreach (var kv in children)
            if (kv.Key == key) return kv.Value;
        return null;
    }

    /// <summary>The child with this key, added as an empty object when missing.</summary>
    public TreeNode ObjectChild(string key)
    {
        var existing = Child(key);
        if (existing is not null) return existing;
        var made = Object();
        Add(key, made);
        return made;
    }

    public TreeNode? Descend(string relativePath)
    {
        var node = this;
        if (relativePath.Length == 0) return node;
        foreach (var segment in TreePath.Split(relativePath))
        {
            node = node.IsLeaf ? null : node.Child(segment);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>Sorts every object under this node by key, ordinally, where needed.</summary>
    public void SortChildren()
    {
        if (children is null) return;
        if (unsorted)
        {
            children.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            unsorted = false;
        }
        foreach (var kv in children) kv.Value.SortChildren();
    }

    /// <summary>Copies this node without the child at <paramref name="relativePath"/> (used to withhold values).</summary>
    public TreeNode Without(string relativePath)
    {
        if (IsLeaf) return this;
        var slash = relativePath.IndexOf(TreePath.Separator);
        var head = slash < 0 ? relativePath : relativePath[..slash];
        var copy = Object();
        foreach (var kv in Children)
        {
            if (kv.Key != head) { copy.Add(kv.Key, kv.Value); continue; }
            if (slash >= 0) copy.Add(kv.Key, kv.Value.Without(relativePath[(slash + 1)..]));
        }
        return copy;
    }

    /// <summary>True for an object with no leaves anywhere under it (it reads as missing).</summary>
    public bool IsEmpty => !IsLeaf && Children.All(c => c.Value.IsEmpty);

    /// <summary>Every leaf under this node with its path relative to it, in child order.</summary>
    public IEnumerable<KeyValuePair<string, string>> Leaves(string prefix = "")
    {
        if (IsLeaf)
        {
            yield return new(prefix, LeafJson!);
            yield break;
        }
        foreach (var kv in Children)
            foreach (var leaf in kv.Value.Leaves(TreePath.Combine(prefix, kv.Key)))
                yield return leaf;
    }
}
