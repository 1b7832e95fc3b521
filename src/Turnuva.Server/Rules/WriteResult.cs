using Turnuva.Server.Storage;

namespace Turnuva.Server.Rules;

/// <summary>What a write came to for the caller: the base path's new version, or why nothing was written.</summary>
internal sealed record WriteResult(string? Version, Refusal? Refusal)
{
    /// <summary>The store's account of a write, as the protocol answers it.</summary>
    public static WriteResult Of(WriteOutcome<Refusal> outcome) => outcome switch
    {
        { Version: { } version } => new(version, null),
        { SignedOut: true } => new(null, Refusal.Unauthenticated),
        { Declined: { } refusal } => new(null, refusal),
        { Stale: true } => new(null, Refusal.VersionMismatch()),
        { WaitMs: > 0 } => new(null, Refusal.TooManyWrites(outcome.WaitMs)),
        _ => throw new InvalidOperationException("The store neither wrote nor said why not."),
    };
}
