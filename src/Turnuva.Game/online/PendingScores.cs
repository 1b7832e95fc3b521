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

    public sealed record Entry(string Id, string UserId, int Score);

    private readonly Preferences _preferences;

    public PendingScores(Preferences preferences) => _preferences = preferences;

    public IReadOnlyList<Entry> All()
    {
        var text = _preferences.GetString(Key, "");
        if (text.Length == 0) return Array.Empty<Entry>();
        try { return JsonSerializer.Deserialize<List<Entry>>(text) ?? new List<Entry>(); }
        catch (JsonException) { return Array.Empty<Entry>(); }
    }

    public Entry Add(string userId, int score)
    {
        var entry = new Entry(Guid.NewGuid().ToString("N"), userId, score);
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
