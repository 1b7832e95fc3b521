/*
 * Gives the engine tests a scriptable component and ready-made scenes. HostWith sets up a headless
 * host and loads one scene built by the caller's delegate, which can add probes, floors and balls.
 * Probe overrides the engine's callbacks: each updates its counter or list first and then calls
 * the hook the test assigned, so a hook sees the current event already counted. The frames it
 * stores come from World.Time.
 */
using System.Numerics;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.Physics;

namespace Turnuva.Engine.Tests;

/// <summary>A behaviour that records its moments and runs whatever a test hands it.</summary>
internal sealed class Probe : Behaviour
{
    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnFixed { get; set; }
    public Action<Probe>? OnDestroyed { get; set; }
    public Action<Probe, Collision2D>? OnCollision { get; set; }
    public Action<Probe, Collider2D>? OnTrigger { get; set; }

    public int Awakes, Starts, Updates, FixedUpdates, Destroys;
    /// <summary>
    /// -1 means the moment hasn't come yet. The first two are written on each call,
    /// FirstUpdateFrame just once.
    /// </summary>
    public long AwakeFrame = -1, StartFrame = -1, FirstUpdateFrame = -1;
    public readonly List<string> CollisionTags = new();
    public readonly List<string> TriggerTags = new();

    /// <summary>Shared journal of moments ("name:moment"), in the order they ran.</summary>
    public List<string>? Journal { get; set; }

    /// <summary>
    /// Without a journal the text isn't even built. Probes given the same list write into one
    /// sequence, so the order between objects can be checked. Collisions and triggers aren't
    /// journaled; they go to the tag lists.
    /// </summary>
    private void Note(string moment) => Journal?.Add(GameObject.Name + ":" + moment);

    protected internal override void Awake()
    {
        Awakes++;
        AwakeFrame = World.Time.FrameCount;
        Note("awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void Start()
    {
        Starts++;
        StartFrame = World.Time.FrameCount;
        Note("start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Updates++;
        if (FirstUpdateFrame < 0) FirstUpdateFrame = World.Time.FrameCount;
        Note("update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        FixedUpdates++;
        Note("fixed");
        OnFixed?.Invoke(this);
    }

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        CollisionTags.Add(collision.Tag);
        OnCollision?.Invoke(this, collision);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        TriggerTags.Add(other.Tag);
        OnTrigger?.Invoke(this, other);
    }

    protected internal override void OnDestroy()
    {
        Destroys++;
        Note("destroy");
        OnDestroyed?.Invoke(this);
    }
}

internal static class Fixtures
{
    /// <summary>A host whose scene "Test" is built by <paramref name="build"/>, already loaded.</summary>
    public static HeadlessHost HostWith(Action<GameWorld> build, int seed = 1, float frameTime = 0.02f)
    {
        // The frame time is set before the scene loads, so it already holds for the first frame,
        // and the scene is registered before it is loaded by name.
        var host = new HeadlessHost(seed) { FrameTime = frameTime };
        host.World.Scenes.Register("Test", build);
        host.LoadScene("Test");
        return host;
    }

    public static Probe AddProbe(this GameWorld world, string name, GameObject? parent = null) =>
        world.CreateObject(name, parent).AddComponent<Probe>();

    /// <summary>A solid static floor whose top edge is at y = 0.</summary>
    public static GameObject Floor(GameWorld world, string tag = "Floor", float width = 20)
    {
        var floor = world.CreateObject("Floor");
        floor.Tag = tag;
        // The box is 1 high and centred on the object, so a centre at -0.5 puts the top at -0.5 +
        // 0.5 = 0.
        floor.Position = new Vector2(0, -0.5f);
        floor.AddComponent(new Rigidbody2D { BodyType = BodyKind.Static });
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(width, 1) });
        return floor;
    }

    public static (GameObject Go, Rigidbody2D Body, Probe Probe) Ball(GameWorld world, Vector2 at, string tag = "Ball", bool trigger = false, float radius = 0.5f)
    {
        // The tag serves as the object's name too, so balls made with the default tag share a
        // name.
        var ball = world.CreateObject(tag);
        ball.Tag = tag;
        ball.Position = at;
        var rb = ball.AddComponent(new Rigidbody2D());
        ball.AddComponent(new CircleCollider2D { Radius = radius, IsTrigger = trigger });
        var probe = ball.AddComponent<Probe>();
        return (ball, rb, probe);
    }

    public static string TempDir()
    {
        // A new GUID gives each call its own directory, so tests running side by side don't share
        // files.
        var dir = Path.Combine(Path.GetTempPath(), "turnuva-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
