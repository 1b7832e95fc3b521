using System.Numerics;
using BenchmarkDotNet.Attributes;
using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.Physics;

namespace Turnuva.Bench.Engine;

/// <summary>
/// One engine frame (0.02 s, so one physics step) of a scene with 1,000 live objects whose behaviour
/// does a little work every frame; with physics, each object is also a dynamic ball with a solid
/// circle and a wider trigger circle, bouncing on a floor beside its neighbours. Each measured
/// iteration is a single frame, so the percentile columns are those of frame times.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameConfig))]
public class EngineFrameBenchmark
{
    public const int ObjectCount = 1000;
    public const float FrameTime = 0.02f;

    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Physics { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7);
        _host.World.Scenes.Register("Bench", Physics ? BuildWithPhysics : BuildPlain);
        _host.LoadScene("Bench");
        // Past the start of every behaviour and the first landings, into the steady state.
        _host.Step(200, FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "one frame, 1,000 objects")]
    public void Frame() => _host.World.Frame(FrameTime);

    private static void BuildPlain(GameWorld w)
    {
        for (var i = 0; i < ObjectCount; i++)
        {
            var go = w.CreateObject("Worker " + i);
            go.Position = new Vector2(i % 40, i / 40);
            go.AddComponent(new Worker { MovesItself = true, Phase = i * 0.01f });
        }
    }

    internal static void BuildWithPhysics(GameWorld w)
    {
        var floor = w.CreateObject("Floor");
        floor.Tag = "Floor";
        floor.Position = new Vector2(ObjectCount / 2f, -0.5f);
        floor.AddComponent(new Rigidbody2D { BodyType = BodyKind.Static });
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(ObjectCount + 10, 1) });
        for (var i = 0; i < ObjectCount; i++)
        {
            var go = w.CreateObject("Ball " + i);
            go.Tag = "Ball";
            go.Position = new Vector2(i, 0.5f + w.Random.Range(0f, 2f));
            go.AddComponent(new Rigidbody2D());
            go.AddComponent(new CircleCollider2D { Radius = 0.4f });
            go.AddComponent(new CircleCollider2D { Radius = 0.6f, IsTrigger = true });
            go.AddComponent(new Worker { Phase = i * 0.01f });
        }
    }

    /// <summary>The light work: counters, a little arithmetic, a move or a bounce.</summary>
    private sealed class Worker : Behaviour
    {
        public bool MovesItself;
        public float Phase;
        public int Ticks, Bounces, Triggers;
        public float Sum;
        private Rigidbody2D? _body;

        protected override void Start() => _body = GetComponent<Rigidbody2D>();

        protected override void Update()
        {
            Ticks++;
            Phase += Time.DeltaTime;
            Sum += Position.X * 0.001f + MathF.Sin(Phase);
            if (MovesItself) Position += new Vector2(MathF.Cos(Phase), MathF.Sin(Phase)) * 0.01f;
        }

        protected override void FixedUpdate()
        {
            if (_body is not null) Sum += _body.Velocity.Y * 0.001f;
        }

        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            if (collision.Tag != "Floor" || _body is null) return;
            Bounces++;
            _body.Velocity = new Vector2(0, Random.Range(2.5f, 4f));
        }

        protected override void OnTriggerEnter2D(Collider2D other) => Triggers++;
    }
}
