using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;

namespace Turnuva.Game.Scenes;

/// <summary>The sign-up screen.</summary>
public static class RegisterSceneBuilder
{
    public static void Build(GameWorld world)
    {
        world.MainCamera = Ui.Object(world, "Main Camera").AddComponent<Camera>();
        Ui.Backdrop(world, Color.FromHex("#1B2440"), Color.FromHex("#0B0F1C"));
        var loader = Ui.Object(world, "SceneLoader").AddComponent<LoadScene>();
        Ui.Label(world, "Title", null, new RectF(0, 120, 1280, 80), "KAYIT", 56, color: Color.FromHex("#FFD54A"));
        Ui.Button(world, "BackButton", null, new RectF(490, 420, 300, 72), "Geri", Color.FromHex("#455A64"),
            () => loader.SahneYukle(SceneCatalog.Login));
    }
}
