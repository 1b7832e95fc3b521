using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Platform.Ads;

namespace Turnuva.Game.Ads;

/// <summary>
/// Where the game scene draws adverts: the banner strip at the bottom, the full-screen panel of an
/// interstitial or a rewarded video, and the short notice when no video is ready. While a panel is
/// shown the game's time stands still (rows, bullets, the ball, the timers) and the panel takes
/// every press, so nothing reaches the ball; the rewarded countdown runs on real time.
/// </summary>
public sealed class AdDisplay : Behaviour, IAdPresenter
{
    /// <summary>How long the notice stays, in real seconds.</summary>
    public float noticeSeconds = 2f;

    public Button banner = null!;
    public Image bannerPicture = null!;
    public Label bannerText = null!;
    public GameObject panel = null!;
    public Button panelPicture = null!;
    public Label panelText = null!;
    public Label panelCountdown = null!;
    public Image panelProgress = null!;
    public GameObject panelProgressTrack = null!;
    public Label panelHint = null!;
    public Button panelClose = null!;
    public Button panelLink = null!;
    public GameObject notice = null!;
    public Label noticeText = null!;

    // The countdown's texts, made once per whole second: a frame of the panel makes no garbage.
    private const float LinkTopRewarded = 576, LinkTopInterstitial = 530;

    private static readonly string[] CountdownTexts = BuildCountdownTexts(120);

    private AdCreative? _bannerCreative;
    private Action? _bannerClick;
    private IAdPanelSession? _session;
    private bool _rewarded;
    private float _remaining;
    private float _length;
    private int _shownSecond = -1;
    private float _noticeLeft;
    private float _resumeScale = 1f;

    public bool PanelShown => _session is not null;

    public bool BannerShown => banner.GameObject.ActiveSelf;

    /// <summary>Seconds the rewarded video still runs before it counts as watched.</summary>
    public float RemainingSeconds => _remaining;

    protected override void Awake()
    {
        banner.AddListener(() => _bannerClick?.Invoke());
        panelPicture.AddListener(() => _session?.Clicked());
        panelLink.AddListener(() => _session?.Clicked());
        panelClose.AddListener(() => Finish(completed: false));
        banner.GameObject.SetActive(false);
        panel.SetActive(false);
        notice.SetActive(false);
        if (AdNetworks.Of(World) is HouseAdNetwork house) house.Presenter = this;
    }

    protected override void OnDestroy()
    {
        if (_session is not null) Finish(completed: false);
        if (World.Services.Find<IAdNetwork>() is HouseAdNetwork house && house.Presenter == this) house.Presenter = null;
    }

    public void ShowBanner(AdCreative creative, Action onClick)
    {
        _bannerCreative = creative;
        _bannerClick = onClick;
        bannerPicture.Sprite = creative.Picture;
        bannerText.Text = creative.Text;
        banner.GameObject.SetActive(true);
    }

    public void HideBanner(AdCreative creative)
    {
        if (!ReferenceEquals(_bannerCreative, creative)) return;
        _bannerCreative = null;
        _bannerClick = null;
        banner.GameObject.SetActive(false);
    }

    public void ShowPanel(AdCreative creative, bool rewarded, IAdPanelSession session)
    {
        if (_session is not null) Finish(completed: false);
        _session = session;
        _rewarded = rewarded;
        _length = _remaining = rewarded ? Math.Max(1, creative.Seconds) : 0;
        _shownSecond = -1;
        panelPicture.Sprite = creative.Picture;
        panelText.Text = creative.Text;
        panelLink.GameObject.SetActive(creative.TryGetWebLink(out _));
        // Without the countdown's bar and hint the link moves up under the text.
        panelLink.Rect = panelLink.Rect with { Y = rewarded ? LinkTopRewarded : LinkTopInterstitial };
        panelCountdown.GameObject.SetActive(rewarded);
        panelProgressTrack.SetActive(rewarded);
        panelHint.GameObject.SetActive(rewarded);
        panelProgress.FillAmount = 0;
        UpdateCountdown();
        panel.SetActive(true);
        _resumeScale = Time.TimeScale > 0 ? Time.TimeScale : 1f;
        Time.TimeScale = 0;
    }

    public void ClosePanel()
    {
        if (_session is not null) Finish(completed: false);
    }

    /// <summary>Shows a short line under the HUD for <paramref name="seconds"/> (default <see cref="noticeSeconds"/>); the pill widens for a longer line.</summary>
    public void ShowNotice(string text, float? seconds = null)
    {
        noticeText.Text = text;
        if (notice.GetComponent<Panel>() is { } pill)
        {
            var width = Math.Clamp(text.Length * 12f + 48f, NoticeMinWidth, NoticeMaxWidth);
            pill.Rect = pill.Rect with { X = pill.Rect.X + (pill.Rect.Width - width) / 2, Width = width };
            noticeText.Rect = noticeText.Rect with { Width = width };
        }
        notice.SetActive(true);
        _noticeLeft = seconds ?? noticeSeconds;
    }

    private const float NoticeMinWidth = 400, NoticeMaxWidth = 1100;

    protected override void Update()
    {
        if (_noticeLeft > 0)
        {
            _noticeLeft -= Time.UnscaledDeltaTime;
            if (_noticeLeft <= 0) notice.SetActive(false);
        }
        if (_session is null || !_rewarded) return;
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0)
        {
            Finish(completed: true);
            return;
        }
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (!_rewarded) return;
        panelProgress.FillAmount = 1 - _remaining / _length;
        var second = Math.Clamp((int)MathF.Ceiling(_remaining), 0, CountdownTexts.Length - 1);
        if (second == _shownSecond) return;
        _shownSecond = second;
        panelCountdown.Text = CountdownTexts[second];
    }

    private void Finish(bool completed)
    {
        var session = _session;
        if (session is null) return;
        _session = null;
        panel.SetActive(false);
        Time.TimeScale = _resumeScale;
        session.Closed(completed);
    }

    private static string[] BuildCountdownTexts(int max)
    {
        var texts = new string[max + 1];
        for (var i = 0; i <= max; i++) texts[i] = $"Ödül için {i} sn";
        return texts;
    }
}
