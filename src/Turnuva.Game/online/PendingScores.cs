using System.Text.Json;
using Turnuva.Engine.Storage;

namespace Turnuva.Game.Online;

/// <summary>
/// Game scores earned but not yet added to the player's stored total, kept in the preferences
/// until the service has taken them, so that a lost connection or a closed game loses none.
/// </summary>
public sealed class PendingScores
{
    public const string Key = "_pendingGameScores";

    /// <param name="GameId">The game the score was earned in, whose record goes to the service first; null for a score kept before records were sent.</param>
    public sealed record Entry(string Id, string UserId, int Score, string? GameId = null);

    private readonly Preferences _preferences;

    public PendingScores(Preferences preferences) => _preferences = preferences;

    public IReadOnlyList<Entry> All()
    {
        var text = _preferences.GetString(Key, "");
        if (text.Length == 0) return Array.Empty<Entry>();
        try { return JsonSerializer.Deserialize<List<Entry>>(text) ?? new List<Entry>(); }
        catch (JsonException) { return Array.Empty<Entry>(); }
    }

    public Entry Add(string userId, int score, string? gameId = null)
    {
        var entry = new Entry(Guid.NewGuid().ToString("N"), userId, score, gameId);
        var list = All().ToList();
        list.Add(entry);
        _preferences.SetString(Key, JsonSerializer.Serialize(list));
        return entry;
    }

    public void Remove(string id)
    {
        var list = All().Where(e => e.Id != id).ToList();
        if (list.Count == 0) _preferences.DeleteKey(Key);
        else _preferences.SetString(Key, JsonSerializer.Serialize(list));
    }
}
