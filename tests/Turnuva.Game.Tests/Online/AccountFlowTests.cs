/*
 * Drives the login and sign-up screens of a launched game against its user database, from the
 * first launch to the automatic login of the next. Tests fill fields and click buttons by widget
 * name, and WaitFor holds them until a scene, log line or widget state shows that the asynchronous
 * work is done. Players puts accounts in place beforehand where a test needs them. The name-check
 * tests bypass the screens and run the AuthManager coroutine directly. UserData, DBManager and
 * AuthManager are reached through static instances, so they are read after a launch has set them
 * up.
 */
using System.Collections;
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
        // The folder's path must outlive the first game: the inner block disposes that game before
        // the second launch opens the same folder and finds the login saved there.
        string dataDir;
        await using (var game = await OnlineGame.LaunchAsync())
        {
            dataDir = game.DataDir;
            game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch without a saved login");
            Assert.False(game.Widget<Panel>("LoadPanel").GameObject.ActiveSelf);

            game.Click("RegisterButton");
            game.WaitFor(() => game.Scene == "RegisterScene", "the sign-up screen");
            // The new scene gets a frame before its fields are touched; the other tests do the
            // same after a scene change.
            game.Host.Step();
            game.Fill("EMailInput", "ayse@example.com");
            game.Fill("UserNameInput", "Ayşe");
            // The name check answers some frames later. Once it is green the name stays unchanged,
            // so in the rows below the button depends on the address and the passwords alone.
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
                // Each row refills all three fields, so none leans on the text of the row before.
                // The complete row comes last because the click after the loop uses the form as
                // that row leaves it.
                game.Fill("EMailInput", mail);
                game.Fill("PasswordInput", password);
                game.Fill("PasswordAgainInput", again);
                var form = $"'{mail}' / '{password}' / '{again}'";
                Assert.True(ready == game.Widget<Button>("CreateButton").Interactable, "the create button for " + form);
                // The repeat field is red exactly when the two passwords differ. In the first row
                // both are empty, so it is not red although the button is off; in the second the
                // repeat is still missing, so it is red.
                Assert.True((password == again) == (game.Widget<InputField>("PasswordAgainInput").BackgroundColor != Color.Red), "the repeat field's colour for " + form);
            }
            game.Click("CreateButton");
            game.WaitFor(() => game.Scene == "Login", "the way back to the login screen");
            Assert.True(game.Log.Contains("Kullanıcı_oluşturuldu"));
            Assert.True(game.Log.Contains("KAYIT_İŞLEMİ_BAŞARILI"));

            var uid = UserData.Instance!.userId!;
            var users = game.Connection.App.Database.GetReference("Kullanıcılar");
            DataSnapshot? node = null;
            // The predicate keeps its latest snapshot in node, so the asserts below read the same
            // state that ended the wait. The score is written after the name, so its presence
            // means that both are in.
            game.WaitFor(() => (node = users.Child(uid).GetValueAsync().Result).HasChild("Score"), "the new user's score");
            Assert.Equal("Ayşe", node!.Child("UserName").Value);
            Assert.Equal(0L, node.Child("Score").Value);

            // Back on the login screen no automatic login runs: the form takes input at once, with
            // the new account's e-mail filled in and word that the sign-up worked.
            game.Host.Step();
            Assert.False(game.Widget<Panel>("LoadPanel").GameObject.ActiveSelf);
            Assert.Equal("ayse@example.com", game.Widget<InputField>("EMailInput").Text);
            Assert.Equal(Login.SignedUpNotice, game.Widget<Label>("NoticeText").Text);
            Assert.True(game.Widget<InputField>("PasswordInput").IsFocused);
            // The address was carried over from the sign-up, so the password is all that is left
            // to type.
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
        // This line is logged when a launch finds no saved login, so its absence shows that the
        // login was taken from the folder.
        Assert.False(next.Log.Contains("KULLANICI KAYDI YOK"));
        Assert.Equal("Ayşe", UserData.Instance!.userName);
    }

    [Fact]
    public async Task Back_from_the_sign_up_form_the_login_form_takes_input_at_once()
    {
        await using var game = await OnlineGame.LaunchAsync();
        game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch without a saved login");
        game.Click("RegisterButton");
        game.WaitFor(() => game.Scene == "RegisterScene", "the sign-up screen");
        game.Host.Step();
        game.Click("BackButton");
        game.WaitFor(() => game.Scene == "Login", "the login screen again");
        game.Host.Step();
        Assert.False(game.Widget<Panel>("LoadPanel").GameObject.ActiveSelf, "no automatic login runs, so no overlay covers the form");
        // No account was made, so the notice that follows a finished sign-up must not appear here.
        Assert.Equal("", game.Widget<Label>("NoticeText").Text);
    }

    [Fact]
    public async Task A_sign_in_whose_user_node_cannot_be_read_says_so_and_leaves_the_form_usable()
    {
        await using var game = await OnlineGame.LaunchAsync();
        // The account can sign in but has no node under the users, so the password is accepted and
        // the failure comes afterwards, when the player's data is read.
        await Players.AccountWithoutNodeAsync(game, "yarim@example.com", "yarim-sifre-1");
        game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch");
        game.Fill("EMailInput", "yarim@example.com");
        game.Fill("PasswordInput", "yarim-sifre-1");
        game.Click("LoginButton");
        game.WaitFor(() => game.Widget<Label>("ErrorText").GameObject.ActiveSelf, "the notice");
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("KULLANICI BİLGİSİ ALINAMADI", StringComparison.Ordinal));
        // The failure has to be reported in the game's own words, with no exception text in any
        // log entry.
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
        Assert.Equal("Login", game.Scene);
        Assert.True(game.Widget<Button>("LoginButton").Interactable);
    }

    [Fact]
    public async Task A_name_longer_than_the_field_takes_is_cut_with_a_notice()
    {
        await using var game = await OnlineGame.LaunchAsync();
        game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch");
        game.Click("RegisterButton");
        game.WaitFor(() => game.Scene == "RegisterScene", "the sign-up screen");
        game.Host.Step();
        var name = game.Widget<InputField>("UserNameInput");
        name.Focus();
        // The text goes in as key strokes to the focused field, so the field's own limit applies:
        // of 25 letters the first 20 stay and 5 are dropped.
        game.Host.Type(new string('W', 25));
        game.Host.Step();
        Assert.Equal(new string('W', 20), name.Text);
        var screen = game.World.FindObjectOfType<SignUp>()!;
        Assert.Equal(screen.NameCutNotice, game.Widget<Label>("NoticeText").Text);
        Assert.Contains("20", screen.NameCutNotice);
        // One deletion brings the name to 19 letters, below the limit, and the notice goes away.
        game.Host.PressKey(Key.Backspace);
        game.Host.Step();
        Assert.Equal("", game.Widget<Label>("NoticeText").Text);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the others: "kisa" has 4 characters where 8 are needed,
    /// "nokta@yok" has an "@" but no dot in its domain, and the last password is long enough but
    /// its address is taken. All addresses contain "@" and the passwords match, so the create
    /// button is enabled and the refusal comes after the click.
    /// </summary>
    public static TheoryData<string, string, string> Refused_sign_ups => new()
    {
        { "kisa@example.com", "kisa", "Şifre 8 ile 128 karakter arasında olmalı." },
        { "nokta@yok", "uzun-sifre-1", "Geçerli bir e-posta adresi girin." },
        { "mehmet@example.com", "baska-sifre", "Bu e-posta ile bir hesap zaten var." },
    };

    [Theory]
    [MemberData(nameof(Refused_sign_ups))]
    public async Task A_refused_sign_up_says_why_in_Turkish_and_logs_the_service_words(string email, string password, string expected)
    {
        await using var game = await OnlineGame.LaunchAsync();
        // The last row needs this account to exist. The name typed below differs from "Mehmet", so
        // the name check turns green in all rows.
        await Players.CreateAsync(game, "mehmet@example.com", "Mehmet", "dogru-sifre");
        game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch");
        game.Click("RegisterButton");
        game.WaitFor(() => game.Scene == "RegisterScene", "the sign-up screen");
        game.Host.Step();
        game.Fill("EMailInput", email);
        game.Fill("UserNameInput", "Yeni");
        game.WaitFor(() => game.Widget<InputField>("UserNameInput").BackgroundColor == Color.Green, "the name check");
        game.Fill("PasswordInput", password);
        game.Fill("PasswordAgainInput", password);
        game.Click("CreateButton");
        game.WaitFor(() => game.Widget<Label>("NoticeText").Text.Length > 0, "the notice");
        Assert.Equal(expected, game.Widget<Label>("NoticeText").Text);
        Assert.Equal("RegisterScene", game.Scene);
        // The service's own sentence is for the log, not for the screen.
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Sign-up refused: ", StringComparison.Ordinal));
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
        Assert.Equal("Giriş yapılamadı: e-posta veya şifre hatalı.", game.Widget<Label>("ErrorText").Text);
        Assert.Equal("Login", game.Scene);
        var context = Turnuva.Game.Platform.GameContext.Of(game.World);
        // The login is stored although it was refused, and in two places: the address in the
        // preferences and the password in the credential store, so preferences.json must not
        // contain the password.
        Assert.Equal("mehmet@example.com", context.Preferences.GetString("_savedMailInfo"));
        Assert.Equal("yanlis-sifre", context.Credentials.Get("_savedPasswordInfo"));
        Assert.DoesNotContain("yanlis-sifre", File.ReadAllText(Path.Combine(game.DataDir, "preferences.json")));
    }

    /// <summary>
    /// Names are compared exactly, so "mehmet" does not collide with the stored "Mehmet".
    /// </summary>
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
        // Null means that no callback has come yet, which lets the wait tell a missing answer from
        // a refusal.
        bool? verdict = null;
        var auth = AuthManager.Instance!;
        // The coroutine advances with the game's frames, which WaitFor steps, so the verdict
        // cannot be read straight after this call.
        auth.StartCoroutine(auth.UserNameCheck(name, () => verdict = true, () => verdict = false));
        // All of a check's callbacks come in the same frame, so the first verdict seen is the last.
        game.WaitFor(() => verdict is not null, "the check");
        Assert.Equal(free, verdict);
    }

    [Fact]
    public async Task The_name_check_calls_back_once_per_user_its_walk_passes_in_key_order()
    {
        await using var game = await OnlineGame.LaunchAsync();
        var uids = new Dictionary<string, string>();
        foreach (var name in new[] { "Ayşe", "Burak", "Cem", "Deniz" })
            uids[name] = await Players.CreateAsync(game, $"{name.ToLowerInvariant()}-{Guid.NewGuid():N}@example.com", name, "dogru-sifre");
        game.WaitFor(() => DBManager.Instance!.kullanicilar is not null, "the connection");
        // The walk follows the user ids in ordinal order, not the order of creation or of the
        // names. The ids differ from run to run, so the names to look up are picked by their
        // position in this order.
        var inKeyOrder = uids.OrderBy(u => u.Value, StringComparer.Ordinal).Select(u => u.Key).ToList();
        var auth = AuthManager.Instance!;
        // The walk reports "free" for each user it passes and stops at a match. The third name
        // gives true, true, false; the first gives just false; "Zeynep" matches none of the four
        // users and gives true four times.
        foreach (var (name, expectedBefore, taken) in new[] { (inKeyOrder[2], 2, true), (inKeyOrder[0], 0, true), ("Zeynep", 4, false) })
        {
            // The log counts below are per check, so lines from the check before must go first.
            game.Log.ClearCaptured();
            var calls = new List<bool>();
            var done = false;
            auth.StartCoroutine(Check());
            game.WaitFor(() => done, "the check of " + name);
            // The callbacks cannot show that the walk is over, since several may come. This
            // wrapper sets done after the inner coroutine has finished, so a surplus callback
            // would be in the list too.
            IEnumerator Check()
            {
                yield return auth.UserNameCheck(name, () => calls.Add(true), () => calls.Add(false));
                done = true;
            }
            var expected = Enumerable.Repeat(true, expectedBefore).Concat(taken ? [false] : Array.Empty<bool>()).ToList();
            Assert.Equal(expected, calls);
            Assert.Equal(expectedBefore, game.Log.Count("UserName Kullanılabilir"));
            Assert.Equal(taken ? 1 : 0, game.Log.Count("İSİM KULLANILIYOR"));
        }
    }

    [Fact]
    public async Task An_empty_name_with_no_users_at_all_is_refused()
    {
        await using var game = await OnlineGame.LaunchAsync();
        game.WaitFor(() => DBManager.Instance!.kullanicilar is not null, "the connection");
        // With no users there is nobody to walk past, yet a verdict must still come, and it is a
        // refusal. With users present the same empty name is reported as free.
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
        // The field is still green from a check made before the name was taken, so the button
        // works and the clash has to be found during the sign-up itself.
        game.Click("CreateButton");
        game.WaitFor(() => game.Widget<Label>("NoticeText").Text.Length > 0, "the notice");
        Assert.Equal("RegisterScene", game.Scene);
        Assert.True(game.Log.Contains("KAYIT_İŞELEMİ_HATALI"));
        Assert.Contains("alınmış", game.Widget<Label>("NoticeText").Text);

        // Just the name is changed; the address and passwords stay in the form. The second click
        // has to finish the account begun by the first rather than fail because its address is in
        // use.
        game.Fill("UserNameInput", "Kaan2");
        game.WaitFor(() => game.Widget<InputField>("UserNameInput").BackgroundColor == Color.Green, "the second name check");
        game.Click("CreateButton");
        game.WaitFor(() => game.Scene == "Login", "the finished sign-up");
        var reference = game.Connection.App.Database.GetReference("Kullanıcılar");
        DataSnapshot users = null!;
        // The new node's score follows its name; wait until it is in.
        game.WaitFor(() => (users = reference.GetValueAsync().Result).Children.All(u => u.HasChild("Score")), "every node complete");
        // The pattern matches either of the two names, so a node without a name is left out here;
        // the last assert looks for such nodes.
        var mine = users.Children.Where(u => u.Child("UserName").Value as string is "Kaan" or "Kaan2").Select(u => (string)u.Child("UserName").Value!).OrderBy(n => n);
        // Each name must appear once: "Kaan" belongs to the other player and "Kaan2" to this one.
        Assert.Equal(["Kaan", "Kaan2"], mine);
        Assert.True(users.Children.All(u => u.HasChild("UserName")), "no user node is left without its name");
    }
}
