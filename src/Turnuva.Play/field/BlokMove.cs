using System.Numerics;
using Turnuva.Engine;
using Turnuva.Play;

namespace Turnuva.Play.Field;

/// <summary>Moves a row leftwards at the controller's speed and removes it past the left edge or at game over.</summary>
public sealed class BlokMove : Behaviour
{
    /// <summary>World x past which a row has left the screen.</summary>
    public const float LeftBound = -6.0f;

    public PlayController _gameContreller = null!;

    protected override void Start()
    {
        _gameContreller = FindObjectOfType<PlayController>()!;
    }

    protected override void Update()
    {
        if (!_gameContreller.oyunubeklet && !_gameContreller.menuAktif)
        {
            Position += new Vector2(-_gameContreller.blokMoveSpeed * Time.DeltaTime, 0);
            if (Position.X < LeftBound) Destroy(GameObject);
        }
        // A paused field is still cleared at game over.
        if (_gameContreller.gameOver) Destroy(GameObject);
    }
}
