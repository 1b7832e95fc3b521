using System.Collections.Concurrent;

namespace Turnuva.Cloud.Tests.Support;

/// <summary>
/// Base of the tests: each test gets its own service over a fresh database, and every client it
/// makes is disposed after it.
/// </summary>
public abstract class CloudTest : IAsyncLifetime
{
    public const string Password = "correct horse battery";

    private readonly ConcurrentStack<CloudApp> _apps = new();

    protected TestService Service { get; private set; } = null!;

    public async Task InitializeAsync() => Service = await StartServiceAsync();

    /// <summary>The test's service; a test class of another kind of service starts its own.</summary>
    protected virtual Task<TestService> StartServiceAsync() => TestService.StartAsync();

    public async Task DisposeAsync()
    {
        while (_apps.TryPop(out var app))
        {
            await app.DisposeAsync();
        }
        await Service.DisposeAsync();
    }

    protected static Dictionary<string, object?> Values(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    protected static string NewEmail() => $"player-{Guid.NewGuid():N}@example.org";

    protected CloudApp NewApp(string? outboxPath = null, HttpMessageHandler? handler = null,
        CapturedLog? log = null, SynchronizationContext? context = null)
    {
        var app = new CloudApp(new CloudOptions
        {
            ServiceAddress = handler is RedirectHandler ? RedirectHandler.Placeholder : Service.BaseAddress,
            OutboxPath = outboxPath ?? Service.NewOutboxPath(),
            Handler = handler,
            LoggerFactory = log,
            EventContext = context,
            RetryDelay = TimeSpan.FromMilliseconds(100),
        });
        _apps.Push(app);
        return app;
    }

    /// <summary>Signs up a new account, on a new client unless one is given.</summary>
    protected async Task<Player> SignUpAsync(CloudApp? app = null)
    {
        app ??= NewApp();
        var email = NewEmail();
        var user = await app.Auth.CreateUserWithEmailAndPasswordAsync(email, Password).WithLimit("sign-up");
        return new Player(app, user, email, Password);
    }

    /// <summary>Signs up and creates the user's node the way the game does: the name first, then the score.</summary>
    protected async Task<Player> JoinAsync(string name, object? score = null, CloudApp? app = null)
    {
        var player = await SignUpAsync(app);
        await player.Node.UpdateChildrenAsync(Values(("UserName", name))).WithLimit("the name");
        await player.Node.UpdateChildrenAsync(Values(("Score", score ?? 0))).WithLimit("the score");
        return player;
    }
}
