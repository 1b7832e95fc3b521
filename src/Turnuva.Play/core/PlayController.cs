using System.Numerics;
using Turnuva.Engine;
using Turnuva.Play.Field;
using Turnuva.Play.Replay;
using Turnuva.Protocol.Games;

namespace Turnuva.Play;

/// <summary>
/// What decides a game: the score, the flags that pause the field (<see cref="oyunubeklet"/>,
/// <see cref="menuAktif"/>, <see cref="gameOver"/>), the numbers the powers change, the skill timer,
/// the start of a game on its seed, the end, a continue and the doubled score. Nothing here draws,
/// stores or shows adverts: the game's controller derives from this one and shows what changed
/// through the <c>Show…</c> and <c>On…</c> methods; a replay runs this class as it is.
/// </summary>
public class PlayController : Behaviour
{
    public Player _player = null!;
    public bool menuAktif;
    public int currentScore;
    public bool gameOver;
    public bool oyunubeklet;
    public float blokSpawnSpace = 1.0f;
    public float blokMoveSpeed = 5.0f;
    public Color[] blokRenkleri = Array.Empty<Color>();
    public int blokNumberHiger = 5;
    /// <summary>The burst a broken block leaves; none in a field without looks.</summary>
    public Template? blokVfxObj;
    public float skilltimerDown = 10.0f;
    public float skillTimer;
    public bool startWithPower;
    public new_spawner_test? Spawner;
    public Vector2 cam_corner;

    /// <summary>Records every game played here; the record of the last finished one is <see cref="lastRecord"/>.</summary>
    public GameRecorder Recorder = null!;
    public GameRecord? lastRecord;
    /// <summary>Raised with the record of each finished game that could be recorded.</summary>
    public event Action<GameRecord>? GameRecorded;
    /// <summary>Seeds of games that no ticket gives a seed to.</summary>
    public GameSeeds Seeds = null!;
    /// <summary>The seed the next game must play on (a ticket's, or a record's in a replay); taken once.</summary>
    public int? nextGameSeed;
    /// <summary>The id of the ticket the next game plays on, with <see cref="nextGameSeed"/>; null plays on an id of its own.</summary>
    public string? nextGameId;
    /// <summary>Set while a record is played again: the ball hops where the record says, not on input.</summary>
    public ReplayScript? script;
    /// <summary>True from the first start of a game until it is over and the next one is prepared.</summary>
    public bool gameBegun;
    /// <summary>While a reward is granted: the completion it came from, for the record.</summary>
    public string rewardSource = "";

    private bool _skillTimerRunning;
    private bool _awaitingStart = true;

    // What a game starts with, as the scene set it up; every game starts from these again.
    private float _startMoveSpeed, _startSpawnSpace, _startSkillTimer, _startSpawnerTimer;

    /// <summary>A timed power runs: the skill timer counts down and special blocks grant nothing.</summary>
    public bool SkillTimerRunning
    {
        get => _skillTimerRunning;
        set
        {
            _skillTimerRunning = value;
            ShowSkillTimer(value);
        }
    }

    /// <summary>The field waits for the play button: before a game, and after a continue.</summary>
    public bool AwaitingStart
    {
        get => _awaitingStart;
        set
        {
            _awaitingStart = value;
            ShowAwaitingStart(value);
        }
    }

    protected override void Start()
    {
        _player = FindObjectOfType<Player>()!;
        oyunubeklet = true;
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
        cam_corner = MainCamera!.ViewportToWorldPoint(new Vector2(1, 0.5f));
        Find("SAG_DUVAR")!.Position = cam_corner;
    }

    protected override void Update() => TickSkillTimer();

    /// <summary>Runs the timed power's clock; true in the frame it runs out.</summary>
    protected bool TickSkillTimer()
    {
        if (!_skillTimerRunning) return false;
        skillTimer -= Time.DeltaTime;
        ShowSkillTime();
        if (skillTimer > 0) return false;
        // The timed power ends. Hit range and multiplier stay until the next replay.
        _player.fireBall = false;
        _player.shootSpeed = 10;
        _player.shotSpace = 0.1f;
        SkillTimerRunning = false;
        blokMoveSpeed = 2.0f;
        skillTimer = skilltimerDown;
        return true;
    }

    /// <summary>
    /// The first start of a game: play begins on the game's own seed, with nothing carried over
    /// from an earlier game (physics, game time, the row and shot timers), so the game plays the
    /// same here as it would in a world just started; the recorder takes it from this frame on.
    /// </summary>
    public void BeginGame()
    {
        var seed = nextGameSeed ?? Seeds.Next();
        var ticketGameId = nextGameSeed is null ? null : nextGameId;
        nextGameSeed = null;
        nextGameId = null;
        World.BeginRun(seed);
        if (Spawner is not null) Spawner.timer = _startSpawnerTimer;
        _player.timer = _player.StartShotTimer;
        gameBegun = true;
        if (script is null) Recorder.Begin(seed, ticketGameId);
    }

    /// <summary>A fatal contact of the ball: the field stops and clears itself.</summary>
    public void GameOver()
    {
        gameOver = true;
        menuAktif = true;
        oyunubeklet = true;
        _player.fizik.Simulated = false;
        _player.fizik.Velocity = Vector2.Zero;
        // A running timed power ends on the next frame.
        skillTimer = 0;
        OnGameOver();
    }

