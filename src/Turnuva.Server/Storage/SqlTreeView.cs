using System.Globalization;

namespace Turnuva.Server.Storage;

/// <summary>The tree as the write transaction sees it.</summary>
internal sealed class SqlTreeView(WriteContext context) : ITreeView
{
    private readonly List<string> counted = [];

    public Task<IReadOnlyList<UncountedGame>> UncountedGamesAsync(string uid) => SqlTreeStore.ReadUncountedGamesAsync(context, uid);

    public void CountGames(IEnumerable<string> gameIds) => counted.AddRange(gameIds);

    /// <summary>Marks the games the write counted; called once the write is made, in its transaction.</summary>
    public Task WriteCountedAsync() => counted.Count == 0 ? Task.CompletedTask : SqlTreeStore.MarkCountedAsync(context, counted);

    public Task<string?> GetLeafAsync(string path) => context.ReadLeafAsync(path);

    public async Task<string?> FindUserByNameAsync(string name, string exceptUid)
    {
        await context.FlushAsync();
        await using var command = context.Command("SELECT path FROM tree WHERE uname = @n AND value IS NOT NULL", ("@n", name));
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            var uid = TreePath.Split(reader.GetString(0))[1];
            if (uid != exceptUid) return uid;
        }
        return null;
    }

    public async Task<IReadOnlyList<RankedUser>> TopUsersAsync(int count)
    {
        // Score rows in index order: highest first, ties by path, which for the same parent and leaf
        // name is the order of the user keys. A few extra rows cover users without a name.
        await context.FlushAsync();
        var candidates = new List<(string Uid, long Score)>();
        await using (var command = context.Command(
            // The limit written as a number, so no plan made for any limit sorts every score (see the board query).
            $"SELECT path, score FROM tree WHERE score IS NOT NULL ORDER BY score DESC, path LIMIT {(count + 16).ToString(System.Globalization.CultureInfo.InvariantCulture)}"))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                candidates.Add((TreePath.Split(reader.GetString(0))[1], reader.GetInt64(1)));
        }
        var ranked = new List<RankedUser>(count);
        foreach (var (uid, score) in candidates.OrderByDescending(c => c.Score).ThenBy(c => c.Uid, StringComparer.Ordinal))
        {
            var name = LeafValue.AsText(await GetLeafAsync($"{context.Indexed.Parent}/{uid}/{context.Indexed.NameKey}"));
            if (name is null) continue;
            ranked.Add(new RankedUser(uid, name, score));
            if (ranked.Count == count) break;
        }
        return ranked;
    }

    public async Task<string> VersionAsync(string path)
    {
        var max = path.Length == 0
            ? await context.ScalarAsync("SELECT MAX(rev) FROM tree")
            : await context.ScalarAsync("SELECT MAX(rev) FROM tree WHERE path = @p OR (path > @lo AND path < @hi)",
                ("@p", path), ("@lo", TreePath.SubtreeLow(path)), ("@hi", TreePath.SubtreeHigh(path)));
        return (max is null ? 0L : Convert.ToInt64(max, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<string>> LeafPathsUnderAsync(string path)
    {
        await context.FlushAsync();
        var paths = new List<string>();
        await using var command = context.Command("SELECT path FROM tree WHERE path > @lo AND path < @hi AND value IS NOT NULL",
            ("@lo", TreePath.SubtreeLow(path)), ("@hi", TreePath.SubtreeHigh(path)));
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) paths.Add(reader.GetString(0));
        return paths;
    }
}
