using System.Globalization;

namespace Turnuva.Server.Tournament;

/// <summary>
/// The tournament's end by the service's own clock. The stored date is a wall-clock time without a
/// zone; the service reads it in <see cref="ServiceSettings.TournamentTimeZone"/> (the host's zone
/// when empty), so every player's tournament ends at one instant whatever the device's clock says.
/// </summary>
internal sealed class TournamentClock
{
    public const string DatePattern = "yyyy'.'MM'.'dd'-'HH'*'mm'*'ss";

    private readonly TimeZoneInfo zone;
    private readonly TimeProvider time;

    public TournamentClock(ServiceSettings settings, TimeProvider time)
    {
        zone = string.IsNullOrWhiteSpace(settings.TournamentTimeZone)
            ? time.LocalTimeZone
            : TimeZoneInfo.FindSystemTimeZoneById(settings.TournamentTimeZone);
        this.time = time;
    }

    /// <summary>The 19 characters of the date text as a wall-clock time; exact pattern, a real calendar date.</summary>
    public static bool TryParse(string? text, out DateTime localWallClock)
    {
        localWallClock = default;
        return text is { Length: 19 }
            && DateTime.TryParseExact(text, DatePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out localWallClock)
            && localWallClock.ToString(DatePattern, CultureInfo.InvariantCulture) == text;
    }

    public bool TryGetEnd(string? dateText, out DateTimeOffset end)
    {
        end = default;
        if (!TryParse(dateText, out var wall)) return false;
        var unspecified = DateTime.SpecifyKind(wall, DateTimeKind.Unspecified);
        end = new DateTimeOffset(unspecified, zone.GetUtcOffset(unspecified));
        return true;
    }

    /// <summary>True once the service's now is strictly after the end; the end instant itself still runs. No readable date: not ended.</summary>
    public bool HasEnded(string? dateText) => TryGetEnd(dateText, out var end) && time.GetUtcNow() > end;
}
