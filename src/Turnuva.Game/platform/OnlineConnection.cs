using Microsoft.Extensions.Logging;
using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Engine.Storage;
using Turnuva.Game.Platform.Ads;
using Turnuva.Game.Platform.Settings;
using Turnuva.Server;

namespace Turnuva.Game.Platform;

/// <summary>
/// The game's connection to the tournament service: when no address is set, the computer user's
/// own tournament, run inside this game or inside another game of the same user that already
/// runs it; otherwise the configured one. The client app lives as long as the world.
/// </summary>
public sealed class OnlineConnection : IAsyncDisposable
{
    private readonly SharedEmbeddedService? _shared;

    private readonly ILoggerFactory _logging;

    private OnlineConnection(CloudApp app, SharedEmbeddedService? shared, Uri serviceAddress, ILoggerFactory logging)
    {
        App = app;
        _logging = logging;
        _shared = shared;
        ServiceAddress = serviceAddress;
    }

    public CloudApp App { get; }

    /// <summary>Where the service listened when the game connected (a taken-over tournament may have moved since).</summary>
    public Uri ServiceAddress { get; }

    /// <summary>The service run inside this game: no address was configured and no other game of this user hosts it.</summary>
    public EmbeddedService? Embedded => _shared?.Hosted;

    public static OnlineConnection Of(GameWorld world) => world.Services.Get<OnlineConnection>();

    /// <param name="handler">Carries every request of the client; null uses the default socket handler.</param>
    public static async Task<OnlineConnection> OpenAsync(GameWorld world, OnlineSettings settings, string dataDir, HttpMessageHandler? handler = null)
    {
        // The client and the service inside the game log into the game's log, at their own levels.
        var logging = GameLogging.CreateFactory(world.Log);
        SharedEmbeddedService? shared = null;
        Uri address;
        if (string.IsNullOrWhiteSpace(settings.ServiceAddress))
        {
            shared = await SharedEmbeddedService.OpenAsync(UserDataFolder.Resolve(settings.EmbeddedDataDir), world.Log, logging).ConfigureAwait(false);
            address = shared.Address;
        }
        else
        {
            address = new Uri(settings.ServiceAddress, UriKind.Absolute);
            world.Log.Log("Tournament service at " + address);
        }
        var app = CloudApp.Create(new CloudOptions
        {
            ServiceAddress = address,
            OutboxPath = Path.Combine(dataDir, "outbox.jsonl"),
            EventContext = world.Dispatcher,
            LoggerFactory = logging,
            Handler = handler,
        });
        var connection = new OnlineConnection(app, shared, address, logging);
        // A game that joined another's tournament carries on when that game closes: it hosts the
        // tournament itself, and its requests and subscriptions follow wherever the service now listens.
        if (shared is not null) shared.TookOver += moved => app.MoveToService(moved);
        world.Services.Set(connection);
        // The service is also the ad network, unless the host brought another one.
        if (world.Services.Find<IAdNetwork>() is null)
        {
            connection._ads = new HouseAdNetwork(world, () => app.Ads);
            world.Services.Set<IAdNetwork>(connection._ads);
        }
        return connection;
    }

    private HouseAdNetwork? _ads;

    public async ValueTask DisposeAsync()
    {
        _ads?.Dispose();
        await App.DisposeAsync().ConfigureAwait(false);
        if (_shared is not null) await _shared.DisposeAsync().ConfigureAwait(false);
        _logging.Dispose();
    }
}
