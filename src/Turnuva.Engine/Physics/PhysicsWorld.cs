using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Turnuva.Engine.Physics;

/// <summary>
/// The 2D simulation of a world. Bodies and fixtures are built and synced between steps only
/// (the simulation refuses changes inside a step), and contact events gathered during a step
/// are delivered after it, each carrying the other object.
/// </summary>
public sealed class PhysicsWorld
{
    private sealed class Entry
    {
        private Body? _body;
        private Rigidbody2D? _rigidbody;

        public required GameObject Owner;

        /// <summary>The body, which its rigidbody (if any) holds too, to read and set its velocity without a look-up.</summary>
        public Body? Body
        {
            get => _body;
            set
            {
                _body = value;
                if (_rigidbody is not null) _rigidbody.SimBody = value;
            }
        }

        public Rigidbody2D? Rigidbody
        {
            get => _rigidbody;
            set
            {
                if (_rigidbody is not null) _rigidbody.SimBody = null;
                _rigidbody = value;
                if (value is not null) value.SimBody = _body;
            }
        }

        public readonly List<Collider2D> Colliders = new();
        public bool Rebuild = true;
        public int Stamp = -1;
        public float BuiltScale = 1;
    }

    private readonly GameWorld _world;
    private AWorld _sim;
    private readonly Dictionary<GameObject, Entry> _entries = new();
    private readonly List<Entry> _order = new();
    // Contacts gathered during a step, and the batch being delivered (swapped, so nothing is copied).
    private List<(Collider2D Self, Collider2D Other)> _events = new();
    private List<(Collider2D Self, Collider2D Other)> _delivering = new();
    private readonly BeginContactDelegate _onBeginContact;
    private readonly TriggerOverlaps _triggers = new();
    // A step is the engine's own drive of the library's pieces: the discrete part (see DiscreteStep),
    // then the continuous pass for bullets (see ContinuousPass).
    private readonly DiscreteStep _discrete = new();
    private readonly ContinuousPass _continuous = new();
    // Bodies of the simulation that are bullets: without any, the continuous pass has nothing to do.
    private int _bullets;

    internal PhysicsWorld(GameWorld world)
    {
        _world = world;
        _sim = NewSimulation();
        _onBeginContact = OnBeginContact;
        _sim.ContactManager.BeginContact = _onBeginContact;
    }

    // Gravity is applied per body, scaled, as a force: the simulation's own is none.
    private static AWorld NewSimulation() => new(new LooseBroadPhase()) { Gravity = AVector2.Zero };

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public int BodyCount => _sim.BodyList.Count;

    /// <summary>On: the library's own continuous pass runs instead of the engine's (to compare the two).</summary>
    internal bool LibraryContinuousPass { get; set; }

    internal ContinuousPass Continuous => _continuous;

    private Entry EntryFor(GameObject go)
    {
        if (!_entries.TryGetValue(go, out var e))
        {
            e = new Entry { Owner = go };
            _entries[go] = e;
            _order.Add(e);
        }
        return e;
    }

    internal void AddCollider(Collider2D c) { var e = EntryFor(c.GameObject); e.Colliders.Add(c); e.Rebuild = true; }

    internal void AddRigidbody(Rigidbody2D rb) { var e = EntryFor(rb.GameObject); e.Rigidbody = rb; e.Rebuild = true; }

    internal void RemoveCollider(Collider2D c)
    {
        if (!_entries.TryGetValue(c.GameObject, out var e)) return;
        e.Colliders.Remove(c);
        e.Rebuild = true;
        if (c.GameObject.IsDestroyed || c.GameObject.IsDestroyPending) Drop(e);
    }

    internal void RemoveRigidbody(Rigidbody2D rb)
    {
        if (!_entries.TryGetValue(rb.GameObject, out var e)) return;
        e.Rigidbody = null;
        e.Rebuild = true;
        if (rb.GameObject.IsDestroyed || rb.GameObject.IsDestroyPending) Drop(e);
    }

    private void Drop(Entry e)
    {
        RemoveBody(e);
        _entries.Remove(e.Owner);
        _order.Remove(e);
    }

