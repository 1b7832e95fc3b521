using System.Threading.Channels;

namespace Turnuva.Server.Subscriptions;

/// <summary>
/// One event ready to send: its revision (subscribers skip what their last read already holds) and
/// its bytes, shared by every subscriber of the same node. <see cref="Resync"/> items carry no bytes:
/// the subscriber reads its node again.
/// </summary>
internal sealed record SseItem(long Revision, ReadOnlyMemory<byte> Bytes, bool Resync = false);

/// <summary>One open subscription stream and the events waiting for it.</summary>
internal sealed class Subscriber(SubscriptionKey key, int capacity)
{
    private readonly Channel<SseItem> queue = Channel.CreateBounded<SseItem>(new BoundedChannelOptions(capacity)
    {
        SingleReader = true,
        SingleWriter = false,
        FullMode = BoundedChannelFullMode.Wait,
    });

    public SubscriptionKey Key { get; } = key;

    /// <summary>Set when the subscriber fell so far behind that events were lost; its stream then ends with an error.</summary>
    public bool Overflowed { get; private set; }

    public ChannelReader<SseItem> Reader => queue.Reader;

    public void Offer(SseItem item)
    {
        if (queue.Writer.TryWrite(item)) return;
        Overflowed = true;
        queue.Writer.TryComplete();
    }
}

/// <summary>Subscribers that see the same thing: same path, same query, same right to see the winners' e-mail addresses.</summary>
internal sealed record SubscriptionKey(string Path, Rules.TreeQuery? Query, bool IsAdmin);
