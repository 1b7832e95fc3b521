using System.Numerics;
using System.Runtime.InteropServices;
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
/// <remarks>
/// Pairs are found by sort and sweep along x: triggers and the solids they may meet are put in
/// order of their left edge, and each meets only those whose left edge lies within its reach. The
/// shapes come in the order their bodies were made, which in a field built or filled from one side
/// to the other is near that order already, so they are put in it by insertion (a full sort takes
/// over when they are not). Solids wider than <see cref="WideSolid"/> (floors, roofs) would reach
/// over nearly everything and are met by every trigger instead. Which pairs overlapped in the last
/// run is kept on a trigger of the pair (the one with the lower serial if both are), in order of
/// the other side and stamped with the run: a pair not stamped by the run before has ended, and
/// each trigger drops its ended pairs at the end of the run it takes part in.
/// </remarks>
internal sealed class TriggerOverlaps
{
    /// <summary>What the test needs of a collider, made with its body: its shape around the body's position.</summary>
    internal readonly struct Outline(Vector2 offset, Vector2 half, float radius, bool circle)
    {
        public readonly Vector2 Offset = offset;
        public readonly Vector2 Half = half; // a box's half size, without its skin
        public readonly float Radius = radius; // a circle's radius, a box's skin
        public readonly bool Circle = circle;

        public static Outline Of(Collider2D collider, float scale) => collider switch
        {
            CircleCollider2D c => new Outline(c.Offset * scale, default, c.Radius * scale, true),
            BoxCollider2D b => new Outline(b.Offset * scale, b.Size * scale / 2, Skin, false),
            _ => throw new NotSupportedException(collider.GetType().Name),
        };
    }

    /// <summary>A pair that overlapped in the run stamped, kept on one side, in order of the other side's serial.</summary>
    internal struct Pair(Collider2D other, int run)
    {
        public readonly Collider2D Other = other;
        public readonly long OtherSerial = other.Serial;
        public int Run = run;
    }

    /// <summary>
    /// The pairs a trigger keeps: a few in the collider itself, since a zone mostly overlaps a few
    /// things at a time, and all of them in a list once there are more.
    /// </summary>
    internal struct PairSet
    {
        public const int InPlace = 4;
        public FewPairs Few;
        public int Count;
        public List<Pair>? More;

        [System.Diagnostics.CodeAnalysis.UnscopedRef]
        public Span<Pair> All => More is { } more ? CollectionsMarshal.AsSpan(more) : ((Span<Pair>)Few)[..Count];
    }

    [System.Runtime.CompilerServices.InlineArray(PairSet.InPlace)]
    internal struct FewPairs
    {
        private Pair _first;
    }

    private struct Shape
    {
        public Collider2D Collider;
        public Body Body;
        public Vector2 Centre;
        public Vector2 Half;
        public float Radius;
        public bool Circle;
        public bool Trigger;
        // The bounds, the skin included.
        public Vector2 Min;
        public Vector2 Max;
        public long Serial;
    }

    // The simulation's rule for "touching": a distance below ten epsilons counts.
    private static readonly float Touch = 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    private static readonly float Skin = nkast.Aether.Physics2D.Settings.PolygonRadius;
    // Solids wider than this are met by every trigger instead of being swept.
    private const float WideSolid = 4f;

    private Shape[] _shapes = new Shape[64];
    private int _count;
    private int _triggerCount;
    private Shape[] _wide = new Shape[8];
    private int _wideCount;
    // How far the arrays hold shapes of earlier runs, which are let go when a run holds fewer.
    private int _shapesHeld, _wideHeld;
    private int _run;
    private List<(Collider2D Self, Collider2D Other)> _events = null!;

    /// <summary>Forgets which pairs overlap, as a new simulation knows none.</summary>
    public void Clear()
    {
        _count = _triggerCount = _wideCount = 0;
        Release();
        // Every stamp kept on a collider is now older than the run before the next.
        _run += 2;
    }

