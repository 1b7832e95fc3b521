using System.Globalization;
using System.Text;

namespace Turnuva.Server.Rules;

/// <summary>
/// What a "UserName" may be: what the sign-up screen lets a player type, and nothing that would
/// show one name as another on every reader's leaderboard. Uniqueness stays an exact comparison.
/// </summary>
internal static class UserNameRules
{
    /// <summary>The sign-up screen's limit, in characters as shown (text elements).</summary>
    public const int MaxLength = 20;

    public static Refusal? Check(string name)
    {
        if (name.Length == 0)
            return Refusal.InvalidValue("\"UserName\" must be non-empty text.");
        if (new StringInfo(name).LengthInTextElements > MaxLength)
            return Refusal.InvalidValue($"\"UserName\" may be at most {MaxLength} characters long.");
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
            return Refusal.InvalidValue("\"UserName\" must not begin or end with a space.");
        if (!Text.IsWellFormed(name))
            return Refusal.InvalidValue("\"UserName\" must be well-formed Unicode text.");
        foreach (var rune in name.EnumerateRunes())
        {
            // Control characters, formatting characters (bidirectional overrides, zero-width
            // spaces and joiners), line and paragraph separators, private-use characters.
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                    or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
                || IsInvisibleFiller(rune.Value))
                return Refusal.InvalidValue("\"UserName\" must not contain control, invisible or formatting characters.");
        }
        return null;
    }

    // Letters that draw nothing (Hangul fillers, the braille blank) pass the category test above.
    private static bool IsInvisibleFiller(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;
}
