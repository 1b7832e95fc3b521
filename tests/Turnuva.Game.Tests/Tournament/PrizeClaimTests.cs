/*
 * Drives a winner's prize claim from the filled form to the mail server and back to the form, the
 * stored marker and the log. ClaimGame starts a service and a game, creates three players,
 * optionally ends the tournament and leaves the form open; the tests then fill it, press send and
 * wait until ClaimSending drops. Sent mail goes to a local SMTP server, to a listener that never
 * answers, or to a drop folder when the settings send no mail. The marker exists twice, as
 * mailGonderildi in memory and as a saved preference, and the tests check where the two differ.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;
using Turnuva.Game.Online;
using Turnuva.Game.Platform;
using Turnuva.Game.Tests.Online;
using Turnuva.Game.Tournament;
using Turnuva.Server;
using Turnuva.Server.Mail;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Game.Tests.Tournament;

/// <summary>
/// The claim form's two send buttons against the real service and a real SMTP server with STARTTLS:
/// what the mailbox receives, and what the form, the marker and the log show after each answer.
/// </summary>
public sealed class PrizeClaimTests
{
    /// <summary>
    /// Shared by the tests: the SMTP server is started with it and the mail settings validate the
    /// server's certificate against it, so both sides of the STARTTLS handshake agree.
    /// </summary>
    private static readonly TestAuthority Authority = TestAuthority.Create("turnuva-game");

    public static TheoryData<string, string, string, string, bool> Operations => new()
    {
        // send button, line 1 label, line 6 label, log line per accepted message, marker stored at each acceptance
        { "SendMailforInfo", "Ad Soyad : ", "Tel No : ", "MAİL GÖNDERİLDİ", false },
        { "satin_al_fn", "AD SOYAD : ", "Tel NO : ", "mail gönderildi", true },
    };

    /// <summary>
    /// Both addresses accept, so either operation ends with the marker set in memory and in the
    /// preferences and with the form closed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public async Task A_claim_accepted_by_every_recipient_sets_the_marker_and_closes_the_form(
        string operation, string nameLabel, string phoneLabel, string sentLog, bool storedAtOnce)
    {
        // The rows also feed the refused-recipient test, the only one where this value changes the
        // outcome; here the marker is stored in either case.
        _ = storedAtOnce;
        await using var smtp = TestSmtp.Start(Authority);
        await using var claim = await ClaimGame.StartAsync(smtp.Settings(Authority, "bir@turnuva.test", "iki@turnuva.test"));

        // An empty phone number doesn't stop the claim: the expected text simply ends after the
        // phone label.
        claim.FillAndSend(operation, phone: "");
        claim.Game.WaitFor(() => !claim.Info.ClaimSending, "the claim's answer");

        var expected = $"{nameLabel}Şükrü Öğüt\nMail Adresi : sukru@ornek.test\nIBAN : {ClaimGame.Iban}\nUser Name : {ClaimGame.Winner}\nScore :12500\n{phoneLabel}";
        // Each recipient gets a separate message with a single To address, in the order of the
        // settings.
        Assert.Equal(["bir@turnuva.test", "iki@turnuva.test"], smtp.Messages.Select(m => Assert.Single(m.To.Mailboxes).Address));
        Assert.All(smtp.Messages, m => Assert.Equal(expected, m.TextBody));
        Assert.Equal(2, claim.Game.Log.Lines.Count(l => l.EndsWith(sentLog, StringComparison.Ordinal)));
        Assert.Equal(TimeManager.MailSent, claim.Info.mailGonderildi);
        Assert.Equal(TimeManager.MailSent, claim.Preferences.GetString(TimeManager.MailPreferenceKey));
        Assert.False(claim.Info.mailMenuObj!.ActiveSelf);
        // SendMailforInfo also closes the information menu and hides the claim button, while
        // satin_al_fn closes only the form.
        if (operation == "SendMailforInfo")
        {
            Assert.False(claim.Info.mailButtonObj!.ActiveSelf);
            Assert.False(claim.Info.InfoMenuObj!.ActiveSelf);
        }
        else
        {
            Assert.True(claim.Info.mailButtonObj!.ActiveSelf);
            Assert.True(claim.Info.InfoMenuObj!.ActiveSelf);
        }
    }

    /// <summary>
    /// Of three recipients the second is refused. The first message is delivered, and the third
    /// address must not be tried, so the mailbox holds one message and the log one line of success.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public async Task A_refused_second_recipient_keeps_the_first_ones_marker_and_leaves_the_form_open(
        string operation, string nameLabel, string phoneLabel, string sentLog, bool storedAtOnce)
    {
        _ = (nameLabel, phoneLabel);
        await using var smtp = TestSmtp.Start(Authority, "iki@turnuva.test");
        await using var claim = await ClaimGame.StartAsync(smtp.Settings(Authority, "bir@turnuva.test", "iki@turnuva.test", "uc@turnuva.test"));

        claim.FillAndSend(operation);
        claim.Game.WaitFor(() => !claim.Info.ClaimSending, "the claim's answer");
        claim.Game.Host.Step();

        Assert.Equal(["bir@turnuva.test"], smtp.Messages.Select(m => Assert.Single(m.To.Mailboxes).Address));
        Assert.Single(claim.Game.Log.Lines, l => l.EndsWith(sentLog, StringComparison.Ordinal));
        Assert.Contains(claim.Game.Log.Lines, l => l.Contains("MAİL GÖNDERİLEMEDİ", StringComparison.Ordinal));
        Assert.Equal(TimeManager.MailSent, claim.Info.mailGonderildi);
        // The marker in memory is set by the first acceptance in both operations, but the
        // preference is not: satin_al_fn has already stored it, whereas SendMailforInfo leaves it
        // empty when a later recipient is refused.
        Assert.Equal(storedAtOnce ? TimeManager.MailSent : "", claim.Preferences.GetString(TimeManager.MailPreferenceKey));
        Assert.True(claim.Info.mailMenuObj!.ActiveSelf);
        Assert.True(claim.Info.mailButtonObj!.ActiveSelf);
        Assert.Contains("alıcı adresi reddedildi", claim.Info.claimStatusText!.Text, StringComparison.Ordinal);
        Assert.True(claim.Info.sendMailButton!.Interactable);
    }

    [Fact]
    public async Task While_the_mail_server_does_not_answer_the_game_keeps_running_and_shows_that_it_is_sending()
    {
        // A server that takes the connection and never greets: the send waits for the mail timeout.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, so the listener has to be started before its
        // port is read into the settings.
        silent.Start();
        var held = new List<Socket>();
        // Accepted sockets are kept in the list so that they stay open; a closed connection would
        // end the send at once instead of letting it run into the timeout.
        var accepting = Task.Run(async () => { while (true) held.Add(await silent.AcceptSocketAsync()); });
        var settings = new MailSettings
        {
            Host = "127.0.0.1",
            Port = ((IPEndPoint)silent.LocalEndpoint).Port,
            Mailbox = TestSmtp.Mailbox,
            Password = TestSmtp.Password,
            Recipients = ["bir@turnuva.test"],
            Timeout = TimeSpan.FromSeconds(3),
            CertificateValidation = Authority.Validate,
        };
        await using var claim = await ClaimGame.StartAsync(settings);

        claim.FillAndSend("SendMailforInfo");
        // The frame counter is compared after 30 steps to show that frames go on while the send is
        // still pending.
        var frame = claim.Game.World.Time.FrameCount;
        claim.Game.Host.Step(30);

        Assert.Equal(frame + 30, claim.Game.World.Time.FrameCount);
        Assert.True(claim.Info.ClaimSending);
        Assert.Equal(InfoManager.SendingText, claim.Info.claimStatusText!.Text);
        Assert.False(claim.Info.sendMailButton!.Interactable);
        // A second press during the send, while the button is off; the claim must still end in the
        // timeout message with no marker set.
        claim.Game.Click("GonderButonu");
        claim.Game.WaitFor(() => !claim.Info.ClaimSending, "the mail timeout");
        claim.Game.Host.Step();
        Assert.Contains("posta sunucusuna ulaşılamadı", claim.Info.claimStatusText.Text, StringComparison.Ordinal);
        Assert.Equal("", claim.Info.mailGonderildi);
        Assert.True(claim.Info.mailMenuObj!.ActiveSelf);
        Assert.True(claim.Info.sendMailButton.Interactable);
        // Stopping the listener makes the pending accept throw, which ends the endless loop. That
        // task is never awaited, so its exception doesn't reach the test.
        silent.Stop();
        foreach (var socket in held) socket.Dispose();
        _ = accepting;
    }

    /// <summary>
    /// The tournament is still running here, so the service turns the claim down before any mail is
    /// attempted, and its reason appears on the form.
    /// </summary>
    [Fact]
    public async Task The_services_refusal_is_shown_on_the_form()
    {
        await using var smtp = TestSmtp.Start(Authority);
        await using var claim = await ClaimGame.StartAsync(smtp.Settings(Authority, "bir@turnuva.test"), ended: false);

        claim.FillAndSend("SendMailforInfo");
        claim.Game.WaitFor(() => !claim.Info.ClaimSending, "the claim's answer");

        Assert.Equal("Turnuva henüz bitmedi; ödül turnuva bitince istenir.", claim.Info.claimStatusText!.Text);
        Assert.True(claim.Info.mailMenuObj!.ActiveSelf);
        Assert.Equal("", claim.Info.mailGonderildi);
        Assert.Empty(smtp.Received);

        // Closed and opened again, the form starts without the old reason.
        claim.Info.OpenCloseSendMailMenu();
        claim.Game.Host.Step();
        claim.Info.OpenCloseSendMailMenu();
        Assert.Equal("", claim.Info.claimStatusText.Text);
    }

    /// <summary>
    /// The first two IBAN rows show that spaces and letter case don't matter. TR34 differs from the
    /// good TR33 only in its check digits, so the hint needs the checksum and not just the shape;
    /// the next row is short by two characters. An address with a display name is refused although
    /// it contains a good one, and empty boxes give no hint.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Hints => new()
    {
        // IBAN, e-mail, IBAN hint shown, e-mail hint shown
        { "TR33 0006 1005 1978 6457 8413 26", "sukru@ornek.test", false, false },
        { "tr330006100519786457841326", "a.b-c@alt.ornek.com.tr", false, false },
        { "TR34 0006 1005 1978 6457 8413 26", "sukru@ornek", true, true },
        { "TR33 0006 1005 1978 6457 8413", "sukru ornek.test", true, true },
        { "GB82 WEST 1234 5698 7654 32", "Şükrü <sukru@ornek.test>", false, true },
        { "GB82 WEST 1234 5698 7654 3!", "sukru@@ornek.test", true, true },
        { "", "", false, false },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public async Task Hints_point_at_a_mistyped_iban_or_email_but_never_disable_the_send_button(string iban, string email, bool ibanHint, bool emailHint)
    {
        await using var claim = await ClaimGame.StartAsync(new MailSettings());

        claim.Fill(iban: iban, email: email);

        Assert.Equal(ibanHint ? InfoManager.IbanHint : "", claim.Info.ibanHintText!.Text);
        Assert.Equal(emailHint ? InfoManager.EmailHint : "", claim.Info.eMailHintText!.Text);
        // Only emptiness counts for the button: a row with both hints shown still leaves it on,
        // and the last row, with both boxes empty, turns it off.
        Assert.Equal(iban.Length > 0 && email.Length > 0, claim.Info.sendMailButton!.Interactable);
    }

    [Fact]
    public async Task After_a_claim_a_restart_shows_the_sent_notice_until_a_new_tournament_runs()
    {
        await using var claim = await ClaimGame.StartAsync(new MailSettings());
        claim.FillAndSend("SendMailforInfo");
        claim.Game.WaitFor(() => !claim.Info.ClaimSending, "the claim's answer");
        Assert.Equal(TimeManager.MailSent, claim.Preferences.GetString(TimeManager.MailPreferenceKey));

        // The same player starts the game again: the saved login signs in, the menu shows the notice.
        await using var again = await claim.RestartAsync();
        again.OpenInfoMenu();
        again.Game.WaitFor(() => again.Info.mailGonderdinizObj!.ActiveSelf, "the sent notice");
        Assert.False(again.Info.mailButtonObj!.ActiveSelf);

        // A new tournament runs: the clock clears the marker, and after its end the winner may claim again.
        await again.SetDateAsync(DateTime.Now.AddDays(3));
        // The running game learns of the new end only by reading it again; seeing a tournament in
        // progress is what makes it reset the saved marker.
        again.RereadDate();
        again.Game.WaitFor(() => again.Game.Log.Contains("MAİL GÖNDERİLDİ DEĞİŞKENİ SIFIRLANDI"), "the marker reset");
        Assert.Equal(TimeManager.MailReset, again.Preferences.GetString(TimeManager.MailPreferenceKey));
        // An end in 2020 finishes the tournament again. With the marker now reset, the menu must
        // offer the claim button and not the sent notice.
        await again.SetDateAsync(new DateTime(2020, 5, 1));
        again.RereadDate();
        again.OpenInfoMenu();
        again.Game.WaitFor(() => again.Info.mailButtonObj!.ActiveSelf, "the claim button");
        Assert.False(again.Info.mailGonderdinizObj!.ActiveSelf);
    }

    /// <summary>
    /// A winner signed in to the game scene with the claim form of the information menu open, against
    /// a service with the given mail settings (none: .eml files) whose tournament has just ended.
    /// </summary>
    private sealed class ClaimGame : IAsyncDisposable
    {
        public const string Winner = "Kazanan Çağrı";
        public const string Iban = "TR33 0006 1005 1978 6457 8413 26";
        private const string Email = "kazanan@example.com";
        private const string Password = "kazanan-sifre";

        private readonly ServiceHost service;
        /// <summary>
        /// True for the instance that started the service. A restarted game shares that service and
        /// must not dispose it, since the first instance does so later.
        /// </summary>
        private readonly bool ownsService;

        /// <summary>
        /// Info is looked up once, so an instance belongs to the scene loaded at that moment. A new
        /// one has to be built after the game scene has loaded.
        /// </summary>
        private ClaimGame(ServiceHost service, bool ownsService, OnlineGame game)
        {
            this.service = service;
            this.ownsService = ownsService;
            Game = game;
            Info = game.World.FindObjectOfType<InfoManager>()!;
        }

        public OnlineGame Game { get; }
        public InfoManager Info { get; }
        public Engine.Storage.Preferences Preferences => GameContext.Of(Game.World).Preferences;

        /// <summary>
        /// The order matters: scores are earned while the new tournament runs, then the end is
        /// moved into the past, and only then does the winner sign in and open the menu.
        /// </summary>
        public static async Task<ClaimGame> StartAsync(MailSettings mail, bool ended = true)
        {
            var folder = Directory.CreateTempSubdirectory("turnuva-claim-").FullName;
            // A new database's tournament runs for a week: the winner's score is earned while it runs.
            var service = await ServiceHost.StartAsync(new ServiceSettings
            {
                ConnectionString = Path.Combine(folder, "service.sqlite"),
                Urls = "http://127.0.0.1:0",
                PasswordIterations = 1_000,
                Mail = mail.SendsMail ? mail : new MailSettings { DropFolder = Path.Combine(folder, "mail") },
                Scores = new() { VerifiedOnly = false },
            });
            var game = await OnlineGame.LaunchAsync(service: service.BaseAddress);
            await Players.CreateAsync(game, Email, Winner, Password, 12500);
            // The information menu lists three places; two more players fill them.
            await Players.CreateAsync(game, "ikinci@example.com", "İkinci", Password, 300);
            await Players.CreateAsync(game, "ucuncu@example.com", "Üçüncü", Password, 200);
            // A temporary instance, needed only to call SetDateAsync before sign-in; the one from
            // EnterAsync replaces it below.
            var claim = new ClaimGame(service, true, game);
            if (ended) await claim.SetDateAsync(new DateTime(2020, 4, 21));
            Players.SignIn(game, Email, Password);
            claim = await EnterAsync(service, true, game);
            claim.OpenInfoMenu();
            if (ended)
            {
                game.WaitFor(() => claim.Info.mailButtonObj!.ActiveSelf, "the claim button");
                game.Click("OdulButonu");
                Assert.True(claim.Info.mailMenuObj!.ActiveSelf);
                Assert.Equal(Winner, claim.Info.userNameBox!.Text);
            }
            else
            {
                // With the tournament still running there is no claim button to wait for, so the
                // form is opened by a direct call.
                claim.Info.OpenCloseSendMailMenu();
            }
            return claim;
        }

        private static async Task<ClaimGame> EnterAsync(ServiceHost service, bool ownsService, OnlineGame game)
        {
            game.WaitFor(() => game.Scene == "GamePlay", "the game scene");
            var claim = new ClaimGame(service, ownsService, game);
            game.WaitFor(() => game.World.FindObjectOfType<TimeManager>()!.sampleData is not null, "the tournament date");
            // Runs before the menu is opened, because opening it reads the winners.
            await service.Services.GetRequiredService<Server.Rules.TreeAccess>().FixWinnersAsync(CancellationToken.None);
            game.Host.Step(2);
            return claim;
        }

        /// <summary>The same player launching the game again on this computer.</summary>
        public async Task<ClaimGame> RestartAsync()
        {
            // The folder is remembered before the game is disposed and handed to the next launch,
            // which is how the saved login and the marker survive the restart.
            var dataDir = Game.DataDir;
            await Game.DisposeAsync();
            var game = await OnlineGame.LaunchAsync(dataDir, service.BaseAddress);
            return await EnterAsync(service, false, game);
        }

        /// <summary>
        /// Changes the date in the service only. A game already running keeps its old end until
        /// RereadDate is called.
        /// </summary>
        public async Task SetDateAsync(DateTime end)
        {
            await service.Store.UpdateAsync("Genel_Degiskenler",
                [new("turnuva_tarihi", end.ToString(Turnuva.Protocol.TournamentDate.Pattern, System.Globalization.CultureInfo.InvariantCulture))]);
            await service.Services.GetRequiredService<Server.Rules.TreeAccess>().FixWinnersAsync(CancellationToken.None);
        }

        public void RereadDate()
        {
            var db = Game.World.FindObjectOfType<DBManager>()!;
            db.StartCoroutine(db.GetDownTime());
            var clock = Game.World.FindObjectOfType<TimeManager>()!;
            var before = clock.sampleData;
            // Waits for a different text, so the date set beforehand must differ from the one the
            // game holds; with the same date this wait could not succeed.
            Game.WaitFor(() => clock.sampleData != before, "the new date");
            Game.Host.Step(2);
        }

        /// <summary>Opens the information menu (closing it first if it is open), which reads the winners anew.</summary>
        public void OpenInfoMenu()
        {
            // OpenInfoMenu works as a toggle, so an open menu takes two calls: one to close it and
            // one to open it with fresh winners.
            if (Info.InfoMenuObj!.ActiveSelf) Info.OpenInfoMenu();
            Info.OpenInfoMenu();
        }

        public void Fill(string fullName = "Şükrü Öğüt", string email = "sukru@ornek.test", string iban = Iban, string phone = "0555 000 00 00")
        {
            Info.adSoyadBox!.Text = fullName;
            Info.eMailbox!.Text = email;
            Info.ibanBox!.Text = iban;
            Info.telNoBox!.Text = phone;
            Info.bilgiKontrol!.IsOn = true;
            // One frame lets the form react to the new texts, so hints and the send button can be
            // checked right after this call.
            Game.Host.Step();
        }

        /// <summary>Fills the form and presses send, the scene's button running the given operation.</summary>
        public void FillAndSend(string operation, string phone = "0555 000 00 00")
        {
            Fill(phone: phone);
            if (operation != "SendMailforInfo")
            {
                // The scene's own listener is removed first; otherwise one press would run both
                // operations and send the claim twice.
                Info.sendMailButton!.RemoveAllListeners();
                Info.sendMailButton.AddListener(Info.satin_al_fn);
            }
            Game.Click("GonderButonu");
        }

        public async ValueTask DisposeAsync()
        {
            // The game goes first, so it is never left running against a service that has already
            // stopped.
            await Game.DisposeAsync();
            if (ownsService) await service.DisposeAsync();
        }
    }
}
