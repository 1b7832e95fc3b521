/*
 * Keeps a pool of particles in which the live ones fill the first _alive slots of _particles, the
 * range that Particles exposes. Play refills the pool from the object's current position, and
 * Update ages, moves and retires particles until none remain. The array can be longer than the
 * live range, so loops must stop at _alive and not at its length.
 */
using System.Numerics;

namespace Turnuva.Engine;

/// <summary>
/// A burst of particles: on start it throws <see cref="Count"/> particles outwards in the start
/// colour; they slow, shrink and fade over their lifetime. Simulated per frame from the world's
/// random source, so a replay shows the same burst.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;

    public Color StartColor { get; set; } = Color.White;
    public int Count { get; set; } = 24;
    public float Speed { get; set; } = 4f;
    public float Lifetime { get; set; } = 0.8f;
    public float ParticleSize { get; set; } = 0.22f;
    public float Gravity { get; set; } = -6f;
    public Sprite? Sprite { get; set; }
    public int SortingOrder { get; set; } = 20;
    public bool PlayOnStart { get; set; } = true;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    public bool IsPlaying => _alive > 0;

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        // The array only grows: a smaller Count reuses it, and a second Play overwrites particles
        // still in flight.
        if (_particles.Length < Count) _particles = new Particle[Count];
        _alive = Count;
        var origin = Position;
        for (var i = 0; i < Count; i++)
        {
            var ang = EffectsRandom.Range(0f, MathF.PI * 2);
            var sp = Speed * EffectsRandom.Range(0.35f, 1f);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(ang) * sp, MathF.Sin(ang) * sp),
                Life = Lifetime * EffectsRandom.Range(0.6f, 1f),
                Size = ParticleSize * EffectsRandom.Range(0.6f, 1.2f),
            };
        }
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Fills the gap with the last live particle, then steps back so the moved one is
                // still updated this frame; order is not kept.
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            // Drag scales both axes before gravity is added; with dt 0.02 the factor is 0.95.
            p.Velocity = new Vector2(p.Velocity.X * (1 - 2.5f * dt), p.Velocity.Y * (1 - 2.5f * dt) + Gravity * dt);
            p.Position += p.Velocity * dt;
        }
    }
}
