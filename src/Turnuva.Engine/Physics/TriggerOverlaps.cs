using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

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
    private readonly List<Shape> _solids = new();
    private readonly List<Shape> _wideSolids = new();
    private Shape[] _sortedSolids = new Shape[64];
    // Solids wider than this are met by every trigger instead of being found by their left edge.
    private const float WideSolid = 4f;
    // The widest of this run's other solids: a solid reaching a trigger has its left edge within that of it.
    private float _widestSolid;
    private readonly Dictionary<(Collider2D, Collider2D), int> _overlapping = new();
    private readonly List<(Collider2D, Collider2D)> _ended = new();
    private int _pass;
    private List<(Collider2D Self, Collider2D Other)> _events = null!;

    // Trigger against trigger: sorted by left edge and swept, so each zone meets only those that
    // reach over it from the left.
    private Shape[] _sorted = new Shape[64];
    private static readonly Comparison<Shape> ByLeftEdge = (a, b) =>
    {
        var c = a.Min.X.CompareTo(b.Min.X);
        return c != 0 ? c : a.Collider.Serial.CompareTo(b.Collider.Serial);
    };

    /// <summary>Forgets which pairs overlap, as a new simulation knows none.</summary>
    public void Clear()
    {
        _triggers.Clear();
        _solids.Clear();
        _wideSolids.Clear();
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

    /// <summary>Adds a solid collider of an enabled body, as it stands now, for the triggers of this run to meet.</summary>
    public void AddSolid(Collider2D collider, Body body, Vector2 position)
    {
        var scale = collider.GameObject.Scale;
        var centre = position + collider.Offset * scale;
        var shape = collider switch
        {
            CircleCollider2D c => new Shape(collider, body, centre, default, c.Radius * scale, true),
            BoxCollider2D b => new Shape(collider, body, centre, b.Size * scale / 2, Skin, false),
            _ => default,
        };
        if (shape.Collider is null) return;
        // Wide solids (floors, walls) are few and met by every trigger; the others are found by
        // their left edge, which lies within their width of a trigger's.
        var width = shape.Max.X - shape.Min.X;
        if (width > WideSolid) _wideSolids.Add(shape);
        else
        {
            _solids.Add(shape);
            if (width > _widestSolid) _widestSolid = width;
        }
    }

    /// <summary>Finds the overlaps of the triggers added since the last run and appends the new ones to <paramref name="events"/>.</summary>
    public void Run(List<(Collider2D Self, Collider2D Other)> events)
    {
        _pass++;
        _events = events;
        var count = _triggers.Count;
        if (count > 0)
        {
            MeetSolids(count);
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
        _solids.Clear();
        _wideSolids.Clear();
        _widestSolid = 0;
        // Pairs not seen overlapping this time have ended.
        foreach (var (pair, pass) in _overlapping)
            if (pass != _pass) _ended.Add(pair);
        foreach (var pair in _ended) _overlapping.Remove(pair);
        _ended.Clear();
    }

    // Each trigger against the solids near it, in the triggers' order: wide solids first, then the
    // others by their left edge. A sorted sweep costs less than a query of the simulation's tree per
    // trigger, which was most of the pass.
    private void MeetSolids(int count)
    {
        if (_solids.Count + _wideSolids.Count == 0) return;
        var solidCount = _solids.Count;
        if (_sortedSolids.Length < solidCount) _sortedSolids = new Shape[Math.Max(solidCount, _sortedSolids.Length * 2)];
        _solids.CopyTo(_sortedSolids);
        var solids = _sortedSolids.AsSpan(0, solidCount);
        solids.Sort(ByLeftEdge);
        // Both skins and the touching distance: no pair the exact test accepts lies outside.
        var margin = 2 * Skin + 2 * Touch;
        var triggers = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_triggers);
        var wide = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_wideSolids);
        for (var i = 0; i < count; i++)
        {
            ref readonly var trigger = ref triggers[i];
            var min = trigger.Min - new Vector2(margin);
            var max = trigger.Max + new Vector2(margin);
            foreach (ref readonly var solid in wide)
                if (Near(solid, min, max)) Meet(trigger, solid);
            // The first solid whose left edge could reach this trigger: none is wider than the widest.
            int lo = 0, hi = solidCount;
            var from = min.X - _widestSolid;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (solids[mid].Min.X < from) lo = mid + 1; else hi = mid;
            }
            for (var j = lo; j < solidCount && solids[j].Min.X <= max.X; j++)
                if (Near(solids[j], min, max)) Meet(trigger, solids[j]);
        }
        Array.Clear(_sortedSolids, 0, solidCount);
    }

    private static bool Near(in Shape s, Vector2 min, Vector2 max)
    {
        var sMin = s.Min;
        var sMax = s.Max;
        return sMin.X <= max.X && sMax.X >= min.X && sMin.Y <= max.Y && sMax.Y >= min.Y;
    }

    private void Meet(in Shape trigger, in Shape solid)
    {
        if (solid.Body != trigger.Body) Consider(trigger, solid);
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
