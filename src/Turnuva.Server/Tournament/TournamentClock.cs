using System.Globalization;

namespace Turnuva.Server.Tournament;

/// <summary>
/// The tournament's end as the service judges it: the stored date text is a wall-clock time in the
/// tournament's time zone, compared with the service's own clock, never with a device's.
/// </summary>
public sealed class TournamentClock
{
    /// <summary>The stored date pattern: 19 characters, "2020.04.21-00*00*00".</summary>
    public const string Pattern = "yyyy'.'MM'.'dd'-'HH'*'mm'*'ss";

    private readonly TimeZoneInfo zone;
    private readonly TimeProvider time;

    public TournamentClock(ServiceSettings settings, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(settings);
        zone = string.IsNullOrWhiteSpace(settings.TournamentTimeZone)
            ? TimeZoneInfo.Local
            : TimeZoneInfo.FindSystemTimeZoneById(settings.TournamentTimeZone.Trim());
        this.time = time;
    }

    public TimeZoneInfo Zone => zone;

    public DateTimeOffset Now => time.GetUtcNow();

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

    /// <summary>The end instant of a stored date text, read in the tournament's zone.</summary>
    public bool TryGetEnd(string? dateText, out DateTimeOffset end)
    {
        end = default;
        if (!TryParse(dateText, out var local)) return false;
        // A wall-clock time skipped by a clock change does not exist; it counts as the first moment after the gap.
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        while (zone.IsInvalidTime(unspecified)) unspecified = unspecified.AddMinutes(1);
        end = new DateTimeOffset(unspecified, zone.GetUtcOffset(unspecified));
        return true;
    }

    /// <summary>True when the service's now is strictly after the end; the end instant itself still runs.</summary>
    public bool HasEnded(string? dateText) => TryGetEnd(dateText, out var end) && Now > end;
}
