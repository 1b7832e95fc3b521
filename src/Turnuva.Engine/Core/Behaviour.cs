using System.Collections;
using System.Numerics;
using Turnuva.Engine.Physics;

namespace Turnuva.Engine;

/// <summary>
/// Game code: a component that the main loop calls at fixed moments. Awake runs when the object is
/// first active; Start once, at the beginning of the frame after the one that created it (or the
/// first frame of a scene); then Update every frame and FixedUpdate every physics step.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && GameObject.ActiveInHierarchy && Awoken)
            {
                if (value) OnEnable(); else OnDisable();
            }
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && Enabled && IsAttached && GameObject.ActiveInHierarchy;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal long CreatedFrame { get; set; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnDestroy() { }

    // Shorthands game code reaches for constantly; all of them go through this object's world.
    protected TimeState Time => World.Time;
    protected WallClock Clock => World.Clock;
    protected InputState Input => World.Input;
    protected EngineRandom Random => World.Random;
    /// <summary>The random source of looks only; see <see cref="GameWorld.Effects"/>.</summary>
    protected EngineRandom EffectsRandom => World.Effects;
    protected EngineLog Debug => World.Log;
    protected AppControl Application => World.Application;
    protected SceneManager SceneManager => World.Scenes;
    protected Camera? MainCamera => World.MainCamera;

    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) { if (routine is not null) World.Routines.Stop(routine); }

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    protected T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    protected List<T> FindObjectsOfType<T>() where T : class => World.FindObjectsOfType<T>();

    protected GameObject? Find(string name) => World.Find(name);

    protected GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    protected List<GameObject> FindGameObjectsWithTag(string tag) => World.FindGameObjectsWithTag(tag);

    protected GameObject Instantiate(Template template, Vector2 position, GameObject? parent = null) =>
        template.Instantiate(World, position, parent);

    protected void Destroy(GameObject target) => World.Destroy(target);

    protected void Destroy(GameObject target, float delaySeconds) => World.Destroy(target, delaySeconds);

    protected void DontDestroyOnLoad(GameObject target) => World.DontDestroyOnLoad(target);
}
