/*
 * Builds the same seeded scene once per collision pass and turns each frame into a text digest of
 * its objects. Build sets up floor, slab, sliding blocks and a Rain object, whose coroutine drops
 * balls and fires bullets; Bouncer counts their hits, relaunches them off the floor and removes
 * them. Run chooses the pass, steps a headless host and returns the digests with the pass's
 * counters. Since random draws steer both spawning and bouncing, an early difference tends to
 * spread into later frames. A separate test fires one bullet at a thin wall.
 */
using System.Collections;
using System.Numerics;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.Physics;

namespace Turnuva.Engine.Tests;

/// <summary>
/// The engine runs the continuous-collision pass of every step itself. Play must come out as the
/// simulation library's own pass leaves it, to the bit: a lively field (balls raining onto a
/// floor the solver moves and onto a resting slab, bouncing off each other, bullets fired through
/// moving blocks) is run under both passes side by side and compared frame by frame.
/// </summary>
public class ContinuousPassTests
{
    private sealed class Rain : Behaviour
    {
        public Template Ball = null!, Bullet = null!;

        protected internal override void Start() => StartCoroutine(Drip());

        private IEnumerator Drip()
        {
            for (var i = 0; ; i++)
            {
                yield return new WaitForSeconds(Random.Range(0.02f, 0.12f));
                var ball = Instantiate(Ball, new Vector2(Random.Range(-5f, 5f), Random.Range(3f, 7f)));
                var rb = ball.GetComponent<Rigidbody2D>()!;
                rb.Velocity = new Vector2(Random.Range(-3f, 3f), Random.Range(-12f, 1f));
                rb.GravityScale = Random.Range(0.5f, 2.5f);
                // Fires a bullet with the first ball and every third after it (i = 0, 3, 6). At 20
                // to 60 m/s it covers 0.4 to 1.2 m in a step of 0.02 s, against blocks 0.6 m wide.
                if (i % 3 == 0)
                    Instantiate(Bullet, new Vector2(-7f, Random.Range(0.3f, 3f))).GetComponent<Rigidbody2D>()!.Velocity = new Vector2(Random.Range(20f, 60f), 0);
            }
        }
    }

    private sealed class Bouncer : Behaviour
    {
        public int Hits;

        protected internal override void OnCollisionEnter2D(Collision2D collision)
        {
            // The fourth hit on anything removes the object. Of the first three, those on the
            // floor or the slab, which share a tag, throw it up again with a random velocity;
            // other hits leave the velocity to the solver.
            if (++Hits >= 4) Destroy(GameObject);
            else if (collision.Tag == "Floor") GetComponent<Rigidbody2D>()!.Velocity = new Vector2(Random.Range(-2f, 2f), Random.Range(1f, 8f));
        }
    }

    private sealed class Slide : Behaviour
    {
        public float Speed;

        protected internal override void Update()
        {
            Position += new Vector2(Speed * Time.DeltaTime, 0);
            if (Position.X < -6f || Position.X > 6f) Speed = -Speed;
        }
    }

