using System.Text.Json.Nodes;

namespace Turnuva.Server.Storage;

/// <summary>
/// Direct access to the shared tree, below the access rules: for operator commands, tests and
/// benchmarks. Key and value checks still apply to every write, so nothing can store a value that
/// the service would refuse to hand to the game.
/// </summary>
public interface ITreeStore : IAsyncDisposable
{
    /// <summary>The node at <paramref name="path"/> ("" is the root) with its version; Value is null when nothing is there.</summary>
    Task<TreeRead> ReadAsync(string path, CancellationToken ct = default);

    /// <summary>
    /// Update-children at <paramref name="path"/>: each key (or relative path with "/") is replaced by its value,
    /// every other key stays; a null value removes the key. All keys are applied or none. Returns the new version.
    /// </summary>
    Task<string> UpdateAsync(string path, IEnumerable<KeyValuePair<string, JsonNode?>> values, CancellationToken ct = default);

    /// <summary>The user id of the account with this e-mail address (compared case-insensitively), or null.</summary>
    Task<string?> FindAccountIdAsync(string email, CancellationToken ct = default);
}

/// <summary>A node read from the store: its version and its value (null when missing).</summary>
public sealed record TreeRead(string Version, JsonNode? Value);

/// <summary>An update the store refused (bad key or value, or a lost conditional update).</summary>
public sealed class TreeUpdateException(string message, string code) : Exception(message)
{
    public string Code { get; } = code;
}
