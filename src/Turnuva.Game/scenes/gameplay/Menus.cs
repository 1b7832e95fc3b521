/*
 * Builds the menus around a game and wires their buttons. Build creates the bottom menu with the
 * power buttons, the play button and the game-over menu, and stores the objects in the
 * GameController, which needs them to show and hide the menus. One RewardManager serves the power
 * buttons as well as the continue and double-score buttons. PowerButton and MenuButton only fix
 * the size, font and picture of their kind.
 */
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Ads;
using Turnuva.Game.Core;
using Turnuva.Play;
using UiKit = Turnuva.Game.Scenes.Ui;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>The play button, the bottom menu of the waiting game and the game-over menu.</summary>
internal static class Menus
{
    /// <summary>
    /// The controller's menu fields are filled only here, so Build has to run before game code uses
    /// them. The sounds must exist too, since the buttons take the click sound's Play method at
    /// once.
    /// </summary>
    public static void Build(GameWorld world, GameController c, Player player, Sounds sounds)
    {
        // The bottom menu: shown while a new game waits; the ball hides it once play runs.
        var alt = UiKit.Object(world, "AltMenu");
        // The title is a child of the bottom menu although it stands high on the screen, so it
        // disappears together with the power buttons.
        UiKit.Label(world, "Baslik", alt, new RectF(0, 150, 1280, 96), "TURNUVA", 76, color: Palette.Gold);
        var bar = UiKit.Panel(world, "GucPaneli", alt, new RectF(250, 566, 780, 110), Palette.MenuPanel);
        bar.Sprite = Pictures.Rounded;
        UiKit.Label(world, "GucBaslik", bar.GameObject, new RectF(0, 6, 780, 26), "GÜÇLENDİRME · oyun başlamadan seç", 18, color: Palette.TextDim);
        // Three buttons of 240 at 15, 270 and 525 leave gaps of 15 between them and at both ends
        // of the 780 wide bar.
        var x2 = PowerButton(world, "ButtonPowerX2", bar.GameObject, 15, "x2 Puan", Palette.DoubleScore, null, sounds);
        var speed = PowerButton(world, "ButtonPowerSpeed", bar.GameObject, 270, "Hızlı Atış", Color.FromHex("#0277BD"), Pictures.Bolt, sounds);
        var hit = PowerButton(world, "ButtonPowerHit", bar.GameObject, 525, "Güçlü Atış", Color.FromHex("#D84315"), Pictures.Flame, sounds);
        var rewards = new GameObject(world, "RewardManager").AddComponent<RewardManager>();
        x2.AddListener(rewards.OdulX2Start);
        speed.AddListener(rewards.odulStartSpeed);
        hit.AddListener(rewards.OdulHitRange);
        c.ButtonPowerX2 = x2.GameObject;
        c.ButtonPowerSpeed = speed.GameObject;
        c.ButtonPowerHit = hit.GameObject;
        c.alt_menu = alt;

        // The play button stands apart from the bottom menu: a continued game shows it alone.
        var play = UiKit.Button(world, "PlayButton", null, new RectF(530, 290, 220, 88), "OYNA", Palette.Play, sounds.ClickSound.Play, 44);
        play.Sprite = Pictures.Rounded;
        play.AddListener(player.StartGame);
        KeyShortcut.For(play, Key.Space, Key.Enter);
        // Placed relative to the button: 530 - 170 gives a left edge of 360, and with a width of
        // 560 the text is centred on 640, as the button is. Being its child, it is hidden with it.
        var touch = UiKit.Label(world, "TouchText", play.GameObject, new RectF(-170, 100, 560, 30), "Dokun ya da Boşluk tuşuna bas: zıpla", 20, color: Palette.TextDim);
        c.playButton = play.GameObject;
        c.touchText = touch.GameObject;

        // The game-over menu.
        var menu = UiKit.Panel(world, "GameOverMenu", null, new RectF(400, 130, 480, 440), Palette.MenuPanel);
        menu.Sprite = Pictures.Rounded;
        UiKit.Label(world, "Baslik", menu.GameObject, new RectF(0, 24, 480, 60), "OYUN BİTTİ", 46, color: Color.FromHex("#FF6E6E"));
        var summary = menu.GameObject.AddComponent<GameOverSummary>();
        // The summary reads both of these without a null check each time it shows the score, so
        // they have to be set before it first runs.
        summary.Controller = c;
        summary.ScoreLabel = UiKit.Label(world, "SkorYazi", menu.GameObject, new RectF(0, 92, 480, 44), "Skor: 0", 32);
        // The rows start at 166, 252 and 338: a height of 70 plus a gap of 16.
        c.continuButton = MenuButton(world, "DevamButonu", menu.GameObject, 166, "Devam Et", Palette.Continue, Pictures.Video, sounds);
        c.x2ScoreButton = MenuButton(world, "SkorX2Butonu", menu.GameObject, 252, "Skoru 2 Katla", Palette.DoubleScore, Pictures.Video, sounds);
        var replay = MenuButton(world, "TekrarButonu", menu.GameObject, 338, "Tekrar Oyna", Palette.Replay, null, sounds);
        c.continuButton.AddListener(rewards.OdulContinue);
        c.x2ScoreButton.AddListener(rewards.OdulX2Score);
        replay.AddListener(c.RePlay);
        // Enter only: a Space held for the last hop must not start the next game by itself.
        KeyShortcut.For(replay, Key.Enter);
        // The menu is hidden only after its parts are built and bound; the controller receives it
        // closed.
        menu.GameObject.SetActive(false);
        c.gameOverMenu = menu.GameObject;
    }

    private static Button PowerButton(GameWorld world, string name, GameObject parent, float x, string text, Color colour, Sprite? icon, Sounds sounds)
    {
        var b = UiKit.Button(world, name, parent, new RectF(x, 40, 240, 58), text, colour, sounds.ClickSound.Play, 24);
        b.Sprite = Pictures.Rounded;
        b.Icon = icon;
        b.DisabledColor = Palette.Disabled;
        return b;
    }

    private static Button MenuButton(GameWorld world, string name, GameObject parent, float y, string text, Color colour, Sprite? icon, Sounds sounds)
    {
        var b = UiKit.Button(world, name, parent, new RectF(60, y, 360, 70), text, colour, sounds.ClickSound.Play, 30);
        b.Sprite = Pictures.Rounded;
        b.Icon = icon;
        b.DisabledColor = Palette.Disabled;
        return b;
    }
}
