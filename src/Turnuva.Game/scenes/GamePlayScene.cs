using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;

namespace Turnuva.Game.Scenes;

/// <summary>The game scene.</summary>
public static class GamePlayScene
{
    public static void Build(GameWorld world)
    {
        world.MainCamera = Ui.Object(world, "Main Camera").AddComponent<Camera>();
        Ui.Backdrop(world, Color.FromHex("#12324A"), Color.FromHex("#081521"));
        var loader = Ui.Object(world, "SceneLoader").AddComponent<LoadScene>();
        Ui.Label(world, "Title", null, new RectF(0, 300, 1280, 80), "OYUN", 56);
        Ui.Button(world, "BackButton", null, new RectF(490, 420, 300, 72), "Geri", Color.FromHex("#455A64"),
            () => loader.SahneYukle(SceneCatalog.Login));
    }
}