    private void RemoveBody(Entry e)
    {
        if (e.Body is not { } body) return;
        if (body.IsBullet) _bullets--;
        _sim.Remove(body);
        e.Body = null;
    }

    internal static Vector2? GetVelocity(Rigidbody2D rb) => rb.SimBody is { } body ? V(body.LinearVelocity) : null;

    internal void SetVelocity(Rigidbody2D rb, Vector2 v)
    {
        if (rb.SimBody is { } body && !_sim.IsLocked)
        {
            body.LinearVelocity = A(v);
            rb.VelocityDirty = false;
        }
    }

    /// <summary>
    /// Starts the simulation afresh: a new solver world whose bodies are built again, in the
    /// order of their objects, with their current positions and velocities. Nothing an earlier
    /// run left in the solver (contacts, warm starts, broad-phase layout) reaches the next one.
    /// </summary>
    internal void Restart()
    {
        foreach (var e in _order)
        {
            if (e.Body is not null && e.Rigidbody is { } rb && !rb.VelocityDirty) rb.KeepVelocity(V(e.Body.LinearVelocity));
            e.Body = null;
            e.Rebuild = true;
        }
        _events.Clear();
        _triggers.Clear();
        _bullets = 0;
        _sim = NewSimulation();
        _sim.ContactManager.BeginContact = _onBeginContact;
    }

    internal void Step(float dt)
    {
        SyncBeforeStep();
        // Where the simulation tested its sensors: on the positions the step starts from, before it moves anything.
        _triggers.Run(_events);
        _discrete.Run(_sim, dt);
        if (dt > 0f && _sim.Enabled && _bullets > 0) RunContinuousPass(dt);
        SyncAfterStep();
        DeliverEvents();
    }

    private void RunContinuousPass(float dt)
    {
        if (!LibraryContinuousPass)
        {
            _continuous.Run(_sim, dt);
            return;
        }
        var iterations = new SolverIterations
        {
            PositionIterations = nkast.Aether.Physics2D.Settings.PositionIterations,
            VelocityIterations = nkast.Aether.Physics2D.Settings.VelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
        };
        SolverInternals.SolveWorld(_sim, dt, ref iterations);
    }

    // Bodies take the positions, velocities and forces of their objects, and colliders are handed
    // to the trigger test as they stand then.
    private void SyncBeforeStep()
    {
        for (var i = 0; i < _order.Count; i++)
        {
            var e = _order[i];
            var go = e.Owner;
            if (go.IsDestroyed) { Drop(e); i--; continue; }
            if (e.Rebuild) BuildBody(e);
            var body = e.Body;
            if (body is null) continue;
            var rb = e.Rigidbody;
            var enabled = go.ActiveInHierarchy && (rb?.Simulated ?? true) && e.Colliders.Count + (rb is null ? 0 : 1) > 0;
            if (body.Enabled != enabled) body.Enabled = enabled;
            if (!enabled) continue;
            if (e.Stamp != go.MoveStamp)
            {
                body.SetTransform(A(go.Position), 0);
                e.Stamp = go.MoveStamp;
            }
            AddToTriggerTest(e, body);
            if (rb is null) continue;
            if (rb.VelocityDirty) { body.LinearVelocity = A(rb.StoredVelocity); rb.VelocityDirty = false; }
            if (rb.BodyType == BodyKind.Dynamic)
            {
                var force = rb.PendingForce + Gravity * rb.GravityScale * body.Mass;
                if (force != Vector2.Zero) body.ApplyForce(A(force));
            }
            rb.PendingForce = Vector2.Zero;
        }
    }

