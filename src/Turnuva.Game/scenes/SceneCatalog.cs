/*
 * Ties each scene name to its build method, passed as a delegate so registering builds nothing;
 * RegisterAll must run before a scene is loaded by name.
 */
using Turnuva.Engine;

namespace Turnuva.Game.Scenes;

/// <summary>The game's scenes by name.</summary>
public static class SceneCatalog
{
    public const string Login = "Login";
    public const string Register = "RegisterScene";
    public const string GamePlay = "GamePlay";

    public static void RegisterAll(GameWorld world)
    {
        world.Scenes.Register(Login, LoginScene.Build);
        world.Scenes.Register(Register, RegisterSceneBuilder.Build);
        world.Scenes.Register(GamePlay, GamePlayScene.Build);
    }
}
