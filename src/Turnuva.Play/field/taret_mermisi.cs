using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.Physics;

namespace Turnuva.Play.Field;

/// <summary>A turret bullet: flies along its own up direction and vanishes on any contact.</summary>
public sealed class taret_mermisi : Behaviour
{
    public float speed = 10;

    protected override void Update()
    {
        if (speed == 0)
        {
            Debug.Log("HIZ_SIFIR");
            return;
        }
        // Objects carry no rotation, so the own up direction is world up.
        Position += Vector2.UnitY * speed * Time.DeltaTime;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        speed = 0;
        Destroy(GameObject);
    }
}
