/*
 * Checks live subscriptions: what handlers of ValueChanged receive, on which thread, and how the
 * stream behind them is shared, closed, retried and restarted. A test attaches
 * EventRecorder.Handle, waits for an event that matches, changes some data and waits again. Events
 * arrive asynchronously, so each wait must finish before the next step relies on its state. Most
 * tests use the service the base class starts; the one for malformed events runs a scripted
 * service, so that it can choose the exact event text.
 */
using Turnuva.Cloud.Tests.Support;

namespace Turnuva.Cloud.Tests;

public sealed class SubscriptionTests : CloudTest
{
    [Fact]
    public void A_quiet_stream_outlives_the_services_keep_alive_with_room_for_a_slow_network()
    {
        // The client takes a stream silent for its idle timeout as dead and subscribes again; the
        // service writes a keep-alive line into every quiet stream at its own interval. A timeout at
        // or under that interval would drop every quiet subscription over and over.
        var keepAlive = new Turnuva.Server.ServiceSettings().SubscriptionKeepAlive;
        // The factor of two lets one keep-alive arrive late or go missing: with one every 10
        // seconds, the timeout would have to be at least 20.
        Assert.True(Http.ServerSentEventReader.IdleTimeout >= 2 * keepAlive,
            $"idle timeout {Http.ServerSentEventReader.IdleTimeout} against a keep-alive every {keepAlive}");
    }

    [Fact]
    public async Task A_subscription_gets_the_whole_value_then_each_change_on_the_supplied_context()
    {
        using var mainLoop = new QueueSynchronizationContext();
        var player = await JoinAsync("Ayşe", 1);
        // The watcher is a separate client, so the player's changes can reach it only through the
        // service.
        var watcher = await SignUpAsync(NewApp(context: mainLoop));
        var users = watcher.App.Database.GetReference("Kullanıcılar");
        var recorder = new EventRecorder();

        users.ValueChanged += recorder.Handle;
        // Without this wait the first value could already hold a later score, and "1" would be
        // missing from the texts checked below.
        await recorder.WaitForAsync(e => e.Snapshot is not null, "the first value");
        await player.Node.UpdateChildrenAsync(Values(("Score", 2))).WithLimit("an update");
        await player.Node.UpdateChildrenAsync(Values(("Score", "3"))).WithLimit("an update");
        var newcomer = await JoinAsync("Berk", 5);
        // JoinAsync writes the name first and the score second, so a snapshot can have two
        // children while the newcomer still lacks a Score. Waiting for both gives the final state.
        var last = await recorder.WaitForAsync(e => e.Snapshot?.ChildrenCount == 2 && e.Snapshot.Child(newcomer.User.UserId).HasChild("Score"), "the newcomer");
        // The handler leaves before the context is disposed at the end of this method; the
        // watcher's client lives on until the base class disposes it.
        users.ValueChanged -= recorder.Handle;

        var path = $"{player.User.UserId}/Score";
        // The newcomer's events repeat the player's score of 3, so repeats are removed before the
        // order is compared.
        Assert.Equal(["1", "2", "3"], recorder.Texts(path).Distinct());
        Assert.All(recorder.Events, e => Assert.Null(e.DatabaseError));
        Assert.All(recorder.Threads, id => Assert.Equal(mainLoop.ThreadId, id));
        // The kept copy stays in the service's key order as new children arrive.
        Assert.Equal(new[] { player.User.UserId, newcomer.User.UserId }.Order(StringComparer.Ordinal), last.Snapshot!.Children.Select(c => c.Key));
        Assert.Equal("Berk", last.Snapshot.Child($"{newcomer.User.UserId}/UserName").Value);
        // The copy built up from changes must match a fresh read exactly, key order included.
        Assert.Equal((await users.GetValueAsync().WithLimit("a read")).GetRawJsonValue(), last.Snapshot.GetRawJsonValue());
    }

