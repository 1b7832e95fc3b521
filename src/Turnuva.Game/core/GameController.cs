using System.Collections;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Ads;
using Turnuva.Game.Field;
using Turnuva.Game.Online;
using Turnuva.Game.Platform;
using Turnuva.Game.Scenes;
using Turnuva.Game.Tournament;
using Turnuva.Play;

namespace Turnuva.Game.Core;

/// <summary>
/// The game's controller: the play's own (<see cref="PlayController"/>, which decides the game)
/// plus everything around it: the HUD's labels and the power indicators, the menus, the stored
/// total and its sends, the adverts at game over and the tournament's clock. Score keeping and the
/// power-ups' looks live in the other two files of this class.
/// </summary>
/// <remarks>
/// Without a connection to the tournament service (the database manager's references are empty)
/// the stored total lives in <see cref="UserData.score"/> only. The clock, the
/// leaderboard, the ad manager and the diagnostic reader may be absent from the scene: a call to
/// an absent one does nothing, and without a clock the tournament counts as running.
/// </remarks>
public sealed partial class GameController : PlayController
{
    public const string TournamentOverText = "Zaman Doldu Lütfen Yeni Turnuvayı Bekleyiniz!!!";

    public DBManager? DB;
    public AuthManager? _auth;
    public UserData _userData = null!;
    public Helper _helper = null!;
    public TimeManager? _timerManager;
    public ScoreListManager? _scoreListManager;
    public AdManager? _AD_Manager;
    public bool getInfoInTest;
    public Label time_text = null!;
    public Label scoreText = null!;
    public Label currentScoreText = null!;
    public Label userNameText = null!;
    public Label carpanText = null!;
    public GameObject? touchText;
    public Toggle? autoRefresh;
    public GameObject? touchLimitObj;
    public GameObject? blokSpawnPos;
    public float blokTimer;
    public GameObject gameOverMenu = null!;
    public GameObject? scoreListMenu;
    public GameObject alt_menu = null!;
    public GameObject skillTimerObj = null!;
    public Image skilTimerSlider = null!;
    public WorldText skilltimertext = null!;
    public bool AD_Check;
    public Button continuButton = null!;
    public Button x2ScoreButton = null!;
    public Button? x2StartButton;
    public Button? StarStartButton;
    public Button? speedStartButton;
    public getscoretest? _get;
    public float adTimer;
    public GameObject gostergePowerX2 = null!;
    public GameObject gostergePowerSpeed = null!;
    public GameObject gostergePowerHit = null!;
    public GameObject ButtonPowerHit = null!;
    public GameObject ButtonPowerSpeed = null!;
    public GameObject ButtonPowerX2 = null!;
    public bool playSound;
    public Button soundButton = null!;

    /// <summary>The scene's sounds; the shots play from here.</summary>
    public Sounds _sesler = null!;
    /// <summary>The play button; shown while the field waits for a start.</summary>
    public GameObject playButton = null!;
    /// <summary>Asks the service for each game's ticket at its start; absent, games start at once on seeds of their own.</summary>
    public GameTickets? tickets;

    // The skill timer's seconds as last shown; int.MinValue: nothing shown yet.
    private int _shownSkillSeconds = int.MinValue;

    /// <summary>True while the tournament runs; without a clock in the scene it always does.</summary>
    private bool TournamentRunning => _timerManager is null || !_timerManager.zaman_doldu;

    private bool RewardedVideoReady => _AD_Manager?.rewardBasedVideo?.IsLoaded() == true;

    private bool InterstitialReady => _AD_Manager?.interstitial?.IsLoaded() == true;

    protected override void Start()
    {
        DB = DBManager.Instance;
        _auth = AuthManager.Instance;
        _get = getscoretest.Instance;
        _helper = Helper.Instance!;
        _userData = UserData.Instance!;
        _scoreListManager = FindObjectOfType<ScoreListManager>();
        _timerManager = FindObjectOfType<TimeManager>();
        _userData.gameState = GameState.GamePlay;
        _AD_Manager = FindObjectOfType<AdManager>();
        base.Start();
        SetGenelUsersInfo();
        currentScoreText.Text = currentScore.ToString();
        _userData.newCryptoScoreCR = _helper.EnCrypto(currentScore);
        skilTimerSlider = skillTimerObj.GetComponentInChildren<Image>(includeInactive: true)!;
        skilltimertext = skillTimerObj.GetComponentInChildren<WorldText>(includeInactive: true)!;
        alt_menu.SetActive(true);
        _AD_Manager?.RequestBanner();
        _AD_Manager?.RequestInterstitial();
        _AD_Manager?.RequestRewardBasedVideo();
        gostergePowerHit.SetActive(false);
        gostergePowerSpeed.SetActive(false);
        gostergePowerX2.SetActive(false);
    }

