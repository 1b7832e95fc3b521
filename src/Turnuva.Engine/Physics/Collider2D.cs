using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Turnuva.Engine.Physics;

/// <summary>
/// A collider: solid (contacts push bodies apart and raise collision-enter) or a trigger zone
/// (raises trigger-enter, no push). Every object with colliders gets one physics body: its own
/// <see cref="Rigidbody2D"/>'s, or a kinematic one that follows the object's position.
/// </summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }

    public Vector2 Offset { get; set; }

    /// <summary>Collision layer bits of this collider (1 by default).</summary>
    public int Category { get; set; } = 1;

    /// <summary>Layer bits this collider meets; both sides must accept each other.</summary>
    public int CollidesWith { get; set; } = -1;

    internal Fixture? Fixture { get; set; }

    /// <summary>The fixture's shape as the continuous pass uses it; made with the fixture.</summary>
    internal ShapeCore? Core { get; set; }

    /// <summary>The shape as trigger zones are tested against it; made with the body.</summary>
    internal TriggerOverlaps.Outline Outline { get; set; }

    /// <summary>The trigger overlaps of the last run that this collider keeps (see <see cref="TriggerOverlaps"/>).</summary>
    internal TriggerOverlaps.PairSet TriggerPairs;

    private static long s_serials;

    /// <summary>Tells colliders apart in a stable order (pairs of colliders are keyed by it).</summary>
    internal long Serial { get; } = Interlocked.Increment(ref s_serials);

    internal abstract Fixture CreateFixture(Body body, float scale);

    protected static AVector2 A(Vector2 v) => new(v.X, v.Y);

    protected internal override void OnAttached() => World.Physics.AddCollider(this);

    protected internal override void OnDetached() => World.Physics.RemoveCollider(this);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Fixture CreateFixture(Body body, float scale) =>
        body.CreateRectangle(Size.X * scale, Size.Y * scale, 1f, A(Offset * scale));
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override Fixture CreateFixture(Body body, float scale) =>
        body.CreateCircle(Radius * scale, 1f, A(Offset * scale));
}

/// <summary>What a collision-enter hands over: the other collider, its object and tag.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D other, Vector2 relativeVelocity)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
    }

    public Collider2D Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
    public Vector2 RelativeVelocity { get; }
}
