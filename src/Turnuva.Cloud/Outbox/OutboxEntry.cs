namespace Turnuva.Cloud.Outbox;

/// <summary>One update waiting for the service: the user it was written under, the node, and the JSON map of values.</summary>
internal sealed record OutboxEntry(long Sequence, string UserId, string Path, string ValuesJson);
