namespace Turnuva.Engine;

/// <summary>
/// Scenes are built in code and loaded by name. A load takes effect at the end of the frame in
/// which it was asked: every object not marked to survive is destroyed, then the new scene's
/// builder creates its objects, which start at the beginning of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameWorld _world;
    private readonly Dictionary<string, Action<GameWorld>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(GameWorld world) => _world = world;

    public string? ActiveSceneName { get; private set; }

    public IReadOnlyCollection<string> SceneNames => _builders.Keys;

    /// <summary>Raised after a scene's objects have been built.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<GameWorld> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene in place of the current one; it is in place after this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.LogError($"Scene '{name}' couldn't be loaded because it is not registered.");
            return;
        }
        _pending = name;
    }

    public bool LoadPending => _pending is not null;

    /// <summary>
    /// True from a scene's build until the end of its first frame: its objects have not started
    /// nor updated yet, so a picture of it would show the builder's defaults rather than the scene.
    /// </summary>
    public bool AwaitsFirstFrame { get; private set; }

    internal void FrameRan() => AwaitsFirstFrame = false;

    /// <summary>Builds a scene at once, outside the frame loop (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        _pending = name;
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        _world.DestroySceneObjects();
        ActiveSceneName = name;
        _world.BeginBuild();
        try { _builders[name](_world); }
        finally { _world.EndBuild(); }
        AwaitsFirstFrame = true;
        SceneLoaded?.Invoke(name);
    }
}
