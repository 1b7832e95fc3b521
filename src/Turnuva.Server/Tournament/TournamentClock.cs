namespace Turnuva.Server.Tournament;

/// <summary>
/// The tournament's end as the service judges it: the stored date text is a wall-clock time in the
/// tournament's time zone, compared with the service's own clock, never with a device's.
/// </summary>
public sealed class TournamentClock
{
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

    /// <summary>The end instant of a stored date text, read in the tournament's zone.</summary>
    public bool TryGetEnd(string? dateText, out DateTimeOffset end)
    {
        // Every score write asks with the same stored text: it is read in the zone once, not each time.
        if (lastEnd is { } known && known.Text == dateText)
        {
            end = known.End;
            return known.Valid;
        }
        var valid = ReadEnd(dateText, out end);
        lastEnd = new KnownEnd(dateText, valid, end);
        return valid;
    }

    private sealed record KnownEnd(string? Text, bool Valid, DateTimeOffset End);

    private volatile KnownEnd? lastEnd;

    private bool ReadEnd(string? dateText, out DateTimeOffset end)
    {
        end = default;
        if (!TournamentDate.TryParse(dateText, out var local)) return false;
        // A wall-clock time skipped by a clock change does not exist; it counts as the first moment after the gap.
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        while (zone.IsInvalidTime(unspecified)) unspecified = unspecified.AddMinutes(1);
        end = new DateTimeOffset(unspecified, zone.GetUtcOffset(unspecified));
        return true;
    }

    /// <summary>True when the service's now is strictly after the end; the end instant itself still runs.</summary>
    public bool HasEnded(string? dateText) => TryGetEnd(dateText, out var end) && Now > end;
}
