using Turnuva.Engine;
using Turnuva.Engine.Storage;
using Turnuva.Game.Platform.Settings;
using Turnuva.Game.Scenes;

namespace Turnuva.Game.Platform;

/// <summary>Wires a world for the game: settings, the player's stores and the three scenes.</summary>
public static class GameApp
{
    /// <summary>Resolves the user data folder of a configuration (created, private).</summary>
    public static string DataDirOf(AppConfiguration configuration) =>
        UserDataFolder.Resolve(configuration.Game.DataDir);

    public static GameContext Configure(GameWorld world, AppConfiguration configuration, string dataDir, bool allowKeyring = true)
    {
        var context = new GameContext(configuration, dataDir, Preferences.InFolder(dataDir),
            CredentialStore.Open(dataDir, world.Log, allowKeyring));
        world.Services.Set(context);
        world.Services.Set(configuration);
        SceneCatalog.RegisterAll(world);
        return context;
    }

    /// <summary>
    /// Connects the world to the tournament service: the one at the configured address, or one
    /// started inside the game over SQLite in the user data folder.
    /// </summary>
    public static Task<OnlineConnection> ConnectAsync(GameWorld world, GameContext context, HttpMessageHandler? handler = null) =>
        OnlineConnection.OpenAsync(world, context.Online, context.DataDir, handler);
}