    protected override void Update()
    {
        adTimer += Time.DeltaTime;
        if (TickSkillTimer()) return;
        if (!AD_Check)
        {
            if (!RewardedVideoReady) _AD_Manager?.RequestRewardBasedVideo();
            AD_Check = true;
        }
    }

    protected override void ShowSkillTimer(bool running) => skillTimerObj.SetActive(running);

    protected override void ShowSkillTime()
    {
        skilTimerSlider.FillAmount = Math.Clamp(skillTimer / skilltimerDown, 0f, 1f);
        // The shown seconds change once a second: the text is made then, not every frame.
        var shown = (int)MathF.Round(skillTimer, MidpointRounding.AwayFromZero);
        if (shown == _shownSkillSeconds) return;
        _shownSkillSeconds = shown;
        skilltimertext.Text = skillTimer.ToString("00");
    }

    protected override void ShowAwaitingStart(bool awaiting) => playButton.SetActive(awaiting);

    /// <summary>The first start of a game waits (a second at most) for the service's ticket.</summary>
    public override bool HoldStart(Action start) => tickets?.Hold(start) == true;

    protected override void OnFieldRunning() => alt_menu.SetActive(false);

    /// <summary>The ball fired: its shot sound, unless one still plays or the sound is off.</summary>
    protected override void OnShot(bool fireBall)
    {
        var sound = fireBall ? _sesler.fireBallShotSound : _sesler.defaultShotSound;
        // A sound still playing is neither restarted nor doubled.
        if (!sound.IsPlaying && playSound) sound.Play();
    }

    /// <summary>The game-over menu opens; the stored total is read and an interstitial may follow.</summary>
    protected override void OnGameOver()
    {
        StartCoroutine(GetScoreFromDB2());
        StartCoroutine(GetAD());
        if (!InterstitialReady) _AD_Manager?.RequestInterstitial();
        gameOverMenu.SetActive(true);
        if (!RewardedVideoReady)
        {
            continuButton.Interactable = false;
            x2ScoreButton.Interactable = false;
            _AD_Manager?.RequestRewardBasedVideo();
        }
    }

    /// <summary>Shows an interstitial one second after a game over, at most once a minute.</summary>
    public IEnumerator GetAD()
    {
        if (!InterstitialReady) _AD_Manager?.RequestInterstitial();
        if (!RewardedVideoReady) _AD_Manager?.RequestRewardBasedVideo();
        yield return new WaitForSeconds(1);
        if (adTimer >= 60)
        {
            _AD_Manager?.ShowInterstitial();
            adTimer = 0;
        }
        _AD_Manager?.RequestInterstitial();
    }

    /// <summary>The replay control: sends the game's score and prepares the next game.</summary>
    public void RePlay()
    {
        var recorded = lastRecord;
        FinishGame();
        // The record of this game, not one left from an earlier game that this one could not replace.
        if (TournamentRunning) SendScoreToDB(lastRecord == recorded ? null : lastRecord);
        if (!RewardedVideoReady) _AD_Manager?.RequestRewardBasedVideo();
        gameOverMenu.SetActive(false);
        var vfx = FindWithTag(Tags.Vfx);
        if (vfx is not null) Destroy(vfx);
        touchText?.SetActive(true);
        PrepareNextGame();
        _userData.newCryptoScoreCR = _helper.EnCrypto(0);
        alt_menu.SetActive(true);
        if (_timerManager?.text?.Text == TournamentOverText)
        {
            if (DB is not null) StartCoroutine(DB.GetDownTime());
            Debug.Log("TURNUVA TARİHİNİ OYUN İÇİNDE ÇEKTİM");
        }
        gostergePowerX2.SetActive(false);
        gostergePowerSpeed.SetActive(false);
        gostergePowerHit.SetActive(false);
        ButtonPowerHit.GetComponent<Button>()!.Interactable = true;
        ButtonPowerSpeed.GetComponent<Button>()!.Interactable = true;
        ButtonPowerX2.GetComponent<Button>()!.Interactable = true;
        FindObjectOfType<setBGimage>()?.SetRandomBG();
        continuButton.Interactable = true;
    }

