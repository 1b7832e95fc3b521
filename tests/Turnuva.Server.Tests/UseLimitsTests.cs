/*
 * Runs the service over HTTP against its fair-use limits: sign-ups per address, writes per
 * account, open subscriptions and password hashing. Where a window matters, a ManualTime stands in
 * for the clock, so time passes only when a test advances it and counts come out exact. Tests of
 * shared limits start a second instance over the same store and split requests between clients 0
 * and 1, so that neither instance could reach the limit from its own requests alone. Other tests
 * call the store directly or open the SQLite file, to check what is counted, swept or left behind.
 */
using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Server.Tests.Support;
using static Turnuva.Server.Tests.Support.ApiClient;

namespace Turnuva.Server.Tests;

/// <summary>
/// Fair-use limits answer 429 with "Retry-After"; they are counted in the store, so two instances
/// over one store share them.
/// </summary>
public sealed class UseLimitsTests
{
    private static Dictionary<string, string> From(string address) => new() { ["X-Forwarded-For"] = address };

    /// <summary>
    /// Changes the caller's settings, then starts both instances with the same clock, so they agree
    /// on where a window begins and ends. The second gets its own copy of the settings record.
    /// NewClient(0) and NewClient(1) pick the instance, and disposing the returned service is left
    /// to the caller.
    /// </summary>
    private static async Task<TestService> TwoInstancesAsync(string backend, ServiceSettings settings, TimeProvider time)
    {
        settings.KnownProxies = ["127.0.0.1"];
        var service = await TestService.StartAsync(backend, settings, time);
        await service.StartInstanceAsync(settings with { }, time);
        return service;
    }

