using System.Globalization;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Rules;

/// <summary>
/// The value checks that every write passes, whoever makes it: a value that the game's readers
/// could not parse would stop every walk over the users, so it is never stored.
/// </summary>
internal static class ValueRules
{
    /// <summary>The users' names and scores, which the store also keeps in indexed columns (name uniqueness, ranking).</summary>
    public static readonly IndexedFields Indexed = new(TreeKeys.Users, TreeKeys.UserName, TreeKeys.Score);

    /// <summary>Checks every leaf that <paramref name="change"/> stores. A removal stores nothing, so it passes here (the access rules decide who may remove).</summary>
    public static Refusal? CheckChange(TreeChange change)
    {
        if (change.Value is null) return null;
        foreach (var leaf in change.Value.Leaves())
        {
            var path = TreePath.Combine(change.Path, leaf.Key);
            if (KeyRules.CheckPath(path) is { } keyRefusal) return keyRefusal;
            if (CheckLeaf(path, leaf.Value) is { } refusal) return refusal;
            if (TreePath.ProperAncestors(path).FirstOrDefault(HoldsOnlyAValue) is { } valuePath)
                return Refusal.InvalidValue($"\"{valuePath}\" holds a single value, not keys under it.");
        }
        return null;
    }

    /// <summary>Checks one stored leaf by where it is.</summary>
    public static Refusal? CheckLeaf(string path, string json)
    {
        var segments = TreePath.Split(path);
        if (IsUserScore(segments) || IsWinnerScore(segments) || IsPrize(segments))
        {
            if (!IsWholeNumber(json))
                return Refusal.InvalidValue($"\"{path}\" must be a 32-bit whole number, given as a number or as digit text.");
            return null;
        }
        if (segments is [TreeKeys.Globals, TreeKeys.TournamentDate])
        {
            if (LeafValue.AsText(json) is not { } text || !IsTournamentDate(text))
                return Refusal.InvalidValue("\"turnuva_tarihi\" must be a real date as text in the pattern yyyy.MM.dd-HH*mm*ss, for example 2030.04.21-18*30*00.");
            return null;
        }
        if (IsUserName(segments))
            return LeafValue.AsText(json) is { } name ? UserNameRules.Check(name) : Refusal.InvalidValue($"\"{path}\" must be non-empty text.");
        if (IsWinnerText(segments))
        {
            if (LeafValue.AsText(json) is not { Length: > 0 })
                return Refusal.InvalidValue($"\"{path}\" must be non-empty text.");
            return null;
        }
        return null;
    }

    /// <summary>
    /// The value as it is stored: a user's score given as digit text becomes the number, so that
    /// every score ranks by its value and not as text. Everything else is kept as given.
    /// </summary>
    public static TreeNode? Normalize(string path, TreeNode? value)
    {
        if (value is null) return null;
        if (value.IsLeaf)
            return IsUserScore(TreePath.Split(path)) && LeafValue.IsText(value.LeafJson!) && LeafValue.TryReadWholeNumber(value.LeafJson, out var score)
                ? TreeNode.Leaf(LeafValue.FromNumber(score))
                : value;
        TreeNode? copy = null;
        for (var i = 0; i < value.Children.Count; i++)
        {
            var (key, child) = value.Children[i];
            var normal = Normalize(TreePath.Combine(path, key), child);
            if (copy is null && !ReferenceEquals(normal, child))
            {
                copy = TreeNode.Object();
                for (var j = 0; j < i; j++) copy.Add(value.Children[j].Key, value.Children[j].Value);
            }
            copy?.Add(key, normal!);
        }
        return copy ?? value;
    }

    /// <summary>True for the paths whose value is one text or number, never a node.</summary>
    public static bool HoldsOnlyAValue(string path)
    {
        var s = TreePath.Split(path);
        return IsUserScore(s) || IsUserName(s) || IsWinnerScore(s) || IsWinnerText(s) || IsPrize(s)
            || s is [TreeKeys.Globals, TreeKeys.TournamentDate or TreeKeys.AdminId or TreeKeys.InstagramLink];
    }

    /// <summary>A JSON number or text holding a decimal whole number in the 32-bit signed range.</summary>
    public static bool IsWholeNumber(string json)
    {
        if (LeafValue.IsText(json))
            return LeafValue.TryReadWholeNumber(json, out _);
        if (json is "true" or "false") return false;
        // A number as given: only plain integers, no fraction or exponent.
        return LeafValue.IsDecimalDigits(json) && int.TryParse(json, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
    }

    public static bool IsTournamentDate(string text) => TournamentDate.TryParse(text, out _);

    public static bool IsUserScore(string[] s) => s is [TreeKeys.Users, _, TreeKeys.Score];
    public static bool IsUserName(string[] s) => s is [TreeKeys.Users, _, TreeKeys.UserName];
    public static bool IsWinnerScore(string[] s) => s.Length == 3 && s[0] == TreeKeys.Globals && TreeKeys.WinnerRecords.Contains(s[1]) && s[2] == TreeKeys.WinnerScore;
    private static bool IsWinnerText(string[] s) => s.Length == 3 && s[0] == TreeKeys.Globals && TreeKeys.WinnerRecords.Contains(s[1]) && s[2] is TreeKeys.WinnerName or TreeKeys.WinnerMail;
    private static bool IsPrize(string[] s) => s.Length == 2 && s[0] == TreeKeys.Globals && TreeKeys.Prizes.Contains(s[1]);
}
