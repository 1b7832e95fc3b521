using System.Text.Json;

namespace Turnuva.Engine.Storage;

/// <summary>
/// The key-value preferences of a player: strings, whole numbers and floats in one JSON file in
/// the user data folder, written through at every change so nothing is lost to a crash.
/// </summary>
public sealed class Preferences
{
    private readonly object _gate = new();
    private readonly string? _path;
    private readonly Action<FileStream>? _flushToDevice;
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    /// <summary>An in-memory store (tests).</summary>
    public Preferences() { }

    public Preferences(string path) : this(path, null) { }

    /// <param name="flushToDevice">
    /// Puts each new file on the storage device before it replaces the old one; a killed process
    /// leaves the system's cache behind, so tests pass their own to see it asked for. Null: the device flush.
    /// </param>
    internal Preferences(string path, Action<FileStream>? flushToDevice)
    {
        _path = path;
        _flushToDevice = flushToDevice;
        if (!File.Exists(path)) return;
        try
        {
            var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllBytes(path));
            if (doc is not null) foreach (var kv in doc) _values[kv.Key] = kv.Value.Clone();
        }
        catch (JsonException)
        {
            // A damaged file is kept aside for inspection rather than thrown away.
            File.Copy(path, path + ".damaged", overwrite: true);
        }
    }

    public static Preferences InFolder(string dataDir) => new(Path.Combine(dataDir, "preferences.json"));

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));
    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        lock (_gate) { if (_values.Remove(key)) Save(); }
    }

    private void Set(string key, JsonElement value)
    {
        lock (_gate) { _values[key] = value; Save(); }
    }

    private void Save()
    {
        if (_path is null) return;
        UserDataFolder.WriteAllBytesPrivate(_path, JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true }), _flushToDevice);
    }
}