    private static void Build(GameWorld w)
    {
        // The floor has no body of its own: a kinematic one follows it, as the game's floor does.
        var floor = w.CreateObject("Floor");
        floor.Tag = "Floor";
        floor.Position = new Vector2(0, -0.35f);
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(16, 0.7f) });
        var slab = w.CreateObject("Slab");
        slab.Tag = "Floor";
        slab.Position = new Vector2(2, 1.5f);
        slab.AddComponent(new Rigidbody2D { BodyType = BodyKind.Static });
        slab.AddComponent(new BoxCollider2D { Size = new Vector2(3, 0.3f) });
        for (var i = 0; i < 4; i++)
        {
            var block = w.CreateObject("Block");
            // Centres at heights 0.8, 1.5, 2.2 and 2.9 spread the blocks over the range from 0.3
            // to 3 in which bullets are fired.
            block.Position = new Vector2(-4 + 2.5f * i, 0.8f + 0.7f * i);
            block.AddComponent(new Rigidbody2D { BodyType = BodyKind.Kinematic });
            block.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 0.6f) });
            block.AddComponent(new Slide { Speed = 1.5f + i });
        }
        var ball = new Template("Ball", root =>
        {
            root.AddComponent(new Rigidbody2D());
            root.AddComponent(new CircleCollider2D { Radius = 0.25f });
            // The wider trigger gives the ball a second shape; Bouncer handles collisions only, so
            // touching it adds no hit.
            root.AddComponent(new CircleCollider2D { Radius = 0.35f, IsTrigger = true });
            root.AddComponent<Bouncer>();
        })
        { Tag = "Ball" };
        var bullet = new Template("Bullet", root =>
        {
            root.AddComponent(new Rigidbody2D { GravityScale = 0, Mass = 0.05f, IsBullet = true });
            root.AddComponent(new CircleCollider2D { Radius = 0.05f });
            root.AddComponent<Bouncer>();
        })
        { Tag = "Bullet" };
        w.CreateObject("Rain").AddComponent(new Rain { Ball = ball, Bullet = bullet });
    }

    private static (List<string> Digests, long Searched, long Skipped) Run(bool libraryPass, bool skipPairsApart, int frames)
    {
        using var host = new HeadlessHost(seed: 5);
        host.World.Physics.LibraryContinuousPass = libraryPass;
        host.World.Physics.Continuous.SkipPairsApart = skipPairsApart;
        host.World.Scenes.Register("Rain", Build);
        host.LoadScene("Rain");
        // Uneven frame times vary how many physics steps fall into a frame. The four add up to
        // about 0.12 s, so 1500 frames come to roughly 45 s of play.
        var frameTimes = new[] { 0.02f, 1f / 60f, 0.033f, 0.05f };
        var digests = new List<string>(frames);
        for (var f = 0; f < frames; f++)
        {
            host.Step(1, frameTimes[f % frameTimes.Length]);
            var h = new System.Text.StringBuilder();
            foreach (var go in host.World.Objects)
            {
                // Raw float bits make a difference in the last place visible, and even 0 against
                // -0.
                h.Append(go.Id).Append('@').Append(BitConverter.SingleToInt32Bits(go.Position.X)).Append(',')
                    .Append(BitConverter.SingleToInt32Bits(go.Position.Y));
                if (go.GetComponent<Rigidbody2D>() is { BodyType: BodyKind.Dynamic } rb)
                    h.Append('v').Append(BitConverter.SingleToInt32Bits(rb.Velocity.X)).Append(',').Append(BitConverter.SingleToInt32Bits(rb.Velocity.Y));
                if (go.GetComponent<Bouncer>() is { } b) h.Append('h').Append(b.Hits);
                h.Append(';');
            }
            digests.Add(h.ToString());
        }
        // Two runs that failed alike would still compare equal, so a logged error fails the run by
        // itself.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        return (digests, host.World.Physics.Continuous.Searched, host.World.Physics.Continuous.SkippedApart);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_engines_pass_leaves_every_body_where_the_librarys_own_pass_does(bool skipPairsApart)
    {
        const int frames = 1500;
        var library = Run(libraryPass: true, skipPairsApart: false, frames).Digests;
        var (engine, searched, skipped) = Run(libraryPass: false, skipPairsApart, frames);
        // Shows that the engine's pass did search; equal digests would prove little had it stayed
        // idle.
        Assert.True(searched > 0);
        // The skip counter must rise with the option on and stay at zero with it off.
        Assert.Equal(skipPairsApart, skipped > 0);
        for (var f = 0; f < frames; f++)
            Assert.True(library[f] == engine[f], $"the passes part at frame {f + 1}");

        // Lively enough to mean something: bodies hit things, went, and came.
        var all = string.Join("", library);
        Assert.Contains("h1", all);
        Assert.Contains("h3", all);
        // Each object's entry ends in a semicolon, so counting them gives the objects in a frame.
        Assert.True(library.Select(d => d.Count(ch => ch == ';')).Distinct().Count() > 10, "the object count never changed much");
    }

    [Fact]
    public void Bullets_are_stopped_by_what_they_would_pass_through_within_a_step()
    {
        // 60 m/s against a 0.2 m wall: 1.2 m a step, far through it without the continuous pass.
        using var host = Fixtures.HostWith(w =>
        {
            w.Physics.Gravity = Vector2.Zero;
            var wall = w.CreateObject("Wall");
            wall.Tag = "Wall";
            wall.Position = new Vector2(3, 0);
            wall.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 4) });
            var bullet = w.CreateObject("Bullet");
            // From x = 0 the bullet is at 2.4 after two steps and would be at 3.6 after the third,
            // clear of the wall's span of 2.9 to 3.1 both times, so only a check along the path
            // finds it.
            bullet.AddComponent(new Rigidbody2D { IsBullet = true }).Velocity = new Vector2(60, 0);
            bullet.AddComponent(new CircleCollider2D { Radius = 0.05f });
            bullet.AddComponent<Probe>();
        });
        host.Step(10);
        var probe = host.Find<Probe>()!;
        Assert.Equal(["Wall"], probe.CollisionTags);
        Assert.InRange(probe.Position.X, 0f, 3f);
        Assert.True(host.World.Physics.Continuous.Searched > 0);
    }
}
