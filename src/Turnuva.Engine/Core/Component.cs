using System.Numerics;

namespace Turnuva.Engine;

/// <summary>The base of everything an object carries: behaviours, colliders, widgets, renderers.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    internal bool IsAttached => _gameObject is not null;

    public GameWorld World => GameObject.World;

    public bool IsDestroyed { get; internal set; }

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public Vector2 Position { get => GameObject.Position; set => GameObject.Position = value; }

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Called once when attached to an object (the object may still be inactive).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called once at end-of-frame destruction, before the object is gone.</summary>
    protected internal virtual void OnDetached() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public override string ToString() => $"{GameObject.Name} ({GetType().Name})";
}
