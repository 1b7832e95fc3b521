using Turnuva.Server.Storage;

namespace Turnuva.Server.Tests;

/// <summary>
/// The counted set behind the name lookup and the rank: after any mix of additions and removals,
/// across the splits of its blocks, it counts what a sorted list counts.
/// </summary>
public sealed class RankedSetTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 10, 1 },
        // Several block splits, then most items removed again (blocks emptied and dropped).
        { 5_000, 7 },
        { 5_000, 11 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Counts_what_a_sorted_list_counts(int size, int seed)
    {
        var random = new Random(seed);
        var set = new RankedSet<int>(Comparer<int>.Default);
        var reference = new SortedSet<int>();
        for (var i = 0; i < size * 3; i++)
        {
            var item = random.Next(size * 2);
            // Two of three steps add, one removes: the set grows, shrinks in places, and grows again.
            if (i % 3 != 2) Assert.Equal(reference.Add(item), set.Add(item));
            else Assert.Equal(reference.Remove(item), set.Remove(item));
        }
        Assert.Equal(reference.Count, set.Count);
        foreach (var probe in Enumerable.Range(-1, size * 2 + 2))
            Assert.Equal(reference.Count(x => x < probe), set.CountBefore(probe));
        // Most items removed again: blocks emptied and dropped on the way.
        var kept = reference.Where((_, i) => i % 4 == 0).ToList();
        foreach (var item in reference.Where((_, i) => i % 4 != 0).ToList()) Assert.True(set.Remove(item));
        Assert.Equal(kept.Count, set.Count);
        for (var i = 0; i < kept.Count; i++) Assert.Equal(i, set.CountBefore(kept[i]));
    }
}
