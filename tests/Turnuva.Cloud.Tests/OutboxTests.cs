using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Turnuva.Cloud.Tests.Support;

namespace Turnuva.Cloud.Tests;

public sealed class OutboxTests : CloudTest
{
    private static readonly int[] Scores = [1, 2, 3, 4, 5];

    [Fact]
    public async Task Updates_written_during_an_outage_all_arrive_in_order_once_a_new_service_runs_over_the_same_database()
    {
        var redirect = new RedirectHandler { Target = Service.BaseAddress };
        var writer = await JoinAsync("Ayşe", 0, NewApp(handler: redirect));

        redirect.Target = null;
        await Service.StopAsync();
        var updates = Scores.Select(s => writer.Node.UpdateChildrenAsync(Values(("Score", s)))).ToList();
        await Service.StartAgainAsync();
        var watched = await WatchScoresAsync(writer);
        Assert.All(updates, u => Assert.False(u.IsCompleted));

        // The same account's token still holds on the new instance, which keeps its tokens in the store.
        redirect.Target = Service.BaseAddress;

        await Task.WhenAll(updates).WithLimit("the updates");
        await Wait.UntilAsync(() => watched.Count == 1 + Scores.Length, "every change to reach the watcher");
        Assert.Equal(["0", .. Scores.Select(s => s.ToString())], watched);
        Assert.Equal(0, writer.App.PendingUpdates);
    }

    [Fact]
    public async Task Updates_left_by_a_closed_client_are_sent_by_the_next_one_over_the_same_outbox_after_sign_in()
    {
        var redirect = new RedirectHandler { Target = Service.BaseAddress };
        var outbox = Service.NewOutboxPath();
        var writer = await JoinAsync("Mert", 0, NewApp(outbox, redirect));
        var watched = await WatchScoresAsync(writer);

        redirect.Target = null;
        var updates = Scores.Select(s => writer.Node.UpdateChildrenAsync(Values(("Score", s)))).ToList();
        await writer.App.DisposeAsync();
        Assert.All(updates, u => Assert.True(u.IsCanceled));

        redirect.Target = Service.BaseAddress;
        // Every opening rewrites the file to the updates still pending, so one opening after
        // another must find them all.
        await NewApp(outbox, redirect).DisposeAsync();
        var restarted = NewApp(outbox, redirect);
        Assert.Equal(Scores.Length, restarted.PendingUpdates);

        // Another account signing in first sends its own update and leaves the first account's waiting.
        var other = await SignUpAsync(restarted);
        await other.Node.UpdateChildrenAsync(Values(("UserName", "Başka"))).WithLimit("the other account's update");
        Assert.Equal(Scores.Length, restarted.PendingUpdates);
        Assert.Equal(["0"], watched);

        await restarted.Auth.SignInWithEmailAndPasswordAsync(writer.Email, Password).WithLimit("sign-in");

        await Wait.UntilAsync(() => restarted.PendingUpdates == 0, "the outbox to empty");
        await Wait.UntilAsync(() => watched.Count == 1 + Scores.Length, "every change to reach the watcher");
        Assert.Equal(["0", .. Scores.Select(s => s.ToString())], watched);
    }

    [Fact]
    public async Task An_update_whose_answer_was_lost_is_sent_again_and_stored_once()
    {
        var redirect = new RedirectHandler { Target = Service.BaseAddress };
        var writer = await JoinAsync("Deniz", 0, NewApp(handler: redirect));
        var watched = await WatchScoresAsync(writer);
        var otherDevice = NewApp();
        await otherDevice.Auth.SignInWithEmailAndPasswordAsync(writer.Email, Password).WithLimit("the other device's sign-in");

        int Patches() => redirect.Requests.Count(r => r.StartsWith("PATCH", StringComparison.Ordinal));
        var before = Patches();
        // The service takes the update, its answer is lost, and the account's other device writes
        // before the outbox sends the update again.
        redirect.AnswersToLose = 1;
        redirect.WhileAnswerLost = () => otherDevice.Database.GetReference("Kullanıcılar").Child(writer.User.UserId)
            .UpdateChildrenAsync(Values(("Score", 7))).WithLimit("the other device's update");
        await writer.Node.UpdateChildrenAsync(Values(("Score", 5))).WithLimit("the update");
        Assert.Equal(before + 2, Patches());

        // Sent twice, stored once: the repeat did not put back the value the other device replaced.
        await Wait.UntilAsync(() => watched.Count >= 3, "the changes to reach the watcher");
        await Task.Delay(300);
        Assert.Equal(["0", "5", "7"], watched);
    }

    [Fact]
    public async Task An_outbox_with_a_line_torn_by_a_crash_still_yields_every_whole_entry()
    {
        var redirect = new RedirectHandler { Target = Service.BaseAddress };
        var outbox = Service.NewOutboxPath();
        var writer = await JoinAsync("Selin", 0, NewApp(outbox, redirect));
        redirect.Target = null;
        _ = writer.Node.UpdateChildrenAsync(Values(("Score", 7)));
        await writer.App.DisposeAsync();
        await File.AppendAllTextAsync(outbox, """{"seq":99,"uid":"x","path":"Kullan""");

        redirect.Target = Service.BaseAddress;
        var restarted = NewApp(outbox, redirect);
        Assert.Equal(1, restarted.PendingUpdates);
        await restarted.Auth.SignInWithEmailAndPasswordAsync(writer.Email, Password).WithLimit("sign-in");

        await Wait.UntilAsync(() => restarted.PendingUpdates == 0, "the outbox to empty");
        Assert.Equal("7", (await restarted.Database.GetReference("Kullanıcılar").GetValueAsync()).Child($"{writer.User.UserId}/Score").Value?.ToString());
        await restarted.DisposeAsync();
        // The torn line was dropped when the file was rewritten, so a later append starts on a fresh line.
        Assert.DoesNotContain("seq\":99", await File.ReadAllTextAsync(outbox));
    }

