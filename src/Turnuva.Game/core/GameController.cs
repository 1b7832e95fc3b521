using System.Collections;
using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Ads;
using Turnuva.Game.Field;
using Turnuva.Game.Online;
using Turnuva.Game.Platform;
using Turnuva.Game.Replay;
using Turnuva.Game.Scenes;
using Turnuva.Game.Tournament;
using Turnuva.Protocol.Games;

namespace Turnuva.Game.Core;

/// <summary>
/// The one component that ties a game together: it wires the scene at start, runs the skill timer
/// of the timed powers, owns the flags that pause the field (<see cref="oyunubeklet"/>,
/// <see cref="menuAktif"/>, <see cref="gameOver"/>), ends a game, starts the next one and resumes a
/// lost one. Score keeping and the power-ups live in the other two files of this class.
/// </summary>
/// <remarks>
/// Without a connection to the tournament service (the database manager's references are empty)
/// the stored total lives in <see cref="UserData.score"/> only. The clock, the
/// leaderboard, the ad manager and the diagnostic reader may be absent from the scene: a call to
/// an absent one does nothing, and without a clock the tournament counts as running.
/// </remarks>
public sealed partial class GameController : Behaviour
{
    public const string TournamentOverText = "Zaman Doldu Lütfen Yeni Turnuvayı Bekleyiniz!!!";

    public DBManager? DB;
    public AuthManager? _auth;
    public UserData _userData = null!;
    public Player _player = null!;
    public Helper _helper = null!;
    public TimeManager? _timerManager;
    public ScoreListManager? _scoreListManager;
    public AdManager? _AD_Manager;
    public bool getInfoInTest;
    public bool menuAktif;
    public int currentScore;
    public Label time_text = null!;
    public Label scoreText = null!;
    public Label currentScoreText = null!;
    public Label userNameText = null!;
    public Label carpanText = null!;
    public bool gameOver;
    public bool oyunubeklet;
    public GameObject? touchText;
    public Toggle? autoRefresh;
    public GameObject? touchLimitObj;
    public GameObject? blokSpawnPos;
    public float blokTimer;
    public float blokSpawnSpace = 1.0f;
    public float blokMoveSpeed = 5.0f;
    public Color[] blokRenkleri = Array.Empty<Color>();
    public int blokNumberHiger = 5;
    public Template blokVfxObj = null!;
    public GameObject gameOverMenu = null!;
    public GameObject? scoreListMenu;
    public GameObject alt_menu = null!;
    public float skilltimerDown = 10.0f;
    public GameObject skillTimerObj = null!;
    public Image skilTimerSlider = null!;
    public WorldText skilltimertext = null!;
    public float skillTimer;
    public bool AD_Check;
    public Button continuButton = null!;
    public Button x2ScoreButton = null!;
    public Button? x2StartButton;
    public Button? StarStartButton;
    public Button? speedStartButton;
    public getscoretest? _get;
    public Vector2 cam_corner;
    public float adTimer;
    public bool startWithPower;
    public GameObject gostergePowerX2 = null!;
    public GameObject gostergePowerSpeed = null!;
    public GameObject gostergePowerHit = null!;
    public GameObject ButtonPowerHit = null!;
    public GameObject ButtonPowerSpeed = null!;
    public GameObject ButtonPowerX2 = null!;
    public bool playSound;
    public Button soundButton = null!;
    public new_spawner_test? Spawner;

    /// <summary>Records every game played here; the record of the last finished one is <see cref="lastRecord"/>.</summary>
    public GameRecorder Recorder = null!;
    public GameRecord? lastRecord;
    /// <summary>Raised with the record of each finished game that could be recorded.</summary>
    public event Action<GameRecord>? GameRecorded;
    /// <summary>Seeds of games that no ticket gives a seed to.</summary>
    public GameSeeds Seeds = null!;
    /// <summary>The seed the next game must play on (a ticket's, or a record's in a replay); taken once.</summary>
    public int? nextGameSeed;
    /// <summary>Set while a record is played again: the ball hops where the record says, not on input.</summary>
    public ReplayScript? script;
    /// <summary>True from the first start of a game until it is over and the next one is prepared.</summary>
    public bool gameBegun;
    /// <summary>While a reward is granted: the completion it came from, for the record.</summary>
    public string rewardSource = "";

