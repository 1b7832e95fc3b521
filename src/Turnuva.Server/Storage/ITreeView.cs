namespace Turnuva.Server.Storage;

/// <summary>
/// The tree as it stands inside a write transaction, for the checks that decide whether the write may
/// happen: what they read here cannot change before the write commits.
/// </summary>
internal interface ITreeView
{
    Task<string?> GetLeafAsync(string path);

    /// <summary>The id of the user whose "UserName" is exactly <paramref name="name"/>, other than <paramref name="exceptUid"/>.</summary>
    Task<string?> FindUserByNameAsync(string name, string exceptUid);

    /// <summary>The first <paramref name="count"/> users by score, highest first, ties in key order.</summary>
    Task<IReadOnlyList<RankedUser>> TopUsersAsync(int count);

    Task<string> VersionAsync(string path);

    /// <summary>The paths of the leaves under <paramref name="path"/> (not the path itself).</summary>
    Task<IReadOnlyList<string>> LeafPathsUnderAsync(string path);

    /// <summary>The player's games not yet counted that may still count (pending or verified), oldest record first.</summary>
    Task<IReadOnlyList<UncountedGame>> UncountedGamesAsync(string uid);

    /// <summary>Notes games that the write counts: they are marked in the write's own transaction, if it is made.</summary>
    void CountGames(IEnumerable<string> gameIds);
}
