using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Turnuva.Engine.Physics;

/// <summary>
/// Trigger zones, tested by shape here instead of as sensor fixtures of the simulation: the
/// simulation's general overlap test builds new distance structures for every sensor pair at every
/// step, which for circles and boxes is far more than the arithmetic below. The test runs where the
/// simulation ran its own, at the start of a step on the positions the step starts from, and keeps
/// its rules: both colliders' layers must accept each other, two bodies that the simulation does
/// not move never meet, and a box has the simulation's thin rounded skin. An overlap raises one
/// enter on each side when it begins; leaving and coming back raises it again.
/// </summary>
internal sealed class TriggerOverlaps
{
    private readonly struct Shape(Collider2D collider, Body body, Vector2 centre, Vector2 half, float radius, bool circle)
    {
        public readonly Collider2D Collider = collider;
        public readonly Body Body = body;
        public readonly Vector2 Centre = centre;
        public readonly Vector2 Half = half; // a box's half size
        public readonly float Radius = radius;
        public readonly bool Circle = circle;
        public Vector2 Min => Circle ? Centre - new Vector2(Radius) : Centre - Half;
        public Vector2 Max => Circle ? Centre + new Vector2(Radius) : Centre + Half;
    }

    // The simulation's rule for "touching": a distance below ten epsilons counts.
    private static readonly float Touch = 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    private static readonly float Skin = nkast.Aether.Physics2D.Settings.PolygonRadius;

    private readonly List<Shape> _triggers = new();
    private readonly Dictionary<(Collider2D, Collider2D), int> _overlapping = new();
    private readonly List<(Collider2D, Collider2D)> _ended = new();
    private readonly QueryReportFixtureDelegate _onFixture;
    private int _pass;
    private Shape _current;
    private List<(Collider2D Self, Collider2D Other)> _events = null!;

    // Trigger against trigger: sorted by left edge and swept, so each zone meets only those that
    // reach over it from the left.
    private Shape[] _sorted = new Shape[64];
    private static readonly Comparison<Shape> ByLeftEdge = (a, b) =>
    {
        var c = a.Min.X.CompareTo(b.Min.X);
        return c != 0 ? c : a.Collider.Serial.CompareTo(b.Collider.Serial);
    };

    public TriggerOverlaps() => _onFixture = OnFixture;

    /// <summary>Forgets which pairs overlap, as a new simulation knows none.</summary>
    public void Clear()
    {
        _triggers.Clear();
        _overlapping.Clear();
        _ended.Clear();
    }

    /// <summary>Adds a trigger collider of an enabled body, as it stands now.</summary>
    public void Add(Collider2D collider, Body body, Vector2 position, float scale)
    {
        var centre = position + collider.Offset * scale;
        _triggers.Add(collider switch
        {
            CircleCollider2D c => new Shape(collider, body, centre, default, c.Radius * scale, true),
            BoxCollider2D b => new Shape(collider, body, centre, b.Size * scale / 2, Skin, false),
            _ => throw new NotSupportedException(collider.GetType().Name),
        });
    }

    /// <summary>Finds the overlaps of the triggers added since the last run and appends the new ones to <paramref name="events"/>.</summary>
    public void Run(AWorld sim, List<(Collider2D Self, Collider2D Other)> events)
    {
        _pass++;
        _events = events;
        var count = _triggers.Count;
        if (count > 0)
        {
            for (var i = 0; i < count; i++)
            {
                _current = _triggers[i];
                var min = _current.Min - new Vector2(Skin);
                var max = _current.Max + new Vector2(Skin);
                var box = new AABB(new AVector2(min.X, min.Y), new AVector2(max.X, max.Y));
                sim.QueryAABB(_onFixture, ref box);
            }
            if (_sorted.Length < count) _sorted = new Shape[Math.Max(count, _sorted.Length * 2)];
            _triggers.CopyTo(_sorted);
            var sorted = _sorted.AsSpan(0, count);
            sorted.Sort(ByLeftEdge);
            for (var i = 0; i < count; i++)
            {
                ref readonly var a = ref sorted[i];
                var right = a.Max.X + 2 * Touch;
                for (var j = i + 1; j < count && sorted[j].Min.X <= right; j++)
                {
                    ref readonly var b = ref sorted[j];
                    if (b.Min.Y > a.Max.Y + 2 * Touch || a.Min.Y > b.Max.Y + 2 * Touch) continue;
                    Consider(a, b);
                }
            }
            Array.Clear(_sorted, 0, count);
            _triggers.Clear();
        }
        // Pairs not seen overlapping this time have ended.
        foreach (var (pair, pass) in _overlapping)
            if (pass != _pass) _ended.Add(pair);
        foreach (var pair in _ended) _overlapping.Remove(pair);
        _ended.Clear();
    }

    private bool OnFixture(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D solid || fixture.Body == _current.Body) return true;
        var body = fixture.Body;
        var p = body.Position;
        var scale = solid.GameObject.Scale;
        var centre = new Vector2(p.X, p.Y) + solid.Offset * scale;
        var shape = solid switch
        {
            CircleCollider2D c => new Shape(solid, body, centre, default, c.Radius * scale, true),
            BoxCollider2D b => new Shape(solid, body, centre, b.Size * scale / 2, Skin, false),
            _ => default,
        };
        if (shape.Collider is not null) Consider(_current, shape);
        return true;
    }

    private void Consider(in Shape a, in Shape b)
    {
        if (a.Body == b.Body) return;
        if ((a.Collider.Category & b.Collider.CollidesWith) == 0 || (b.Collider.Category & a.Collider.CollidesWith) == 0) return;
        if (a.Body.BodyType != BodyType.Dynamic && b.Body.BodyType != BodyType.Dynamic) return;
        if (!Overlap(a, b)) return;
        // One key per pair, whichever side found it.
        var key = a.Collider.Serial < b.Collider.Serial ? (a.Collider, b.Collider) : (b.Collider, a.Collider);
        if (_overlapping.TryGetValue(key, out var seen))
        {
            if (seen != _pass) _overlapping[key] = _pass;
            return;
        }
        _overlapping[key] = _pass;
        _events.Add((a.Collider, b.Collider));
        _events.Add((b.Collider, a.Collider));
    }

    private static bool Overlap(in Shape a, in Shape b)
    {
        if (a.Circle && b.Circle)
        {
            var r = a.Radius + b.Radius + Touch;
            return Vector2.DistanceSquared(a.Centre, b.Centre) < r * r;
        }
        if (a.Circle || b.Circle)
        {
            var (circle, box) = a.Circle ? (a, b) : (b, a);
            // The box is rounded by its skin; its corners are those of the skin too.
            var closest = Vector2.Clamp(circle.Centre, box.Centre - box.Half, box.Centre + box.Half);
            var r = circle.Radius + box.Radius + Touch;
            return Vector2.DistanceSquared(circle.Centre, closest) < r * r;
        }
        var gap = Vector2.Abs(a.Centre - b.Centre) - a.Half - b.Half;
        var reach = a.Radius + b.Radius + Touch;
        var outside = Vector2.Max(gap, Vector2.Zero);
        return outside.LengthSquared() < reach * reach;
    }
}
