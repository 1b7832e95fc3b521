namespace Turnuva.Server.Storage;

/// <summary>The record of every prize claim: who, when, for which tournament, and what each recipient answered.</summary>
internal interface IClaimStore
{
    /// <summary>
    /// Records a new claim as sending, unless the account has already made
    /// <paramref name="limit"/> claims that count for this tournament, or a claim with this id exists.
    /// The count and the insert run in one write transaction, and a unique attempt number per
    /// account and tournament keeps two service instances from both taking the last place.
    /// </summary>
    Task<ClaimReservation> ReserveClaimAsync(ClaimRecord claim, int limit, CancellationToken ct = default);

    /// <summary>Stores how the claim ended: its state and the per-recipient outcomes (JSON).</summary>
    Task CompleteClaimAsync(string id, string state, string outcomesJson, CancellationToken ct = default);

    Task<ClaimRecord?> FindClaimAsync(string id, CancellationToken ct = default);

    /// <summary>Claims in the order they were made, oldest first; of one tournament when given.</summary>
    Task<IReadOnlyList<ClaimRecord>> ListClaimsAsync(string? tournament, CancellationToken ct = default);

    /// <summary>
    /// Keeps the message of a claim that did not reach every recipient, so that an operator can send
    /// it again; null drops it (once it has reached them all).
    /// </summary>
    Task KeepUndeliveredAsync(string id, string? body, CancellationToken ct = default);

    /// <summary>The kept message of a claim that did not reach every recipient, or null.</summary>
    Task<string?> ReadUndeliveredAsync(string id, CancellationToken ct = default);
}

/// <summary>A claim as stored. <see cref="OutcomesJson"/> is null while it is sending.</summary>
internal sealed record ClaimRecord(
    string Id, string Uid, string UserName, string Tournament, long Attempt, string Operation, long CreatedAtMs, string State, string? OutcomesJson)
{
    public const string Sending = "sending";
    public const string Sent = "sent";
    public const string Partial = "partial";
    public const string Failed = "failed";
    public const string NoRecipients = "no-recipients";
}

internal enum ClaimReservationKind
{
    Reserved,
    /// <summary>A claim with this id exists already: <see cref="ClaimReservation.Existing"/>.</summary>
    Exists,
    LimitReached,
    /// <summary>Another instance took the same attempt number at the same moment; try again.</summary>
    Contended,
}

internal sealed record ClaimReservation(ClaimReservationKind Kind, ClaimRecord? Existing = null);
