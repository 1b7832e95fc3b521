using Turnuva.Engine;
using Turnuva.Game.Core;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>
/// The scene's own sounds beside the ball's shots: a tick for every counted hit and a fall of
/// notes when a game is lost. It only listens to the controller's state.
/// </summary>
internal sealed class FieldSounds : Behaviour
{
    public GameController Controller { get; set; } = null!;
    public Sounds Sounds { get; set; } = null!;

    private int _lastScore;
    private bool _wasOver;

    protected override void Update()
    {
        if (Controller.currentScore > _lastScore && !Sounds.blokHitSound.IsPlaying) Sounds.blokHitSound.Play();
        _lastScore = Controller.currentScore;
        if (Controller.gameOver && !_wasOver) Sounds.GameOverSound.Play();
        _wasOver = Controller.gameOver;
    }
}
