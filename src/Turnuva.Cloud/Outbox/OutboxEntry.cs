namespace Turnuva.Cloud.Outbox;

/// <summary>What an outbox entry carries to the service.</summary>
internal enum OutboxEntryKind
{
    /// <summary>An update of a tree node: <see cref="OutboxEntry.Path"/> is the node, the payload its JSON map of values.</summary>
    Update,

    /// <summary>A finished game's record: <see cref="OutboxEntry.Path"/> is the game id, the payload the record's bytes in base64.</summary>
    Record,
}

/// <summary>One entry waiting for the service: the user it was written under, what it goes to, and what it carries.</summary>
/// <remarks>
/// <see cref="Id"/> is the entry's idempotency key: random, so that it never repeats, not even after
/// the log was rewritten and the sequence numbers started again. A record needs none: the service
/// knows a record it has by its game id.
/// </remarks>
internal sealed record OutboxEntry(long Sequence, string Id, string UserId, string Path, string Payload, OutboxEntryKind Kind = OutboxEntryKind.Update)
{
    /// <summary>The bytes the entry holds in the file (about its line's length), for the outbox's bound.</summary>
    public long Size => Path.Length + Payload.Length + UserId.Length + 64;
}