    /// <summary>The finished game's record is taken (and announced) before anything of it is reset.</summary>
    public void FinishGame()
    {
        var record = Recorder.Finish(currentScore);
        if (record is null) return;
        lastRecord = record;
        GameRecorded?.Invoke(record);
    }

    /// <summary>Everything a game changed goes back to how the scene set it up, so the next one starts as the first did.</summary>
    public void PrepareNextGame()
    {
        menuAktif = false;
        _player.GameObject.SetActive(true);
        _player.Position = _player.PlayerStartPos.Position;
        currentScore = 0;
        blokNumberHiger = 5;
        _player.scoreCarpani = 1;
        _player.hitRange = 1;
        ShowMultiplier();
        ShowScore();
        startWithPower = false;
        gameOver = false;
        AwaitingStart = true;
        blokMoveSpeed = _startMoveSpeed;
        blokSpawnSpace = _startSpawnSpace;
        skillTimer = _startSkillTimer;
        SkillTimerRunning = false;
        _player.RestoreStart();
        if (Spawner is not null) Spawner.timer = _startSpawnerTimer;
        gameBegun = false;
        Recorder.Open();
    }

    /// <summary>A lost game goes on, score kept; once per game, until the next replay.</summary>
    public void ContinueGame()
    {
        Recorder.Add(GameEventKind.Continue, source: rewardSource);
        _player.GameObject.SetActive(true);
        menuAktif = false;
        _player.Position = _player.PlayerStartPos.Position;
        blokNumberHiger = 5;
        gameOver = false;
        AwaitingStart = true;
        OnContinued();
    }

    /// <summary>One hit of a bullet on a numbered block: it counts the multiplier, when the game lets it count.</summary>
    public void CheckCurrentScore()
    {
        if (CountsHit())
        {
            currentScore += _player.scoreCarpani;
            OnHitCounted();
        }
        ShowScore();
    }

    /// <summary>Score multiplier 2 for the rest of the game; set, not doubled.</summary>
    public void SetPowerX2()
    {
        Recorder.Add(GameEventKind.Power, Powers.X2Start, rewardSource);
        _player.scoreCarpani = 2;
        ShowMultiplier();
        ShowPower(Powers.X2Start);
    }

    /// <summary>Fast, dense fire for a 15-second timed power.</summary>
    public void SetPowerSpeed()
    {
        Recorder.Add(GameEventKind.Power, Powers.StartSpeed, rewardSource);
        _player.shootSpeed = 14;
        _player.shotSpace = 0.05f;
        skillTimer = 15;
        startWithPower = true;
        ShowPower(Powers.StartSpeed);
    }

    /// <summary>Fire balls of hit range 2 for a 15-second timed power.</summary>
    public void SetPowerHit()
    {
        Recorder.Add(GameEventKind.Power, Powers.HitRange, rewardSource);
        _player.hitRange = 2;
        startWithPower = true;
        skillTimer = 15;
        _player.fireBall = true;
        ShowPower(Powers.HitRange);
    }

    public const string GhostPower = Powers.Ghost;

    public void SetPowerGost()
    {
        Recorder.Add(GameEventKind.Power, Powers.Ghost, rewardSource);
        skillTimer = 15;
        startWithPower = true;
    }

    /// <summary>A power by the name a record gives it; false for a name no power has.</summary>
    public bool SetPower(string name)
    {
        switch (name)
        {
            case Powers.X2Start: SetPowerX2(); return true;
            case Powers.StartSpeed: SetPowerSpeed(); return true;
            case Powers.HitRange: SetPowerHit(); return true;
            case Powers.Ghost: SetPowerGost(); return true;
            default: return false;
        }
    }

    public void DoubleScore()
    {
        Recorder.Add(GameEventKind.DoubleScore, source: rewardSource);
        currentScore *= 2;
        ShowScore();
    }

    public void SetDefaultBlokValue()
    {
        blokSpawnSpace = 2.5f;
        blokMoveSpeed = 2.0f;
        _player.hitRange = 1;
        _player.scoreCarpani = 1;
    }

    /// <summary>Whether a hit counts toward the score; every hit does in play alone.</summary>
    protected virtual bool CountsHit() => true;

    /// <summary>A hit was counted; <see cref="currentScore"/> holds the new score.</summary>
    protected virtual void OnHitCounted() { }

    protected internal virtual void ShowScore() { }

    protected internal virtual void ShowMultiplier() { }

    /// <summary>A power bought before the game took effect.</summary>
    protected virtual void ShowPower(string power) { }

    protected virtual void ShowSkillTimer(bool running) { }

    /// <summary>The skill timer's seconds changed.</summary>
    protected virtual void ShowSkillTime() { }

    protected virtual void ShowAwaitingStart(bool awaiting) { }

    /// <summary>
    /// Whether the first start of a game waits (the game's ticket, say); true takes the press, and
    /// the one who waits runs <paramref name="start"/> once the wait is over. Play alone never waits.
    /// </summary>
    public virtual bool HoldStart(Action start) => false;

    /// <summary>The field runs: a physics step of a game that is neither waiting nor behind a menu.</summary>
    protected internal virtual void OnFieldRunning() { }

    /// <summary>The shot that left the barrel, with whether it was a fire ball.</summary>
    protected internal virtual void OnShot(bool fireBall) { }

    protected virtual void OnGameOver() { }

    protected virtual void OnContinued() { }
}
