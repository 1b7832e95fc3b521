using System.Threading.Tasks.Sources;

namespace Turnuva.Server.Subscriptions;

/// <summary>
/// One event ready to send: its revision (subscribers skip what their last read already holds) and
/// its bytes, shared by every subscriber of the same node. <see cref="Resync"/> items carry no bytes:
/// the subscriber reads its node again. A <see cref="Whole"/> item (a whole value, or a read again)
/// makes every item before it needless.
/// </summary>
internal sealed record SseItem(long Revision, ReadOnlyMemory<byte> Bytes, bool Resync = false, bool Whole = false);

/// <summary>
/// One open subscription stream and the events waiting for it, bounded in bytes, not in events: a
/// reader that does not keep up holds at most <c>maxBytes</c> of events (or one whole value bigger
/// than that) and is then ended with an overflow error. A whole value drops everything queued before
/// it, so a query's slow reader holds only the newest result and is never ended for being slow.
/// Its reader waits on one reused signal: a change offered to ten thousand subscribers wakes ten
/// thousand readers, and a fresh task per wake would be garbage enough to pause the service for it.
/// </summary>
internal sealed class Subscriber(SubscriptionKey key, long maxBytes) : IValueTaskSource
{
    private readonly Lock gate = new();
    private readonly Queue<SseItem> items = new();
    private readonly CancellationTokenSource overflow = new();
    // The reader's continuation runs on the thread pool, never inside the offering loop.
    private ManualResetValueTaskSourceCore<bool> signal = new() { RunContinuationsAsynchronously = true };
    private bool waiting;
    private bool nudged;
    private long queuedBytes;

    public SubscriptionKey Key { get; } = key;

    /// <summary>Set when the subscriber fell so far behind that events were lost; its stream then ends with an error.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Cancelled when the subscriber overflows, so that a write stuck on a reader that never reads gives up.</summary>
    public CancellationToken OverflowToken => overflow.Token;

    /// <summary>Called when this subscriber has taken every event it held.</summary>
    public Action? Drained { get; set; }

    /// <summary>True while a whole value waits for this subscriber.</summary>
    public bool HoldsUnreadValue
    {
        get { lock (gate) return items.Any(i => i.Whole); }
    }

    /// <summary>Bytes of events waiting for this subscriber.</summary>
    public long QueuedBytes
    {
        get { lock (gate) return queuedBytes; }
    }

    public void Offer(SseItem item)
    {
        bool wake, overflowed = false;
        lock (gate)
        {
            if (Overflowed) return;
            if (item.Whole && items.Count > 0)
            {
                // What the whole value covers is dropped; anything newer (a read again asked for
                // after this value was read) stays.
                var newer = items.Where(i => i.Revision > item.Revision).ToList();
                items.Clear();
                queuedBytes = 0;
                foreach (var kept in newer)
                {
                    items.Enqueue(kept);
                    queuedBytes += kept.Bytes.Length;
                }
            }
            else if (queuedBytes + item.Bytes.Length > maxBytes && items.Count > 0)
            {
                Overflowed = overflowed = true;
                items.Clear();
                queuedBytes = 0;
            }
            if (!overflowed)
            {
                items.Enqueue(item);
                queuedBytes += item.Bytes.Length;
            }
            wake = TakeWaiter();
        }
        if (wake) signal.SetResult(true);
        if (overflowed) overflow.Cancel();
    }

    /// <summary>
    /// Wakes the reader without an event: its stream's own timer (a keep-alive is due) or its ending.
    /// <see cref="TakeNudge"/> then tells the reader it was nudged.
    /// </summary>
    public void Nudge()
    {
        bool wake;
        lock (gate)
        {
            nudged = true;
            wake = TakeWaiter();
        }
        if (wake) signal.SetResult(true);
    }

    /// <summary>True once after each <see cref="Nudge"/>.</summary>
    public bool TakeNudge()
    {
        lock (gate)
        {
            var was = nudged;
            nudged = false;
            return was;
        }
    }

    private bool TakeWaiter()
    {
        var was = waiting;
        waiting = false;
        return was;
    }

    public bool TryTake(out SseItem item)
    {
        bool drained;
        lock (gate)
        {
            if (Overflowed || !items.TryDequeue(out item!))
            {
                item = null!;
                return false;
            }
            queuedBytes -= item.Bytes.Length;
            drained = items.Count == 0;
        }
        if (drained) Drained?.Invoke();
        return true;
    }

    /// <summary>
    /// Completes when an event is waiting, the subscriber overflowed or was nudged. One reader waits
    /// at a time, and awaits each wait once before the next.
    /// </summary>
    public ValueTask WaitAsync()
    {
        lock (gate)
        {
            if (items.Count > 0 || Overflowed || nudged) return ValueTask.CompletedTask;
            if (waiting) throw new InvalidOperationException("A subscriber has one reader waiting at a time.");
            signal.Reset();
            waiting = true;
            return new ValueTask(this, signal.Version);
        }
    }

    void IValueTaskSource.GetResult(short token) => signal.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => signal.GetStatus(token);

    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        signal.OnCompleted(continuation, state, token, flags);
}

/// <summary>Subscribers that see the same thing: same path, same query, same right to see the winners' e-mail addresses.</summary>
internal sealed record SubscriptionKey(string Path, Rules.TreeQuery? Query, bool IsAdmin);
