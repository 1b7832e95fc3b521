/*
 * Checks the console's side of the storage: turning picked dates and links into values fit to
 * store, reading the board, searches, counts and histogram, and writing audited changes. The date
 * and link checks are pure functions and need no service. The others run once on SQLite and once
 * on PostgreSQL and expect the same from both, so a change to one store's queries has to keep
 * ranks, tie order and rounding equal to the other's. Expected numbers follow from the rows each
 * test writes first.
 */
using System.Net;
using System.Text.Json.Nodes;
using Turnuva.Protocol;
using Turnuva.Server.Console;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Server.Tests.Console;

/// <summary>What the console reads from each store, and the checks of what it writes.</summary>
public sealed class ConsoleStoreTests
{
    /// <summary>
    /// Pairs of a picker's text and the stored date it must become; null as the second value means
    /// that the text is refused.
    /// </summary>
    public static TheoryData<string?, string?> Picked => new()
    {
        { "2030-04-21T18:30:05", "2030.04.21-18*30*05" },
        { "2030-04-21T18:30", "2030.04.21-18*30*00" },   // a picker without seconds
        { " 2030-04-21T18:30:05 ", "2030.04.21-18*30*05" },
        { "2030-02-29T10:00:00", null },                  // no such day
        { "2030-04-21T24:00:00", null },
        { "2030-4-21T18:30:05", null },                   // widths as the stored pattern has them
        { "2030.04.21-18*30*05", null },                  // the stored form itself is not a picker's value
        { "٢٠٣٠-04-21T18:30:05", null },                  // only ASCII digits
        { "", null },
        { null, null },
    };

    [Theory, MemberData(nameof(Picked))]
    public void A_picked_date_becomes_the_stored_pattern_or_nothing(string? picked, string? stored)
    {
        Assert.Equal(stored, ConsoleWrites.StoredDateOf(picked));
        // The way back is checked too, for accepted dates only. A trimmed text of 16 characters,
        // such as 2030-04-21T18:30, has no seconds, and the stored form returns with ":00" added.
        if (stored is not null) Assert.Equal(picked!.Trim().Length == 16 ? picked.Trim() + ":00" : picked.Trim(), ConsoleWrites.PickerValueOf(stored));
    }

