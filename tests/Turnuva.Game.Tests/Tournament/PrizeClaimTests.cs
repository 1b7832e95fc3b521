using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using MimeKit;
using Turnuva.Engine;
using Turnuva.Engine.UI;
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
    private static readonly TestAuthority Authority = TestAuthority.Create("turnuva-game");

    public static TheoryData<string, string, string, string, bool> Operations => new()
    {
        // send button, line 1 label, line 6 label, log line per accepted message, marker stored at each acceptance
        { "SendMailforInfo", "Ad Soyad : ", "Tel No : ", "MAİL GÖNDERİLDİ", false },
        { "satin_al_fn", "AD SOYAD : ", "Tel NO : ", "mail gönderildi", true },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task A_claim_accepted_by_every_recipient_sets_the_marker_and_closes_the_form(
        string operation, string nameLabel, string phoneLabel, string sentLog, bool storedAtOnce)
    {
        _ = storedAtOnce;
        await using var smtp = TestSmtp.Start(Authority);
        await using var claim = await ClaimGame.StartAsync(smtp.Settings(Authority, "bir@turnuva.test", "iki@turnuva.test"));

        claim.FillAndSend(operation, phone: "");
        claim.Game.WaitFor(() => !claim.Info.ClaimSending, "the claim's answer");

        var expected = $"{nameLabel}Şükrü Öğüt\nMail Adresi : sukru@ornek.test\nIBAN : {ClaimGame.Iban}\nUser Name : {ClaimGame.Winner}\nScore :12500\n{phoneLabel}";
        Assert.Equal(["bir@turnuva.test", "iki@turnuva.test"], smtp.Messages.Select(m => Assert.Single(m.To.Mailboxes).Address));
        Assert.All(smtp.Messages, m => Assert.Equal(expected, m.TextBody));
        Assert.Equal(2, claim.Game.Log.Lines.Count(l => l.EndsWith(sentLog, StringComparison.Ordinal)));
        Assert.Equal(TimeManager.MailSent, claim.Info.mailGonderildi);
        Assert.Equal(TimeManager.MailSent, claim.Preferences.GetString(TimeManager.MailPreferenceKey));
        Assert.False(claim.Info.mailMenuObj!.ActiveSelf);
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
        silent.Start();
        var held = new List<Socket>();
        var accepting = Task.Run(async () => { while (true) held.Add(await silent.AcceptSocketAsync()); });
        var settings = new MailSettings
        {
            Host = "127.0.0.1", Port = ((IPEndPoint)silent.LocalEndpoint).Port, Mailbox = TestSmtp.Mailbox, Password = TestSmtp.Password,
            Recipients = ["bir@turnuva.test"], Timeout = TimeSpan.FromSeconds(3), CertificateValidation = Authority.Validate,
        };
        await using var claim = await ClaimGame.StartAsync(settings);

        claim.FillAndSend("SendMailforInfo");
        var frame = claim.Game.World.Time.FrameCount;
        claim.Game.Host.Step(30);

        Assert.Equal(frame + 30, claim.Game.World.Time.FrameCount);
        Assert.True(claim.Info.ClaimSending);
        Assert.Equal(InfoManager.SendingText, claim.Info.claimStatusText!.Text);
        Assert.False(claim.Info.sendMailButton!.Interactable);
        claim.Game.Click("SendButton");
        claim.Game.WaitFor(() => !claim.Info.ClaimSending, "the mail timeout");
        claim.Game.Host.Step();
        Assert.Contains("posta sunucusuna ulaşılamadı", claim.Info.claimStatusText.Text, StringComparison.Ordinal);
        Assert.Equal("", claim.Info.mailGonderildi);
        Assert.True(claim.Info.mailMenuObj!.ActiveSelf);
        Assert.True(claim.Info.sendMailButton.Interactable);
        silent.Stop();
        foreach (var socket in held) socket.Dispose();
        _ = accepting;
    }

    [Fact]
    public async Task The_services_refusal_is_shown_on_the_form()
    {
        await using var smtp = TestSmtp.Start(Authority);
        await using var claim = await ClaimGame.StartAsync(smtp.Settings(Authority, "bir@turnuva.test"), winner: "Başkası");

        claim.FillAndSend("SendMailforInfo");
        claim.Game.WaitFor(() => !claim.Info.ClaimSending, "the claim's answer");

        Assert.Equal("Bu turnuvanın kazananları arasında değilsiniz.", claim.Info.claimStatusText!.Text);
        Assert.True(claim.Info.mailMenuObj!.ActiveSelf);
        Assert.Equal("", claim.Info.mailGonderildi);
        Assert.Empty(smtp.Received);
    }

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
        Assert.Equal(iban.Length > 0 && email.Length > 0, claim.Info.sendMailButton!.Interactable);
    }

    /// <summary>A winner signed in to the game scene, with the claim form open, against a service with the given mail settings.</summary>
    private sealed class ClaimGame : IAsyncDisposable
    {
        public const string Winner = "Kazanan Çağrı";
        public const string Iban = "TR33 0006 1005 1978 6457 8413 26";
        private const string Email = "kazanan@example.com";
        private const string Password = "kazanan-sifre";

        private readonly ServiceHost service;

        private ClaimGame(ServiceHost service, OnlineGame game, InfoManager info)
        {
            this.service = service;
            Game = game;
            Info = info;
        }

        public OnlineGame Game { get; }
        public InfoManager Info { get; }
        public Engine.Storage.Preferences Preferences => GameContext.Of(Game.World).Preferences;

        public static async Task<ClaimGame> StartAsync(MailSettings mail, string winner = Winner)
        {
            var folder = Directory.CreateTempSubdirectory("turnuva-claim-").FullName;
            var service = await ServiceHost.StartAsync(new ServiceSettings
            {
                ConnectionString = Path.Combine(folder, "service.sqlite"),
                Urls = "http://127.0.0.1:0",
                PasswordIterations = 1_000,
                Mail = mail.SendsMail ? mail : new MailSettings { DropFolder = Path.Combine(folder, "mail") },
            });
            var game = await OnlineGame.LaunchAsync(service: service.BaseAddress);
            await Players.CreateAsync(game, Email, Winner, Password, 12500);
            await service.Store.UpdateAsync("Genel_Degiskenler", [
                new("turnuva_tarihi", "2020.04.21-00*00*00"),
                new("1ThUser", new JsonObject { ["Name"] = winner, ["Score"] = 12500 }),
            ]);
            game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch");
            var login = game.World.FindObjectOfType<Login>()!;
            login.eMailForm!.Text = Email;
            login.passrowdForm!.Text = Password;
            login.DoLogin();
            game.WaitFor(() => game.Scene == "GamePlay", "the game scene");
            game.Host.Step(2);
            var info = OpenForm(game.World);
            game.Host.Step(2);
            return new ClaimGame(service, game, info);
        }

        /// <summary>The information menu with its claim form open, as the winner reaches it.</summary>
        private static InfoManager OpenForm(GameWorld world)
        {
            var root = new GameObject(world, "InfoManager");
            var info = root.AddComponent<InfoManager>();
            var menu = new GameObject(world, "InfoMenu", root);
            menu.SetActive(false);
            var form = new GameObject(world, "ClaimForm", root);
            form.AddComponent<Panel>().Rect = new RectF(100, 50, 1000, 600);
            info.InfoMenuObj = menu;
            info.mailMenuObj = form;
            info.mailButtonObj = new GameObject(world, "ClaimButton", menu);
            InputField Input(string name, float y)
            {
                var field = new GameObject(world, name, form).AddComponent<InputField>();
                field.Rect = new RectF(20, y, 600, 50);
                return field;
            }
            Label Text(string name, float y)
            {
                var label = new GameObject(world, name, form).AddComponent<Label>();
                label.Rect = new RectF(20, y, 900, 30);
                return label;
            }
            info.adSoyadBox = Input("AdSoyad", 20);
            info.eMailbox = Input("EMail", 100);
            info.eMailHintText = Text("EMailHint", 155);
            info.ibanBox = Input("Iban", 190);
            info.ibanHintText = Text("IbanHint", 245);
            info.telNoBox = Input("TelNo", 280);
            info.bilgiKontrol = new GameObject(world, "Onay", form).AddComponent<Toggle>();
            info.claimStatusText = Text("ClaimStatus", 420);
            info.sendMailButton = new GameObject(world, "SendButton", form).AddComponent<Button>();
            info.sendMailButton.Rect = new RectF(20, 480, 300, 60);
            info.userNameBox = Text("UserName", 520);
            return info;
        }

        public void Fill(string fullName = "Şükrü Öğüt", string email = "sukru@ornek.test", string iban = Iban, string phone = "0555 000 00 00")
        {
            Info.adSoyadBox!.Text = fullName;
            Info.eMailbox!.Text = email;
            Info.ibanBox!.Text = iban;
            Info.telNoBox!.Text = phone;
            Info.bilgiKontrol!.IsOn = true;
            Game.Host.Step();
        }

        public void FillAndSend(string operation, string phone = "0555 000 00 00")
        {
            Fill(phone: phone);
            Info.sendMailButton!.RemoveAllListeners();
            Info.sendMailButton.AddListener(operation == "SendMailforInfo" ? Info.SendMailforInfo : Info.satin_al_fn);
            Game.Click("SendButton");
        }

        public async ValueTask DisposeAsync()
        {
            await Game.DisposeAsync();
            await service.DisposeAsync();
        }
    }
}
