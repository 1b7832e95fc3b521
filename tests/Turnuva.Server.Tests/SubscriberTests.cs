using Turnuva.Server.Subscriptions;

namespace Turnuva.Server.Tests;

/// <summary>The one reader of a subscriber waits again and again on the same signal.</summary>
public sealed class SubscriberTests
{
    [Fact]
    public async Task Each_wait_is_woken_by_an_event_or_a_nudge_offered_from_another_thread()
    {
        var subscriber = new Subscriber(new SubscriptionKey("a", null, false), maxBytes: 1000);
        for (var round = 1; round <= 200; round++)
        {
            var waiting = subscriber.WaitAsync();
            Assert.False(waiting.IsCompleted);
            var nudge = round % 2 == 0;
            var r = round;
            _ = Task.Run(() =>
            {
                if (nudge) subscriber.Nudge();
                else subscriber.Offer(new SseItem(r, new byte[10]));
            });
            await waiting.AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Equal(nudge, subscriber.TakeNudge());
            Assert.False(subscriber.TakeNudge());
            Assert.Equal(!nudge, subscriber.TryTake(out var item));
            if (!nudge) Assert.Equal(round, item.Revision);
        }

        // What came while nobody waited is there at once; a second reader is refused.
        subscriber.Nudge();
        Assert.True(subscriber.WaitAsync().IsCompleted);
        Assert.True(subscriber.TakeNudge());
        var pending = subscriber.WaitAsync();
        Assert.Throws<InvalidOperationException>(() => subscriber.WaitAsync());
        subscriber.Offer(new SseItem(1000, new byte[10]));
        await pending.AsTask().WaitAsync(TimeSpan.FromSeconds(5));
    }
}
