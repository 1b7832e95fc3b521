using Turnuva.Engine.Physics;
using Turnuva.Engine.UI;

namespace Turnuva.Engine;

/// <summary>
/// One running game: its objects, time, input, physics, routines and scenes. Everything a frame
/// does happens in <see cref="Frame"/>, in a fixed order:
/// posted work → start of new behaviours → UI events → physics steps (FixedUpdate, step, contact
/// events) → Update → routines → end-of-frame destruction → pending scene load. Drawing follows, by the host.
/// </summary>
public sealed class GameWorld
{
    private static readonly AsyncLocal<GameWorld?> CurrentWorld = new();

    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _toStart = new();
    private readonly List<Behaviour> _toAwake = new();
    private readonly List<GameObject> _toDestroy = new();
    private readonly List<(double At, GameObject Target)> _delayedDestroy = new();
    private readonly Dictionary<Type, object> _classState = new();
    private long _nextObjectId;
    private int _buildDepth;
    private double _physicsAccumulator;

    public GameWorld(int seed = 0, EngineLog? log = null, IPlatform? platform = null)
    {
        Log = log ?? new EngineLog();
        Platform = platform ?? new HeadlessPlatform();
        Random = new EngineRandom(seed);
        Effects = new EngineRandom(~seed);
        Dispatcher = new MainLoopDispatcher(e => Log.LogException(e));
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        Application = new AppControl(this);
        UI = new EventSystem(this);
        Audio = new AudioOutput(this);
        Current = this;
    }

    /// <summary>
    /// The world of the running game on this flow of execution. Class-wide state of game code
    /// (singleton accessors) lives per world through it, so that several worlds can run side by side in tests.
    /// </summary>
    public static GameWorld? Current
    {
        get => CurrentWorld.Value;
        set => CurrentWorld.Value = value;
    }

    public TimeState Time { get; } = new();
    /// <summary>The calendar clock (date and time of day); settable in tests.</summary>
    public WallClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public EngineRandom Random { get; }
    /// <summary>
    /// The random source of what only shows (bursts, the background picture). Drawing from it never
    /// moves <see cref="Random"/>, so how a game looks cannot change how it plays.
    /// </summary>
    public EngineRandom Effects { get; }
    public EngineLog Log { get; }
    public IPlatform Platform { get; }
    public MainLoopDispatcher Dispatcher { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public AppControl Application { get; }
    public EventSystem UI { get; }
    public AudioOutput Audio { get; }
    public ServiceRegistry Services { get; } = new();

    /// <summary>Reference canvas that UI layouts are written for; the window scales it, letterboxed.</summary>
    public float CanvasWidth { get; set; } = 1280;
    public float CanvasHeight { get; set; } = 720;

    public Camera? MainCamera { get; set; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal long NextObjectId() => ++_nextObjectId;

    internal void Register(GameObject go) => _objects.Add(go);

    /// <summary>Per-world storage for class-wide state of a type.</summary>
    public TState ClassState<TState>(Type owner, Func<TState> create) where TState : class
    {
        lock (_classState)
        {
            if (!_classState.TryGetValue(owner, out var s)) _classState[owner] = s = create();
            return (TState)s;
        }
    }

    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, parent);

    // ---- building: Awake of a whole tree runs after the tree is complete ----

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        FlushAwake();
    }

    private void FlushAwake()
    {
        for (var i = 0; i < _toAwake.Count; i++)
        {
            var b = _toAwake[i];
            if (!b.IsDestroyed && !b.Awoken && b.GameObject.ActiveInHierarchy) RunAwake(b);
        }
        _toAwake.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        c.OnAttached();
        if (c is not Behaviour b) return;
        b.CreatedFrame = Time.FrameCount;
        _behaviours.Add(b);
        if (!b.GameObject.ActiveInHierarchy) return;
        if (_buildDepth > 0) _toAwake.Add(b); else RunAwake(b);
    }

    private void RunAwake(Behaviour b)
    {
        b.Awoken = true;
        Safe(b.Awake);
        if (b.Enabled && !b.IsDestroyed) Safe(b.OnEnable);
        _toStart.Add(b);
    }

