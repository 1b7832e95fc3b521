using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Field;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Ads;
using Turnuva.Game.Platform.Settings;
using Turnuva.Game.Scenes;
using Turnuva.Game.Tests.Ads;
using Turnuva.Play;
using Turnuva.Play.Field;

namespace Turnuva.Game.Tests.GamePlay;

/// <summary>
/// One game scene on a headless host, with a private data folder, stepped at the physics rate
/// (one 0.02 s step per frame) unless a test says otherwise.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly string _dataDir;

    public GameSession(int seed = 7, IDictionary<string, string?>? settings = null, Action<ScriptedAdNetwork>? ads = null)
    {
        Host = new HeadlessHost(seed) { FrameTime = 0.02f };
        _dataDir = Directory.CreateTempSubdirectory("turnuva-game-").FullName;
        GameApp.Configure(Host.World, AppConfiguration.Load(Array.Empty<string>(), settings), _dataDir, allowKeyring: false);
        // Adverts come from a scripted network that fills every load and completes every video at once.
        Ads = new ScriptedAdNetwork(Host.Log);
        ads?.Invoke(Ads);
        Host.World.Services.Set<IAdNetwork>(Ads);
        Host.LoadScene(SceneCatalog.GamePlay);
        Host.Step();
        Ads.Settle();
        Controller = Host.Find<GameController>()!;
        Player = Host.Find<Player>()!;
        Spawner = Host.Find<new_spawner_test>()!;
    }

    public HeadlessHost Host { get; }
    public ScriptedAdNetwork Ads { get; }
    public GameWorld World => Host.World;
    public EngineLog Log => Host.Log;
    public GameController Controller { get; }
    public Player Player { get; }
    public new_spawner_test Spawner { get; }
    public UserData UserData => Controller._userData;
    public Helper Helper => Controller._helper;
    public Turnuva.Engine.Storage.Preferences GameContextPreferences => GameContext.Of(World).Preferences;

    public Button Button(string name) => World.Find(name)?.GetComponent<Button>()
        ?? World.Objects.First(o => o.Name == name && !o.IsDestroyed).GetComponent<Button>()!;

    public Button PlayButton => Controller.playButton.GetComponent<Button>()!;

    /// <summary>Clicks a control; what it set off on the ad network's thread is granted in the frame after.</summary>
    public void Press(Button b)
    {
        Host.Click(b);
        if (Ads.Settle()) Host.Step();
    }

    public void Play() => Press(PlayButton);

    /// <summary>Stops the ball's fall, so that a test can run the field for as long as it needs.</summary>
    public void HoldBall() => Player.fizik.Simulated = false;

    /// <summary>No further rows, so that nothing but the test's own blocks reaches the ball.</summary>
    public void NoRows() => Spawner.SpawnTime = 1e6f;

    public void Steps(int frames) => Host.Step(frames);

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameTime));

    public List<T> All<T>() where T : class => World.FindObjectsOfType<T>();

    public GameObject Clones => World.Find("CLONE_OBJELER")!;

    /// <summary>Places a copy of a field template in the ball's line of fire, at a given distance.</summary>
    public GameObject PlaceInFront(Template template, float distance = 2.5f)
    {
        var at = Player.namlu.Position + new Vector2(distance, 0);
        return template.Instantiate(World, at, Clones);
    }

    public void Dispose()
    {
        Host.Dispose();
        Ads.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