    [Theory]
    [InlineData(0)]    // no connection
    [InlineData(429)]  // too many requests: later, not never
    [InlineData(408)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task An_update_the_service_cannot_take_now_is_tried_again_at_the_retry_pace_until_it_arrives(int status)
    {
        var log = new CapturedLog();
        var faults = new FaultHandler();
        var player = await JoinAsync("Sabırlı", 0, NewApp(handler: faults, log: log));
        faults.Fail(status);
        var started = DateTime.UtcNow;
        var update = player.Node.UpdateChildrenAsync(Values(("Score", 42)));
        var (tried, seconds) = await Wait.GrowthAsync(() => faults.UpdateAttempts.Count(t => t >= started), 2, "the update to be tried again");
        Assert.False(update.IsCompleted, $"the update settled while the service answered {status}: {update.Status}");
        faults.Heal();
        await update.WithLimit("the update after the service recovered");

        // Retry pace 100 ms: about ten tries a second; a sender that does not wait makes thousands.
        Assert.InRange(tried, 2, (int)(15 * Math.Ceiling(seconds)));
        Assert.Equal(0, player.App.PendingUpdates);
        Assert.DoesNotContain(log.Messages, line => line.Contains("Dropped", StringComparison.Ordinal));
        var stored = await player.Node.Child("Score").GetValueAsync().WithLimit("a read");
        Assert.Equal("42", stored.Value?.ToString());
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "admin id", "permission-denied" },
        { "another user's score", "permission-denied" },
        { "a score that is not a number", "invalid-value" },
        { "a name another user holds", "name-taken" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_update_is_dropped_with_one_log_line_and_not_retried(string refusal, string code)
    {
        var log = new CapturedLog();
        var counter = new RedirectHandler { Target = Service.BaseAddress };
        var other = await JoinAsync("Taken");
        var player = await SignUpAsync(NewApp(handler: counter, log: log));
        var users = player.App.Database.GetReference("Kullanıcılar");
        var (reference, values) = refusal switch
        {
            "admin id" => (player.App.Database.GetReference("Genel_Degiskenler"), Values(("AdminId", player.User.UserId))),
            "another user's score" => (users.Child(other.User.UserId), Values(("Score", 1000))),
            "a score that is not a number" => (player.Node, Values(("Score", "many"))),
            _ => (player.Node, Values(("UserName", "Taken"))),
        };
        var before = await reference.GetValueAsync().WithLimit("a read");
        var keys = values.Keys.ToList();

        var error = await Assert.ThrowsAsync<CloudException>(() => reference.UpdateChildrenAsync(values).WithLimit("the refused update"));
        var after = await reference.GetValueAsync().WithLimit("a read");
        // The next update goes through, so the refused one is not blocking the head of the outbox.
        await player.Node.UpdateChildrenAsync(Values(("UserName", "Own name"))).WithLimit("the next update");

        Assert.Equal(code, error.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        // One sender sends in order, so a retry of the refused update would come before the next update.
        Assert.Single(counter.Requests.Where(r => r.StartsWith("PATCH")).SkipLast(1), r => r == $"PATCH /v1/data/{reference.Path}");
        // A refusal loses the player's update, so it is a warning, not an everyday line.
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines, line => line.Message.Contains(error.Message)).Level);
        Assert.Equal(0, player.App.PendingUpdates);
        Assert.All(keys, k => Assert.Equal(before.Child(k).GetRawJsonValue(), after.Child(k).GetRawJsonValue()));
    }

    [Fact]
    public async Task An_update_without_a_signed_in_user_faults_at_once_and_is_not_kept()
    {
        var app = NewApp();

        var error = await Assert.ThrowsAsync<CloudException>(() => app.Database.GetReference("Kullanıcılar/x").UpdateChildrenAsync(Values(("Score", 1))));

        Assert.Equal("unauthenticated", error.Code);
        Assert.Equal(0, app.PendingUpdates);
    }

    /// <summary>
    /// A second client of the same account, on the service directly, that records the text of "Score"
    /// in every snapshot it is shown: a lost, doubled or reordered update shows in that list.
    /// </summary>
    private async Task<ConcurrentQueue<string?>> WatchScoresAsync(Player player)
    {
        var watcher = NewApp();
        await watcher.Auth.SignInWithEmailAndPasswordAsync(player.Email, Password).WithLimit("the watcher's sign-in");
        var seen = new ConcurrentQueue<string?>();
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        watcher.Database.GetReference("Kullanıcılar").Child(player.User.UserId).ValueChanged += (_, e) =>
        {
            seen.Enqueue(e.Snapshot?.Child("Score").Value?.ToString());
            first.TrySetResult();
        };
        await first.Task.WithLimit("the watcher's first value");
        return seen;
    }
}
