namespace Turnuva.Server.Verification;

/// <summary>How scores are earned, section "Service:Scores".</summary>
public sealed record ScoreSettings
{
    /// <summary>
    /// A player's "Score" rises only by the sum of its replayed, verified games not yet counted.
    /// Off, any raise the access rules allow is taken as written.
    /// </summary>
    public bool VerifiedOnly { get; set; } = true;
}
