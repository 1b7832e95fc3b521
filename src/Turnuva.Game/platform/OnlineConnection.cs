using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Game.Platform.Settings;
using Turnuva.Server;

namespace Turnuva.Game.Platform;

/// <summary>
/// The game's connection to the tournament service: the embedded service inside the game when no
/// address is set, otherwise the configured one; the client app lives as long as the world.
/// </summary>
public sealed class OnlineConnection : IAsyncDisposable
{
    private OnlineConnection(CloudApp app, EmbeddedService? embedded, Uri serviceAddress)
    {
        App = app;
        Embedded = embedded;
        ServiceAddress = serviceAddress;
    }

    public CloudApp App { get; }

    public Uri ServiceAddress { get; }

    /// <summary>The service run inside the game, when no address was configured.</summary>
    public EmbeddedService? Embedded { get; }

    public static OnlineConnection Of(GameWorld world) => world.Services.Get<OnlineConnection>();

    /// <param name="handler">Carries every request of the client; null uses the default socket handler.</param>
    public static async Task<OnlineConnection> OpenAsync(GameWorld world, OnlineSettings settings, string dataDir, HttpMessageHandler? handler = null)
    {
        EmbeddedService? embedded = null;
        Uri address;
        if (string.IsNullOrWhiteSpace(settings.ServiceAddress))
        {
            embedded = await EmbeddedService.StartAsync(new EmbeddedServiceOptions
            {
                DatabasePath = Path.Combine(dataDir, "turnuva.sqlite"),
                SeedDefaults = true,
            }).ConfigureAwait(false);
            address = embedded.BaseAddress;
            world.Log.Log("Tournament service running inside the game at " + address);
        }
        else
        {
            address = new Uri(settings.ServiceAddress, UriKind.Absolute);
            world.Log.Log("Tournament service at " + address);
        }
        var log = world.Log;
        var app = CloudApp.Create(new CloudOptions
        {
            ServiceAddress = address,
            OutboxPath = Path.Combine(dataDir, "outbox.jsonl"),
            EventContext = world.Dispatcher,
            Log = line => log.Log(line),
            Handler = handler,
        });
        var connection = new OnlineConnection(app, embedded, address);
        world.Services.Set(connection);
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync().ConfigureAwait(false);
        if (Embedded is not null) await Embedded.DisposeAsync().ConfigureAwait(false);
    }
}
