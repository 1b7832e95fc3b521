using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Platform;
using UiKit = Turnuva.Game.Scenes.Ui;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>
/// The strip along the top of the screen: name and stored total, the power indicators, the
/// current score, the multiplier, the skill timer, the tournament time and three small buttons.
/// It lies over the ceiling, so nothing of the field passes under it.
/// </summary>
internal static class Hud
{
    public const string SoundPreferenceKey = "_sesAcik";

    /// <summary>Builds the strip; gives back the leaderboard and information buttons for the tournament panels to bind.</summary>
    public static (Button Board, Button Info) Build(GameWorld world, Camera camera, GameController c, Sounds sounds)
    {
        c.userNameText = UiKit.Label(world, "KullaniciAdi", null, new RectF(18, 6, 290, 34), "Misafir", 26, TextAlign.Left);
        UiKit.Label(world, "ToplamBaslik", null, new RectF(18, 44, 86, 26), "TOPLAM", 17, TextAlign.Left, Palette.TextDim);
        c.scoreText = UiKit.Label(world, "ToplamSkor", null, new RectF(100, 42, 200, 30), "0.00k", 22, TextAlign.Left, Palette.Gold);

        c.gostergePowerX2 = Indicator(world, "GostergeX2", 318, Palette.Gold, null, "x2");
        c.gostergePowerSpeed = Indicator(world, "GostergeHiz", 372, Palette.Flash, Pictures.Bolt, null);
        c.gostergePowerHit = Indicator(world, "GostergeVurus", 426, Palette.FireBall, Pictures.Flame, null);

        c.currentScoreText = UiKit.Label(world, "Skor", null, new RectF(520, 0, 240, 58), "0", 50);
        UiKit.Label(world, "SkorBaslik", null, new RectF(520, 54, 240, 22), "SKOR", 15, color: Palette.TextDim);

        var pill = UiKit.Object(world, "Carpan").AddComponent<Panel>();
        pill.Rect = new RectF(770, 18, 80, 42);
        pill.Color = Palette.Gold;
        pill.Sprite = Pictures.Pill;
        pill.RaycastTarget = false;
        c.carpanText = UiKit.Label(world, "CarpanYazi", pill.GameObject, new RectF(0, 0, 80, 42), "x1", 28, color: Color.FromHex("#1A1400"));
        c.carpanText.Shadow = false;

        c.skillTimerObj = SkillTimer(world, camera, new RectF(872, 7, 64, 64));

        c.time_text = UiKit.Label(world, "TurnuvaZamani", null, new RectF(944, 8, 176, 62), "TURNUVA\nDevam Ediyor", 17, color: Palette.TextDim);
        // The end message is longer than the countdown: it wraps inside the clock's own place.
        c.time_text.Wrap = true;

        var prefs = world.Services.Find<GameContext>()?.Preferences;
        c.playSound = prefs?.GetInt(SoundPreferenceKey, 1) != 0;
        world.Audio.Muted = !c.playSound;
        c.soundButton = SmallButton(world, "SesButonu", 1126, Palette.Sound.WithAlpha(c.playSound ? 1f : 0.35f), sounds);
        c.soundButton.Icon = c.playSound ? Pictures.SpeakerOn : Pictures.SpeakerOff;
        c.soundButton.IconColor = Color.FromHex("#1A1400");
        c.soundButton.AddListener(c.OpenCloseSound);
        c.soundButton.AddListener(() =>
        {
            // The player's choice outlives the run; it silences every sound, not only the shots.
            prefs?.SetInt(SoundPreferenceKey, c.playSound ? 1 : 0);
            world.Audio.Muted = !c.playSound;
            c.soundButton.Icon = c.playSound ? Pictures.SpeakerOn : Pictures.SpeakerOff;
        });

        var board = SmallButton(world, "SiralamaButonu", 1178, Palette.Replay, sounds);
        board.Icon = Pictures.Podium;
        var info = SmallButton(world, "BilgiButonu", 1230, Palette.Replay, sounds);
        info.Text = "i";
        info.FontSize = 28;
        return (board, info);
    }

    private static GameObject Indicator(GameWorld world, string name, float x, Color colour, Sprite? icon, string? text)
    {
        var chip = UiKit.Object(world, name).AddComponent<Panel>();
        chip.Rect = new RectF(x, 15, 48, 48);
        chip.Color = colour.WithAlpha(0.22f);
        chip.Outline = colour;
        chip.Sprite = Pictures.Rounded;
        chip.RaycastTarget = false;
        if (icon is not null)
        {
            var img = UiKit.Object(world, "Simge", chip.GameObject).AddComponent<Image>();
            img.Rect = new RectF(8, 8, 32, 32);
            img.Sprite = icon;
            img.Color = colour;
            img.PreserveAspect = true;
        }
        if (text is not null) UiKit.Label(world, "Yazi", chip.GameObject, new RectF(0, 0, 48, 48), text, 24, color: colour);
        return chip.GameObject;
    }

    /// <summary>A ring that empties as the power runs out, with the seconds left in its middle.</summary>
    private static GameObject SkillTimer(GameWorld world, Camera camera, RectF rect)
    {
        var track = UiKit.Object(world, "SkillTimer").AddComponent<Panel>();
        track.Rect = rect;
        track.Sprite = Pictures.Ring;
        track.Color = new Color(1, 1, 1, 0.14f);
        track.RaycastTarget = false;
        var fill = UiKit.Object(world, "Dolum", track.GameObject).AddComponent<Image>();
        fill.Rect = new RectF(0, 0, rect.Width, rect.Height);
        fill.Sprite = Pictures.Ring;
        fill.Color = Palette.Snow;
        fill.FillMethod = FillMethod.Radial;
        // The counter is world text, drawn under the widgets: it sits in the ring's open middle.
        var counter = UiKit.Object(world, "Sayac", track.GameObject);
        counter.Position = camera.CanvasToWorld(rect.Center);
        var text = counter.AddComponent<WorldText>();
        text.CharacterSize = 0.36f;
        text.SortingOrder = 60;
        text.Text = "10";
        track.GameObject.SetActive(false);
        return track.GameObject;
    }

    private static Button SmallButton(GameWorld world, string name, float x, Color colour, Sounds sounds)
    {
        var b = UiKit.Button(world, name, null, new RectF(x, 17, 44, 44), "", colour, sounds.ClickSound.Play);
        b.Sprite = Pictures.Rounded;
        b.DisabledColor = Palette.Disabled;
        return b;
    }
}
