using Turnuva.Cloud.Outbox;

namespace Turnuva.Cloud;

/// <summary>The shared tree of a <see cref="CloudApp"/>: references by path, and the subscriptions they share.</summary>
public sealed class CloudDatabase
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Subscription> _subscriptions = new(StringComparer.Ordinal);

    internal CloudDatabase(CloudApp app, Http.ServiceClient service, OutboxSender outbox)
    {
        App = app;
        Service = service;
        Outbox = outbox;
        RootReference = new DatabaseReference(this, "");
    }

    public static CloudDatabase DefaultInstance => CloudApp.DefaultInstance.Database;

    public DatabaseReference RootReference { get; }

    internal CloudApp App { get; }

    internal Http.ServiceClient Service { get; }

    internal OutboxSender Outbox { get; }

    internal SynchronizationContext? EventContext => App.Options.EventContext;

    internal TimeSpan RetryDelay => App.Options.RetryDelay;

    internal int MaxEventChars => App.Options.MaxEventChars;

    /// <summary>A reference to the node at a path such as "Kullanıcılar" or "Kullanıcılar/&lt;uid&gt;".</summary>
    public DatabaseReference GetReference(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new DatabaseReference(this, CloudPath.Normalize(path));
    }

    /// <summary>
    /// Sets every player's "Score" to <paramref name="score"/> in one request that applies to all
    /// players or none; only the administrator may. The task gives the number of players reset and
    /// faults with a <see cref="CloudException"/> when the service refuses.
    /// </summary>
    public Task<int> ResetAllScoresAsync(int score) => Http.Detached.Run(async () =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Service.Resolve("v1/admin/reset-scores"))
        {
            Content = Http.ServiceClient.JsonContent(new ResetScoresBody(score)),
        };
        return (await Service.SendForAsync<CountBody>(request).ConfigureAwait(false)).Count;
    });

    internal Microsoft.Extensions.Logging.ILogger Logger => App.Logger;

    /// <summary>
    /// Asks the service's index of names whether <paramref name="userName"/> is taken, without reading
    /// the users node. Works before sign-in. Faults with a <see cref="CloudException"/> like a read.
    /// </summary>
    public Task<UserNameLookup> LookUpUserNameAsync(string userName)
    {
        ArgumentNullException.ThrowIfNull(userName);
        return Http.Detached.Run(() => SendLookUpAsync(userName));
    }

    private async Task<UserNameLookup> SendLookUpAsync(string userName)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Service.Resolve("v1/names?userName=" + Uri.EscapeDataString(userName)));
        var answer = await Service.SendForAsync<NameLookupBody>(request).ConfigureAwait(false);
        return new UserNameLookup(answer.Taken, checked((int)answer.UsersBefore));
    }

    /// <summary>
    /// Handlers of equal queries share one stream, so a handler can be removed through another
    /// reference to the same path than the one it was added through.
    /// </summary>
    internal void Subscribe(string path, string? queryText, EventHandler<ValueChangedEventArgs> handler, object sender)
    {
        var key = $"{path}\n{queryText}";
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(App.IsDisposed, App);
            if (!_subscriptions.TryGetValue(key, out var subscription))
            {
                subscription = new Subscription(this, path, queryText, key);
                _subscriptions.Add(key, subscription);
            }
            subscription.Add(handler, sender);
        }
    }

    internal void Unsubscribe(string path, string? queryText, EventHandler<ValueChangedEventArgs> handler)
    {
        var key = $"{path}\n{queryText}";
        lock (_gate)
        {
            if (_subscriptions.TryGetValue(key, out var subscription) && subscription.Remove(handler))
            {
                _subscriptions.Remove(key);
                subscription.Stop();
            }
        }
    }

    /// <summary>Called by a subscription that the service ended, so the next handler opens a new one.</summary>
    internal void Forget(Subscription subscription)
    {
        lock (_gate)
        {
            if (_subscriptions.TryGetValue(subscription.RegistryKey, out var current) && current == subscription)
            {
                _subscriptions.Remove(subscription.RegistryKey);
            }
        }
    }

    internal void StopAll()
    {
        lock (_gate)
        {
            foreach (var subscription in _subscriptions.Values)
            {
                subscription.Stop();
            }
            _subscriptions.Clear();
        }
    }
}