    private void AddToTriggerTest(Entry e, Body body)
    {
        var colliders = e.Colliders;
        var position = V(body.Position);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger) _triggers.Add(c, body, position);
            else if (c.Fixture is not null) _triggers.AddSolid(c, body, position);
        }
    }

    private void BuildBody(Entry e)
    {
        e.Rebuild = false;
        var go = e.Owner;
        var velocity = e.Body is not null ? e.Body.LinearVelocity : A(e.Rigidbody?.StoredVelocity ?? Vector2.Zero);
        RemoveBody(e);
        var rb = e.Rigidbody;
        if (rb is null && e.Colliders.Count == 0) return;
        var kind = rb?.BodyType switch
        {
            BodyKind.Dynamic => BodyType.Dynamic,
            BodyKind.Static => BodyType.Static,
            _ => BodyType.Kinematic,
        };
        var body = _sim.CreateBody(A(go.Position), 0, kind);
        body.Tag = go;
        body.FixedRotation = true;
        body.SleepingAllowed = false;
        body.IgnoreGravity = true; // gravity is applied per body, scaled
        body.IsBullet = rb?.IsBullet ?? false;
        if (body.IsBullet) _bullets++;
        // Continuous collision (a time-of-impact search per contact and step) only for the fast
        // movers that could pass through something within one step; a slow body is caught by the
        // ordinary contact solver, and the search would be most of the step's cost. The library
        // searches a contact when either side asks for it, and a body the solver does not move
        // asks by default: so every body but a bullet declines, and only a bullet's contacts are searched.
        body.IgnoreCCD = !body.IsBullet;
        var scale = go.Scale;
        e.BuiltScale = scale;
        var solids = 0;
        foreach (var c in e.Colliders)
        {
            // Trigger zones are not fixtures: they are tested by shape before each step.
            c.Fixture = null;
            c.Core = null;
            c.Outline = TriggerOverlaps.Outline.Of(c, scale);
            if (c.IsTrigger) continue;
            solids++;
            var f = c.CreateFixture(body, scale);
            f.IsSensor = c.IsTrigger;
            f.Tag = c;
            f.CollisionCategories = (Category)c.Category;
            f.CollidesWith = (Category)c.CollidesWith;
            f.Friction = 0f;
            f.Restitution = 0f;
            c.Fixture = f;
            c.Core = new ShapeCore(f.Shape);
        }
        if (rb is not null && kind == BodyType.Dynamic)
        {
            if (solids == 0)
            {
                // Mass only: it meets nothing.
                var massOnly = body.CreateCircle(0.01f, 1f);
                massOnly.IsSensor = true;
                massOnly.CollidesWith = Category.None;
            }
            body.Mass = rb.Mass;
        }
        body.LinearVelocity = velocity;
        e.Body = body;
        e.Stamp = go.MoveStamp;
    }

    private void SyncAfterStep()
    {
        for (var i = 0; i < _order.Count; i++)
        {
            var e = _order[i];
            if (e.Body is null || e.Rigidbody is null || !e.Body.Enabled || e.Rigidbody.BodyType == BodyKind.Static) continue;
            var p = V(e.Body.Position);
            if (p != e.Owner.Position) e.Owner.SetPositionFromPhysics(p);
            e.Stamp = e.Owner.MoveStamp;
        }
    }

    // One handler for the whole simulation rather than one per fixture: the library copies a
    // fixture's handler list into a new array at every contact that begins. Each side hears of it
    // as the fixture handlers did, the first fixture's side first.
    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
        {
            _events.Add((a, b));
            _events.Add((b, a));
        }
        return true;
    }

    private void DeliverEvents()
    {
        if (_events.Count == 0) return;
        (_events, _delivering) = (_delivering, _events);
        try
        {
            foreach (var (self, other) in _delivering)
            {
                if (self.IsDestroyed || other.IsDestroyed) continue;
                var go = self.GameObject;
                if (!go.ActiveInHierarchy) continue;
                var trigger = self.IsTrigger || other.IsTrigger;
                Collision2D? collision = null;
                var components = go.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
                    // Called directly: a closure per event and listener would be garbage every step.
                    try
                    {
                        if (trigger) b.OnTriggerEnter2D(other);
                        else b.OnCollisionEnter2D(collision ??= new Collision2D(other, RelativeVelocity(self, other)));
                    }
                    catch (Exception e) { _world.Log.LogException(e); }
                }
            }
        }
        finally { _delivering.Clear(); }
    }

    private static Vector2 RelativeVelocity(Collider2D a, Collider2D b)
    {
        var va = a.Fixture?.Body?.LinearVelocity ?? default;
        var vb = b.Fixture?.Body?.LinearVelocity ?? default;
        return V(vb) - V(va);
    }

    private static AVector2 A(Vector2 v) => new(v.X, v.Y);
    private static Vector2 V(AVector2 v) => new(v.X, v.Y);
}
