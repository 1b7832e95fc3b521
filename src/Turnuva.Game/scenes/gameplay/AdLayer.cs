using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Ads;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Settings;
using UiKit = Turnuva.Game.Scenes.Ui;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>
/// The adverts of the game scene: the ad manager (with its units from the settings) and the
/// layer that draws the banner, the full-screen panels and the "no video" notice.
/// </summary>
internal static class AdLayer
{
    /// <summary>The banner covers the floor strip, below the bottom menu and every control of the HUD.</summary>
    public static readonly RectF BannerRect = new(0, 676, 1280, 44);

    private static readonly Sprite Square = SpriteFactory.Rectangle(4, 4, "ad-square");
    private static readonly Color Backing = Color.FromHex("#140F2B");
    private static readonly Color Accent = Color.FromHex("#9B30FF");

    /// <summary>The ad manager's object; built before the game controller so that it starts first.</summary>
    public static AdManager BuildManager(GameWorld world)
    {
        var settings = GameContext.Of(world).Ads;
        var ads = new GameObject(world, "AdManager").AddComponent<AdManager>();
        ads.TEST_REKLAM_GOSTER = settings.TestAds;
        ads.Android_BANNER_ID = settings.BannerUnit;
        ads.Android_GECIS_ID = settings.InterstitialUnit;
        ads.Android_ODULLU_ID = settings.RewardedUnit;
        ads.testDeviceId = settings.TestDeviceId;
        return ads;
    }

    /// <summary>The drawing layer; built last, so that it lies over everything else of the scene.</summary>
    public static AdDisplay Build(GameWorld world)
    {
        var root = UiKit.Object(world, "Reklamlar");
        var d = root.AddComponent<AdDisplay>();

        // The banner: picture on the left, the line of text, a small "REKLAM" tag on the right.
        var banner = UiKit.Object(world, "ReklamBanner", root).AddComponent<Button>();
        banner.Rect = BannerRect;
        banner.Sprite = Square;
        banner.Color = Backing;
        var top = UiKit.Object(world, "Cizgi", banner.GameObject).AddComponent<Image>();
        top.Rect = new RectF(0, 0, BannerRect.Width, 2);
        top.Color = Accent;
        d.bannerPicture = UiKit.Object(world, "Resim", banner.GameObject).AddComponent<Image>();
        d.bannerPicture.Rect = new RectF(10, 5, 230, 36);
        d.bannerPicture.PreserveAspect = true;
        d.bannerText = UiKit.Label(world, "Yazi", banner.GameObject, new RectF(256, 2, 900, 42), "", 21, TextAlign.Left);
        Tag(world, banner.GameObject, new RectF(1186, 11, 80, 24));
        d.banner = banner;

        // The full-screen panel: a dark veil that takes every press, a card with the advert.
        var veil = UiKit.Object(world, "ReklamPaneli", root).AddComponent<Panel>();
        veil.Rect = new RectF(0, 0, world.CanvasWidth, world.CanvasHeight);
        veil.Color = new Color(0.02f, 0.02f, 0.06f, 0.86f);
        veil.Sprite = Square;
        var card = UiKit.Panel(world, "Kart", veil.GameObject, new RectF(250, 40, 780, 640), Color.FromHex("#1B1535"));
        // Square, so that the outline follows its edge.
        card.Sprite = Square;
        card.Outline = Accent;
        Tag(world, card.GameObject, new RectF(24, 22, 80, 24));
        d.panelCountdown = UiKit.Label(world, "Sayac", card.GameObject, new RectF(120, 14, 540, 40), "", 26, color: Palette.Gold);
        d.panelClose = UiKit.Button(world, "Kapat", card.GameObject, new RectF(716, 14, 48, 48), "✕", Color.FromHex("#3A3F4B"), fontSize: 26);
        var picture = UiKit.Object(world, "Resim", card.GameObject).AddComponent<Button>();
        picture.Rect = new RectF(105, 70, 570, 380);
        picture.Color = Color.White;
        picture.Sprite = Square;
        d.panelPicture = picture;
        d.panelText = UiKit.Label(world, "Yazi", card.GameObject, new RectF(30, 460, 720, 48), "", 27);
        d.panelText.Wrap = true;
        var track = UiKit.Panel(world, "Ilerleme", card.GameObject, new RectF(105, 520, 570, 12), new Color(1, 1, 1, 0.12f));
        track.Sprite = Square;
        track.RaycastTarget = false;
        d.panelProgress = UiKit.Object(world, "Dolum", track.GameObject).AddComponent<Image>();
        d.panelProgress.Rect = new RectF(0, 0, 570, 12);
        d.panelProgress.Sprite = Square;
        d.panelProgress.Color = Palette.Gold;
        d.panelProgress.FillMethod = FillMethod.Horizontal;
        d.panelProgressTrack = track.GameObject;
        d.panelHint = UiKit.Label(world, "Ipucu", card.GameObject, new RectF(30, 538, 720, 30), "Sonuna kadar izlersen ödülü alırsın; kapatırsan ödül yok.", 18, color: Palette.TextDim);
        d.panelLink = UiKit.Button(world, "Siteye", card.GameObject, new RectF(270, 576, 240, 48), "Siteye Git ›", Accent, fontSize: 24);
        d.panel = veil.GameObject;

        // The notice under the HUD, over the field; it takes no presses.
        var pill = UiKit.Panel(world, "ReklamUyari", root, new RectF(440, 92, 400, 48), new Color(0.06f, 0.08f, 0.13f, 0.94f));
        pill.Outline = Palette.Gold;
        pill.RaycastTarget = false;
        d.noticeText = UiKit.Label(world, "Yazi", pill.GameObject, new RectF(0, 0, 400, 48), "", 24, color: Palette.Gold);
        d.notice = pill.GameObject;
        return d;
    }

    private static void Tag(GameWorld world, GameObject parent, RectF rect)
    {
        var tag = UiKit.Panel(world, "Etiket", parent, rect, Accent.WithAlpha(0.35f));
        tag.Sprite = Pictures.Pill;
        tag.RaycastTarget = false;
        var label = UiKit.Label(world, "Yazi", tag.GameObject, new RectF(0, 0, rect.Width, rect.Height), "REKLAM", 14);
        label.Shadow = false;
    }
}
