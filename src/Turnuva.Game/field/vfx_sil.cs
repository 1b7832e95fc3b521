using System.Collections;
using Turnuva.Engine;

namespace Turnuva.Game.Field;

/// <summary>
/// Removes its object two seconds after its first frame. Every frame starts a further wait; the
/// first one to finish removes the object and the rest end with it.
/// </summary>
public sealed class vfx_sil : Behaviour
{
    protected override void Update()
    {
        StartCoroutine(vfx_sil_fn());
    }

    public IEnumerator vfx_sil_fn()
    {
        yield return new WaitForSeconds(2);
        Destroy(GameObject);
    }
}
