using Turnuva.Engine;

namespace Turnuva.Game.Field;

/// <summary>Removes its object two seconds of game time after its first frame (short-lived effects).</summary>
public sealed class DestroyObject : Behaviour
{
    public float timer = 2.0f;

    protected override void Update()
    {
        timer -= Time.DeltaTime;
        if (timer <= 0) Destroy(GameObject);
    }
}
