using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Turnuva.Server.Subscriptions;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>Subscribers that read slower than changes come hold a bounded number of bytes, not of events.</summary>
public sealed class SlowReaderTests
{
    private static SseItem Patch(long revision, int bytes) => new(revision, new byte[bytes]);
    private static SseItem Value(long revision, int bytes) => new(revision, new byte[bytes], Whole: true);

    [Fact]
    public async Task A_queue_holds_its_bytes_then_overflows_and_a_whole_value_replaces_what_it_covers()
    {
        var plain = new Subscriber(new SubscriptionKey("a", null, false), maxBytes: 1000);
        for (var r = 1; r <= 4; r++) plain.Offer(Patch(r, 250));
        Assert.Equal(1000, plain.QueuedBytes);
        var woken = plain.WaitAsync();
        Assert.True(woken.IsCompleted);
        plain.Offer(Patch(5, 1));
        Assert.True(plain.Overflowed);
        Assert.True(plain.OverflowToken.IsCancellationRequested);
        Assert.False(plain.TryTake(out _));

        // A slow reader of values holds only the newest, however big, and is never ended for it.
        var query = new Subscriber(new SubscriptionKey("a", new Rules.TreeQuery("Score", 10), false), maxBytes: 1000);
        var waiting = query.WaitAsync();
        for (var r = 1; r <= 50; r++) query.Offer(Value(r, 1500));
        await waiting.AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(query.Overflowed);
        Assert.Equal(1500, query.QueuedBytes);
        Assert.True(query.TryTake(out var newest));
        Assert.Equal(50, newest.Revision);
        Assert.False(query.TryTake(out _));

        // A value drops the patches it covers, not a read again asked for after it was read.
        var mixed = new Subscriber(new SubscriptionKey("a", null, false), maxBytes: 1000);
        mixed.Offer(Patch(1, 10));
        mixed.Offer(new SseItem(3, default, Resync: true, Whole: true));
        mixed.Offer(Value(2, 10));
        Assert.True(mixed.TryTake(out var first) && first.Resync);
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_query_subscriber_that_never_reads_keeps_the_service_under_a_ceiling(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        using var player = await service.NewClient().JoinAsync("Okumayan");
        // Two thousand players: every result of the query is some 120 KB.
        var users = new List<KeyValuePair<string, System.Text.Json.Nodes.JsonNode?>>();
        for (var i = 0; i < 2000; i++)
            users.Add(new($"u{i:D4}", new JsonObject { ["UserName"] = $"Oyuncu {i:D4} xxxxxxx", ["Score"] = i }));
        await service.Host.Store.UpdateAsync(Users, users);
        var resultBytes = (await MustAsync(player.GetAsync(Users, "orderBy=Score&limitToLast=1000"))).Body!.ToJsonString().Length;

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(service.Host.BaseAddress.Host, service.Host.BaseAddress.Port);
        var request = $"GET /v1/subscribe/{UrlPath(Users)}?orderBy=Score&limitToLast=1000 HTTP/1.1\r\nHost: test\r\nAuthorization: Bearer {player.Token}\r\nAccept: text/event-stream\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        var hub = service.Host.Services.GetRequiredService<SubscriptionHub>();
        await Wait.UntilAsync(() => hub.SubscriberCount == 1, "the subscription");

        // Three hundred changes of 120 KB results: some 36 MB that the reader never takes.
        long most = 0;
        for (var i = 0; i < 300; i++)
        {
            await service.Host.Store.UpdateAsync($"{Users}/u{i % 300:D4}", [new("Score", 1000 + i)]);
            most = Math.Max(most, hub.QueuedBytes);
        }
        await Task.Delay(500);
        most = Math.Max(most, hub.QueuedBytes);
        Assert.InRange(most, 0, 2 * resultBytes);
        Assert.Equal(1, hub.SubscriberCount);
    }
}
