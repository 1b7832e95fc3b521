using Turnuva.Engine;

namespace Turnuva.Game.Ads;

/// <summary>The ad manager: loads and shows the banner, interstitials and rewarded videos, and turns a watched video into its reward.</summary>
public sealed class Admob_Manager : Behaviour
{
    public bool IsInterstitialLoaded => false;

    public bool IsRewardBasedVideoLoaded => false;

    public void RequestBanner() { }

    public void RequestInterstitial() { }

    public void RequestRewardBasedVideo() { }

    public void ShowInterstitial() { }
}