    // What a game starts with, as the scene set it up; every game starts from these again.
    private float _startMoveSpeed, _startSpawnSpace, _startSkillTimer, _startSpawnerTimer;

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
        _player = FindObjectOfType<Player>()!;
        _AD_Manager = FindObjectOfType<AdManager>();
        oyunubeklet = true;
        SetGenelUsersInfo();
        currentScoreText.Text = currentScore.ToString();
        _userData.newCryptoScoreCR = _helper.EnCrypto(currentScore);
        skillTimer = skilltimerDown;
        Spawner = FindObjectOfType<new_spawner_test>();
        // One sequence per world, taken before any game reseeds: a scene loaded again goes on with it
        // rather than playing its first game on the last game's seed.
        Seeds = World.ClassState(typeof(GameSeeds), () => new GameSeeds(World.Random.Seed));
        Recorder = new GameRecorder(this);
        Recorder.Open();
        _startMoveSpeed = blokMoveSpeed;
        _startSpawnSpace = blokSpawnSpace;
        _startSkillTimer = skillTimer;
        _startSpawnerTimer = Spawner?.timer ?? 0;
        skilTimerSlider = skillTimerObj.GetComponentInChildren<Image>(includeInactive: true)!;
        skilltimertext = skillTimerObj.GetComponentInChildren<WorldText>(includeInactive: true)!;
        alt_menu.SetActive(true);
        _AD_Manager?.RequestBanner();
        _AD_Manager?.RequestInterstitial();
        _AD_Manager?.RequestRewardBasedVideo();
        gostergePowerHit.SetActive(false);
        gostergePowerSpeed.SetActive(false);
        gostergePowerX2.SetActive(false);
        cam_corner = MainCamera!.ViewportToWorldPoint(new Vector2(1, 0.5f));
        Find("SAG_DUVAR")!.Position = cam_corner;
    }

    protected override void Update()
    {
        adTimer += Time.DeltaTime;
        if (skillTimerObj.ActiveSelf)
        {
            skillTimer -= Time.DeltaTime;
            skilTimerSlider.FillAmount = Math.Clamp(skillTimer / skilltimerDown, 0f, 1f);
            // The shown seconds change once a second: the text is made then, not every frame.
            var shown = (int)MathF.Round(skillTimer, MidpointRounding.AwayFromZero);
            if (shown != _shownSkillSeconds)
            {
                _shownSkillSeconds = shown;
                skilltimertext.Text = skillTimer.ToString("00");
            }
            if (skillTimer <= 0)
            {
                // The timed power ends. Hit range and multiplier stay until the next replay.
                _player.fireBall = false;
                _player.shootSpeed = 10;
                _player.shotSpace = 0.1f;
                skillTimerObj.SetActive(false);
                blokMoveSpeed = 2.0f;
                skillTimer = skilltimerDown;
                return;
            }
        }
        if (!AD_Check)
        {
            if (!RewardedVideoReady) _AD_Manager?.RequestRewardBasedVideo();
            AD_Check = true;
        }
    }

    /// <summary>
    /// The first start of a game: play begins on the game's own seed, with nothing carried over
    /// from an earlier game (physics, game time, the row and shot timers), so the game plays the
    /// same here as it would in a world just started; the recorder takes it from this frame on.
    /// </summary>
    public void BeginGame()
    {
        var seed = nextGameSeed ?? Seeds.Next();
        nextGameSeed = null;
        World.BeginRun(seed);
        if (Spawner is not null) Spawner.timer = _startSpawnerTimer;
        _player.timer = _player.StartShotTimer;
        gameBegun = true;
        if (script is null) Recorder.Begin(seed);
    }

    /// <summary>A fatal contact of the ball: the field clears itself and the game-over menu opens.</summary>
    public void GameOver()
    {
        gameOver = true;
        StartCoroutine(GetScoreFromDB2());
        StartCoroutine(GetAD());
        if (!InterstitialReady) _AD_Manager?.RequestInterstitial();
        menuAktif = true;
        gameOverMenu.SetActive(true);
        oyunubeklet = true;
        _player.fizik.Simulated = false;
        _player.fizik.Velocity = Vector2.Zero;
        // A running timed power ends on the next frame.
        skillTimer = 0;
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
        var record = Recorder.Finish(currentScore);
        if (record is not null)
        {
            lastRecord = record;
            GameRecorded?.Invoke(record);
        }
        if (TournamentRunning) SendScoreToDB();
        if (!RewardedVideoReady) _AD_Manager?.RequestRewardBasedVideo();
        menuAktif = false;
        gameOverMenu.SetActive(false);
        var vfx = FindWithTag(Tags.Vfx);
        if (vfx is not null) Destroy(vfx);
        _player.GameObject.SetActive(true);
        _player.Position = _player.PlayerStartPos.Position;
        touchText?.SetActive(true);
        currentScore = 0;
        blokNumberHiger = 5;
        _player.scoreCarpani = 1;
        _player.hitRange = 1;
        carpanText.Text = "x" + _player.scoreCarpani;
        currentScoreText.Text = currentScore.ToString();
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
        startWithPower = false;
        gameOver = false;
        FindObjectOfType<setBGimage>()?.SetRandomBG();
        _player.playButton.SetActive(true);
        continuButton.Interactable = true;
        // What the last game's powers and timers left behind goes, so the next one starts as the first did.
        blokMoveSpeed = _startMoveSpeed;
        blokSpawnSpace = _startSpawnSpace;
        skillTimer = _startSkillTimer;
        skillTimerObj.SetActive(false);
        _player.RestoreStart();
        if (Spawner is not null) Spawner.timer = _startSpawnerTimer;
        gameBegun = false;
        Recorder.Open();
    }

    /// <summary>A lost game goes on, score kept; once per game, until the next replay.</summary>
    public void ContinueGame()
    {
        Recorder.Add(GameEventKind.Continue, source: rewardSource);
        gameOverMenu.SetActive(false);
        _player.GameObject.SetActive(true);
        menuAktif = false;
        _player.Position = _player.PlayerStartPos.Position;
        blokNumberHiger = 5;
        gameOver = false;
        _player.playButton.SetActive(true);
        continuButton.Interactable = false;
    }

    /// <summary>Opens the leaderboard panel, or closes it and lets go of its rows.</summary>
    public void OpenScoreList()
    {
        if (scoreListMenu!.ActiveSelf)
        {
            scoreListMenu.SetActive(false);
            menuAktif = false;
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
            menuAktif = true;
            StartCoroutine(_scoreListManager!.GetScoreList());
        }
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
