using Turnuva.Engine;
using Turnuva.Game.Platform.Ads;

namespace Turnuva.Game.Tests.Ads;

/// <summary>
/// An ad network whose answers the test decides: each format fills or fails, and a shown rewarded
/// video completes at once, or waits for the test to complete or close it. Like a real network it
/// raises every event on its own thread; <see cref="Settle"/> waits until they have all run.
/// </summary>
internal sealed class ScriptedAdNetwork : IAdNetwork, IDisposable
{
    private readonly object _gate = new();
    private readonly List<(string Format, string Unit, AdRequest Request)> _loads = new();
    private int _posted;

    public ScriptedAdNetwork(EngineLog log)
    {
        Events = new AdCallbackThread(log, "Betikli reklam olayları");
        Video = new ScriptedVideo(this);
    }

    public AdCallbackThread Events { get; }
    public ScriptedVideo Video { get; }
    public IRewardBasedVideoAd RewardBasedVideo => Video;

    public bool FillBanner { get; set; } = true;
    public bool FillInterstitial { get; set; } = true;
    public bool FillRewarded { get; set; } = true;

    /// <summary>A shown rewarded video is watched to its end at once; otherwise it waits for <see cref="ScriptedVideo.Complete"/> or <see cref="ScriptedVideo.CloseEarly"/>.</summary>
    public bool AutoComplete { get; set; } = true;

    public string FailMessage { get; set; } = "No fill";

    public List<ScriptedInterstitial> Interstitials { get; } = new();
    public int InterstitialShows { get; set; }

    /// <summary>Every load asked for, in order: format, unit and the request.</summary>
    public IReadOnlyList<(string Format, string Unit, AdRequest Request)> Loads { get { lock (_gate) return _loads.ToArray(); } }

    public int LoadsOf(string format) => Loads.Count(l => l.Format == format);

    internal void Record(string format, string unit, AdRequest request)
    {
        lock (_gate) _loads.Add((format, unit, request));
    }

    internal void Post(Action handler)
    {
        Interlocked.Increment(ref _posted);
        Events.Post(handler);
    }

    /// <summary>Waits until every event raised so far has reached its handlers; true when there were any since the last call.</summary>
    public bool Settle()
    {
        Assert.True(Events.WaitIdle(TimeSpan.FromSeconds(10)), "the advert events did not settle");
        return Interlocked.Exchange(ref _posted, 0) > 0;
    }

    public void Initialize(Action<InitializationStatus> onComplete) => Post(() => onComplete(new InitializationStatus(true, "scripted")));

    public void SetiOSAppPauseOnBackground(bool pause) { }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new ScriptedBanner(this, adUnitId);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new ScriptedInterstitial(this, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    public void Dispose() => Events.Dispose();

    internal sealed class ScriptedBanner(ScriptedAdNetwork network, string unit) : IBannerView
    {
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public void LoadAd(AdRequest request)
        {
            network.Record("banner", unit, request);
            network.Post(() =>
            {
                if (network.FillBanner) OnAdLoaded?.Invoke(this, EventArgs.Empty);
                else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(network.FailMessage));
            });
        }

        /// <summary>What a click on the banner raises.</summary>
        public void Click() => network.Post(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });

        public void Destroy() { }
    }

    internal sealed class ScriptedInterstitial(ScriptedAdNetwork network, string unit) : IInterstitialAd
    {
        private volatile bool _loaded;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public bool Destroyed { get; private set; }

        public void LoadAd(AdRequest request)
        {
            network.Record("interstitial", unit, request);
            network.Post(() =>
            {
                if (Destroyed) return;
                if (network.FillInterstitial)
                {
                    _loaded = true;
                    OnAdLoaded?.Invoke(this, EventArgs.Empty);
                }
                else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(network.FailMessage));
            });
        }

        public bool IsLoaded() => _loaded && !Destroyed;

        public void Show()
        {
            if (!IsLoaded()) return;
            _loaded = false;
            network.InterstitialShows++;
            network.Post(() =>
            {
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            });
        }

        public void Destroy()
        {
            Destroyed = true;
            _loaded = false;
        }
    }

    internal sealed class ScriptedVideo(ScriptedAdNetwork network) : IRewardBasedVideoAd
    {
        private volatile bool _loaded;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdStarted;
        public event EventHandler<Reward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public bool Showing { get; private set; }

        /// <summary>How many handlers listen for the rewarded event (one per serving ad manager).</summary>
        public int RewardedListeners => OnAdRewarded?.GetInvocationList().Length ?? 0;

        /// <summary>Threads the rewarded event was raised on.</summary>
        public List<int> RewardedThreads { get; } = new();

        public void LoadAd(AdRequest request, string adUnitId)
        {
            network.Record("rewarded", adUnitId, request);
            network.Post(() =>
            {
                if (network.FillRewarded)
                {
                    _loaded = true;
                    OnAdLoaded?.Invoke(this, EventArgs.Empty);
                }
                else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(network.FailMessage));
            });
        }

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!_loaded || Showing) return;
            _loaded = false;
            Showing = true;
            network.Post(() =>
            {
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                OnAdStarted?.Invoke(this, EventArgs.Empty);
            });
            if (network.AutoComplete) Complete();
        }

        /// <summary>The video ran to its end: rewarded, then closed.</summary>
        public void Complete()
        {
            Showing = false;
            RaiseRewarded();
            network.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        }

        /// <summary>The player closed the video before its end.</summary>
        public void CloseEarly()
        {
            Showing = false;
            network.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        }

        /// <summary>The player clicked the video's advert.</summary>
        public void Click() => network.Post(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));

        /// <summary>A rewarded event on its own, as a network might send it late or twice.</summary>
        public void RaiseRewarded() => network.Post(() =>
        {
            lock (RewardedThreads) RewardedThreads.Add(Environment.CurrentManagedThreadId);
            OnAdRewarded?.Invoke(this, new Reward("coins", 10) { Completion = "completion-" + Interlocked.Increment(ref _completions) });
        });

        private int _completions;
    }
}
