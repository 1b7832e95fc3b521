using Turnuva.Engine;

namespace Turnuva.Game.Core;

/// <summary>
/// Base of the components that outlive scene changes. <see cref="Instance"/> finds the one live
/// instance of T in the loaded scenes, or creates it on first use and marks it to survive loads.
/// Once an instance of T has been destroyed the accessor answers null for good, so that a late
/// caller during teardown does not bring a new one to life.
/// </summary>
/// <remarks>
/// The class-wide fields live per running world rather than per process, so that every test's
/// world is an application of its own.
/// </remarks>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private sealed class ClassFields
    {
        public T? _instance;
        public readonly object _lock = new();
        public bool applicationIsQuitting;
    }

    private static ClassFields Fields(GameWorld world) => world.ClassState(typeof(T), static () => new ClassFields());

    public static T? Instance
    {
        get
        {
            var world = GameWorld.Current ?? throw new InvalidOperationException("No game world is running on this thread.");
            var f = Fields(world);
            if (f.applicationIsQuitting)
            {
                world.Log.LogWarning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (f._lock)
            {
                if (f._instance is null || f._instance.IsDestroyed)
                {
                    f._instance = world.FindObjectOfType<T>();
                    if (world.FindObjectsOfType<T>().Count > 1)
                    {
                        world.Log.LogError("[Singleton] Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return f._instance;
                    }
                    if (f._instance is null)
                    {
                        var singleton = new GameObject(world, "(singleton) " + typeof(T).Name);
                        f._instance = singleton.AddComponent<T>();
                        world.DontDestroyOnLoad(singleton);
                    }
                    else
                    {
                        world.Log.Log("[Singleton] Using instance already created: " + f._instance.GameObject.Name);
                    }
                }
                return f._instance;
            }
        }
    }

    /// <summary>The destruction hook: from now on the accessor of T answers null.</summary>
    protected override void OnDestroy()
    {
        Fields(World).applicationIsQuitting = true;
    }
}