    [Fact]
    public async Task A_query_subscription_follows_the_top_of_the_ordering()
    {
        var a = await JoinAsync("A", 10);
        var b = await JoinAsync("B", 20);
        await JoinAsync("C", 30);
        var recorder = new EventRecorder();
        var top = a.App.Database.GetReference("Kullanıcılar").OrderByChild("Score").LimitToLast(2);

        top.ValueChanged += recorder.Handle;
        // With scores of 10, 20 and 30, the last two in ascending order are B and C.
        await recorder.WaitForAsync(e => Names(e) == "B,C", "the first top two");
        // Raising A from 10 to 25 lifts it past B at 20, so B drops out and A comes before C at
        // 30.
        await a.Node.UpdateChildrenAsync(Values(("Score", 25))).WithLimit("an update");
        await recorder.WaitForAsync(e => Names(e) == "A,C", "the new top two");
        top.ValueChanged -= recorder.Handle;

        // Repeated states are allowed, but a state in between, such as one with three names, would
        // fail here.
        Assert.Equal(["B,C", "A,C"], recorder.Events.Select(Names).Distinct());
        Assert.Equal(b.User.UserId, recorder.Events[0].Snapshot!.Children.First().Key);

        // An event without a snapshot gives an empty string, so it matches neither wait.
        static string Names(ValueChangedEventArgs e) =>
            string.Join(",", e.Snapshot?.Children.Select(c => c.Child("UserName").Value) ?? []);
    }

    [Fact]
    public async Task A_refused_subscription_hands_the_handler_the_services_error()
    {
        var app = NewApp();
        var recorder = new EventRecorder();

        // Attaching the handler does not throw; the refusal arrives later as an event.
        app.Database.GetReference("Kullanıcılar").ValueChanged += recorder.Handle;
        var refused = await recorder.WaitForAsync(e => e.DatabaseError is not null, "the error");

        Assert.Null(refused.Snapshot);
        Assert.Equal("unauthenticated", refused.DatabaseError!.Code);
        Assert.False(string.IsNullOrWhiteSpace(refused.DatabaseError.Message));
    }

    [Fact]
    public async Task A_handler_removed_through_another_reference_still_leaves_and_a_new_one_starts_from_the_value()
    {
        var streams = new StreamCounter();
        var player = await JoinAsync("Can", 4, NewApp(handler: streams));
        var first = new EventRecorder();
        var second = new EventRecorder();

        player.Node.ValueChanged += first.Handle;
        player.Node.ValueChanged += second.Handle;
        await first.WaitForAsync(e => e.Snapshot is not null, "the first handler's value");
        await second.WaitForAsync(e => e.Snapshot is not null, "the second handler's value");
        player.Node.ValueChanged -= first.Handle;
        await player.Node.UpdateChildrenAsync(Values(("Score", 5))).WithLimit("an update");
        // Once the second handler has the 5, the change is known to have been delivered, which
        // gives meaning to the check that the first handler lacks it.
        await second.WaitForAsync(e => e.Snapshot?.Child("Score").Value?.ToString() == "5", "the change");

        Assert.DoesNotContain("5", first.Texts("Score"));
        // Two handlers were attached to the same node, yet they share a single stream.
        Assert.Equal(1, streams.Open);
        player.Node.ValueChanged -= second.Handle;
        // The last handler leaving closes the stream and forgets it.
        await Wait.UntilAsync(() => streams.Open == 0, "the stream to close");

        var third = new EventRecorder();
        player.Node.ValueChanged += third.Handle;
        // The 5 was written before this handler was attached, so it must come from the new
        // stream's opening value and not from a change.
        await third.WaitForAsync(e => e.Snapshot?.Child("Score").Value?.ToString() == "5", "the new handler's value");
        Assert.Equal(1, streams.Open);
        player.Node.ValueChanged -= third.Handle;
        await Wait.UntilAsync(() => streams.Open == 0, "the stream to close again");
    }

