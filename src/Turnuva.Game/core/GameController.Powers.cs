using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Ads;
using Turnuva.Game.Replay;
using Turnuva.Protocol.Games;

namespace Turnuva.Game.Core;

/// <summary>Power-ups (granted for a watched rewarded video) and the sound switch.</summary>
public sealed partial class GameController
{
    private static readonly Color SoundOnTint = new(1, 0.737f, 0, 1.0f);
    private static readonly Color SoundOffTint = new(1, 0.737f, 0, 0.35f);

    /// <summary>Score multiplier 2 for the rest of the game; set, not doubled.</summary>
    public void SetPowerX2()
    {
        Recorder.Add(GameEventKind.Power, RewardManager.X2Start, rewardSource);
        _player.scoreCarpani = 2;
        carpanText.Text = "x" + _player.scoreCarpani;
        gostergePowerX2.SetActive(true);
        ButtonPowerX2.GetComponent<Button>()!.Interactable = false;
    }

    /// <summary>Fast, dense fire for a 15-second timed power.</summary>
    public void SetPowerSpeed()
    {
        Recorder.Add(GameEventKind.Power, RewardManager.StartSpeed, rewardSource);
        _player.shootSpeed = 14;
        _player.shotSpace = 0.05f;
        skillTimer = 15;
        startWithPower = true;
        gostergePowerSpeed.SetActive(true);
        ButtonPowerSpeed.GetComponent<Button>()!.Interactable = false;
    }

    /// <summary>Fire balls of hit range 2 for a 15-second timed power.</summary>
    public void SetPowerHit()
    {
        Recorder.Add(GameEventKind.Power, RewardManager.HitRange, rewardSource);
        _player.hitRange = 2;
        startWithPower = true;
        skillTimer = 15;
        _player.fireBall = true;
        gostergePowerHit.SetActive(true);
        ButtonPowerHit.GetComponent<Button>()!.Interactable = false;
    }

    public const string GhostPower = "gost";

    public void SetPowerGost()
    {
        Recorder.Add(GameEventKind.Power, GhostPower, rewardSource);
        skillTimer = 15;
        startWithPower = true;
    }

    /// <summary>Doubles a lost game's score, then replays (which sends the doubled score).</summary>
    public void SetX2Score()
    {
        DoubleScore();
        RePlay();
    }

    public void DoubleScore()
    {
        Recorder.Add(GameEventKind.DoubleScore, source: rewardSource);
        currentScore *= 2;
        currentScoreText.Text = currentScore.ToString();
    }

    public void SetDefaultBlokValue()
    {
        blokSpawnSpace = 2.5f;
        blokMoveSpeed = 2.0f;
        _player.hitRange = 1;
        _player.scoreCarpani = 1;
    }

    /// <summary>The sound switch: shot sounds on or off, shown by the button's opacity.</summary>
    public void OpenCloseSound()
    {
        playSound = !playSound;
        soundButton.Color = playSound ? SoundOnTint : SoundOffTint;
    }
}
