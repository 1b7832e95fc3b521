using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using static Turnuva.Engine.Physics.SolverInternals;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Turnuva.Engine.Physics;

/// <summary>
/// The continuous-collision pass of a step: the simulation library's own, step for step and in
/// its order, so that every body ends where the library would put it, bit for bit. Contacts are
/// taken in the order of the library's contact list, the earliest impact first (the first in the
/// list among equals), each impact solved as a sub-step of its two bodies, and then every contact
/// of the bodies that moved is judged again. Three things cost less here than in the library:
/// <list type="bullet">
/// <item>only contacts that can ever take part are visited (neither side a sensor, one side a body
/// that asks for the pass: in this engine, a bullet), where the library walks every contact again
/// after every impact;</item>
/// <item>each collider's distance proxy is built once with its fixture and reused, where the
/// library builds two new ones, with arrays, for every contact it judges;</item>
/// <item>a pair whose swept bounds stay apart by more than the distance that counts as touching
/// (with room for rounding) is given "no impact" without the search, which is what the search
/// returns for it: it reports an impact only where the distance it measures between the shapes
/// comes under that distance.</item>
/// </list>
/// </summary>
internal sealed class ContinuousPass
{
    // The library's limits and tolerances for this pass.
    private const int MaxImpactsPerContact = 8;
    private const float LastMoment = 0.9999988f; // 1 - 10 epsilons
    private const float Tolerance = 0.25f * Settings.LinearSlop;

    private readonly List<Contact> _candidates = new();
    private int _listedContacts = -1;
    private readonly TOIInput _input = new();

    /// <summary>Off: every pair is searched (the shortcut's own check compares the two).</summary>
    public bool SkipPairsApart { get; set; } = true;

    /// <summary>Pairs searched and pairs given "no impact" by their bounds, over this pass's life (for benchmarks).</summary>
    public long Searched { get; private set; }
    public long SkippedApart { get; private set; }

