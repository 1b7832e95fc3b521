using StbImageSharp;
using Turnuva.Cloud;
using Turnuva.Engine;

namespace Turnuva.Game.Platform.Ads;

/// <summary>
/// The ad network of the desktop game: the tournament service's house adverts. Loads ask the
/// service for an advert of the unit and fetch its picture off the main loop; the game's
/// <see cref="IAdPresenter"/> draws what is shown; the service counts impressions, completions
/// and clicks. Events go out on the network's own <see cref="AdCallbackThread"/>.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IDisposable
{
    public const string NotConnected = "No connection to the advert service.";

    private readonly GameWorld _world;
    private readonly Func<CloudAds?> _ads;
    private readonly RewardedVideo _rewarded;
    private IAdPresenter? _presenter;
    private Banner? _shownBanner;
    private readonly object _reportGate = new();
    private Task _reports = Task.CompletedTask;

    public HouseAdNetwork(GameWorld world, Func<CloudAds?> ads)
    {
        _world = world;
        _ads = ads;
        Events = new AdCallbackThread(world.Log);
        _rewarded = new RewardedVideo(this);
    }

    /// <summary>The thread every event of this network is raised on.</summary>
    public AdCallbackThread Events { get; }

    public IRewardBasedVideoAd RewardBasedVideo => _rewarded;

    /// <summary>The drawing surface of the current scene; set and cleared on the main loop.</summary>
    public IAdPresenter? Presenter
    {
        get => _presenter;
        set
        {
            _presenter = value;
            // A banner loaded while no scene could draw it appears as soon as one can.
            if (value is not null && _shownBanner is { Creative: { } c } b && !b.Destroyed) value.ShowBanner(c, b.Click);
        }
    }

    public void Initialize(Action<InitializationStatus> onComplete) =>
        Events.Post(() => onComplete(new InitializationStatus(true, "house adverts")));

    // The desktop does not pause adverts in the background: the game pauses itself while a panel is shown.
    public void SetiOSAppPauseOnBackground(bool pause) { }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(this, adUnitId);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this, adUnitId);

    public void Dispose() => Events.Dispose();

    /// <summary>
    /// Fetches an advert and its picture. The request's targeting has no use in a house network (its
    /// adverts are the operator's own, shown to everyone) and is not sent.
    /// </summary>
    private async Task<AdCreative> FetchAsync(string format, string unit)
    {
        var ads = _ads() ?? throw new CloudException(NotConnected, CloudException.UnavailableCode, 0);
        var served = await ads.ServeAsync(format, unit).ConfigureAwait(false);
        var png = await ads.GetImageAsync(served.ImagePath).ConfigureAwait(false);
        Sprite picture;
        try
        {
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            picture = new Sprite("reklam-" + served.CreativeId, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new CloudException("The advert's picture could not be read: " + e.Message, RefusalCodes.InvalidValue, 0, null, e);
        }
        return new AdCreative(served.Impression, served.Format, served.Text, served.Link, served.Seconds, picture);
    }

    private void Load(string format, string unit, Action<AdCreative> loaded, Action<string> failed)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                loaded(await FetchAsync(format, unit).ConfigureAwait(false));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever went wrong, the load ends in its failed event: the game never waits on a load that says nothing.
                failed(e.Message);
            }
        });
    }

    /// <summary>
    /// Reports go one after another, in the order the adverts were shown, clicked and watched: the
    /// service counts a click or a completion only of an advert it has heard was shown.
    /// </summary>
    private void Report(AdCreative creative, string kind)
    {
        var ads = _ads();
        if (ads is null) return;
        lock (_reportGate)
        {
            _reports = _reports.ContinueWith(async _ =>
            {
                try
                {
                    await ads.ReportAsync(creative.Impression, kind).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Counting is the service's business; a report that fails costs the game nothing.
                    _world.Log.LogWarning("Reklam sayımı gönderilemedi: " + e.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>A click: only web links open; the service counts it.</summary>
    private void OpenLink(AdCreative creative)
    {
        if (creative.TryGetWebLink(out var link)) _world.Platform.OpenUrl(link);
        else _world.Log.LogWarning("Reklamın bağlantısı açılmadı: yalnız http ve https adresleri açılır");
        Report(creative, "click");
    }

    private sealed class Banner(HouseAdNetwork network, string unit) : IBannerView
    {
        private int _generation;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public volatile bool Destroyed;
        public AdCreative? Creative { get; private set; }

        public void LoadAd(AdRequest request)
        {
            var generation = Interlocked.Increment(ref _generation);
            network.Load("banner", unit, creative => network.Events.Post(() =>
            {
                if (Destroyed || generation != Volatile.Read(ref _generation)) return;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
                // The banner is shown once loaded and stays, as on a phone.
                network._world.Dispatcher.Post(() => Show(creative));
            }), message => network.Events.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message))));
        }

        private void Show(AdCreative creative)
        {
            if (Destroyed) return;
            if (network._shownBanner is { } previous && previous != this && previous.Creative is { } old) network._presenter?.HideBanner(old);
            Creative = creative;
            network._shownBanner = this;
            network._presenter?.ShowBanner(creative, Click);
            network.Report(creative, "impression");
        }

        public void Click()
        {
            if (Creative is not { } creative || Destroyed) return;
            network.Events.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
            network.OpenLink(creative);
            network.Events.Post(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
            network.Events.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        }

        public void Destroy()
        {
            Destroyed = true;
            network._world.Dispatcher.Post(() =>
            {
                if (Creative is { } c) network._presenter?.HideBanner(c);
                if (network._shownBanner == this) network._shownBanner = null;
            });
        }
    }

    private sealed class Interstitial(HouseAdNetwork network, string unit) : IInterstitialAd, IAdPanelSession
    {
        private volatile AdCreative? _loaded;
        private volatile bool _destroyed;
        private volatile bool _loading;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        private AdCreative? _shown;

        public void LoadAd(AdRequest request)
        {
            if (_loading || _loaded is not null) return;
            _loading = true;
            network.Load("interstitial", unit, creative => network.Events.Post(() =>
            {
                _loading = false;
                if (_destroyed) return;
                _loaded = creative;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }), message => network.Events.Post(() =>
            {
                _loading = false;
                if (!_destroyed) OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
            }));
        }

        public bool IsLoaded() => _loaded is not null && !_destroyed;

        public void Show()
        {
            if (!IsLoaded() || _shown is not null) return;
            _shown = _loaded!;
            // An interstitial is shown once; another needs another load.
            _loaded = null;
            network.Events.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
            network.Report(_shown, "impression");
            if (network._presenter is { } p) p.ShowPanel(_shown, rewarded: false, this);
            else Closed(false);
        }

        public void Clicked()
        {
            if (_shown is null) return;
            network.OpenLink(_shown);
            network.Events.Post(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
        }

        public void Closed(bool completed)
        {
            _shown = null;
            network.Events.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        }

        public void Destroy()
        {
            _destroyed = true;
            _loaded = null;
        }
    }

    private sealed class RewardedVideo(HouseAdNetwork network) : IRewardBasedVideoAd, IAdPanelSession
    {
        private int _generation;
        private volatile AdCreative? _loaded;
        private AdCreative? _shown;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdStarted;
        public event EventHandler<Reward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        /// <summary>A load while one is loaded keeps the loaded one; a newer load supersedes one under way.</summary>
        public void LoadAd(AdRequest request, string adUnitId)
        {
            if (_loaded is not null) return;
            var generation = Interlocked.Increment(ref _generation);
            network.Load("rewarded", adUnitId, creative => network.Events.Post(() =>
            {
                if (generation != Volatile.Read(ref _generation)) return;
                _loaded = creative;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }), message => network.Events.Post(() =>
            {
                if (generation == Volatile.Read(ref _generation)) OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
            }));
        }

        public bool IsLoaded() => _loaded is not null;

        public void Show()
        {
            if (_loaded is not { } creative || _shown is not null) return;
            _shown = creative;
            _loaded = null;
            network.Events.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
            network.Events.Post(() => OnAdStarted?.Invoke(this, EventArgs.Empty));
            network.Report(creative, "impression");
            if (network._presenter is { } p) p.ShowPanel(creative, rewarded: true, this);
            else Closed(false);
        }

        public void Clicked()
        {
            if (_shown is null) return;
            network.OpenLink(_shown);
            network.Events.Post(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
        }

        public void Closed(bool completed)
        {
            if (_shown is not { } creative) return;
            _shown = null;
            if (completed)
            {
                network.Report(creative, "completion");
                network.Events.Post(() => OnAdRewarded?.Invoke(this, new Reward("Reward", 1) { Completion = creative.Impression }));
            }
            network.Events.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        }
    }
}