    /// <summary>Adds a trigger collider of an enabled body, as it stands now.</summary>
    public void Add(Collider2D collider, Body body, Vector2 position) => Add(collider, body, position, trigger: true);

    /// <summary>Adds a solid collider of an enabled body, as it stands now, for the triggers of this run to meet.</summary>
    public void AddSolid(Collider2D collider, Body body, Vector2 position) => Add(collider, body, position, trigger: false);

    private void Add(Collider2D collider, Body body, Vector2 position, bool trigger)
    {
        var outline = collider.Outline;
        var centre = position + outline.Offset;
        var reach = outline.Half + new Vector2(outline.Radius);
        var shape = new Shape
        {
            Collider = collider,
            Body = body,
            Centre = centre,
            Half = outline.Half,
            Radius = outline.Radius,
            Circle = outline.Circle,
            Trigger = trigger,
            Min = centre - reach,
            Max = centre + reach,
            Serial = collider.Serial,
        };
        if (!trigger && shape.Max.X - shape.Min.X > WideSolid)
        {
            if (_wideCount == _wide.Length) Array.Resize(ref _wide, _wide.Length * 2);
            _wide[_wideCount++] = shape;
            return;
        }
        if (_count == _shapes.Length) Array.Resize(ref _shapes, _shapes.Length * 2);
        _shapes[_count++] = shape;
        if (trigger) _triggerCount++;
    }

    /// <summary>Finds the overlaps of the triggers added since the last run and appends the new ones to <paramref name="events"/>.</summary>
    public void Run(List<(Collider2D Self, Collider2D Other)> events)
    {
        _run++;
        _events = events;
        Release();
        var shapes = _shapes.AsSpan(0, _count);
        if (_triggerCount > 0)
        {
            SortByLeftEdge(shapes);
            var wide = _wide.AsSpan(0, _wideCount);
            for (var i = 0; i < shapes.Length; i++)
            {
                ref readonly var a = ref shapes[i];
                var right = a.Max.X + 2 * Touch;
                for (var j = i + 1; j < shapes.Length && shapes[j].Min.X <= right; j++)
                {
                    ref readonly var b = ref shapes[j];
                    if (!a.Trigger && !b.Trigger) continue;
                    if (b.Min.Y > a.Max.Y + 2 * Touch || a.Min.Y > b.Max.Y + 2 * Touch) continue;
                    Consider(a, b);
                }
                if (!a.Trigger) continue;
                foreach (ref readonly var solid in wide)
                    if (Near(a, solid)) Consider(a, solid);
            }
            foreach (ref readonly var shape in shapes)
                if (shape.Trigger) DropEnded(ref shape.Collider.TriggerPairs);
        }
        _count = _triggerCount = _wideCount = 0;
    }

    // Shapes of earlier runs beyond this run's are let go, so that removed objects are not kept alive.
    private void Release()
    {
        if (_count < _shapesHeld) Array.Clear(_shapes, _count, _shapesHeld - _count);
        if (_wideCount < _wideHeld) Array.Clear(_wide, _wideCount, _wideHeld - _wideCount);
        _shapesHeld = _count;
        _wideHeld = _wideCount;
    }

    // By left edge, equal edges in the order the shapes came in: by insertion, which keeps that
    // order, and should the shapes come in far from the order, by a sort of keys that hold it.
    private void SortByLeftEdge(Span<Shape> shapes)
    {
        var budget = 8 * shapes.Length + 64;
        for (var i = 1; i < shapes.Length; i++)
        {
            if (!(shapes[i].Min.X < shapes[i - 1].Min.X)) continue;
            var item = shapes[i];
            var j = i - 1;
            do
            {
                shapes[j + 1] = shapes[j];
                j--;
            }
            while (j >= 0 && item.Min.X < shapes[j].Min.X && --budget > 0);
            shapes[j + 1] = item;
            if (budget <= 0)
            {
                SortByKeys(shapes);
                return;
            }
        }
    }

