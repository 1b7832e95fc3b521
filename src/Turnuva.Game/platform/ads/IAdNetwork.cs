namespace Turnuva.Game.Platform.Ads;

/// <summary>
/// An ad network as the game's ad manager sees it: initialise, banners and interstitials made per
/// request, one rewarded video shared by the whole app. Every event is raised on the network's own
/// callback thread, never on the main loop: a handler that touches the game hands over to the main loop.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="onComplete"/> is called on the network's thread.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>Whether adverts pause the app when it goes to the background (an iOS option; kept for the shape).</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The network's single rewarded video.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}

/// <summary>A banner: shown by the network at its position once loaded, until destroyed.</summary>
public interface IBannerView
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    void Destroy();
}

/// <summary>A full-screen advert, shown once after it has loaded.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows it if loaded; call on the main loop.</summary>
    void Show();

    void Destroy();
}

/// <summary>The rewarded video: watched to its end it raises <see cref="OnAdRewarded"/>, then <see cref="OnAdClosed"/>.</summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    /// <summary>Shows it if loaded; call on the main loop.</summary>
    void Show();
}
