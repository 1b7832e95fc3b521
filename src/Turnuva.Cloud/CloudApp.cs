using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Turnuva.Cloud.Http;
using Turnuva.Cloud.Outbox;

namespace Turnuva.Cloud;

/// <summary>
/// The client's root: one connection to the service, its database, its accounts and its outbox.
/// The game configures one default app at start-up and reaches it through the default instances.
/// </summary>
public sealed class CloudApp : IAsyncDisposable
{
    /// <summary>The protocol version this client speaks.</summary>
    public const int ProtocolVersion = WireProtocol.Version;

    /// <summary>The dependency check gives up after this long, so a missing service does not hold up start-up.</summary>
    private static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(5);

    private static readonly Lock DefaultGate = new();
    private static CloudApp? s_default;

    private readonly ServiceClient _service;
    private readonly OutboxSender _outbox;
    private int _disposed;

    internal CloudApp(CloudOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.ServiceAddress);
        ArgumentException.ThrowIfNullOrEmpty(options.OutboxPath);
        Options = options;
        Logger = new SafeLogger((options.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger("Turnuva.Cloud"));
        _service = new ServiceClient(options.ServiceAddress, options.Handler);
        Auth = new CloudAuth(_service);
        _service.CurrentToken = () => Auth.CurrentSession?.Token;
        OutboxFile file;
        try
        {
            file = new OutboxFile(options.OutboxPath);
        }
        catch
        {
            _service.Dispose();
            throw;
        }
        _outbox = new OutboxSender(file, _service, Auth, Logger, options.RetryDelay);
        Database = new CloudDatabase(this, _service, _outbox);
        Claims = new PrizeClaims(this, _service);
        Ads = new CloudAds(_service, Auth);
        Games = new CloudGames(_service, Auth, _outbox);
    }

    /// <summary>The configured default app.</summary>
    public static CloudApp DefaultInstance
    {
        get
        {
            lock (DefaultGate)
            {
                return s_default ?? throw new InvalidOperationException(
                    "The cloud client is not configured: call CloudApp.Configure with the service address and the outbox path first.");
            }
        }
    }

    public CloudDatabase Database { get; }

    public CloudAuth Auth { get; }

    /// <summary>Prize claims, sent by the service.</summary>
    public PrizeClaims Claims { get; }

    /// <summary>The service's house-ad network.</summary>
    public CloudAds Ads { get; }

    /// <summary>Game tickets, game records and their verification.</summary>
    public CloudGames Games { get; }

    internal CloudOptions Options { get; }

    internal bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    /// <summary>Outbox entries (updates and game records) written but not yet accepted or refused by the service.</summary>
    internal int PendingUpdates => _outbox.PendingCount;

    /// <summary>Creates the default app; a previous default app is disposed first, releasing its outbox.</summary>
    public static CloudApp Configure(CloudOptions options)
    {
        lock (DefaultGate)
        {
            if (s_default is { } previous)
            {
                s_default = null;
                previous.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            s_default = new CloudApp(options);
            return s_default;
        }
    }

    /// <summary>
    /// An app of its own, beside the default one: a game world keeps its own, so that several
    /// worlds (tests, two players) never share a session or an outbox.
    /// </summary>
    public static CloudApp Create(CloudOptions options) => new(options);

    /// <summary>Checks the default app's service: see <see cref="CheckDependenciesAsync"/>.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => DefaultInstance.CheckDependenciesAsync();

    /// <summary>
    /// Sends every later request, subscriptions reconnecting included, to the service now at
    /// <paramref name="serviceAddress"/>: the same tournament moved to another address (another
    /// game on this computer took over hosting it). The signed-in session stays.
    /// </summary>
    public void MoveToService(Uri serviceAddress)
    {
        ArgumentNullException.ThrowIfNull(serviceAddress);
        _service.MoveTo(serviceAddress);
        Logger.LogInformation("The service moved to {Address}", serviceAddress);
    }

    /// <summary>
    /// <see cref="DependencyStatus.Available"/> when the service answers healthy and speaks this
    /// protocol version, <see cref="DependencyStatus.UnavailableInvalid"/> when it speaks another,
    /// <see cref="DependencyStatus.UnavailableOther"/> when it cannot be reached in a few seconds.
    /// </summary>
    public Task<DependencyStatus> CheckDependenciesAsync() => Detached.Run(async () =>
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _service.Resolve("v1/health"));
            using var response = await _service.SendAsync(request, null, HealthTimeout, CancellationToken.None).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return DependencyStatus.UnavailableOther;
            }
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            var health = JsonSerializer.Deserialize<HealthBody>(body);
            if (health?.Status != HealthBody.Ok)
            {
                return DependencyStatus.UnavailableOther;
            }
            return health.Protocol == ProtocolVersion ? DependencyStatus.Available : DependencyStatus.UnavailableInvalid;
        }
        catch (Exception e) when (e is CloudException or OperationCanceledException or JsonException or IOException or InvalidOperationException)
        {
            Logger.LogWarning("The service at {Address} is not available: {Error}", Options.ServiceAddress, e.Message);
            return DependencyStatus.UnavailableOther;
        }
    });

    internal ILogger Logger { get; }

    /// <summary>
    /// Closes subscriptions and the outbox. Updates not yet sent stay in the outbox file for the next
    /// app over the same path; their tasks are cancelled.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        lock (DefaultGate)
        {
            if (s_default == this)
            {
                s_default = null;
            }
        }
        Database.StopAll();
        await _outbox.DisposeAsync().ConfigureAwait(false);
        _service.Dispose();
    }
}