    internal void NotifyActiveChange(GameObject go, bool wasActive)
    {
        var now = go.ActiveInHierarchy;
        if (now == wasActive) return;
        Walk(go, o =>
        {
            foreach (var c in o.Components)
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                if (now)
                {
                    if (!b.Awoken) { if (_buildDepth > 0) _toAwake.Add(b); else RunAwake(b); }
                    else if (b.Enabled) Safe(b.OnEnable);
                }
                else if (b.Awoken && b.Enabled) Safe(b.OnDisable);
            }
        }, onlyWhere: o => o == go || o.ActiveSelf);
    }

    private static void Walk(GameObject go, Action<GameObject> visit, Func<GameObject, bool> onlyWhere)
    {
        if (!onlyWhere(go)) return;
        visit(go);
        for (var i = 0; i < go.Children.Count; i++) Walk(go.Children[i], visit, onlyWhere);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Frame(float deltaTime)
    {
        Current = this;
        Time.FrameCount++;
        // Game time moves at the start of the frame, so that everything in it (posted work,
        // Start, input, physics steps, Update, routines) reads the same frame time.
        Time.UnscaledDeltaTime = deltaTime;
        deltaTime *= Math.Max(0f, Time.TimeScale);
        Time.DeltaTime = deltaTime;
        Time.Time += deltaTime;
        Dispatcher.RunPending();
        RunStarts();

        Time.DeltaTime = deltaTime;
        UI.ProcessInput();

        _physicsAccumulator += deltaTime;
        var steps = 0;
        // 1e-6 absorbs float error so that a 0.02 s frame gives exactly one step.
        while (_physicsAccumulator + 1e-6 >= Time.FixedDeltaTime && steps < 50)
        {
            _physicsAccumulator -= Time.FixedDeltaTime;
            FixedStep();
            steps++;
        }
        if (steps == 50) _physicsAccumulator = 0;

        Time.DeltaTime = deltaTime;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            // Called directly rather than through Safe: a method group would cost a delegate per call.
            try { b.Update(); }
            catch (Exception e) { Log.LogException(e); }
        }

        Routines.Step();
        Input.EndFrame();
        RunDelayedDestroys();
        FlushDestroy();
        Scenes.FrameRan();
        Scenes.ApplyPending();
        FrameEnded?.Invoke();
    }

    /// <summary>Raised as the last thing of every frame, when its state is final (what records a game listens here).</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// A run of play begins: the play random source starts over from <paramref name="seed"/>, the
    /// physics accumulator is empty, the solver starts afresh and game time counts again from the start of the running frame
    /// (waits of routines and delayed removals keep what they had left). From here on, the same
    /// seed, frame times and inputs give the same run whatever this world did before.
    /// </summary>
    public void BeginRun(int seed)
    {
        Random.Reseed(seed);
        _physicsAccumulator = 0;
        Physics.Restart();
        // Game time already holds the running frame's length, which belongs to the new run.
        var elapsed = Time.Time - Time.DeltaTime;
        Time.Time = Time.DeltaTime;
        Routines.Rebase(elapsed);
        for (var i = 0; i < _delayedDestroy.Count; i++)
            _delayedDestroy[i] = (_delayedDestroy[i].At - elapsed, _delayedDestroy[i].Target);
    }

    /// <summary>Physics steps run in a frame of the given length (for hosts and tests).</summary>
    public int StepsFor(float deltaTime) => (int)Math.Floor((_physicsAccumulator + deltaTime + 1e-6) / Time.FixedDeltaTime);

    private void FixedStep()
    {
        Time.InFixedStep = true;
        Time.DeltaTime = Time.FixedDeltaTime;
        Time.FixedStepCount++;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            // Called directly rather than through Safe: a method group would cost a delegate per call.
            try { b.FixedUpdate(); }
            catch (Exception e) { Log.LogException(e); }
        }
        Physics.Step(Time.FixedDeltaTime);
        Time.InFixedStep = false;
    }

    private void RunStarts()
    {
        if (_toStart.Count == 0) return;
        var batch = _toStart.ToArray();
        _toStart.Clear();
        foreach (var b in batch)
        {
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled) { _toStart.Add(b); continue; }
            b.Started = true;
            Safe(b.Start);
        }
    }

    internal void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.LogException(e); }
    }

    // ---- search ----

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) list.Add(t);
        }
        return list;
    }

    /// <summary>The first active object with this name; "a/b" finds b under a.</summary>
    public GameObject? Find(string name)
    {
        var parts = name.Split('/', 2);
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || go.Name != parts[0]) continue;
            if (parts.Length == 1) return go;
            var child = go.FindChild(parts[1]);
            if (child is not null && child.ActiveInHierarchy) return child;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) list.Add(go);
        return list;
    }

    // ---- lifetime ----

    /// <summary>Marks an object to go at the end of the frame; until then it is still there.</summary>
    public void Destroy(GameObject target)
    {
        if (target.IsDestroyed || target.IsDestroyPending) return;
        target.IsDestroyPending = true;
        _toDestroy.Add(target);
    }

    public void Destroy(GameObject target, float delaySeconds)
    {
        if (delaySeconds <= 0) { Destroy(target); return; }
        _delayedDestroy.Add((Time.Time + delaySeconds, target));
    }

    public void DontDestroyOnLoad(GameObject target) => target.Root.Persistent = true;

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].At <= Time.Time + 1e-6)
            {
                Destroy(_delayedDestroy[i].Target);
                _delayedDestroy.RemoveAt(i);
            }
        }
    }

    private void FlushDestroy()
    {
        // Destroying can ask for more destruction (OnDestroy of game code); run until quiet.
        while (_toDestroy.Count > 0)
        {
            var batch = _toDestroy.ToArray();
            _toDestroy.Clear();
            foreach (var go in batch) DestroyNow(go);
        }
        CompactIfNeeded();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        for (var i = go.Children.Count - 1; i >= 0; i--) DestroyNow(go.Children[i]);
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour b)
            {
                if (b.Awoken && b.Enabled && go.ActiveInHierarchy) Safe(b.OnDisable);
                Routines.StopAll(b);
                if (b.Awoken) Safe(b.OnDestroy);
            }
            c.IsDestroyed = true;
            Safe(c.OnDetached);
        }
        go.IsDestroyed = true;
        go.Parent?.RemoveChildForDestroy(go);
        go.DetachFromParentForDestroy();
        _dirty = true;
    }

    private bool _dirty;

    private void CompactIfNeeded()
    {
        if (!_dirty) return;
        _dirty = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _delayedDestroy.RemoveAll(static d => d.Target.IsDestroyed);
    }

    /// <summary>Scene change: every object not marked to survive goes, with its routines.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var go in _objects.ToArray())
            if (go.Parent is null && !go.Persistent && !go.IsDestroyed) Destroy(go);
        FlushDestroy();
        if (MainCamera is { } cam && cam.IsDestroyed) MainCamera = null;
        UI.Reset();
    }

    /// <summary>Tears every object down, persistent ones too (end of the application).</summary>
    public void Shutdown()
    {
        foreach (var go in _objects.ToArray())
            if (go.Parent is null && !go.IsDestroyed) Destroy(go);
        FlushDestroy();
    }
}
