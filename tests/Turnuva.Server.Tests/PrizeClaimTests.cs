/*
 * Sends prize claims over HTTP to a test service and checks both the answer and the mail that
 * results. ClaimGame fixes the order the tests need: start with the tournament running, let
 * players join and save scores, end it so that the winners are fixed, then claim. TestSmtp records
 * what it accepted, and MailSettings decide which server, login and recipients are used. The last
 * test leaves SMTP out and reads the .eml files an embedded service writes.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;
using Turnuva.Server.Mail;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Server.Tests;

/// <summary>Prize claims through the service to a real SMTP server with STARTTLS, read back with MimeKit.</summary>
public sealed class PrizeClaimTests
{
    private const string Winner = "Çağrı Işık";
    /// <summary>
    /// One second before the 12:00:00 at which the test clock stands, so the tournament is just
    /// over.
    /// </summary>
    private const string Ended = "2030.01.01-11*59*59";

    /// <summary>
    /// Shared by the tests as the authority the mail settings trust; a server with a certificate
    /// from another one must be rejected.
    /// </summary>
    private static readonly TestAuthority Authority = TestAuthority.Create("turnuva");

    // Names with Turkish letters, an IBAN with spaces as typed, an empty telephone number.
    private static readonly JsonObject Form = new()
    {
        ["fullName"] = "Şükrü Öğüt",
        ["email"] = "sukru@örnek.test",
        ["iban"] = "TR33 0006 1005 1978 6457 8413 26",
        ["phone"] = "",
    };

    /// <summary>
    /// Each operation has its own wording: the name and telephone labels differ in letter case, so
    /// they are compared exactly.
    /// </summary>
    public static TheoryData<string, string, string> Operations => new()
    {
        { "SendMailforInfo", "Ad Soyad : ", "Tel No : " },
        { "satin_al_fn", "AD SOYAD : ", "Tel NO : " },
    };

    /// <summary>
    /// Claims as the second-placed player and compares the whole mail body, so a change in label,
    /// spacing or line order fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Each_recipient_gets_its_own_message_with_the_six_lines(string operation, string nameLabel, string phoneLabel)
    {
        await using var smtp = TestSmtp.Start(Authority);
        await using var game = await ClaimGame.StartAsync(Backends.Sqlite, smtp.Settings(Authority, "bir@turnuva.test", "iki@turnuva.test"));
        // A higher score takes first place, which shows that a claim is open to a lower winning
        // place and carries the claimant's own score.
        using var first = await game.JoinAsync("Birinci", 20000);
        using var winner = await game.JoinAsync(Winner, 12500);
        await game.EndAsync();

        var answer = await ClaimGame.ClaimAsync(winner, operation);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal("sent", answer.Body!["state"]!.GetValue<string>());
        ApiClient.AssertJson("""[{"accepted":true},{"accepted":true}]""", answer.Body["recipients"]);
        // Name and score are not in the form; the service adds them from the player's data. The
        // empty telephone number leaves its label as the end of the text, with no line break after
        // it.
        var expected = $"{nameLabel}Şükrü Öğüt\nMail Adresi : sukru@örnek.test\nIBAN : TR33 0006 1005 1978 6457 8413 26\n" +
                       $"User Name : {Winner}\nScore :12500\n{phoneLabel}";
        // Two separate deliveries with one envelope recipient each, in the order of the settings.
        Assert.Equal(["bir@turnuva.test", "iki@turnuva.test"], smtp.Received.Select(r => Assert.Single(r.To)));
        var messages = smtp.Messages;
        Assert.Equal(["bir@turnuva.test", "iki@turnuva.test"], messages.Select(m => Assert.Single(m.To.Mailboxes).Address));
        foreach (var message in messages)
        {
            Assert.Equal("KAZANAN OYUNCU BİLGİLERİ", message.Subject);
            Assert.Equal(TestSmtp.Mailbox, Assert.Single(message.From.Mailboxes).Address);
            var part = Assert.IsType<TextPart>(message.Body);
            Assert.Equal("utf-8", part.ContentType.Charset, ignoreCase: true);
            using var decoded = new MemoryStream();
            // Compares the decoded bytes rather than the parsed text, so a wrong encoding or a
            // changed line ending can't slip through.
            part.Content!.DecodeTo(decoded);
            Assert.Equal(Encoding.UTF8.GetBytes(expected), decoded.ToArray());
        }
    }

    // The server refuses "iki@…"; the recipients are tried in list order.
    public static TheoryData<string, string[], string[], string[]> Failures => new()
    {
        // case, recipients, outcome code per tried recipient ("" = accepted), messages the server kept
        { "second recipient refused", ["bir@turnuva.test", "iki@turnuva.test", "uc@turnuva.test"], ["", "recipient-refused"], ["bir@turnuva.test"] },
        { "login refused", ["bir@turnuva.test", "uc@turnuva.test"], ["login-refused"], [] },
        { "untrusted certificate", ["bir@turnuva.test", "uc@turnuva.test"], ["certificate-rejected"], [] },
        { "no mail server", ["bir@turnuva.test", "uc@turnuva.test"], ["unreachable"], [] },
    };

    /// <summary>
    /// Sets up one fault per case and checks the answer against what the server really kept.
    /// Recipients after the failure are missing from the answer: with three configured and the
    /// second refused, two outcomes come back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task The_first_failure_ends_the_claim_and_later_recipients_are_not_tried(string failure, string[] recipients, string[] outcomes, string[] delivered)
    {
        // The stranger's certificate is not signed by the authority the settings trust. The
        // refused address matters just in the case that lists it as a recipient.
        await using var smtp = TestSmtp.Start(failure == "untrusted certificate" ? TestAuthority.Create("stranger") : Authority, "iki@turnuva.test");
        var settings = smtp.Settings(Authority, recipients);
        if (failure == "login refused") settings.Password = "wrong password";
        if (failure == "no mail server") settings.Port = TestSmtp.FreePort();
        await using var game = await ClaimGame.StartAsync(Backends.Sqlite, settings);
        using var winner = await game.JoinAsync(Winner, 900);
        await game.EndAsync();

        var answer = await ClaimGame.ClaimAsync(winner, "SendMailforInfo");

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        var answered = answer.Body!["recipients"]!.AsArray();
        // An accepted recipient has no code, which is read as "" to match the expected outcomes.
        Assert.Equal(outcomes, answered.Select(r => r!["code"]?.GetValue<string>() ?? ""));
        Assert.Equal(outcomes.Select(o => o.Length == 0), answered.Select(r => r!["accepted"]!.GetValue<bool>()));
        Assert.All(answered.Where(r => !r!["accepted"]!.GetValue<bool>()), r => Assert.False(string.IsNullOrWhiteSpace(r!["error"]!.GetValue<string>())));
        // Sending stops at the first failure, so the first outcome alone decides: accepted means
        // something was delivered and the state is "partial", otherwise "failed".
        Assert.Equal(outcomes[0].Length == 0 ? "partial" : "failed", answer.Body["state"]!.GetValue<string>());
        Assert.Equal(delivered, smtp.Received.Select(r => Assert.Single(r.To)));
    }

    /// <summary>
    /// Setup, expected status and expected code. The setup text is also what the test branches on,
    /// so a renamed case must be renamed there too.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Refusals => new()
    {
        { "not a winner", HttpStatusCode.Forbidden, "not-a-winner" },
        { "before the end", HttpStatusCode.Forbidden, "tournament-running" },
        { "at the end instant itself", HttpStatusCode.Forbidden, "tournament-running" },
        { "name differs only in letter case", HttpStatusCode.Forbidden, "not-a-winner" },
        { "line break in the full name", HttpStatusCode.BadRequest, "invalid-value" },
        { "empty IBAN", HttpStatusCode.BadRequest, "invalid-value" },
        { "no token", HttpStatusCode.Unauthorized, "unauthenticated" },
    };

    /// <summary>
    /// Each setup changes one thing in an otherwise valid claim, so the returned code can be put
    /// down to that change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task The_service_refuses_claims_that_are_not_a_winners_with_a_reason(string setup, HttpStatusCode status, string code)
    {
        await using var smtp = TestSmtp.Start(Authority);
        await using var game = await ClaimGame.StartAsync(Backends.Sqlite, smtp.Settings(Authority, "bir@turnuva.test"));
        // The lower-case player does win; the stored winner's name is replaced further down, so
        // the two differ in letter case alone.
        using var winner = await game.JoinAsync(setup == "name differs only in letter case" ? "çağrı ışık" : Winner, 40);
        using var other = await game.JoinWithoutScoreAsync("Başka Oyuncu");
        // An end of 12:00:00 equals the clock's time and still counts as running; the claim opens
        // after that instant.
        if (setup == "at the end instant itself") await game.EndAsync("2030.01.01-12*00*00");
        else if (setup != "before the end") await game.EndAsync();
        if (setup == "name differs only in letter case") await game.SetWinnerNameAsync(1, Winner);
        var form = Form.DeepClone().AsObject();
        // The mail has one field per line, so a line break in a name could add a Score line of the
        // claimant's choosing.
        if (setup == "line break in the full name") form["fullName"] = "Şükrü\nScore :999999";
        if (setup == "empty IBAN") form["iban"] = "";
        if (setup == "no token") winner.UseToken(null);

        var answer = await ClaimGame.ClaimAsync(setup == "not a winner" ? other : winner, "SendMailforInfo", form);

        Assert.Equal(status, answer.Status);
        Assert.Equal(code, answer.Code);
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
        // A refusal comes before any mail is sent.
        Assert.Empty(smtp.Received);
    }

    /// <summary>
    /// Walks one winner through a limit of two claims: a repeat, a second claim, a third over the
    /// limit and a fresh tournament. The stored claims are compared at the end.
    /// </summary>
    [Theory]
    [SqliteData]
    [PostgresData]
    public async Task Claims_are_limited_per_tournament_recorded_and_a_repeated_request_sends_nothing_again(string backend)
    {
        await using var smtp = TestSmtp.Start(Authority);
        var settings = smtp.Settings(Authority, "bir@turnuva.test");
        settings.MaxClaimsPerTournament = 2;
        await using var game = await ClaimGame.StartAsync(backend, settings);
        using var winner = await game.JoinAsync(Winner, 12500);
        using var second = await game.JoinAsync("Ayşe", 100);
        await game.EndAsync();

        var first = await ClaimGame.ClaimAsync(winner, "SendMailforInfo", claimId: "claim-0001");
        var again = await ClaimGame.ClaimAsync(winner, "SendMailforInfo", claimId: "claim-0001");
        Assert.Equal(HttpStatusCode.OK, again.Status);
        // The same claim id returns the stored answer, and the single received mail shows that
        // nothing was sent twice.
        ApiClient.AssertJson(first.Body!.ToJsonString(), again.Body);
        Assert.Single(smtp.Received);

        // The other operation counts towards the same limit, so this is the second claim of two
        // and the next one is refused.
        Assert.Equal(HttpStatusCode.OK, (await ClaimGame.ClaimAsync(winner, "satin_al_fn", claimId: "claim-0002")).Status);
        var third = await ClaimGame.ClaimAsync(winner, "SendMailforInfo", claimId: "claim-0003");
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        Assert.Equal("too-many-claims", third.Code);
        Assert.Equal(2, smtp.Received.Count);

        // A claim id is the claim's own: another account cannot replay or take it.
        Assert.Equal("claim-id-taken", (await ClaimGame.ClaimAsync(second, "SendMailforInfo", claimId: "claim-0001")).Code);

        // A new tournament starts a new count.
        await game.EndAsync("2030.01.01-11*59*58");
        Assert.Equal(HttpStatusCode.OK, (await ClaimGame.ClaimAsync(winner, "SendMailforInfo", claimId: "claim-0004")).Status);

        // Null lists the claims of both tournaments. The refused claim-0003 is absent, and so is
        // the attempt of the second player.
        var claims = await game.Service.Host.Storage.ListClaimsAsync(null);
        Assert.Equal(["claim-0001", "claim-0002", "claim-0004"], claims.Select(c => c.Id));
        Assert.All(claims, c => Assert.Equal((winner.Uid, Winner, "sent"), (c.Uid, c.UserName, c.State)));
        Assert.Equal([Ended, Ended, "2030.01.01-11*59*58"], claims.Select(c => c.Tournament));
        Assert.Contains("bir@turnuva.test", claims[0].OutcomesJson);
    }

    /// <summary>
    /// The limit is one and nothing listens on the port. Had a failed claim been counted, the
    /// second round would be refused and have no "failed" state.
    /// </summary>
    [Fact]
    public async Task Claims_that_delivered_nothing_do_not_use_up_the_limit()
    {
        var settings = new MailSettings { Host = "127.0.0.1", Port = TestSmtp.FreePort(), Mailbox = TestSmtp.Mailbox, Recipients = ["bir@turnuva.test"], MaxClaimsPerTournament = 1 };
        await using var game = await ClaimGame.StartAsync(Backends.Sqlite, settings);
        using var winner = await game.JoinAsync(Winner, 1);
        await game.EndAsync();
        for (var i = 0; i < 3; i++)
            Assert.Equal("failed", (await ClaimGame.ClaimAsync(winner, "SendMailforInfo")).Body!["state"]!.GetValue<string>());
    }

    /// <summary>
    /// Uses the embedded service with no mail settings of its own, to pin down where claims go by
    /// default and to whom they are addressed.
    /// </summary>
    [Fact]
    public async Task The_embedded_default_writes_eml_files_into_the_mail_folder_beside_its_database()
    {
        var folder = Path.Combine(Path.GetTempPath(), "turnuva-tests", Guid.NewGuid().ToString("N"));
        await using (var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions { DatabasePath = Path.Combine(folder, "turnuva.sqlite"), Settings = TestService.FastSettings() }))
        {
            // The new database's tournament runs for a week: the score is earned, then the end is moved into the past.
            using var winner = await new ApiClient(service.BaseAddress).JoinAsync(Winner);
            await ApiClient.MustAsync(winner.PatchAsync($"Kullanıcılar/{winner.Uid}", new JsonObject { ["Score"] = 12500 }));
            await service.Store.UpdateAsync("Genel_Degiskenler", [new("turnuva_tarihi", "2020.04.21-00*00*00")]);

            var answer = await ClaimGame.ClaimAsync(winner, "satin_al_fn", Form);
            Assert.Equal(HttpStatusCode.OK, answer.Status);
        }
        // The folder is named "mail" and lies next to the database file; one claim leaves one
        // file.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(folder, "mail"), "*.eml"));
        var message = await MimeMessage.LoadAsync(file);
        Assert.Equal("KAZANAN OYUNCU BİLGİLERİ", message.Subject);
        Assert.Equal(MailSettings.LocalAddress, Assert.Single(message.To.Mailboxes).Address);
        Assert.Equal($"AD SOYAD : Şükrü Öğüt\nMail Adresi : sukru@örnek.test\nIBAN : TR33 0006 1005 1978 6457 8413 26\nUser Name : {Winner}\nScore :12500\nTel NO : ",
            message.TextBody);
    }

    /// <summary>
    /// A service whose clock stands at 12:00 UTC with a tournament running until tomorrow; players
    /// earn their scores while it runs, then <see cref="EndAsync"/> moves the end a second into the past.
    /// </summary>
    private sealed class ClaimGame : IAsyncDisposable
    {
        private ClaimGame(TestService service) => Service = service;

        public TestService Service { get; }

        /// <summary>
        /// Takes the mail settings from the test and sets UTC, so that the tournament dates can be
        /// compared directly with the manual clock. The date is set before anyone joins, because
        /// scores must be earned while the tournament runs.
        /// </summary>
        public static async Task<ClaimGame> StartAsync(string backend, MailSettings mail)
        {
            var settings = TestService.FastSettings();
            settings.Mail = mail;
            settings.TournamentTimeZone = "UTC";
            var game = new ClaimGame(await TestService.StartAsync(backend, settings, new ManualTime()));
            await game.SetDateAsync("2030.01.02-00*00*00");
            return game;
        }

        public Task SetDateAsync(string date) => Service.Host.Store.UpdateAsync("Genel_Degiskenler", [new("turnuva_tarihi", date)]);

        /// <summary>Ends the tournament and lets the service fix its winners, as it does by itself within a second.</summary>
        public async Task EndAsync(string date = Ended)
        {
            // The date has to be in the store first: the winners are fixed on the strength of it.
            // The direct call saves waiting for the service's own round.
            await SetDateAsync(date);
            await Service.Host.Services.GetRequiredService<Rules.TreeAccess>().FixWinnersAsync(CancellationToken.None);
        }

        /// <summary>
        /// Places count from 1, so place 1 writes "1ThUser/Name". Call it after EndAsync, which
        /// fixes the winners and would otherwise come later than this change.
        /// </summary>
        public Task SetWinnerNameAsync(int place, string name) =>
            Service.Host.Store.UpdateAsync("Genel_Degiskenler", [new($"{place}ThUser/Name", name)]);

        /// <summary>A player with a score: among the first three when few others have more.</summary>
        public async Task<ApiClient> JoinAsync(string name, int score)
        {
            var client = await new ApiClient(Service.Host.BaseAddress).JoinAsync(name);
            await ApiClient.MustAsync(client.PatchAsync($"Kullanıcılar/{client.Uid}", new JsonObject { ["Score"] = score }));
            return client;
        }

        /// <summary>A signed-in player with a name and no score, so never among the winners.</summary>
        public async Task<ApiClient> JoinWithoutScoreAsync(string name)
        {
            // Signs up with a random address, so that several players in one store don't collide,
            // and writes the name without a score.
            var client = new ApiClient(Service.Host.BaseAddress);
            await ApiClient.MustAsync(client.SignUpAsync($"{Guid.NewGuid():N}@example.com"));
            await ApiClient.MustAsync(client.PatchAsync($"Kullanıcılar/{client.Uid}", new JsonObject { ["UserName"] = name }));
            return client;
        }

        public static Task<ApiClient.Answer> ClaimAsync(ApiClient client, string operation, JsonObject? form = null, string? claimId = null)
        {
            form ??= Form;
            // Form is static and shared by the tests, so the operation and claim id go into a
            // copy.
            var body = form.DeepClone().AsObject();
            body["operation"] = operation;
            // Without an id the field is left out altogether, and repeated calls then count as
            // separate attempts.
            if (claimId is not null) body["claimId"] = claimId;
            return client.SendAsync(HttpMethod.Post, "v1/claims", body.ToJsonString());
        }

        public ValueTask DisposeAsync() => Service.DisposeAsync();
    }
}