    [Fact]
    public async Task A_subscription_reconnects_after_the_service_comes_back_and_gets_the_fresh_value()
    {
        // NewApp gives a client with this handler a placeholder address, so Target alone decides
        // where its requests go and can change while the client runs.
        var redirect = new RedirectHandler { Target = Service.BaseAddress };
        var player = await JoinAsync("Deniz", 1);
        var watcher = await SignUpAsync(NewApp(handler: redirect));
        var recorder = new EventRecorder();

        watcher.App.Database.GetReference("Kullanıcılar").ValueChanged += recorder.Handle;
        await recorder.WaitForAsync(e => e.Snapshot is not null, "the first value");
        redirect.Target = null;
        await Service.StopAsync();
        // While the service is away the stream is tried again at the retry pace (100 ms), not in a tight loop.
        var (tries, seconds) = await Wait.GrowthAsync(() => redirect.Requests.Count(r => r.StartsWith("GET /v1/subscribe/", StringComparison.Ordinal)), 2, "the stream to be tried again");
        // A pace of 100 ms allows about 10 tries a second, and 15 leaves some slack. Seconds are
        // rounded up, so 0.3 s allows 15 tries and 1.2 s allows 30.
        Assert.InRange(tries, 2, (int)(15 * Math.Ceiling(seconds)));
        await Service.StartAgainAsync();
        // The address is read again after the restart, so the test does not depend on the service
        // keeping the old one.
        redirect.Target = Service.BaseAddress;
        // The writer signs in again on the new instance; the watcher keeps the token it had.
        var writer = NewApp();
        await writer.Auth.SignInWithEmailAndPasswordAsync(player.Email, Password).WithLimit("sign-in");
        await writer.Database.GetReference("Kullanıcılar").Child(player.User.UserId).UpdateChildrenAsync(Values(("Score", 9))).WithLimit("an update");

        await recorder.WaitForAsync(e => e.Snapshot?.Child($"{player.User.UserId}/Score").Value?.ToString() == "9", "the fresh value");
        // An outage is retried without telling the handlers; no event may carry an error.
        Assert.All(recorder.Events, e => Assert.Null(e.DatabaseError));
    }

    /// <summary>
    /// Each case pairs a description, used in the wait's message, with raw event text sent after a
    /// good first value. The last case holds 5000 characters against the limit of 1000 set in the
    /// test.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "a patch whose data is an array", "event: patch\ndata: [1, 2]\n\n" },
        { "a patch whose values are an array", "event: patch\ndata: {\"version\":\"2\",\"values\":[1]}\n\n" },
        { "an event that is not JSON", "event: patch\ndata: {not json\n\n" },
        { "a value that holds an array", "event: value\ndata: {\"version\":\"2\",\"value\":{\"a\":[1]}}\n\n" },
        { "an event line longer than the client takes", "event: value\ndata: {\"version\":\"2\",\"value\":\"" + new string('x', 5000) + "\"}\n\n" },
    };

    [Theory, MemberData(nameof(Malformed))]
    public async Task A_malformed_event_is_reported_to_the_handlers_and_the_subscription_starts_again(string shows, string bad)
    {
        const string first = "event: value\ndata: {\"version\":\"1\",\"value\":{\"Score\":1}}\n\n";
        const string again = "event: value\ndata: {\"version\":\"3\",\"value\":{\"Score\":3}}\n\n";
        // The first connection gets the good value and then the bad event; the second gets version
        // 3.
        await using var service = await ScriptedEvents.StartAsync(first + bad, again);
        // Built directly because NewApp offers no way to set MaxEventChars or another service's
        // address. It is declared after the service, so it is disposed first.
        await using var app = new CloudApp(new CloudOptions
        {
            ServiceAddress = service.Address,
            OutboxPath = Service.NewOutboxPath(),
            RetryDelay = TimeSpan.FromMilliseconds(50),
            MaxEventChars = 1000,
        });
        var recorder = new EventRecorder();
        app.Database.GetReference("Kullanıcılar/x").ValueChanged += recorder.Handle;

        var error = await recorder.WaitForAsync(e => e.DatabaseError is not null, shows + " reported");
        Assert.Equal("malformed-event", error.DatabaseError!.Code);
        var resumed = await recorder.WaitForAsync(e => e.Snapshot?.Version == "3", "the value after subscribing again");
        Assert.Equal(3L, resumed.Snapshot!.Child("Score").Value);
        // One stream before the error and one after it: the client must subscribe again exactly
        // once.
        Assert.Equal(2, service.Served);
        // Nothing of the bad event reached a snapshot.
        Assert.Equal(["1", "3"], recorder.Texts("Score"));
    }
}