    public void Run(World world, float dt)
    {
        var manager = world.ContactManager;
        var island = world.Island;
        island.Reset(64, 32, 0, manager);
        var bodies = world.BodyList;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            InIsland(b) = false;
            SweepOf(b).Alpha0 = 0f;
        }
        var head = manager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            SetInIsland(c, false);
            SetHasToi(c, false);
            ToiCount(c) = 0;
            Toi(c) = 1f;
        }
        ListCandidates(manager);

        while (true)
        {
            Contact? first = null;
            var firstAlpha = 1f;
            for (var i = 0; i < _candidates.Count; i++)
            {
                var c = _candidates[i];
                if (!c.Enabled || ToiCount(c) > MaxImpactsPerContact) continue;
                float alpha;
                if (HasToi(c)) alpha = Toi(c);
                else
                {
                    var bodyA = c.FixtureA.Body;
                    var bodyB = c.FixtureB.Body;
                    if (!(bodyA.Awake && bodyA.BodyType != BodyType.Static) && !(bodyB.Awake && bodyB.BodyType != BodyType.Static)) continue;
                    alpha = Judge(c, bodyA, bodyB);
                    Toi(c) = alpha;
                    SetHasToi(c, true);
                }
                if (alpha < firstAlpha)
                {
                    first = c;
                    firstAlpha = alpha;
                }
            }
            if (first is null || LastMoment < firstAlpha) break;
            Impact(world, first, firstAlpha, dt);
            if (manager.ContactCount != _listedContacts) ListCandidates(manager);
        }
    }

    // Contacts that the pass would pass over whatever happens in it: a sensor on either side, or
    // neither side asking for the pass. Neither changes within a step.
    private void ListCandidates(ContactManager manager)
    {
        _candidates.Clear();
        var head = manager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            var a = c.FixtureA;
            var b = c.FixtureB;
            if (a.IsSensor || b.IsSensor) continue;
            if (!Continuous(a.Body) && !Continuous(b.Body)) continue;
            _candidates.Add(c);
        }
        _listedContacts = manager.ContactCount;
    }

    private static bool Continuous(Body b) => (b.IsBullet || b.BodyType != BodyType.Dynamic) && !b.IgnoreCCD;

    // When within the rest of the step the pair first touches (1: not in this step).
    private float Judge(Contact c, Body bodyA, Body bodyB)
    {
        ref var sweepA = ref SweepOf(bodyA);
        ref var sweepB = ref SweepOf(bodyB);
        var alpha0 = sweepA.Alpha0;
        if (sweepA.Alpha0 < sweepB.Alpha0)
        {
            alpha0 = sweepB.Alpha0;
            sweepA.Advance(alpha0);
        }
        else if (sweepB.Alpha0 < sweepA.Alpha0)
        {
            alpha0 = sweepA.Alpha0;
            sweepB.Advance(alpha0);
        }
        var shapeA = c.FixtureA.Tag as Collider2D;
        var shapeB = c.FixtureB.Tag as Collider2D;
        if (SkipPairsApart && shapeA is { Core: { } coreA } && shapeB is { Core: { } coreB } && Apart(coreA, sweepA, coreB, sweepB))
        {
            SkippedApart++;
            return 1f;
        }
        Searched++;
        _input.ProxyA = shapeA?.Core?.Proxy ?? new DistanceProxy(c.FixtureA.Shape, c.ChildIndexA);
        _input.ProxyB = shapeB?.Core?.Proxy ?? new DistanceProxy(c.FixtureB.Shape, c.ChildIndexB);
        _input.SweepA = sweepA;
        _input.SweepB = sweepB;
        _input.TMax = 1f;
        var input = _input;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
        return output.State == TOIOutputState.Touching ? Math.Min(alpha0 + (1f - alpha0) * output.T, 1f) : 1f;
    }

    // True when the two cores, each over the whole of its sweep, stay farther apart than the
    // search's touching distance by a clear margin. Only for bodies that do not turn during the
    // sweep and stand at angle 0, whose core then moves along a straight line without turning.
    private static bool Apart(ShapeCore a, in Sweep sweepA, ShapeCore b, in Sweep sweepB)
    {
        if (sweepA.A0 != 0f || sweepA.A != 0f || sweepB.A0 != 0f || sweepB.A != 0f) return false;
        var a0 = V(sweepA.C0 - sweepA.LocalCenter);
        var a1 = V(sweepA.C - sweepA.LocalCenter);
        var b0 = V(sweepB.C0 - sweepB.LocalCenter);
        var b1 = V(sweepB.C - sweepB.LocalCenter);
        var loA = Vector2.Min(a0, a1) + a.Min;
        var hiA = Vector2.Max(a0, a1) + a.Max;
        var loB = Vector2.Min(b0, b1) + b.Min;
        var hiB = Vector2.Max(b0, b1) + b.Max;
        var dx = MathF.Max(0f, MathF.Max(loB.X - hiA.X, loA.X - hiB.X));
        var dy = MathF.Max(0f, MathF.Max(loB.Y - hiA.Y, loA.Y - hiB.Y));
        // What the search counts as touching, and room for its rounding at these magnitudes.
        var target = MathF.Max(Settings.LinearSlop, a.Radius + b.Radius - 3f * Settings.LinearSlop);
        var size = MathF.Max(MathF.Max(Magnitude(loA), Magnitude(hiA)), MathF.Max(Magnitude(loB), Magnitude(hiB)));
        var reach = target + Tolerance + 1e-3f + 1e-5f * size;
        // A NaN anywhere fails the comparison: the pair is searched.
        return dx * dx + dy * dy > reach * reach;
    }

    private static Vector2 V(AVector2 v) => new(v.X, v.Y);

    private static float Magnitude(Vector2 v) => MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));

    // The earliest impact: both bodies to that moment, the contact judged there, and if it
    // touches, a sub-step of the two bodies with the contacts they touch; every contact of a
    // body that moved is then judged again.
    private static void Impact(World world, Contact contact, float alpha, float dt)
    {
        var manager = world.ContactManager;
        var island = world.Island;
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        var backupA = SweepOf(bodyA);
        var backupB = SweepOf(bodyB);
        Advance(bodyA, alpha);
        Advance(bodyB, alpha);
        Update(contact, manager);
        SetHasToi(contact, false);
        ToiCount(contact)++;
        if (!contact.Enabled || !contact.IsTouching)
        {
            contact.Enabled = false;
            SweepOf(bodyA) = backupA;
            SweepOf(bodyB) = backupB;
            SynchronizeTransform(bodyA);
            SynchronizeTransform(bodyB);
            return;
        }
        bodyA.Awake = true;
        bodyB.Awake = true;
        island.Clear();
        island.Add(bodyA);
        island.Add(bodyB);
        island.Add(contact);
        InIsland(bodyA) = true;
        InIsland(bodyB) = true;
        SetInIsland(contact, true);
        Gather(island, manager, bodyA, alpha);
        Gather(island, manager, bodyB, alpha);
        var subDt = (1f - alpha) * dt;
        // Marked obsolete for callers of the library; the sub-step takes the bodies by their place in the island.
#pragma warning disable CS0612
        var (indexA, indexB) = (bodyA.IslandIndex, bodyB.IslandIndex);
#pragma warning restore CS0612
        SolveIsland(island, subDt, 1f / subDt, Settings.TOIPositionIterations, Settings.TOIVelocityIterations, indexA, indexB);
        for (var k = 0; k < island.BodyCount; k++)
        {
            var b = island.Bodies[k];
            InIsland(b) = false;
            if (b.BodyType != BodyType.Dynamic) continue;
            SynchronizeFixtures(b);
            for (var edge = b.ContactList; edge != null; edge = edge.Next)
            {
                SetHasToi(edge.Contact, false);
                SetInIsland(edge.Contact, false);
            }
        }
        FindNewContacts(manager);
    }

    // The touching contacts of a moving body with bodies it cannot pass through within the sub-step.
    private static void Gather(Island island, ContactManager manager, Body body, float alpha)
    {
        if (body.BodyType != BodyType.Dynamic) return;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity) break;
            if (InIsland(c)) continue;
            var other = edge.Other;
            if ((other.BodyType == BodyType.Dynamic && !body.IsBullet && !other.IsBullet) || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            var backup = SweepOf(other);
            if (!InIsland(other)) Advance(other, alpha);
            Update(c, manager);
            if (!c.Enabled || !c.IsTouching)
            {
                SweepOf(other) = backup;
                SynchronizeTransform(other);
                continue;
            }
            SetInIsland(c, true);
            island.Add(c);
            if (InIsland(other)) continue;
            InIsland(other) = true;
            if (other.BodyType != BodyType.Static) other.Awake = true;
            island.Add(other);
        }
    }
}

/// <summary>
/// What the continuous pass needs of a solid collider's shape, made once with its fixture: the
/// library's distance proxy (its vertices and skin), and the bounds of its core around the body.
/// </summary>
internal sealed class ShapeCore
{
    public ShapeCore(Shape shape)
    {
        Proxy = new DistanceProxy(shape, 0);
        Radius = shape.Radius;
        switch (shape)
        {
            case CircleShape circle:
                Min = Max = new Vector2(circle.Position.X, circle.Position.Y);
                break;
            case PolygonShape polygon:
                Min = new Vector2(float.MaxValue);
                Max = new Vector2(float.MinValue);
                foreach (var v in polygon.Vertices)
                {
                    Min = Vector2.Min(Min, new Vector2(v.X, v.Y));
                    Max = Vector2.Max(Max, new Vector2(v.X, v.Y));
                }
                break;
            default:
                throw new NotSupportedException(shape.GetType().Name);
        }
    }

    public readonly DistanceProxy Proxy;
    public readonly float Radius;
    public readonly Vector2 Min;
    public readonly Vector2 Max;
}
