using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.Physics;
using Turnuva.Play;

namespace Turnuva.Play.Field;

/// <summary>
/// A player bullet: flies right at the player's current shot speed and ends on the first block,
/// special block or wall it touches (the block counts the hit), or at game over.
/// </summary>
public sealed class mermi : Behaviour
{
    public Player _player = null!;
    public PlayController _crtl = null!;

    protected override void Start()
    {
        _player = FindObjectOfType<Player>()!;
        _crtl = FindObjectOfType<PlayController>()!;
    }

    protected override void Update()
    {
        // The speed is read every frame, so a change reaches bullets already in flight.
        if (!_crtl.menuAktif) Position += new Vector2(_player.shootSpeed * Time.DeltaTime, 0);
        if (_crtl.gameOver) Destroy(GameObject);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.Tag is Tags.Block or Tags.Wall or Tags.SpecialBlock) Destroy(GameObject);
    }
}
