/*
 * Follows game records from being sent to being judged, and then through the console's
 * verification page. A fake replayer, whose verdict the test swaps midway, decides which records
 * pass. Judging happens after a record is sent, so SettledAsync has to be awaited before the page
 * or a state is read. The test then signs in as administrator, checks the counts and reasons, asks
 * for one record to be replayed and reads the audit line that this leaves.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Turnuva.Protocol.Games;
using Turnuva.Server.Storage;
using Turnuva.Server.Tests.Support;
using Turnuva.Server.Verification;
using static Turnuva.Server.Tests.Support.GamePlay;

namespace Turnuva.Server.Tests.Console;

/// <summary>The console's verification page over plain HTTP: counts, the refused records with their reasons, and a replay on request, audited.</summary>
public sealed partial class VerificationPageTests
{
    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task The_page_counts_the_records_lists_the_refused_ones_and_replays_one_again_with_an_audit_line(string backend)
    {
        await using var g = await VerifiedGameTests.StartAsync(backend);
        // A score of 666 marks the record that fails its replay at a checkpoint; others pass with
        // the score they claim.
        g.Replayer.Verdict = r => r.Score == 666 ? new ReplayVerdict(false, 1, "checkpoint", 4, 500) : new ReplayVerdict(true, r.Score, null);
        var refused = await g.PlayAsync(20, 666);
        // Sent before the clock moves, so that this record is refused for its replay and not for
        // being slow.
        await SendAsync(g.Player, refused);
        var slowed = await g.PlayAsync(1, 10);
        // The slowed game has been played but not yet sent. Ten minutes passing in between is what
        // gets it refused as slowed down.
        g.Time.Advance(TimeSpan.FromMinutes(10));
        var verified = Record(GameRecord.NewGameId(), false, 3, 20, 300);
        foreach (var r in new[] { slowed, verified }) await SendAsync(g.Player, r);
        // Without this wait the page could be read while records are still pending, and the counts
        // would vary from run to run.
        foreach (var r in new[] { refused, slowed, verified }) await SettledAsync(g.Player, r.GameId);
        using var admin = await g.NewPlayerAsync("yonetici");
        await g.Service.Host.MakeAdministratorAsync(admin.Email!);
        using var http = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = g.Service.Host.BaseAddress };
        using (var signIn = await http.PostAsync("console/signin", new FormUrlEncodedContent(new Dictionary<string, string>
        { ["_form"] = await FormTokenAsync(http, "console/signin"), ["email"] = admin.Email!, ["password"] = "correct horse" })))
            Assert.Equal(HttpStatusCode.SeeOther, signIn.StatusCode);

        // The page is decoded as a whole, so that the Turkish reasons can be compared as plain
        // text.
        var page = WebUtility.HtmlDecode(await http.GetStringAsync("console/verification"));
        Assert.Contains("id=\"games-verified\">1<", page);
        Assert.Contains("id=\"games-refused\">2<", page);
        Assert.Contains(refused.GameId, page);
        Assert.Contains("oyun durumu tekrarla ayrıştı", page);
        Assert.Contains("oyun yavaşlatılmış", page);
        Assert.DoesNotContain(verified.GameId, page);

        // Mended replayer: the refused record is replayed again from the page and passes.
        g.Replayer.Verdict = r => new ReplayVerdict(true, r.Score, null);
        using (var again = await http.PostAsync($"console/verification/{refused.GameId}/again",
                   new FormUrlEncodedContent(new Dictionary<string, string> { ["_form"] = await FormTokenAsync(http, "console/verification") })))
            Assert.Equal(HttpStatusCode.SeeOther, again.StatusCode);
        // The replay runs after the post has been answered, so its result has to be waited for
        // again.
        Assert.Equal("verified", (await SettledAsync(g.Player, refused.GameId))["state"]!.GetValue<string>());
        var entry = (await g.Service.Host.Services.GetRequiredService<IConsoleStore>().ReadAuditAsync(5)).First();
        // The new value is "pending" although the record has passed by now: the line records the
        // request, not its outcome.
        Assert.Equal((admin.Email!, "Oyun kaydı " + refused.GameId, "refused (checkpoint)", "pending"), (entry.Who, entry.What, entry.OldValue, entry.NewValue));

        // Without the session's form token nothing is replayed.
        using (var forged = await http.PostAsync($"console/verification/{slowed.GameId}/again", new FormUrlEncodedContent(new Dictionary<string, string>())))
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // The administrator is signed in here, so only the missing token can explain the 400, and
        // the record keeps its old state.
        Assert.Equal("refused", (await StateAsync(g.Player, slowed.GameId)).Body!["state"]!.GetValue<string>());
    }

    private static async Task<string> FormTokenAsync(HttpClient http, string url) =>
        WebUtility.HtmlDecode(FormField().Match(await http.GetStringAsync(url)).Groups[1].Value);

    /// <summary>
    /// Expects name directly before value in the page's markup, as the sign-in and verification
    /// forms write them.
    /// </summary>
    [GeneratedRegex("name=\"_form\" value=\"([^\"]+)\"")]
    private static partial Regex FormField();
}
