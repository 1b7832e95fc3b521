using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Play;

namespace Turnuva.Game.Core;

/// <summary>How the power-ups (granted for a watched rewarded video) show, and the sound switch.</summary>
public sealed partial class GameController
{
    private static readonly Color SoundOnTint = new(1, 0.737f, 0, 1.0f);
    private static readonly Color SoundOffTint = new(1, 0.737f, 0, 0.35f);

    /// <summary>A power bought before the game: its indicator lights and its button is spent.</summary>
    protected override void ShowPower(string power)
    {
        var (indicator, button) = power switch
        {
            Powers.X2Start => (gostergePowerX2, ButtonPowerX2),
            Powers.StartSpeed => (gostergePowerSpeed, ButtonPowerSpeed),
            _ => (gostergePowerHit, ButtonPowerHit),
        };
        indicator.SetActive(true);
        button.GetComponent<Button>()!.Interactable = false;
    }

    protected override void ShowMultiplier() => carpanText.Text = "x" + _player.scoreCarpani;

    protected override void ShowScore() => currentScoreText.Text = currentScore.ToString();

    /// <summary>Doubles a lost game's score, then replays (which sends the doubled score).</summary>
    public void SetX2Score()
    {
        DoubleScore();
        RePlay();
    }

    /// <summary>The sound switch: shot sounds on or off, shown by the button's opacity.</summary>
    public void OpenCloseSound()
    {
        playSound = !playSound;
        soundButton.Color = playSound ? SoundOnTint : SoundOffTint;
    }
}
