using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Online;

namespace Turnuva.Game.Tests.Online;

/// <summary>A player's way in: sign-up and sign-in through the two screens, and the saved login.</summary>
public sealed class AccountFlowTests
{
    [Fact]
    public async Task A_new_player_signs_up_signs_in_and_is_signed_in_by_itself_at_the_next_launch()
    {
        string dataDir;
        await using (var game = await OnlineGame.LaunchAsync())
        {
            dataDir = game.DataDir;
            game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch without a saved login");
            Assert.False(game.Widget<Panel>("LoadPanel").GameObject.ActiveSelf);

            game.Click("RegisterButton");
            game.WaitFor(() => game.Scene == "RegisterScene", "the sign-up screen");
            game.Host.Step();
            game.Fill("EMailInput", "ayse@example.com");
            game.Fill("UserNameInput", "Ayşe");
            game.WaitFor(() => game.Widget<InputField>("UserNameInput").BackgroundColor == Color.Green, "the name check's verdict");
            // The button waits for a whole form: an address with "@", a password typed twice alike.
            foreach (var (mail, password, again, ready) in new[]
            {
                ("ayse@example.com", "", "", false),
                ("ayse@example.com", "uzun-sifre-1", "", false),
                ("ayse@example.com", "uzun-sifre-1", "uzun-sifre-2", false),
                ("ayse.example.com", "uzun-sifre-1", "uzun-sifre-1", false),
                ("", "uzun-sifre-1", "uzun-sifre-1", false),
                ("ayse@example.com", "uzun-sifre-1", "uzun-sifre-1", true),
            })
            {
                game.Fill("EMailInput", mail);
                game.Fill("PasswordInput", password);
                game.Fill("PasswordAgainInput", again);
                var form = $"'{mail}' / '{password}' / '{again}'";
                Assert.True(ready == game.Widget<Button>("CreateButton").Interactable, "the create button for " + form);
                Assert.True((password == again) == (game.Widget<InputField>("PasswordAgainInput").BackgroundColor != Color.Red), "the repeat field's colour for " + form);
            }
            game.Click("CreateButton");
            game.WaitFor(() => game.Scene == "Login", "the way back to the login screen");
            Assert.True(game.Log.Contains("Kullanıcı_oluşturuldu"));
            Assert.True(game.Log.Contains("KAYIT_İŞLEMİ_BAŞARILI"));

            var uid = UserData.Instance!.userId!;
            var users = game.Connection.App.Database.GetReference("Kullanıcılar");
            DataSnapshot? node = null;
            game.WaitFor(() => (node = users.Child(uid).GetValueAsync().Result).HasChild("Score"), "the new user's score");
            Assert.Equal("Ayşe", node!.Child("UserName").Value);
            Assert.Equal(0L, node.Child("Score").Value);

            // Back on the login screen the saved-login overlay times out by itself.
            game.WaitFor(() => !game.Widget<Panel>("LoadPanel").GameObject.ActiveSelf, "the overlay's countdown");
            game.Fill("EMailInput", "ayse@example.com");
            game.Fill("PasswordInput", "uzun-sifre-1");
            game.Click("LoginButton");
            game.WaitFor(() => game.Scene == "GamePlay", "the game scene after signing in");
            game.Host.Step(2);
            var controller = game.World.FindObjectOfType<GameController>()!;
            Assert.Equal("Ayşe", controller.userNameText.Text);
            Assert.Equal(Helper.ThousandsForm(0), controller.scoreText.Text);
        }

        await using var next = await OnlineGame.LaunchAsync(dataDir);
        next.WaitFor(() => next.Scene == "GamePlay", "the automatic login of the next launch");
        Assert.False(next.Log.Contains("KULLANICI KAYDI YOK"));
        Assert.Equal("Ayşe", UserData.Instance!.userName);
    }