    /// <summary>
    /// Retry-After must be there exactly once and be a whole number of seconds from 1 to 3600. A
    /// missing header makes GetValues throw, and a repeated one makes Single throw, so both fail
    /// the test.
    /// </summary>
    private static void AssertTooMany(Answer answer)
    {
        Assert.Equal((HttpStatusCode)429, answer.Status);
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
        Assert.InRange(int.Parse(answer.Response.Headers.GetValues("Retry-After").Single()), 1, 3600);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Sign_ups_from_one_address_are_limited_across_instances(string backend)
    {
        var time = new ManualTime();
        var settings = TestService.FastSettings();
        settings.SignUpsPerAddress = 3;
        await using var service = await TwoInstancesAsync(backend, settings, time);
        // The three sign-ups go to instances 0, 1 and 0. Counted per instance that would be two
        // and one, and the fourth, sent to instance 1, would pass as its second; only a shared
        // count of three refuses it.
        for (var i = 0; i < 3; i++)
        {
            using var client = service.NewClient(i % 2);
            var signUp = client.SendAsync(HttpMethod.Post, "v1/auth/signup", new { email = $"yeni{i}@example.com", password = "correct horse" }, From("203.0.113.7"));
            await MustAsync(signUp);
        }
        using var fourth = service.NewClient(1);
        var refused = await fourth.SendAsync(HttpMethod.Post, "v1/auth/signup", new { email = "yeni3@example.com", password = "correct horse" }, From("203.0.113.7"));
        AssertTooMany(refused);
        // The refused address must still be free, because the same e-mail signs up at the end of
        // this test.
        Assert.Null(await service.Host.Store.FindAccountIdAsync("yeni3@example.com"));
        // Another address signs up meanwhile; this one again once its window has passed.
        await MustAsync(fourth.SendAsync(HttpMethod.Post, "v1/auth/signup", new { email = "baska@example.com", password = "correct horse" }, From("203.0.113.8")));
        // The clock moves by exactly one window, so a use must have lapsed once its full window is
        // over, not some time later.
        time.Advance(settings.SignUpWindow);
        await MustAsync(fourth.SendAsync(HttpMethod.Post, "v1/auth/signup", new { email = "yeni3@example.com", password = "correct horse" }, From("203.0.113.7")));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Passed_use_counts_and_forgotten_addresses_are_swept_and_current_ones_stay(string backend)
    {
        var time = new ManualTime();
        var settings = TestService.FastSettings();
        await using var service = await TestService.StartAsync(backend, settings, time);
        var store = service.Host.Storage;
        // Built by hand with the service's store and settings and the test's clock, so the sweep
        // runs when the test calls it and its return value can be checked.
        var sweeper = new Accounts.UseRecordSweeper(store, service.Host.Settings, time, Microsoft.Extensions.Logging.Abstractions.NullLogger<Accounts.UseRecordSweeper>.Instance);
        var window = (long)settings.SignUpWindow.TotalMilliseconds;
        long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
        // The limit is 1, so one call uses up the key. TakeAllowanceAsync answers 0 when the use
        // is granted and a positive number when it is refused.
        await store.TakeAllowanceAsync("old", 1, Now(), window);
        await store.RememberAsync("old-address", Now());
        // The sum of both spans puts the old count past its window and the old address past its
        // lifetime in one step. The current pair is written after it, at age zero.
        time.Advance(settings.KnownAddressLifetime + settings.SignUpWindow);
        Assert.Equal(0, await store.TakeAllowanceAsync("current", 1, Now(), window));
        await store.RememberAsync("current-address", Now());

        // Two is the old count plus the old address; a higher number would mean that a current
        // record was swept as well.
        Assert.Equal(2, await sweeper.SweepAsync(CancellationToken.None));

        Assert.Null(await store.RecalledAsync("old-address"));
        Assert.Equal(Now(), await store.RecalledAsync("current-address"));
        // The current allowance still holds its use: a second one within the window is refused.
        Assert.True(await store.TakeAllowanceAsync("current", 1, Now(), window) > 0);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Writes_of_one_account_are_limited_per_second_across_instances(string backend)
    {
        var time = new ManualTime();
        var settings = TestService.FastSettings();
        settings.WritesPerAccountPerSecond = 5;
        await using var service = await TwoInstancesAsync(backend, settings, time);
        using var player = await service.NewClient().JoinAsync("Hizli");
        using var other = service.NewClient(1);
        // Both clients carry the same token, so the two instances see one account.
        other.UseToken(player.Token);
        // Moves past the second in which the player joined, so that a write made by joining can't
        // take one of the five uses.
        time.Advance(TimeSpan.FromSeconds(1));

        // Even numbers go to the first instance and odd ones to the second, four each. Four is
        // below the limit of 5, so separate counts would let all eight through. The clock stands
        // still meanwhile, which makes exactly five successes certain in whatever order the writes
        // arrive.
        var writes = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            (i % 2 == 0 ? player : other).PatchAsync($"{Users}/{player.Uid}", new JsonObject { ["Score"] = i })));
        Assert.Equal(5, writes.Count(w => w.Status == HttpStatusCode.OK));
        Assert.All(writes.Where(w => w.Status != HttpStatusCode.OK), r => { AssertTooMany(r); Assert.Equal("too-many-requests", r.Code); });
        time.Advance(TimeSpan.FromSeconds(1));
        await MustAsync(other.PatchAsync($"{Users}/{player.Uid}", new JsonObject { ["Score"] = 9 }));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Writes_keep_their_count_through_other_work_of_the_writer_and_a_failed_batch(string backend)
    {
        var time = new ManualTime();
        var settings = TestService.FastSettings();
        settings.WritesPerAccountPerSecond = 4;
        await using var service = await TestService.StartAsync(backend, settings, time);
        using var player = await service.NewClient().JoinAsync("Sayac");
        var store = service.Host.Storage;
        var path = $"{Users}/{player.Uid}";
        time.Advance(TimeSpan.FromSeconds(1));
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Uses the same key and window as the service's own write limit, so writes made straight
        // to the store and PATCH requests draw on one count. The 4 has to match
        // WritesPerAccountPerSecond above.
        var rate = new Storage.Allowance(Accounts.UseLimits.WriteKeyOf(player.Uid!), 4, now, Accounts.UseLimits.WriteWindowMs);
        // Writes a score past the HTTP layer. inCheck runs inside the write's check, where it can
        // hold the write up or make it fail; returning null from the check accepts the write.
        Task<Storage.WriteOutcome<string>> Write(int score, Func<Task>? inCheck = null) =>
            store.WriteTreeAsync(Rules.UpdateParser.FromPairs(path, [new("Score", Storage.TreeNode.Leaf(score.ToString(System.Globalization.CultureInfo.InvariantCulture)))], out _)!,
                new Storage.WriteCheck<string>(async (_, _) => { if (inCheck is not null) await inCheck(); return null; }), rate: rate);

        await MustAsync(player.PatchAsync(path, new JsonObject { ["Score"] = 1 }));
        // A failed sign-in is a statement of its own in the writer; the count stands.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.NewClient().SignInAsync(player.Email!, "wrong password")).Status);

        // A batch that fails for one of its writes is run again write by write: the uses its
        // first run took are given back, so each stored write counts once.
        var gate = new TaskCompletionSource();
        // This write's check waits for the gate, which keeps it unfinished while the next three
        // are handed in, so they can gather into a batch. The gate must open only after all of
        // them have been started.
        var holding = Write(2, () => gate.Task);
        var good = Write(3);
        var failing = Write(4, () => throw new InvalidOperationException("a check that fails"));
        var alsoGood = Write(5);
        gate.SetResult();
        Assert.NotNull((await holding).Version);
        Assert.NotNull((await good).Version);
        // The exception reaches only the caller whose check threw; its neighbours get their
        // versions. Counted are scores 1, 2, 3 and 5, which fills the limit of 4, and score 4 adds
        // nothing.
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.NotNull((await alsoGood).Version);

        // Four stored writes in this second: the next is refused, through the same instance or
        // through one that starts now.
        AssertTooMany(await player.PatchAsync(path, new JsonObject { ["Score"] = 6 }));
        // This instance starts after the four writes and has seen none of them, so it can refuse
        // only from what the store holds.
        await service.StartInstanceAsync(settings with { }, time);
        using var other = service.NewClient(1);
        other.UseToken(player.Token);
        AssertTooMany(await other.PatchAsync(path, new JsonObject { ["Score"] = 7 }));
        time.Advance(TimeSpan.FromSeconds(1));
        await MustAsync(other.PatchAsync(path, new JsonObject { ["Score"] = 8 }));
        // Read through the first instance, which must show what the second one wrote.
        Assert.Equal(8, (await MustAsync(player.GetAsync($"{path}/Score"))).Value!.GetValue<int>());
    }

    [Fact]
    public async Task The_write_counts_of_seconds_gone_by_are_not_kept_in_the_database_file()
    {
        var time = new ManualTime();
        await using var service = await TestService.StartAsync(Backends.Sqlite, TestService.FastSettings(), time);
        using var player = await service.NewClient().JoinAsync("Eski");
        // Steps of 1.5 seconds put each write in a later one-second window than the write before
        // it, so every round leaves an older count behind to be removed.
        for (var i = 0; i < 6; i++)
        {
            time.Advance(TimeSpan.FromSeconds(1.5));
            await MustAsync(player.PatchAsync($"{Users}/{player.Uid}", new JsonObject { ["Score"] = i }));
        }
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={service.ConnectionString}");
        await connection.OpenAsync();
        // Reads the table straight from the file. At least one row shows that counts do reach the
        // database; without removal, six writes in six different seconds would leave more than
        // two.
        await using var count = new Microsoft.Data.Sqlite.SqliteCommand("SELECT COUNT(*) FROM use_log", connection);
        // The last second's, and the one before it, which waits for the next write to go.
        Assert.InRange(Convert.ToInt32(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture), 1, 2);
    }

    [Fact]
    public async Task A_database_holding_write_counts_in_the_older_text_form_still_takes_and_counts_writes()
    {
        var time = new ManualTime();
        var settings = TestService.FastSettings();
        settings.WritesPerAccountPerSecond = 3;
        await using var service = await TestService.StartAsync(Backends.Sqlite, settings, time);
        using var player = await service.NewClient().JoinAsync("Eskiform");
        var path = $"{Users}/{player.Uid}";
        time.Advance(TimeSpan.FromSeconds(1));
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // A row as the service wrote it before (and another instance, not yet upgraded, still may):
        // it must neither stop the writer nor count in the new form.
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={service.ConnectionString}"))
        {
            await connection.OpenAsync();
            // COALESCE gives the row number 1 when the table is empty, and otherwise one past the
            // highest, so the insert can't collide with a row already there.
            await using var insert = new Microsoft.Data.Sqlite.SqliteCommand(
                "INSERT INTO use_log (seq, at, uses) SELECT COALESCE(MAX(seq), 0) + 1, @at, @uses FROM use_log", connection);
            insert.Parameters.AddWithValue("@at", now);
            // The row carries this writer's key, the whole limit of 3 and the current time. If it
            // counted as three uses, the first write below would already be refused.
            insert.Parameters.AddWithValue("@uses", $"[[\"{Accounts.UseLimits.WriteKeyOf(player.Uid!)}\",3,{now}]]");
            await insert.ExecuteNonQueryAsync();
        }
        // Exactly three writes must pass and the fourth must not, which shows both that the old
        // row is left out and that new writes are still counted.
        for (var score = 1; score <= 3; score++)
            await MustAsync(player.PatchAsync(path, new JsonObject { ["Score"] = score }));
        AssertTooMany(await player.PatchAsync(path, new JsonObject { ["Score"] = 4 }));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Open_subscriptions_are_limited_per_account_and_per_address_across_instances(string backend)
    {
        var time = new ManualTime();
        var settings = TestService.FastSettings();
        settings.SubscriptionsPerAccount = 2;
        settings.SubscriptionsPerAddress = 3;
        await using var service = await TwoInstancesAsync(backend, settings, time);
        using var player = await service.NewClient().JoinAsync("Dinleyen");
        using var onSecond = service.NewClient(1);
        onSecond.UseToken(player.Token);

        // Not declared with await using, because it is closed halfway through to make room.
        // Waiting for the first "value" event makes sure that the subscription is open before the
        // next one is tried.
        var first = await SseStream.OpenAsync(player, Users);
        Assert.Equal("value", (await first.NextAsync()).Name);
        await using var second = await SseStream.OpenAsync(onSecond, Users);
        Assert.Equal("value", (await second.NextAsync()).Name);
        // The account has one stream on each instance, so the limit of 2 is reached only when both
        // are counted together.
        await using (var third = await SseStream.OpenAsync(player, Globals))
            Assert.Equal((HttpStatusCode)429, third.Status);

        // Another account from the same address is held by the address's limit: three, two of them open.
        using var neighbour = await service.NewClient().JoinAsync("Komsu");
        // Takes the address's third and last place. It also shows that the refused third stream
        // kept none, or the address would already be full.
        await using var fourth = await SseStream.OpenAsync(neighbour, Users);
        Assert.Equal(HttpStatusCode.OK, fourth.Status);
        await using (var fifth = await SseStream.OpenAsync(neighbour, Globals))
            Assert.Equal((HttpStatusCode)429, fifth.Status);

        // Closing one makes room again.
        await first.DisposeAsync();
        // The server may notice a closed connection a little later, so opening is tried until it
        // succeeds. Each attempt closes its own stream and holds no place for the next one.
        await Wait.UntilAsync(async () =>
        {
            await using var again = await SseStream.OpenAsync(neighbour, Globals);
            return again.Status == HttpStatusCode.OK;
        }, "room for a subscription");
    }

    [Fact]
    public async Task Password_hashing_runs_a_few_at_a_time_and_refuses_past_its_queue()
    {
        var settings = TestService.FastSettings();
        // Makes each hash slow enough for eight sign-ups sent together to overlap, with one
        // running and one waiting.
        settings.PasswordIterations = 400_000;
        settings.ConcurrentPasswordHashes = 1;
        settings.QueuedPasswordHashes = 1;
        await using var service = await TestService.StartAsync(Backends.Sqlite, settings);
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            using var client = service.NewClient();
            return await client.SignUpAsync($"sira{i}@example.com");
        }));
        // The running and the waiting sign-up succeed, so at least two do. The upper bound is
        // loose because a hash may finish and free a place before the last request arrives; at
        // least one must still be refused.
        Assert.InRange(answers.Count(a => a.Status == HttpStatusCode.OK), 2, 7);
        var busy = answers.Where(a => a.Status != HttpStatusCode.OK).ToList();
        Assert.NotEmpty(busy);
        Assert.All(busy, AssertTooMany);
    }
}
