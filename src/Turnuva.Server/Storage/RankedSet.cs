namespace Turnuva.Server.Storage;

/// <summary>
/// A sorted set that also tells how many of its items come before a given one, in a few
/// microseconds at any size the service meets: the items are kept in sorted blocks of a few hundred,
/// so a count adds up the sizes of the blocks before the item's own and searches only that block.
/// </summary>
internal sealed class RankedSet<T>(IComparer<T> comparer)
{
    private const int BlockSize = 512;
    private readonly List<List<T>> blocks = [];

    public int Count { get; private set; }

    public bool Add(T item)
    {
        if (blocks.Count == 0)
        {
            blocks.Add([item]);
            Count = 1;
            return true;
        }
        var index = BlockFor(item);
        var block = blocks[index];
        var at = block.BinarySearch(item, comparer);
        if (at >= 0) return false;
        block.Insert(~at, item);
        Count++;
        if (block.Count >= 2 * BlockSize)
        {
            var upper = block.GetRange(BlockSize, block.Count - BlockSize);
            block.RemoveRange(BlockSize, block.Count - BlockSize);
            blocks.Insert(index + 1, upper);
        }
        return true;
    }

    public bool Remove(T item)
    {
        if (blocks.Count == 0) return false;
        var index = BlockFor(item);
        var block = blocks[index];
        var at = block.BinarySearch(item, comparer);
        if (at < 0) return false;
        block.RemoveAt(at);
        Count--;
        if (block.Count == 0) blocks.RemoveAt(index);
        return true;
    }

    /// <summary>How many items sort before <paramref name="item"/> (which need not be in the set).</summary>
    public int CountBefore(T item)
    {
        if (blocks.Count == 0) return 0;
        var index = BlockFor(item);
        var before = 0;
        for (var i = 0; i < index; i++) before += blocks[i].Count;
        var block = blocks[index];
        var at = block.BinarySearch(item, comparer);
        return before + (at >= 0 ? at : ~at);
    }

    public void Clear()
    {
        blocks.Clear();
        Count = 0;
    }

    // The first block whose last item is not before the item, or the last block: the blocks' last
    // items are in order, so it is found by halving.
    private int BlockFor(T item)
    {
        int low = 0, high = blocks.Count - 1;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (comparer.Compare(blocks[middle][^1], item) >= 0) high = middle;
            else low = middle + 1;
        }
        return low;
    }
}
