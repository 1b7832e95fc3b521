using Turnuva.Engine;
using Turnuva.Game.Core;
using Turnuva.Play;

namespace Turnuva.Game.Ads;

/// <summary>
/// The reward buttons: each records the reward it stands for and asks for the rewarded video. The
/// reward itself comes later, from the ad manager, once the video has been watched to its end.
/// </summary>
public sealed class RewardManager : Behaviour
{
    public const string X2Start = Powers.X2Start;
    public const string X2Score = "x2Score";
    public const string StartSpeed = Powers.StartSpeed;
    public const string Continue = "devamEt";
    public const string HitRange = Powers.HitRange;

    public const string NotReadyNotice = "Reklam hazır değil";

    public string verilecek_odul = "";
    public AdManager? _AD;
    public GameController _CTR = null!;

    /// <summary>Where the short "no video" notice shows; found when the scene starts.</summary>
    public AdDisplay? _display;

    protected override void Start()
    {
        _AD = FindObjectOfType<AdManager>();
        _CTR = FindObjectOfType<GameController>()!;
        _display = FindObjectOfType<AdDisplay>();
    }

    public void OdulX2Start() => Ask(X2Start);

    public void odulStartSpeed() => Ask(StartSpeed);

    public void OdulContinue() => Ask(Continue);

    public void OdulX2Score() => Ask(X2Score);

    public void OdulHitRange() => Ask(HitRange);

    // The name comes first: the completion event reads it.
    private void Ask(string reward)
    {
        verilecek_odul = reward;
        var ready = _AD?.rewardBasedVideo?.IsLoaded() == true;
        _AD?.ShowRewardBasedVideo();
        if (!ready) _display?.ShowNotice(NotReadyNotice);
        _CTR.AD_Check = false;
    }
}
