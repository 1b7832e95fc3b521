using System.Numerics;

namespace Turnuva.Engine;

/// <summary>
/// A named factory of an object tree (a "prefab"). Copying one builds a fresh tree named after
/// the template with "(Clone)" appended, placed at a world position under a parent.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    /// <param name="name">Name of the template; copies are named name + "(Clone)".</param>
    /// <param name="build">Fills a new, empty root object: components, children, values.</param>
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Default tag given to the root before the builder runs.</summary>
    public string? Tag { get; init; }

    public GameObject Instantiate(GameWorld world, Vector2 position, GameObject? parent = null)
    {
        var go = new GameObject(world, Name + "(Clone)", parent);
        if (Tag is not null) go.Tag = Tag;
        go.Position = position;
        world.BeginBuild();
        try { _build(go); }
        finally { world.EndBuild(); }
        return go;
    }

    public override string ToString() => Name;
}