    /// <summary>
    /// A link needs its own http or https scheme and a well-formed host: one that starts with "//"
    /// fails for want of a scheme, one with a space in the host because it does not parse.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/turnuva", true)]
    [InlineData("http://example.com", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("//example.com/", false)]
    [InlineData("https://exa mple.com/", false)]
    [InlineData("data:text/html,x", false)]
    [InlineData("", false)]
    public void Only_whole_http_and_https_links_are_taken(string link, bool taken) =>
        Assert.Equal(taken, Text.IsWebLink(link));

    /// <summary>
    /// Returns the service's storage as the console sees it. The store lives as long as the
    /// service, which the caller disposes.
    /// </summary>
    private static async Task<(TestService Service, IConsoleStore Console)> StartAsync(string backend)
    {
        var service = await TestService.StartAsync(backend);
        return (service, service.Host.Storage);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Board_pages_searches_counts_and_histogram_come_from_the_indexes(string backend)
    {
        var (service, console) = await StartAsync(backend);
        await using var _ = service;
        var users = new List<KeyValuePair<string, JsonNode?>>();
        // Thirty players, u00 to u29. Integer division gives each pair one score: u00 and u01 have
        // 100, u10 and u11 have 95, u28 and u29 have 86. Even numbers are named Çınar, odd ones
        // Ali, fifteen of each.
        for (var i = 0; i < 30; i++)
        {
            users.Add(new($"u{i:00}/UserName", JsonValue.Create(i % 2 == 0 ? $"Çınar{i:00}" : $"Ali{i:00}")));
            // Two players share each score: ties go by key.
            users.Add(new($"u{i:00}/Score", JsonValue.Create(100 - i / 2)));
        }
        // This one has a name but no score, so it must be found by name and counted as a player,
        // yet stay off the board.
        users.Add(new("nameless/UserName", JsonValue.Create("Yeni")));
        await service.Host.Store.UpdateAsync(TreeKeys.Users, users);

        // The same places whichever way they are reached: by offset from the top, from the far end, or next to a row.
        (int, string, long)[] expected = [(11, "u10", 95L), (12, "u11", 95L), (13, "u12", 94L), (14, "u13", 94L), (15, "u14", 93L)];
        var page = await console.ReadBoardPageAsync(10, 5, 0);
        Assert.Equal(expected, page.Select(r => (r.Rank, r.Uid, r.Score!.Value)));
        Assert.Equal(["Çınar10", "Ali11"], page.Take(2).Select(r => r.Name));
        var fromEnd = await console.ReadBoardPageAsync(20, 5, 30);
        Assert.Equal([(21, "u20"), (22, "u21"), (23, "u22"), (24, "u23"), (25, "u24")], fromEnd.Select(r => (r.Rank, r.Uid)));
        // Two rows are left after offset 28, so a page of five comes back short; at offset 30 it
        // is empty.
        Assert.Equal([(29, "u28"), (30, "u29")], (await console.ReadBoardPageAsync(28, 5, 30)).Select(r => (r.Rank, r.Uid)));
        Assert.Empty(await console.ReadBoardPageAsync(30, 5, 30));
        // The given row is only a position: its score and key say where to go on and its rank
        // where to count from. After rank 10 (u09, 96) comes rank 11.
        Assert.Equal(expected, (await console.ReadBoardNextToAsync(new BoardRow(10, "u09", "", 96), after: true, 5)).Select(r => (r.Rank, r.Uid, r.Score!.Value)));
        // Going backwards, the five rows nearest to rank 16 are wanted, but still listed from the
        // top down: 11 to 15, not 15 to 11.
        Assert.Equal(expected, (await console.ReadBoardNextToAsync(new BoardRow(16, "u15", "", 93), after: false, 5)).Select(r => (r.Rank, r.Uid, r.Score!.Value)));
        // Only two rows stand above rank 3, so fewer than five come back and the ranks stop at 1.
        Assert.Equal([(1, "u00"), (2, "u01")], (await console.ReadBoardNextToAsync(new BoardRow(3, "u02", "", 99), after: false, 5)).Select(r => (r.Rank, r.Uid)));

        // The search goes by the start of the name: "Çınar0" finds 00 to 08 and leaves out Çınar10
        // and later ones.
        var found = await console.SearchByNameAsync("Çınar0", 50);
        Assert.Equal(["Çınar00", "Çınar02", "Çınar04", "Çınar06", "Çınar08"], found.Select(r => r.Name));
        Assert.Equal([100L, 99, 98, 97, 96], found.Select(r => r.Score!.Value));
        Assert.Equal(["Yeni"], (await console.SearchByNameAsync("Ye", 50)).Select(r => r.Name));
        // The score of a player who has none is null, not 0.
        Assert.Null(Assert.Single(await console.SearchByNameAsync("Yeni", 50)).Score);
        Assert.Empty(await console.SearchByNameAsync("ali", 50));   // as written: the index is ordered by the exact text
        // Fifteen names match; the second argument cuts the list to three.
        Assert.Equal(3, (await console.SearchByNameAsync("Ali", 3)).Count);

        var counts = await console.ReadCountsAsync(0);
        // The nameless player makes the difference between 31 players and 30 with a score.
        Assert.Equal((31L, 30L), (counts.Players, counts.ScoredPlayers));
        Assert.Equal(30, await console.CountScoredPlayersAsync());

        var histogram = await console.ReadScoreHistogramAsync(5);
        Assert.Equal((86L, 100L), (histogram.Min, histogram.Max));
        Assert.Equal(30, histogram.Counts.Sum());
        // The range 86 to 100 holds 15 different scores. Five bars take three scores each, and
        // with two players to a score every bar comes to 6.
        Assert.Equal([6L, 6, 6, 6, 6], histogram.Counts);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Score_writes_and_sign_ins_are_counted_per_hour_and_audited_changes_keep_old_and_new(string backend)
    {
        // The clock starts in the middle of an hour, so that a window of one hour later cuts an
        // hourly count in half.
        var time = new ManualTime(new DateTimeOffset(2030, 1, 1, 12, 30, 0, TimeSpan.Zero));
        var service = await TestService.StartAsync(backend, TestService.FastSettings(), time);
        await using var _ = service;
        var console = service.Host.Storage;
        var player = await service.NewClient().JoinAsync("Oyuncu", "oyuncu@example.com");   // one score write: 0
        for (var s = 1; s <= 3; s++)
            Assert.Equal(HttpStatusCode.OK, (await player.PatchAsync($"{ApiClient.Users}/{player.Uid}", new JsonObject { ["Score"] = s * 10 })).Status);
        // The only sign-in that is counted: the expected total below is 1, so joining does not add
        // to it.
        Assert.Equal(HttpStatusCode.OK, (await service.NewClient().SignInAsync("oyuncu@example.com")).Status);
        // Moves the clock to 13:30, which puts the next score write into a new hourly count.
        time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await player.PatchAsync($"{ApiClient.Users}/{player.Uid}", new JsonObject { ["Score"] = 50 })).Status);

        // Asks from 11:30 on. The hour from 11:00 had no activity and must not appear as a row of
        // zero.
        var hours = await console.ReadActivityAsync(time.GetUtcNow().AddHours(-2).ToUnixTimeMilliseconds());
        var noon = new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // Four score writes in the hour from 12:00 are the 0 from joining plus 10, 20 and 30.
        Assert.Equal([(noon, ActivityKind.ScoreWrite, 4L), (noon, ActivityKind.SignIn, 1L), (noon + 3_600_000, ActivityKind.ScoreWrite, 1L)],
            hours.OrderBy(h => h.HourMs).ThenBy(h => h.Kind).Select(h => (h.HourMs, h.Kind, h.Count)));
        // The last hour from 13:30 holds half of the hour from 12:00 and all of the one from 13:00.
        var counts = await console.ReadCountsAsync(time.GetUtcNow().AddHours(-1).ToUnixTimeMilliseconds());
        // Half of the 4 score writes plus the 1 from 13:00 gives 3. Half of the single sign-in is
        // reported as 1, so a lone event does not vanish.
        Assert.Equal((3L, 1L), (counts.ScoreWritesLastHour, counts.SignInsLastHour));

        var date = TreePath.Combine(TreeKeys.Globals, TreeKeys.TournamentDate);
        // Read before the write, because the audit entry has to show this as the old value.
        var before = await service.Host.Store.ReadAsync(date);
        var update = new TreeUpdate(TreeKeys.Globals, [new(date, TreeNode.Leaf(LeafValue.FromText("2031.01.01-00*00*00"))), new(TreePath.Combine(TreeKeys.Globals, "1th"), TreeNode.Leaf("1500"))]);
        // The check decides inside the write: null lets it through, a refusal comes back as
        // Declined.
        Assert.Null((await console.WriteAuditedAsync(update, new WriteCheck<Refusal>((_, _) => Task.FromResult<Refusal?>(null)), "boss@example.com")).Declined);
        var refused = await console.WriteAuditedAsync(update with { Changes = [new(date, TreeNode.Leaf(LeafValue.FromText("x")))] },
            new WriteCheck<Refusal>((_, _) => Task.FromResult<Refusal?>(Refusal.InvalidValue("no"))), "boss@example.com");
        Assert.Equal("invalid-value", refused.Declined!.Code);
        // Only what changed is logged: the first prize already was 1500.
        var entry = Assert.Single(await console.ReadAuditAsync(10));
        Assert.Equal(("boss@example.com", date, LeafValue.FromText(before.Value!.GetValue<string>()), LeafValue.FromText("2031.01.01-00*00*00")),
            (entry.Who, entry.What, entry.OldValue, entry.NewValue));
        // The entry's time comes from the service's clock, which the test controls, so it can be
        // compared exactly.
        Assert.Equal(time.GetUtcNow().ToUnixTimeMilliseconds(), entry.AtMs);
    }
}
