using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;

namespace Turnuva.Game.Scenes;

/// <summary>The first scene: the sign-in screen.</summary>
public static class LoginScene
{
    public static void Build(GameWorld world)
    {
        var cam = Ui.Object(world, "Main Camera").AddComponent<Camera>();
        world.MainCamera = cam;
        Ui.Backdrop(world, Color.FromHex("#1B2440"), Color.FromHex("#0B0F1C"));
        var loader = Ui.Object(world, "SceneLoader").AddComponent<LoadScene>();
        var card = Ui.Panel(world, "LoginPanel", null, RectF.Centered(640, 380, 560, 420), new Color(1, 1, 1, 0.08f));
        Ui.Label(world, "Title", card.GameObject, new RectF(0, 40, 560, 80), "TURNUVA", 64, color: Color.FromHex("#FFD54A"));
        Ui.Label(world, "Subtitle", card.GameObject, new RectF(0, 130, 560, 40), "Giriş ekranı hazırlanıyor", 26, color: new Color(1, 1, 1, 0.75f));
        Ui.Button(world, "OfflinePlayButton", card.GameObject, new RectF(130, 260, 300, 72), "Oyna", Color.FromHex("#2E7D32"),
            () => loader.SahneYukle(SceneCatalog.GamePlay), 32);
    }
}
