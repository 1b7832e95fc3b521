using System.Text;

namespace Turnuva.Server.Rules;

/// <summary>What a key and a path may look like.</summary>
internal static class KeyRules
{
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    public static Refusal? CheckKey(string key)
    {
        if (key.Length == 0)
            return Refusal.InvalidKey("A key must not be empty.");
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
            return Refusal.InvalidKey($"A key may be at most {MaxKeyBytes} bytes long in UTF-8.");
        foreach (var c in key)
        {
            if (char.IsControl(c))
                return Refusal.InvalidKey("A key must not contain control characters.");
            if (c is '.' or '$' or '#' or '[' or ']' or '/')
                return Refusal.InvalidKey($"The key \"{key}\" contains '{c}'; keys must not contain '.', '$', '#', '[', ']' or '/'.");
        }
        return null;
    }

    /// <summary>Checks every segment of a path ("" is the root and is allowed).</summary>
    public static Refusal? CheckPath(string path)
    {
        if (path.Length == 0) return null;
        var segments = path.Split('/');
        if (segments.Length > MaxDepth)
            return Refusal.InvalidKey($"A path may have at most {MaxDepth} levels.");
        foreach (var segment in segments)
            if (CheckKey(segment) is { } refusal) return refusal;
        return null;
    }
}
