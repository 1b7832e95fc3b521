/*
 * Builds the sign-in screen and wires it to a Login component, which receives the fields, buttons
 * and texts; no click handler is attached here. Build runs from back to front: camera, backdrop
 * and title, then the card with the form, then the full-canvas overlay, which has to come after
 * the card to lie over it. The controls are handed to Login at the end, once all of them exist.
 */
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Online;

namespace Turnuva.Game.Scenes;

/// <summary>The first scene: the sign-in form, with the loading overlay of the automatic login over it.</summary>
public static class LoginScene
{
    public static void Build(GameWorld world)
    {
        world.MainCamera = Ui.Object(world, "Main Camera").AddComponent<Camera>();
        Ui.Backdrop(world, Color.FromHex("#1B2440"), Color.FromHex("#0B0F1C"));
        Ui.Label(world, "Title", null, new RectF(0, 40, 1280, 90), "TURNUVA", 72, color: Color.FromHex("#FFD54A"));

        // Centred on the 1280-wide canvas: (1280 - 520) / 2 = 380. The children's rectangles count
        // from the card's corner, so a 400-wide field sits at x = 60.
        var card = Ui.Panel(world, "LoginPanel", null, new RectF(380, 150, 520, 470), new Color(1, 1, 1, 0.08f));
        var c = card.GameObject;
        Ui.Label(world, "Header", c, new RectF(0, 20, 520, 50), "Giriş Yap", 34);
        Ui.Label(world, "MailCaption", c, new RectF(60, 80, 400, 30), "E-posta", 22, TextAlign.Left, new Color(1, 1, 1, 0.7f));
        var mail = Ui.Input(world, "EMailInput", c, new RectF(60, 110, 400, 56), "E-posta adresiniz", ContentType.Email, 0);
        Ui.Label(world, "PasswordCaption", c, new RectF(60, 180, 400, 30), "Şifre", 22, TextAlign.Left, new Color(1, 1, 1, 0.7f));
        var password = Ui.Input(world, "PasswordInput", c, new RectF(60, 210, 400, 56), "Şifreniz", ContentType.Password, 1);
        var error = Ui.Label(world, "ErrorText", c, new RectF(20, 276, 480, 34), "Giriş yapılamadı: e-posta veya şifre hatalı.", 22, color: Color.FromHex("#FF6B6B"));
        // Shares its rectangle with the error text, so the two would overprint if both showed. It
        // starts empty because its wording is set later, whereas the error's wording is fixed and
        // Login gets just its object.
        var notice = Ui.Label(world, "NoticeText", c, new RectF(20, 276, 480, 34), "", 20, color: Color.FromHex("#81C784"));
        var login = Ui.Button(world, "LoginButton", c, new RectF(60, 318, 400, 64), "Giriş", Color.FromHex("#2E7D32"), fontSize: 30);
        var register = Ui.Button(world, "RegisterButton", c, new RectF(60, 394, 400, 52), "Hesabın yok mu? Kayıt ol", Color.FromHex("#37474F"), fontSize: 24);

        // The overlay covers the form while the saved login is tried (the screen shows it only
        // then); it takes the pointer so the form waits.
        var overlay = Ui.Panel(world, "LoadPanel", null, new RectF(0, 0, 1280, 720), new Color(0.03f, 0.04f, 0.08f, 0.92f));
        // Ui.Panel gives a panel the rounded sprite; without it the overlay has no rounded corners
        // for the screen behind to show through.
        overlay.Sprite = null;
        Ui.Label(world, "LoadingText", overlay.GameObject, new RectF(0, 280, 1280, 60), "Giriş yapılıyor…", 40);
        var countdown = Ui.Label(world, "CountdownText", overlay.GameObject, new RectF(0, 350, 1280, 80), "5", 56, color: Color.FromHex("#FFD54A"));

        var screen = Ui.Object(world, "LoginScreen").AddComponent<Login>();
        screen.eMailForm = mail;
        screen.passrowdForm = password;
        screen.loginButton = login;
        screen.registerButton = register;
        screen.errorText = error.GameObject;
        screen.loadPanel = overlay.GameObject;
        screen.geriSayTimeText = countdown;
        screen.noticeText = notice;
    }
}
