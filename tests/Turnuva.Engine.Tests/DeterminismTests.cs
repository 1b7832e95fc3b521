/*
 * Runs a seeded scene of falling and bouncing balls under fixed frame times and scripted taps, and
 * checks that a repeat gives the same state in each frame. Run loads the scene, presses and
 * releases the pointer around the chosen steps, and collects one Digest per frame. Spawner adds
 * balls from a random timer and from taps, while Bouncer relaunches them from the floor and
 * destroys them after three bounces or in a pit. Random draws decide velocities, timing and
 * lifetimes, so a different seed must end elsewhere.
 */
using System.Collections;
using System.Numerics;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.Physics;

namespace Turnuva.Engine.Tests;

public class DeterminismTests
{
    private static readonly float[] FrameTimes = { 1f / 60f, 0.02f, 0.033f, 0.016f, 0.05f, 0.011f };
    /// <summary>
    /// Frames 45 and 46 are neighbours, so one press comes directly after the release of another.
    /// </summary>
    private static readonly int[] TapFrames = { 20, 45, 46, 90 };

    private sealed class Spawner : Behaviour
    {
        public Template Ball = null!;
        public int Spawned;

        protected internal override void Start() => StartCoroutine(Drip());

        private IEnumerator Drip()
        {
            while (true)
            {
                yield return new WaitForSeconds(Random.Range(0.05f, 0.2f));
                Spawn(new Vector2(Random.Range(-4f, 4f), 6));
            }
        }

        protected internal override void Update()
        {
            // Each tap spawns three balls 0.3 apart; with a radius of 0.3 they overlap from the
            // moment they appear.
            if (Input.GetMouseButtonDown(0) && MainCamera is { } cam)
                for (var i = 0; i < 3; i++) Spawn(cam.CanvasToWorld(Input.PointerPosition) + new Vector2(i * 0.3f, 0));
        }

        private void Spawn(Vector2 at)
        {
            var go = Instantiate(Ball, at);
            var rb = go.GetComponent<Rigidbody2D>()!;
            rb.Velocity = new Vector2(Random.Range(-3f, 3f), Random.Range(-1f, 1f));
            rb.GravityScale = Random.Range(0.5f, 1.5f);
            Spawned++;
        }
    }

    private sealed class Bouncer : Behaviour
    {
        public int Bounces;

        protected internal override void OnCollisionEnter2D(Collision2D collision)
        {
            if (collision.Tag != "Floor") return;
            Bounces++;
            GetComponent<Rigidbody2D>()!.Velocity = new Vector2(Random.Range(-4f, 4f), Random.Range(3f, 7f));
            // Removal comes 0.1 to 0.5 s after the third bounce, so a delayed destroy is part of
            // the compared run.
            if (Bounces >= 3) Destroy(GameObject, Random.Range(0.1f, 0.5f));
        }

        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.Tag == "Pit") Destroy(GameObject);
        }
    }

    private static void BuildScene(GameWorld w)
    {
        w.CreateObject("Camera").AddComponent(new Camera { OrthographicSize = 6 });
        Fixtures.Floor(w, width: 12);
        foreach (var x in new[] { -8f, 8f })
        {
            var pit = w.CreateObject("Pit");
            pit.Tag = "Pit";
            // The pits cover x from 6.5 to 9.5 on either side and catch balls that leave the floor
            // sideways.
            pit.Position = new Vector2(x, 0);
            pit.AddComponent(new BoxCollider2D { Size = new Vector2(3, 30), IsTrigger = true });
        }
        var ball = new Template("Ball", root =>
        {
            root.AddComponent(new Rigidbody2D());
            root.AddComponent(new CircleCollider2D { Radius = 0.3f });
            root.AddComponent<Bouncer>();
        })
        { Tag = "Ball" };
        w.CreateObject("Spawner").AddComponent(new Spawner { Ball = ball });
    }

    private static List<string> Run(int seed, int frames)
    {
        using var host = new HeadlessHost(seed);
        host.World.Scenes.Register("Rain", BuildScene);
        host.LoadScene("Rain");
        var digests = new List<string>(frames);
        for (var f = 0; f < frames; f++)
        {
            var tap = Array.IndexOf(TapFrames, f) >= 0;
            var where = new Vector2(300 + 60 * (f % 11), 200);
            // Pressed before the step so that Update sees the button go down in this very frame,
            // and released only after it.
            if (tap) host.World.Input.PointerDown(where);
            host.Step(1, FrameTimes[f % FrameTimes.Length]);
            if (tap) host.World.Input.PointerUp(where);
            digests.Add(Digest(host.World));
        }
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        return digests;
    }

    private static string Digest(GameWorld w)
    {
        var h = new System.Text.StringBuilder();
        // The test reads these leading fields back by position, object count as field 1 and
        // spawned count as field 3, so their order must hold.
        h.Append(w.Time.FrameCount).Append('|').Append(w.Objects.Count).Append('|').Append(w.Routines.Count)
            .Append('|').Append(w.FindObjectOfType<Spawner>()!.Spawned);
        foreach (var go in w.Objects)
        {
            h.Append(';').Append(go.Id).Append(go.Name).Append('@')
                .Append(BitConverter.SingleToInt32Bits(go.Position.X)).Append(',')
                .Append(BitConverter.SingleToInt32Bits(go.Position.Y));
            if (go.GetComponent<Rigidbody2D>() is { } rb)
                h.Append('v').Append(BitConverter.SingleToInt32Bits(rb.Velocity.X)).Append(',').Append(BitConverter.SingleToInt32Bits(rb.Velocity.Y));
            if (go.GetComponent<Bouncer>() is { } b) h.Append('b').Append(b.Bounces);
        }
        return h.ToString();
    }

    [Fact]
    public void The_same_seed_frame_times_and_inputs_give_the_same_run_frame_for_frame()
    {
        var first = Run(seed: 1234, frames: 400);
        var second = Run(seed: 1234, frames: 400);

        for (var f = 0; f < first.Count; f++)
            Assert.True(first[f] == second[f], $"runs part at frame {f + 1}");

        // The run is lively enough for that to mean something: balls fell, bounced and went.
        var last = first[^1];
        Assert.Contains("b1", string.Join("", first));
        int Spawned(int frameIndex) => int.Parse(first[frameIndex].Split('|', ';')[3]);
        // Frame 20 lasts 0.033 s and the timer waits at least 0.05 s, so at most one ball can drip
        // beside the three tapped: hence 3 or 4.
        Assert.InRange(Spawned(TapFrames[0]) - Spawned(TapFrames[0] - 1), 3, 4); // the tap spawned three
        Assert.True(first.Select(d => d.Split('|')[1]).Distinct().Count() > 10, "the object count never changed much");

        var other = Run(seed: 99, frames: 400);
        // Were the seed ignored or the state missing from the digest, the comparison above would
        // pass for nothing; here the last frames must differ.
        Assert.NotEqual(last, other[^1]);
    }
}
