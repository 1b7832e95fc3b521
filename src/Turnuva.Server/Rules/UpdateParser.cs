using System.Text.Json;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Rules;

/// <summary>
/// Turns an update-children request into a <see cref="TreeUpdate"/>: keys checked and made absolute,
/// values checked, overlapping keys refused (one update cannot both replace a node and a key under it).
/// </summary>
internal static class UpdateParser
{
    /// <summary>Parses a PATCH body: {"values": {...}, "ifVersion": "..."?}.</summary>
    public static TreeUpdate? FromJson(string basePath, JsonElement body, out Refusal? refusal)
    {
        refusal = null;
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            refusal = Refusal.InvalidValue("The body must be a JSON object with an object \"values\".");
            return null;
        }
        string? ifVersion = null;
        if (body.TryGetProperty("ifVersion", out var version))
        {
            if (version.ValueKind == JsonValueKind.String) ifVersion = version.GetString();
            else if (version.ValueKind != JsonValueKind.Null)
            {
                refusal = Refusal.InvalidValue("\"ifVersion\" must be a version text from an earlier read.");
                return null;
            }
        }
        var pairs = new List<KeyValuePair<string, TreeNode?>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var property in values.EnumerateObject())
            {
                if (!seen.Add(property.Name))
                {
                    refusal = Refusal.InvalidKey($"The key \"{property.Name}\" appears twice in one update.");
                    return null;
                }
                pairs.Add(new(property.Name, TreeJson.FromElement(property.Value, KeyProblem)));
            }
        }
        catch (TreeValueException e)
        {
            refusal = new Refusal(e.Code, e.Message);
            return null;
        }
        var update = FromPairs(basePath, pairs, out refusal);
        return update is null ? null : update with { IfVersion = ifVersion };
    }

    /// <summary>What is wrong with a key inside a value, or null: such a key is one key, never a path.</summary>
    public static string? KeyProblem(string key) => KeyRules.CheckKey(key)?.Message;

    public static TreeUpdate? FromPairs(string basePath, IEnumerable<KeyValuePair<string, TreeNode?>> pairs, out Refusal? refusal)
    {
        refusal = KeyRules.CheckPath(basePath);
        if (refusal is not null) return null;
        var changes = new List<TreeChange>();
        foreach (var (key, value) in pairs)
        {
            if (key.Length == 0 || key.StartsWith('/') || key.EndsWith('/') || key.Contains("//", StringComparison.Ordinal))
            {
                refusal = Refusal.InvalidKey($"The key \"{key}\" is not a key or a relative path of keys joined with '/'.");
                return null;
            }
            var path = TreePath.Combine(basePath, key);
            refusal = KeyRules.CheckPath(path);
            if (refusal is not null) return null;
            var change = new TreeChange(path, value);
            refusal = ValueRules.CheckChange(change);
            if (refusal is not null) return null;
            changes.Add(change with { Value = ValueRules.Normalize(path, value) });
        }
        var paths = new HashSet<string>(changes.Select(c => c.Path), StringComparer.Ordinal);
        foreach (var change in changes)
            foreach (var ancestor in TreePath.ProperAncestors(change.Path))
                if (paths.Contains(ancestor))
                {
                    refusal = Refusal.InvalidKey($"The keys \"{ancestor}\" and \"{change.Path}\" overlap; one update cannot set a node and a key under it.");
                    return null;
                }
        return new TreeUpdate(basePath, changes);
    }
}
