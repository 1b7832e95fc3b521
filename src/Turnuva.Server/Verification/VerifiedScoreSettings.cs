namespace Turnuva.Server.Verification;

/// <summary>How scores are earned, section "Service:Scores": game tickets, record replays and the score rule.</summary>
public sealed record VerifiedScoreSettings
{
    /// <summary>
    /// A player's "Score" rises only by the sum of its replayed, verified games not yet counted.
    /// Off, any raise the access rules allow is taken as written.
    /// </summary>
    public bool VerifiedOnly { get; set; } = true;

    /// <summary>The wait a score raise that meets a game still being replayed is told to keep ("Retry-After").</summary>
    public TimeSpan PendingRetryAfter { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Tickets, and records of new games, one account may send per hour, through all instances together.</summary>
    public int GamesPerAccountPerHour { get; set; } = 300;

    /// <summary>A ticket whose record has not come in this time runs out and is swept.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>Records replayed at once by this instance, off the request path.</summary>
    public int ReplayWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>How long a worker holds a record it took; past that (its instance died) another takes it.</summary>
    public TimeSpan ReplayLease { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>How often an idle worker looks for records that came through other instances.</summary>
    public TimeSpan QueuePollInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>A record that comes later than this after the tournament's end is refused ("after-end").</summary>
    public TimeSpan EndGrace { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Wall time between ticket and record that the frames need not explain: the ticket fetched
    /// before play, the game-over screen, the outbox's retries after a short outage.
    /// </summary>
    public TimeSpan NetworkAllowance { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Wall time allowed for each pause of a game for a full-screen advert served to the player meanwhile.</summary>
    public TimeSpan PauseAllowance { get; set; } = TimeSpan.FromSeconds(150);

    /// <summary>
    /// A ticketed game is "slowed" when the wall time its frames, pauses and the network allowance
    /// do not explain is more than this many times the frames' own time.
    /// </summary>
    public double SlowedFactor { get; set; } = 1.0;

    /// <summary>How long before its ticket a game's powers may have been watched for (they are chosen before the start).</summary>
    public TimeSpan RewardLeadTime { get; set; } = TimeSpan.FromMinutes(15);
}
