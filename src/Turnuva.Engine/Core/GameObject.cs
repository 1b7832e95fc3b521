using System.Numerics;

namespace Turnuva.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a position in a parent/child tree and the
/// components that give it behaviour. Positions are world units, y pointing up.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private GameObject? _parent;
    private Vector2 _localPosition;
    private bool _activeSelf = true;

    public GameObject(GameWorld world, string name, GameObject? parent = null)
    {
        World = world;
        Name = name;
        Id = world.NextObjectId();
        world.Register(this);
        if (parent is not null) SetParent(parent, keepWorldPosition: false);
    }

    public GameWorld World { get; }

    /// <summary>Creation order; stable, used to keep every walk deterministic.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Set by the end-of-frame destruction; a destroyed object is gone from every search.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was requested; the object stays until the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    /// <summary>Marked to survive scene loads (only roots are kept; children follow their root).</summary>
    public bool Persistent { get; internal set; }

    public GameObject? Parent => _parent;

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public GameObject Root => _parent is null ? this : _parent.Root;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (_parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkMoved(); }
    }

    /// <summary>World position: the parent's world position plus the local position.</summary>
    public Vector2 Position
    {
        get => _parent is null ? _localPosition : _parent.Position + _localPosition;
        set => LocalPosition = _parent is null ? value : value - _parent.Position;
    }

    /// <summary>Uniform scale applied to sprites and text of this object and its children.</summary>
    public float LocalScale { get; set; } = 1f;

    public float Scale => _parent is null ? LocalScale : _parent.Scale * LocalScale;

    /// <summary>Raised for physics sync: the position was set by code rather than by the simulation.</summary>
    internal int MoveStamp { get; private set; }

    private void MarkMoved()
    {
        MoveStamp++;
        foreach (var c in _children) c.MarkMoved();
    }

    /// <summary>Sets the position without telling the physics body (used when copying a body back).</summary>
    internal void SetPositionFromPhysics(Vector2 world)
    {
        _localPosition = _parent is null ? world : world - _parent.Position;
        foreach (var c in _children) c.MarkMoved();
    }

    public void SetParent(GameObject? parent, bool keepWorldPosition = true)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{parent!.Name}' is below '{Name}'; the tree would loop.");
        var wasActive = ActiveInHierarchy;
        var worldPos = Position;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition) Position = worldPos; else MarkMoved();
        World.NotifyActiveChange(this, wasActive);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        World.NotifyActiveChange(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>The first component of this object or of any object below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        list.AddRange(GetComponents<T>());
        foreach (var c in _children) c.CollectInChildren(list, includeInactive);
    }

    /// <summary>The direct child with this name; "a/b" walks down several levels.</summary>
    public GameObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in current._children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first object with this name anywhere below this one, depth first.</summary>
    public GameObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var deeper = c.FindDescendant(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void RemoveChildForDestroy(GameObject child) => _children.Remove(child);

    internal void DetachFromParentForDestroy() => _parent = null;

    public override string ToString() => Name;
}
