using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.UI;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Settings;
using Turnuva.Game.Scenes;

namespace Turnuva.Game.Tests.Online;

/// <summary>
/// One launch of the game on a headless host with its own data folder, connected as a player's
/// game is: to the service it runs inside itself (SQLite in the data folder), or to a given one.
/// </summary>
internal sealed class OnlineGame : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private OnlineGame(HeadlessHost host, string dataDir, OnlineConnection connection)
    {
        Host = host;
        DataDir = dataDir;
        Connection = connection;
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public OnlineConnection Connection { get; }
    public GameWorld World => Host.World;
    public EngineLog Log => Host.Log;
    public string? Scene => World.Scenes.ActiveSceneName;

    /// <summary>Launches the game on the login scene, as a player does.</summary>
    public static async Task<OnlineGame> LaunchAsync(string? dataDir = null, Uri? service = null, IDictionary<string, string?>? settings = null, string scene = SceneCatalog.Login, HttpMessageHandler? handler = null)
    {
        dataDir ??= Directory.CreateTempSubdirectory("turnuva-online-").FullName;
        var all = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>());
        if (service is not null) all["Online:ServiceAddress"] = service.ToString();
        // Never the tournament of the user running the tests: by default each launch's own folder.
        all.TryAdd("Online:EmbeddedDataDir", dataDir);
        var host = new HeadlessHost(seed: 11) { FrameTime = 0.02f };
        var context = GameApp.Configure(host.World, AppConfiguration.Load(Array.Empty<string>(), all), dataDir, allowKeyring: false);
        var connection = await GameApp.ConnectAsync(host.World, context, handler);
        host.LoadScene(scene);
        return new OnlineGame(host, dataDir, connection);
    }

    /// <summary>Steps frames until the condition holds, while the service answers on other threads.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        Assert.True(Host.StepUntilAsync(condition, Patience), "timed out waiting for: " + what + "\nlog:\n" + string.Join("\n", Log.Lines.TakeLast(30)));
    }

    public T Widget<T>(string objectName) where T : Widget =>
        World.Objects.First(o => o.Name == objectName && !o.IsDestroyed).GetComponent<T>()!;

    public void Fill(string field, string text)
    {
        Widget<InputField>(field).Text = text;
        Host.Step();
    }

    public void Click(string button) => Host.Click(Widget<Button>(button));

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Connection.DisposeAsync();
    }
}
