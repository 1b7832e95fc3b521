using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Turnuva.Engine.Physics;

/// <summary>
/// The simulation's broad phase: the library's bounding-volume tree, with looser boxes. A fixture
/// that leaves the box it is filed under is taken out of the tree, filed again under a new box,
/// and searched for new neighbours, which is most of what a step costs for bodies that keep
/// moving (bouncing balls, falling shots). The library's box reaches a tenth of a metre past the
/// fixture and twice the last step's move ahead of it, so a body moving a few centimetres a step
/// is filed again every third step or so. Here the box reaches <see cref="Margin"/> past it and
/// <see cref="Lead"/> steps ahead, which a bouncing ball keeps for most of a rise or a fall. Looser
/// boxes make more pairs that only come near each other, each a contact the solver updates
/// without touching; the margin is small against the field's bodies so that these stay few.
/// </summary>
internal sealed class LooseBroadPhase : IBroadPhase
{
    /// <summary>How far a fixture's box reaches past it all round (the library adds its own tenth of a metre on top).</summary>
    public const float Margin = 0.2f;

    /// <summary>How many of the last step's moves the box reaches ahead (the library doubles this).</summary>
    public const float Lead = 4f;

    private readonly DynamicTree<FixtureProxy> _tree = new();
    private readonly BroadPhaseQueryCallback _collect;
    private int[] _moved = new int[64];
    private int _movedCount;
    // Pairs of proxy ids as one number each, the higher id above the lower: in order of the higher, then the lower.
    private long[] _pairs = new long[64];
    private int _pairCount;
    private int _querying;
    private int _proxyCount;

    public LooseBroadPhase() => _collect = Collect;

    public int ProxyCount => _proxyCount;

    public int AddProxy(ref AABB aabb)
    {
        var loose = Loosen(aabb);
        var id = _tree.AddProxy(ref loose);
        _proxyCount++;
        Moved(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (var i = 0; i < _movedCount; i++)
            if (_moved[i] == proxyId) _moved[i] = -1;
        _proxyCount--;
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        var fat = _tree.GetFatAABB(proxyId);
        if (fat.Contains(ref aabb)) return;
        // Not contained, so the tree files it again, under the loosened box and the lead.
        var loose = Loosen(aabb);
        _tree.MoveProxy(proxyId, ref loose, displacement * (Lead / nkast.Aether.Physics2D.Settings.AABBMultiplier));
        Moved(proxyId);
    }

    public void TouchProxy(int proxyId) => Moved(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVector2 newOrigin) => _tree.ShiftOrigin(newOrigin);

    /// <summary>Reports each pair of a moved fixture and a fixture its box overlaps, once, in order of the pair's ids.</summary>
    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (var i = 0; i < _movedCount; i++)
        {
            _querying = _moved[i];
            if (_querying == -1) continue;
            var fat = _tree.GetFatAABB(_querying);
            _tree.Query(_collect, ref fat);
        }
        _movedCount = 0;
        var pairs = _pairs.AsSpan(0, _pairCount);
        pairs.Sort();
        for (var i = 0; i < pairs.Length; i++)
        {
            if (i > 0 && pairs[i] == pairs[i - 1]) continue;
            callback((int)(pairs[i] & uint.MaxValue), (int)(pairs[i] >> 32));
        }
    }

    private bool Collect(int proxyId)
    {
        if (proxyId == _querying) return true;
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[_pairCount++] = ((long)Math.Max(proxyId, _querying) << 32) | (uint)Math.Min(proxyId, _querying);
        return true;
    }

    private void Moved(int proxyId)
    {
        if (_movedCount == _moved.Length) Array.Resize(ref _moved, _moved.Length * 2);
        _moved[_movedCount++] = proxyId;
    }

    private static AABB Loosen(AABB aabb)
    {
        var margin = new AVector2(Margin, Margin);
        return new AABB(aabb.LowerBound - margin, aabb.UpperBound + margin);
    }
}
