using System.Numerics;

namespace Turnuva.Engine.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>
/// A simulated body. Dynamic bodies fall under gravity (scaled per body) and are moved by the
/// simulation, which writes their position back to the object after every step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Vector2 _velocity;
    private bool _simulated = true;
    internal Vector2 PendingForce;
    internal bool VelocityDirty;

    /// <summary>The simulation's body while there is one.</summary>
    internal nkast.Aether.Physics2D.Dynamics.Body? SimBody;

    public BodyKind BodyType { get; set; } = BodyKind.Dynamic;

    /// <summary>Off: the body takes no part in the simulation (no motion, no contacts).</summary>
    public bool Simulated
    {
        get => _simulated;
        set => _simulated = value;
    }

    public float GravityScale { get; set; } = 1f;

    public float Mass { get; set; } = 1f;

    /// <summary>Continuous collision for fast movers.</summary>
    public bool IsBullet { get; set; }

    public Vector2 Velocity
    {
        get => PhysicsWorld.GetVelocity(this) ?? _velocity;
        set { _velocity = value; VelocityDirty = true; World.Physics.SetVelocity(this, value); }
    }

    internal Vector2 StoredVelocity => _velocity;

    internal void KeepVelocity(Vector2 v) => _velocity = v;

    /// <summary>Adds a force (newtons) that acts over the next physics step.</summary>
    public void AddForce(Vector2 force) => PendingForce += force;

    protected internal override void OnAttached() => World.Physics.AddRigidbody(this);

    protected internal override void OnDetached() => World.Physics.RemoveRigidbody(this);
}
