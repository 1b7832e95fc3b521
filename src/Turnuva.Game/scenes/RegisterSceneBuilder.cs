/*
 * Builds the sign-up screen and hands its four fields, create button and notice text to a SignUp
 * component, which is given no click handler here. The local Field function stacks a caption and
 * its input inside the card, so a row is placed by one y value. Going back to the login scene is
 * wired on the spot, through a LoadScene component that must exist before the back button's
 * handler captures it.
 */
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Online;

namespace Turnuva.Game.Scenes;

/// <summary>The sign-up form.</summary>
public static class RegisterSceneBuilder
{
    public static void Build(GameWorld world)
    {
        world.MainCamera = Ui.Object(world, "Main Camera").AddComponent<Camera>();
        Ui.Backdrop(world, Color.FromHex("#1B2440"), Color.FromHex("#0B0F1C"));
        var loader = Ui.Object(world, "SceneLoader").AddComponent<LoadScene>();
        Ui.Label(world, "Title", null, new RectF(0, 20, 1280, 80), "TURNUVA", 60, color: Color.FromHex("#FFD54A"));

        var card = Ui.Panel(world, "SignUpPanel", null, new RectF(340, 105, 600, 600), new Color(1, 1, 1, 0.08f));
        var c = card.GameObject;
        Ui.Label(world, "Header", c, new RectF(0, 14, 600, 46), "Kayıt Ol", 32);
        // Builds one row: a 26-high caption at y and a 50-high input right under it, 76 in all.
        // The calls step y by 82, which leaves a gap of 6; the last row starts at 310 and ends at
        // 386, just above the notice at 392. A new row means moving everything below it.
        InputField Field(string name, string caption, string hint, ContentType type, int tab, float y)
        {
            Ui.Label(world, name + "Caption", c, new RectF(70, y, 460, 26), caption, 20, TextAlign.Left, new Color(1, 1, 1, 0.7f));
            return Ui.Input(world, name, c, new RectF(70, y + 26, 460, 50), hint, type, tab);
        }
        var mail = Field("EMailInput", "E-posta", "E-posta adresiniz", ContentType.Email, 0, 64);
        var name = Field("UserNameInput", "Kullanıcı adı", "Oyunda görünecek adınız", ContentType.Standard, 1, 146);
        // Set here because Ui.Input has no parameter for a length limit.
        name.CharacterLimit = 20;
        var password = Field("PasswordInput", "Şifre (en az 8 karakter)", "Şifreniz", ContentType.Password, 2, 228);
        var again = Field("PasswordAgainInput", "Şifre tekrar", "Şifrenizi tekrar yazın", ContentType.Password, 3, 310);
        var notice = Ui.Label(world, "NoticeText", c, new RectF(20, 392, 560, 34), "", 21, color: Color.FromHex("#FFB74D"));
        var create = Ui.Button(world, "CreateButton", c, new RectF(70, 430, 460, 62), "Hesap Oluştur", Color.FromHex("#2E7D32"), fontSize: 28);
        Ui.Button(world, "BackButton", c, new RectF(70, 506, 460, 50), "Girişe dön", Color.FromHex("#37474F"),
            () => loader.SahneYukle(SceneCatalog.Login), 24);

        var screen = Ui.Object(world, "SignUpScreen").AddComponent<SignUp>();
        screen.eMailForm = mail;
        screen.userNameForm = name;
        screen.passwordForm = password;
        screen.passwordAgainform = again;
        screen.createButton = create;
        screen.noticeText = notice;
    }
}
