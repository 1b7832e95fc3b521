using System.Globalization;

namespace Turnuva.Protocol;

/// <summary>
/// The tournament's end as the tree stores it ("turnuva_tarihi"): a wall-clock time as text, the
/// same for the game that shows it and the service that judges it.
/// </summary>
public static class TournamentDate
{
    /// <summary>The stored date pattern: 19 characters, "2020.04.21-00*00*00".</summary>
    public const string Pattern = "yyyy'.'MM'.'dd'-'HH'*'mm'*'ss";

    /// <summary>Exactly the pattern, digits of exactly their widths, a real calendar date; nothing before or after.</summary>
    public static bool TryParse(string? text, out DateTime localWallClock)
    {
        localWallClock = default;
        if (text is null || text.Length != 19) return false;
        // ParseExact alone would take other digits (Arabic-Indic) and sign-free forms; only ASCII digits are a date here.
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var expected = i switch { 4 or 7 => '.', 10 => '-', 13 or 16 => '*', _ => '0' };
            if (expected == '0' ? c is < '0' or > '9' : c != expected) return false;
        }
        return DateTime.TryParseExact(text, Pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out localWallClock);
    }

    /// <summary>A wall-clock time in the stored pattern.</summary>
    public static string Format(DateTime localWallClock) => localWallClock.ToString(Pattern, CultureInfo.InvariantCulture);
}
