using Turnuva.Engine;
using Turnuva.Game.Core;
using Turnuva.Game.Platform.Ads;

namespace Turnuva.Game.Ads;

/// <summary>
/// The game's only contact with the ad network: picks the units, loads the banner, interstitials
/// and the rewarded video, logs every event, and turns a watched video into the reward the reward
/// dispatch recorded before showing it. The network raises its events on its own thread; the
/// handlers only log there, and the grant is carried over to the main loop.
/// </summary>
/// <remarks>
/// The object survives scene loads, and every load of the game scene brings a further instance.
/// The first one keeps serving and the newcomer removes itself when it wakes: the survivor holds the
/// network's single rewarded video with its handlers subscribed once, and a video it loaded in an
/// earlier scene stays usable. Two serving instances would both be subscribed, and one completion
/// would grant twice. The survivor follows the new scene's controller and reward dispatch by
/// finding them again when the ones it holds are gone.
/// </remarks>
public sealed class AdManager : Behaviour
{
    public GameController? _Manager;
    public RewardManager? _rewardManager;
    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardBasedVideoAd? rewardBasedVideo;
    public string Android_BANNER_ID = "";
    public string Android_GECIS_ID = "";
    public string Android_ODULLU_ID = "";
    public bool TEST_REKLAM_GOSTER = true;
    public string test_BANNER_ID = "test/banner";
    public string test_GECIS_ID = "test/interstitial";
    public string test_ODULLU_ID = "test/rewarded";
    public string _a_banner_id = "";
    public string _a_gecis_id = "";
    public string _a_odullu_id = "";

    /// <summary>The physical test device added to every request beside the emulator marker (a setting).</summary>
    public string testDeviceId = "";

    private IAdNetwork _network = null!;
    private Action _grantOnMainLoop = null!;

    /// <summary>True for the instance that serves; a later scene's copy removes itself.</summary>
    public bool IsServing { get; private set; }

    private sealed class Serving
    {
        public AdManager? Instance;
    }

    protected override void Awake()
    {
        var serving = World.ClassState(typeof(AdManager), static () => new Serving());
        if (serving.Instance is { IsDestroyed: false } first && first != this)
        {
            GameObject.SetActive(false);
            Destroy(GameObject);
            return;
        }
        serving.Instance = this;
        IsServing = true;
        _network = AdNetworks.Of(World);
        _grantOnMainLoop = Grant;
        if (TEST_REKLAM_GOSTER)
        {
            _a_banner_id = test_BANNER_ID;
            _a_gecis_id = test_GECIS_ID;
            _a_odullu_id = test_ODULLU_ID;
        }
        else
        {
            _a_banner_id = Android_BANNER_ID;
            _a_gecis_id = Android_GECIS_ID;
            _a_odullu_id = Android_ODULLU_ID;
        }
    }

    protected override void Start()
    {
        if (!IsServing) return;
        _Manager = FindObjectOfType<GameController>();
        _rewardManager = FindObjectOfType<RewardManager>();
        DontDestroyOnLoad(GameObject);
        _network.SetiOSAppPauseOnBackground(true);
        _network.Initialize(_ => { });
        rewardBasedVideo = _network.RewardBasedVideo;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
    }

    protected override void OnDestroy()
    {
        if (!IsServing || rewardBasedVideo is null) return;
        rewardBasedVideo.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening -= HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted -= HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    public AdRequest CreateAdRequest()
    {
        var builder = new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator);
        if (testDeviceId.Length > 0) builder.AddTestDevice(testDeviceId);
        return builder
            .AddKeyword("game")
            .SetGender(Gender.Unknown)
            .SetBirthday(new DateTime(1950, 1, 1))
            .TagForChildDirectedTreatment(false)
            .AddExtra("color_bg", "9B30FF")
            .Build();
    }

    public void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = _network.CreateBanner(_a_banner_id, AdSize.SmartBanner, AdPosition.Bottom);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(CreateAdRequest());
    }

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = _network.CreateInterstitial(_a_gecis_id);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    public void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(CreateAdRequest(), _a_odullu_id);

    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        else Debug.Log("***Interstitial is not ready yet***");
    }

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
        else Debug.Log("Reward based video ad is not ready yet");
    }

    // ---- banner ----

    public void HandleAdLoaded(object? sender, EventArgs args) => Debug.Log("HandleAdLoaded event received");

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Debug.Log("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleAdOpened(object? sender, EventArgs args) => Debug.Log("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => Debug.Log("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Debug.Log("HandleAdLeftApplication event received");

    // ---- interstitial ----

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Debug.Log("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Debug.Log("HandleInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Debug.Log("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) => Debug.Log("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Debug.Log("HandleInterstitialLeftApplication event received");

    // ---- rewarded video ----

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Debug.Log("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Debug.Log("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Debug.Log("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Debug.Log("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => RequestRewardBasedVideo();

    /// <summary>
    /// The video was watched to its end. The network's reward is not used: the reward is the one the
    /// dispatch recorded. It is granted on the main loop, at the start of the next frame, because it
    /// touches the controller, the ball and the screen.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        // Taken before the grant is posted, so the grant reads it on the main loop after it is set.
        Volatile.Write(ref _rewardCompletion, args.Completion);
        World.Dispatcher.Post(_grantOnMainLoop);
    }

    private string _rewardCompletion = "";

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Debug.Log("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>The grant: the recorded name is cleared before anything else, so one name yields one grant.</summary>
    private void Grant()
    {
        if (_Manager is null || _Manager.IsDestroyed) _Manager = FindObjectOfType<GameController>();
        if (_rewardManager is null || _rewardManager.IsDestroyed) _rewardManager = FindObjectOfType<RewardManager>();
        if (_Manager is null || _rewardManager is null) return;
        Action? operation = _rewardManager.verilecek_odul switch
        {
            RewardManager.X2Start => _Manager.SetPowerX2,
            RewardManager.X2Score => _Manager.SetX2Score,
            RewardManager.StartSpeed => _Manager.SetPowerSpeed,
            RewardManager.Continue => _Manager.ContinueGame,
            RewardManager.HitRange => _Manager.SetPowerHit,
            _ => null,
        };
        if (operation is null) return;
        _rewardManager.verilecek_odul = "";
        RequestRewardBasedVideo();
        // The game's record names the completion each reward came from.
        _Manager.rewardSource = Volatile.Read(ref _rewardCompletion);
        try { operation(); }
        finally { _Manager.rewardSource = ""; }
    }
}
