using Turnuva.Engine.UI;
using Turnuva.Game.Core;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>
/// The reward buttons of the game scene and the grant each reward name stands for. The rewarded
/// video comes with the advertising feature; until then a press grants its reward at once, as a
/// watched video would.
/// </summary>
internal static class RewardButtons
{
    public const string X2Start = "x2Start";
    public const string X2Score = "x2Score";
    public const string StartSpeed = "startSpeed";
    public const string Continue = "devamEt";
    public const string HitRange = "hitRange";

    public static void Bind(Button button, GameController controller, string reward) =>
        button.AddListener(() => Grant(controller, reward));

    public static void Grant(GameController controller, string reward)
    {
        switch (reward)
        {
            case X2Start: controller.SetPowerX2(); break;
            case X2Score: controller.SetX2Score(); break;
            case StartSpeed: controller.SetPowerSpeed(); break;
            case Continue: controller.ContinueGame(); break;
            case HitRange: controller.SetPowerHit(); break;
        }
    }
}
