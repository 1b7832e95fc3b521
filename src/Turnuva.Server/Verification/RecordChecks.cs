using Turnuva.Protocol.Games;
using Turnuva.Server.Ads;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Verification;

/// <summary>
/// What a record must pass besides its replay: frame times the engine can produce, frames that fit
/// the wall time between ticket and record, arrival within the tournament, and a rewarded advert
/// watched by this player for every power, continue and doubled score. The cheap checks run first:
/// a record that fails one is not replayed.
/// </summary>
internal sealed class RecordChecks(IServiceStore store, AdStore ads, Tournament.TournamentClock clock, ServiceSettings settings)
{
    /// <summary>
    /// The longest frame the desktop host runs: it cuts a frame at 0.1 s, in steps of the frame-time
    /// grid, and a frame may carry less than one step left over from the frame before.
    /// </summary>
    public const int MaxFrameSteps = 410;

    /// <summary>How far the service's clock and the frames may differ without a word: the ticket's answer travels, frames are cut into steps.</summary>
    private static readonly TimeSpan ClockSlack = TimeSpan.FromSeconds(5);

    private VerifiedScoreSettings Scores => settings.Scores;

    /// <summary>The events that a watched rewarded advert pays for; each names the advert's impression as its source.</summary>
    public static bool IsPaidFor(GameEventKind kind) => kind is GameEventKind.Power or GameEventKind.Continue or GameEventKind.DoubleScore;

    /// <summary>Null when the record passes; else the refusal, with the rewards it used either way.</summary>
    public async Task<(GameFinding? Refusal, IReadOnlyList<string> Rewards)> CheckAsync(ClaimedRecord claimed, GameRecord record, CancellationToken ct)
    {
        var rewards = record.Events.Where(e => IsPaidFor(e.Kind)).Select(e => e.Source).ToList();
        if (await AfterEndAsync(claimed, ct)) return (Refused(record, GameReasons.AfterEnd), rewards);
        if (record.FrameSteps.Any(s => s is < 0 or > MaxFrameSteps)) return (Refused(record, GameReasons.FrameTime), rewards);
        if (!claimed.Late && claimed.IssuedAtMs is { } issued)
        {
            var wall = TimeSpan.FromMilliseconds(claimed.ArrivedAtMs - issued);
            var play = TimeSpan.FromSeconds(record.PlaySeconds);
            // Frames that add up to more time than passed since the ticket were not played in real time.
            if (play > wall + ClockSlack) return (Refused(record, GameReasons.FrameTime), rewards);
            if (await SlowedAsync(claimed, record, wall, play, ct)) return (Refused(record, GameReasons.Slowed), rewards);
        }
        if (await UnpaidAsync(claimed, rewards, ct)) return (Refused(record, GameReasons.Reward), rewards);
        return (null, rewards);
    }

    private async Task<bool> AfterEndAsync(ClaimedRecord claimed, CancellationToken ct)
    {
        var date = LeafValue.AsText(await store.ReadLeafAsync(TreeKeys.Globals + "/" + TreeKeys.TournamentDate, ct));
        return clock.TryGetEnd(date, out var end) && claimed.ArrivedAtMs > (end + Scores.EndGrace).ToUnixTimeMilliseconds();
    }

    // The wall time the frames do not cover, less what pauses for adverts and the network explain,
    // may be at most SlowedFactor times the frames' own time. A frame is cut at 0.1 s, so a machine
    // below ten frames a second (or one that stalls) loses time that is nobody's fault; a game run
    // at half speed or slower for a bot's sake loses far more.
    private async Task<bool> SlowedAsync(ClaimedRecord claimed, GameRecord record, TimeSpan wall, TimeSpan play, CancellationToken ct)
    {
        var unexplained = wall - play - Scores.NetworkAllowance;
        if (unexplained <= play * Scores.SlowedFactor) return false;
        // Only now the adverts: most games end above without a look at them.
        var pauses = record.Events.Count(e => e.Kind == GameEventKind.Pause && e.Detail == "1");
        if (pauses == 0) return true;
        var adverts = await ads.FullScreenServedAsync(claimed.Uid, claimed.IssuedAtMs!.Value, claimed.ArrivedAtMs, ct);
        unexplained -= Scores.PauseAllowance * Math.Min(pauses, adverts);
        return unexplained > play * Scores.SlowedFactor;
    }

    // Each paid-for event names a rewarded advert served to this player and watched to its end,
    // each advert once; with a ticket, served from a little before the game (powers are chosen
    // before the start) until the record came. Whether another game used it is settled when the
    // verified game is stored.
    private async Task<bool> UnpaidAsync(ClaimedRecord claimed, IReadOnlyList<string> rewards, CancellationToken ct)
    {
        if (rewards.Count == 0) return false;
        if (rewards.Distinct(StringComparer.Ordinal).Count() != rewards.Count || rewards.Any(r => r.Length is 0 or > 64)) return true;
        var served = await ads.ServedToAsync(claimed.Uid, rewards, ct);
        var from = claimed.IssuedAtMs is { } issued && !claimed.Late ? issued - (long)Scores.RewardLeadTime.TotalMilliseconds : long.MinValue;
        return rewards.Any(r => !served.TryGetValue(r, out var s) || s.Format != AdFormat.Rewarded || !s.Completed
            || s.ServedAtMs < from || s.ServedAtMs > claimed.ArrivedAtMs);
    }

    private static GameFinding Refused(GameRecord record, string reason) => new(false, record.Score, reason);
}
