using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.Physics;
using Turnuva.Protocol.Games;

namespace Turnuva.Play;

/// <summary>
/// The player's ball: falls, hops on every tap (or Space) and fires to the right on a fixed
/// cadence while a game runs. A touch of the floor, a block, a wall or a special block ends the game.
/// It carries the numbers the power-ups change: multiplier, hit strength, cadence, shot speed, fire balls.
/// </summary>
public sealed class Player : Behaviour
{
    public PlayController _GameController = null!;
    public int scoreCarpani = 1;
    public float tapForce = 300;
    public Rigidbody2D fizik = null!;
    public GameObject namlu = null!;
    public Template defaultMermi = null!;
    public Template fireBallObj = null!;
    public GameObject PlayerStartPos = null!;
    public bool fireBall;
    public float shotSpace = 1.0f;
    public float shootSpeed = 10;
    public float timer;
    public int hitRange = 1;
    public GameObject cloneObjectConteiner = null!;
    /// <summary>The burst the ball leaves when it dies; none in a field without looks.</summary>
    public Template? destroyPartickle;
    public Vector3 imlec;

    protected override void Start()
    {
        fizik = GetComponent<Rigidbody2D>()!;
        timer = shotSpace;
        StartShotTimer = timer;
        _startShotSpace = shotSpace;
        _startShootSpeed = shootSpeed;
        _startFireBall = fireBall;
        // The ball hangs still until play starts.
        fizik.Simulated = false;
        cloneObjectConteiner = Find("CLONE_OBJELER")!;
        _GameController = FindObjectOfType<PlayController>()!;
        Position = PlayerStartPos.Position;
    }

    /// <summary>The shot timer a game starts with, as the scene set it up.</summary>
    public float StartShotTimer { get; private set; }

    private float _startShotSpace, _startShootSpeed;
    private bool _startFireBall;

    /// <summary>Fire as the scene set it up, for the next game.</summary>
    public void RestoreStart()
    {
        shotSpace = _startShotSpace;
        shootSpeed = _startShootSpeed;
        fireBall = _startFireBall;
        timer = StartShotTimer;
    }

    protected override void FixedUpdate()
    {
        if (_GameController.oyunubeklet || _GameController.menuAktif) return;
        _GameController.OnFieldRunning();
        BallSpawn();
    }

    public void BallSpawn()
    {
        timer -= Time.DeltaTime;
        if (timer > 0) return;
        var template = fireBall ? fireBallObj : defaultMermi;
        Instantiate(template, namlu.Position, cloneObjectConteiner);
        _GameController.OnShot(fireBall);
        // What the timer overshot is dropped: the next shot is a full shotSpace away.
        timer = shotSpace;
    }

    /// <summary>The play button: the waiting game begins with a first hop.</summary>
    public void StartGame()
    {
        // The first start waits (a second at most) for the service's ticket and comes back here.
        if (!_GameController.gameBegun && _GameController.HoldStart(StartGame)) return;
        if (!_GameController.gameBegun) _GameController.BeginGame();
        _GameController.Recorder.Add(GameEventKind.Start);
        if (_GameController.oyunubeklet)
        {
            _GameController.oyunubeklet = false;
            fizik.Simulated = true;
            if (_GameController.startWithPower) _GameController.SkillTimerRunning = true;
        }
        Hop();
        _GameController.AwaitingStart = false;
        _startFrame = Time.FrameCount;
    }

    // The Space that pressed the play button is the first hop already, not a second one.
    private long _startFrame = -1;

    protected override void Update()
    {
        if (_GameController.script is { } script)
        {
            if (script.HopsNow()) Hop();
            return;
        }
        // While the game stands still (a full-screen advert) the ball takes no hops.
        if (_GameController.AwaitingStart || Time.FrameCount == _startFrame || Time.TimeScale == 0) return;
        // A press that lands on a control belongs to the control, not to the ball.
        var tapped = Input.GetMouseButtonDown(0) && !Input.PointerOverUI;
        if (!tapped && !Input.GetKeyDown(Key.Space)) return;
        _GameController.Recorder.Add(GameEventKind.Hop);
        Hop();
    }

    // The velocity is zeroed first, so every hop is the same whatever the ball was doing. The
    // hop's force acts over the next physics step; a second press before that step (frames come
    // faster than steps) is the same hop, not twice its force, so no run of presses makes the
    // ball faster than one hop does.
    private void Hop()
    {
        fizik.Velocity = Vector2.Zero;
        if (_hopStep == Time.FixedStepCount) return;
        _hopStep = Time.FixedStepCount;
        fizik.AddForce(new Vector2(0, tapForce));
    }

    // The physics step count at the last hop: hops until the next step are one.
    private long _hopStep = -1;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.CompareTag(Tags.Floor)) Die();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var tag = other.GameObject.Tag;
        if (tag is Tags.Block or Tags.Wall or Tags.SpecialBlock) Die();
    }

    private void Die()
    {
        _GameController.GameOver();
        if (destroyPartickle is not null) Instantiate(destroyPartickle, Position, Find("CLONE_OBJELER"));
        GameObject.SetActive(false);
    }
}
