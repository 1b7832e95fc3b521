namespace Turnuva.Cloud.Outbox;

/// <summary>One update waiting for the service: the user it was written under, the node, and the JSON map of values.</summary>
/// <remarks>
/// <see cref="Id"/> is the entry's idempotency key: random, so that it never repeats, not even after
/// the log was rewritten and the sequence numbers started again.
/// </remarks>
internal sealed record OutboxEntry(long Sequence, string Id, string UserId, string Path, string ValuesJson);