    protected override void OnContinued()
    {
        gameOverMenu.SetActive(false);
        continuButton.Interactable = false;
    }

    /// <summary>Opens the leaderboard panel, or closes it and lets go of its rows.</summary>
    public void OpenScoreList()
    {
        if (scoreListMenu!.ActiveSelf)
        {
            scoreListMenu.SetActive(false);
            menuAktif = false;
            ResumeAfterBoard();
            if (autoRefresh is not null) autoRefresh.IsOn = false;
            if (DB?.kullanicilar is { } users) users.ValueChanged -= _scoreListManager!.GetScoreList04;
            var rows = _scoreListManager!.userLabelParent;
            if (rows is not null && rows.Children.Count > 0)
                foreach (var row in rows.Children.ToArray()) Destroy(row);
            _scoreListManager.skors.Clear();
        }
        else
        {
            scoreListMenu.SetActive(true);
            // Over a running game the board stops game time itself, not only the rows and shots: the
            // ball would fall on meanwhile, and a stop the game's record does not hold would make the
            // game play differently when the service replays it. A stop of game time is recorded.
            if (gameBegun && !gameOver && !oyunubeklet && _boardResumeScale is null)
            {
                _boardResumeScale = Time.TimeScale;
                Time.TimeScale = 0;
            }
            menuAktif = true;
            StartCoroutine(_scoreListManager!.GetScoreList());
        }
    }

    // The time scale to go back to when the board closes; null while the board has not stopped a game.
    private float? _boardResumeScale;

    private void ResumeAfterBoard()
    {
        if (_boardResumeScale is not { } scale) return;
        _boardResumeScale = null;
        Time.TimeScale = scale;
    }

    /// <summary>A scene left with the board open over a game does not leave game time stopped.</summary>
    protected override void OnDestroy()
    {
        ResumeAfterBoard();
        base.OnDestroy();
    }

    /// <summary>The leaderboard's live-refresh switch.</summary>
    public void OpenCloseListeningScoerList()
    {
        var users = DB?.kullanicilar;
        if (autoRefresh!.IsOn)
        {
            // Removed first, so that switching on twice still leaves one handler.
            if (users is not null && _scoreListManager is not null)
            {
                users.ValueChanged -= _scoreListManager.GetScoreList04;
                users.ValueChanged += _scoreListManager.GetScoreList04;
            }
            Debug.Log("DİNLEMEYİ AÇTIM");
        }
        else
        {
            if (users is not null && _scoreListManager is not null) users.ValueChanged -= _scoreListManager.GetScoreList04;
            Debug.Log("DİNLEMEYİ KAPATTIM");
        }
    }

    /// <summary>Forgets the saved login, so the next login screen waits for the player.</summary>
    public void PlayerPrefClear()
    {
        var context = GameContext.Of(World);
        context.Preferences.SetString("_savedMailInfo", "");
        context.Credentials.Set("_savedPasswordInfo", "");
    }

    /// <summary>The sign-out control: forgets the saved login, signs out and returns to the login screen.</summary>
    public void SignOut()
    {
        PlayerPrefClear();
        if (DB?.kullanicilar is { } users && _scoreListManager is not null) users.ValueChanged -= _scoreListManager.GetScoreList04;
        World.Services.Find<OnlineConnection>()?.App.Auth.SignOut();
        _userData.userId = null;
        _userData.userName = null;
        _userData.score = 0;
        Debug.Log("ÇIKIŞ YAPILDI");
        SceneManager.LoadScene(SceneCatalog.Login);
    }

    public void getgetget()
    {
        if (_get is not null) StartCoroutine(_get.GetScoreFromDBNew());
        Debug.Log("buton_çalışıyor");
    }
}