    [Fact]
    public async Task A_wrong_password_shows_the_notice_and_keeps_the_login_saved_for_the_next_launch()
    {
        await using var game = await OnlineGame.LaunchAsync();
        await Players.CreateAsync(game, "mehmet@example.com", "Mehmet", "dogru-sifre");
        game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch");
        game.Fill("EMailInput", "mehmet@example.com");
        game.Fill("PasswordInput", "yanlis-sifre");
        game.Click("LoginButton");
        game.WaitFor(() => game.Log.Contains("GİRİŞ_OLMADI"), "the refused sign-in");
        Assert.True(game.Widget<Label>("ErrorText").GameObject.ActiveSelf);
        Assert.Equal("Login", game.Scene);
        var context = Turnuva.Game.Platform.GameContext.Of(game.World);
        Assert.Equal("mehmet@example.com", context.Preferences.GetString("_savedMailInfo"));
        Assert.Equal("yanlis-sifre", context.Credentials.Get("_savedPasswordInfo"));
        Assert.DoesNotContain("yanlis-sifre", File.ReadAllText(Path.Combine(game.DataDir, "preferences.json")));
    }

    [Theory]
    [InlineData("Mehmet", false)]   // taken
    [InlineData("Zeynep", true)]    // free
    [InlineData("mehmet", true)]    // differs only in case: free
    [InlineData("", true)]          // empty with users present: the screen refuses it by itself
    public async Task The_name_check_reports_a_verdict(string name, bool free)
    {
        await using var game = await OnlineGame.LaunchAsync();
        await Players.CreateAsync(game, "mehmet@example.com", "Mehmet", "dogru-sifre");
        game.WaitFor(() => DBManager.Instance!.kullanicilar is not null, "the connection");
        bool? verdict = null;
        var auth = AuthManager.Instance!;
        auth.StartCoroutine(auth.UserNameCheck(name, () => verdict = true, () => verdict = false));
        // All of a check's callbacks come in the same frame, so the first verdict seen is the last.
        game.WaitFor(() => verdict is not null, "the check");
        Assert.Equal(free, verdict);
    }

    [Fact]
    public async Task An_empty_name_with_no_users_at_all_is_refused()
    {
        await using var game = await OnlineGame.LaunchAsync();
        game.WaitFor(() => DBManager.Instance!.kullanicilar is not null, "the connection");
        bool? verdict = null;
        var auth = AuthManager.Instance!;
        auth.StartCoroutine(auth.UserNameCheck("", () => verdict = true, () => verdict = false));
        game.WaitFor(() => verdict is not null, "the check");
        Assert.False(verdict);
    }

    [Fact]
    public async Task A_name_taken_meanwhile_ends_the_sign_up_with_a_notice_and_another_name_completes_the_same_account()
    {
        await using var game = await OnlineGame.LaunchAsync();
        game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch");
        game.Click("RegisterButton");
        game.WaitFor(() => game.Scene == "RegisterScene", "the sign-up screen");
        game.Host.Step();
        game.Fill("EMailInput", "kaan@example.com");
        game.Fill("UserNameInput", "Kaan");
        game.WaitFor(() => game.Widget<InputField>("UserNameInput").BackgroundColor == Color.Green, "the name check");
        game.Fill("PasswordInput", "kaan-sifre-1");
        game.Fill("PasswordAgainInput", "kaan-sifre-1");

        // Another player takes the same free name before this one presses the button.
        await Players.CreateAsync(game, "diger@example.com", "Kaan", "diger-sifre");
        game.Click("CreateButton");
        game.WaitFor(() => game.Widget<Label>("NoticeText").Text.Length > 0, "the notice");
        Assert.Equal("RegisterScene", game.Scene);
        Assert.True(game.Log.Contains("KAYIT_İŞELEMİ_HATALI"));
        Assert.Contains("alınmış", game.Widget<Label>("NoticeText").Text);

        game.Fill("UserNameInput", "Kaan2");
        game.WaitFor(() => game.Widget<InputField>("UserNameInput").BackgroundColor == Color.Green, "the second name check");
        game.Click("CreateButton");
        game.WaitFor(() => game.Scene == "Login", "the finished sign-up");
        var reference = game.Connection.App.Database.GetReference("Kullanıcılar");
        DataSnapshot users = null!;
        // The new node's score follows its name; wait until it is in.
        game.WaitFor(() => (users = reference.GetValueAsync().Result).Children.All(u => u.HasChild("Score")), "every node complete");
        var mine = users.Children.Where(u => u.Child("UserName").Value as string is "Kaan" or "Kaan2").Select(u => (string)u.Child("UserName").Value!).OrderBy(n => n);
        Assert.Equal(["Kaan", "Kaan2"], mine);
        Assert.True(users.Children.All(u => u.HasChild("UserName")), "no user node is left without its name");
    }
}
