using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>Shows the lost game's score on the game-over menu whenever the menu opens.</summary>
internal sealed class GameOverSummary : Behaviour
{
    public GameController Controller { get; set; } = null!;
    public Label ScoreLabel { get; set; } = null!;

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show() => ScoreLabel.Text = "Skor: " + Controller.currentScore;
}
