using Turnuva.Engine;

namespace Turnuva.Game.Core;

/// <summary>The game scene's audio sources; the ball plays the shot sounds.</summary>
public sealed class Sounds : Behaviour
{
    public AudioSource defaultShotSound = null!;
    public AudioSource fireBallShotSound = null!;
    public AudioSource blokHitSound = null!;
    public AudioSource GameOverSound = null!;
    public AudioSource ClickSound = null!;
}
