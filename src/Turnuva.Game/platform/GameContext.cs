using Turnuva.Engine;
using Turnuva.Engine.Storage;
using Turnuva.Game.Platform.Settings;

namespace Turnuva.Game.Platform;

/// <summary>What every component of the game may reach through its world: settings and the player's stores.</summary>
public sealed class GameContext
{
    public GameContext(AppConfiguration configuration, string dataDir, Preferences preferences, ICredentialStore credentials)
    {
        Configuration = configuration;
        DataDir = dataDir;
        Preferences = preferences;
        Credentials = credentials;
        Game = configuration.Get<GameSettings>("Game");
        Window = configuration.Get<WindowSettings>("Window");
        Score = configuration.Get<ScoreSettings>("Score");
    }

    public AppConfiguration Configuration { get; }
    public string DataDir { get; }
    public Preferences Preferences { get; }
    public ICredentialStore Credentials { get; }
    public GameSettings Game { get; }
    public WindowSettings Window { get; }
    public ScoreSettings Score { get; }

    public static GameContext Of(GameWorld world) => world.Services.Get<GameContext>();
}