    private long[] _keys = new long[64];
    private Shape[] _spare = new Shape[64];

    private void SortByKeys(Span<Shape> shapes)
    {
        // Still in the order they came in but for whole runs moved, which a stable sort by edge
        // and by place leaves as the insertion would have left it.
        if (_keys.Length < shapes.Length) _keys = new long[Math.Max(shapes.Length, 2 * _keys.Length)];
        if (_spare.Length < shapes.Length) _spare = new Shape[Math.Max(shapes.Length, 2 * _spare.Length)];
        var keys = _keys.AsSpan(0, shapes.Length);
        for (var i = 0; i < shapes.Length; i++) keys[i] = ((long)Ordered(shapes[i].Min.X) << 32) | (uint)i;
        keys.Sort();
        var spare = _spare.AsSpan(0, shapes.Length);
        for (var i = 0; i < keys.Length; i++) spare[i] = shapes[(int)(keys[i] & uint.MaxValue)];
        spare.CopyTo(shapes);
        spare.Clear();
    }

    // A float as an int of the same order (minus zero as zero).
    private static int Ordered(float x)
    {
        var bits = BitConverter.SingleToInt32Bits(x + 0f);
        return bits ^ ((bits >> 31) & int.MaxValue);
    }

    private static bool Near(in Shape a, in Shape b) =>
        b.Min.X <= a.Max.X + 2 * Touch && a.Min.X <= b.Max.X + 2 * Touch && b.Min.Y <= a.Max.Y + 2 * Touch && a.Min.Y <= b.Max.Y + 2 * Touch;

    private void Consider(in Shape a, in Shape b)
    {
        if (a.Body == b.Body) return;
        if ((a.Collider.Category & b.Collider.CollidesWith) == 0 || (b.Collider.Category & a.Collider.CollidesWith) == 0) return;
        if (a.Body.BodyType != BodyType.Dynamic && b.Body.BodyType != BodyType.Dynamic) return;
        if (!Overlap(a, b)) return;
        // Kept on the trigger, or on the lower serial of two triggers.
        var keepOnA = a.Trigger && (!b.Trigger || a.Serial < b.Serial);
        if (keepOnA ? Seen(a.Collider, b.Collider) : Seen(b.Collider, a.Collider)) return;
        _events.Add((a.Collider, b.Collider));
        _events.Add((b.Collider, a.Collider));
    }

    // Whether the pair overlapped in the last run too; either way it is stamped with this one.
    private bool Seen(Collider2D keeper, Collider2D other)
    {
        ref var set = ref keeper.TriggerPairs;
        var span = set.All;
        var serial = other.Serial;
        int lo = 0, hi = span.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (span[mid].OtherSerial < serial) lo = mid + 1; else hi = mid;
        }
        if (lo < span.Length && span[lo].Other == other)
        {
            var seen = span[lo].Run >= _run - 1;
            span[lo].Run = _run;
            return seen;
        }
        var pair = new Pair(other, _run);
        if (set.More is { } more) more.Insert(lo, pair);
        else if (set.Count < PairSet.InPlace)
        {
            Span<Pair> few = set.Few;
            few[lo..set.Count].CopyTo(few[(lo + 1)..]);
            few[lo] = pair;
            set.Count++;
        }
        else
        {
            more = new List<Pair>(2 * PairSet.InPlace);
            more.AddRange(span);
            more.Insert(lo, pair);
            set.More = more;
            set.Few = default;
        }
        return false;
    }

    private void DropEnded(ref PairSet set)
    {
        var span = set.All;
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
            if (span[i].Run == _run) span[kept++] = span[i];
        if (set.More is { } more) more.RemoveRange(kept, span.Length - kept);
        else
        {
            // Ended pairs let go of the other collider.
            span[kept..].Clear();
            set.Count = kept;
        }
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
            ref readonly var circle = ref a.Circle ? ref a : ref b;
            ref readonly var box = ref a.Circle ? ref b : ref a;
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
