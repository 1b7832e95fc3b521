/*
 * Bundles the configuration, the data folder and the player's stores into one object that
 * components fetch from their world with Of. The settings shortcuts read through Configuration on
 * each access and hold no copy.
 */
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
    }

    public AppConfiguration Configuration { get; }
    public string DataDir { get; }
    public Preferences Preferences { get; }
    public ICredentialStore Credentials { get; }
    public GameSettings Game => Configuration.Game;
    public WindowSettings Window => Configuration.Window;
    public ScoreSettings Score => Configuration.Score;
    public OnlineSettings Online => Configuration.Online;
    public AdSettings Ads => Configuration.Ads;

    /// <summary>
    /// GameApp.Configure puts the context into the world's services, so it has to run before this
    /// is called.
    /// </summary>
    public static GameContext Of(GameWorld world) => world.Services.Get<GameContext>();
}
