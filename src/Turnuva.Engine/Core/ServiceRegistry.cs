namespace Turnuva.Engine;

/// <summary>
/// Things of the running application that components created anywhere (scene builders,
/// on-demand singletons) reach for: settings, stores, clients. One instance per type.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class
    {
        lock (_services) _services[typeof(T)] = service;
    }

    public T? Find<T>() where T : class
    {
        lock (_services) return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not registered with the world.");
}
