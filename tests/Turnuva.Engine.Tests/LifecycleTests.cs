using System.Collections;
using System.Numerics;

namespace Turnuva.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Start_runs_once_before_the_first_update_and_first_physics_step()
    {
        var journal = new List<string>();
        Probe? probe = null;
        using var host = Fixtures.HostWith(w => { probe = w.AddProbe("A"); probe.Journal = journal; });

        Assert.Equal(new[] { "A:awake" }, journal);
        host.Step(3);

        Assert.Equal(1, probe!.Starts);
        Assert.Equal(1, probe.StartFrame);
        Assert.Equal(new[] { "A:awake", "A:start", "A:fixed", "A:update" }, journal.Take(4));
        Assert.Equal(3, probe.Updates);
    }

    public enum Where { Update, FixedUpdate, Routine, PostedWork }

    [Theory]
    [InlineData(Where.Update, 3)]
    [InlineData(Where.FixedUpdate, 3)]
    [InlineData(Where.Routine, 3)]
    // Posted work runs at the very start of the frame, before that frame's steps.
    [InlineData(Where.PostedWork, 2)]
    public void An_object_created_during_a_frame_starts_after_the_step_that_created_it(Where where, long expectedStartFrame)
    {
        var journal = new List<string>();
        Probe? made = null;
        void Make(GameWorld w)
        {
            if (made is not null || w.Time.FrameCount != 2) return;
            made = w.AddProbe("Made");
            made.Journal = journal;
        }

        using var host = Fixtures.HostWith(w =>
        {
            var maker = w.AddProbe("Maker");
            switch (where)
            {
                case Where.Update: maker.OnUpdate = p => Make(p.World); break;
                case Where.FixedUpdate: maker.OnFixed = p => Make(p.World); break;
                case Where.Routine: maker.OnStart = p => p.StartCoroutine(MakeInFrame2(p.World)); break;
            }
        });
        IEnumerator MakeInFrame2(GameWorld w)
        {
            while (w.Time.FrameCount < 2) yield return null;
            Make(w);
        }

        host.Step();
        if (where == Where.PostedWork) host.World.Dispatcher.Post(() => Make(host.World));
        host.Step();
        Assert.NotNull(made);
        Assert.Equal(2, made!.AwakeFrame);
        host.Step(3);

        Assert.Equal(1, made.Starts);
        Assert.Equal(expectedStartFrame, made.StartFrame);
        Assert.Equal(expectedStartFrame, made.FirstUpdateFrame);
        // The journal is attached after Awake, so the first moment it sees is Start.
        Assert.Equal("Made:start", journal[0]);
        Assert.Single(journal, "Made:start");
    }

    [Fact]
    public void A_template_copy_is_named_placed_and_awakes_after_its_whole_tree_is_built()
    {
        string? childSeenInAwake = null;
        int? valueSeenInAwake = null;
        var template = new Template("Enemy", root =>
        {
            var p = root.AddComponent<Probe>();
            p.OnAwake = self =>
            {
                childSeenInAwake = self.GameObject.FindChild("Gun")?.Name;
                valueSeenInAwake = self.GameObject.GetComponentInChildren<Marker>()?.Value;
            };
            var gun = new GameObject(root.World, "Gun", root) { LocalPosition = new Vector2(0, 1) };
            gun.AddComponent(new Marker()).Value = 7;
        })
        { Tag = "Enemy" };

        using var host = Fixtures.HostWith(_ => { });
        var parent = host.World.CreateObject("Field");
        parent.Position = new Vector2(10, 0);
        var copy = template.Instantiate(host.World, new Vector2(12, 3), parent);

        Assert.Equal("Enemy(Clone)", copy.Name);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(new Vector2(12, 3), copy.Position);
        Assert.Equal(new Vector2(12, 4), copy.FindChild("Gun")!.Position);
        Assert.Equal("Gun", childSeenInAwake);
        Assert.Equal(7, valueSeenInAwake);
    }

    private sealed class Marker : Behaviour
    {
        public int Value;
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        GameObject? parent = null, child = null;
        Probe? childProbe = null;
        var seenLaterInFrame = new List<(int Children, bool Found, int Count)>();
        using var host = Fixtures.HostWith(w =>
        {
            var killer = w.AddProbe("Killer");
            parent = w.CreateObject("Parent");
            childProbe = w.AddProbe("Child", parent);
            child = childProbe.GameObject;
            killer.OnUpdate = p => { if (p.World.Time.FrameCount == 2) p.World.Destroy(child!); };
            // Runs after the killer in the same frame.
            w.AddProbe("Watcher").OnUpdate = p =>
            {
                if (p.World.Time.FrameCount == 2)
                    seenLaterInFrame.Add((parent!.Children.Count, p.World.Find("Parent/Child") is not null, p.World.FindObjectsOfType<Probe>().Count));
            };
        });

        host.Step(1);
        host.Step(1);

        Assert.Equal((1, true, 3), seenLaterInFrame.Single());
        Assert.Equal(2, childProbe!.Updates); // it still had its step in the frame it was destroyed
        Assert.Equal(1, childProbe.Destroys);
        Assert.True(child!.IsDestroyed);
        Assert.Empty(parent!.Children);
        Assert.Null(host.World.Find("Parent/Child"));
        Assert.Null(host.World.Find("Child"));
        Assert.Equal(2, host.World.FindObjectsOfType<Probe>().Count);

        host.Step(2);
        Assert.Equal(2, childProbe.Updates);
        Assert.Equal(1, childProbe.Destroys);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_once_each()
    {
        Probe? root = null, leaf = null;
        using var host = Fixtures.HostWith(w =>
        {
            root = w.AddProbe("Root");
            leaf = w.AddProbe("Leaf", w.CreateObject("Middle", root.GameObject));
        });
        host.World.Destroy(root!.GameObject);
        host.World.Destroy(leaf!.GameObject);
        host.Step();

        Assert.Equal(1, root.Destroys);
        Assert.Equal(1, leaf.Destroys);
        Assert.DoesNotContain(host.World.Objects, o => o.Name is "Root" or "Middle" or "Leaf");
    }

    [Fact]
    public void A_scene_load_at_the_end_of_the_frame_keeps_only_objects_marked_to_survive()
    {
        Probe? keeper = null, temp = null, keptChild = null, newcomer = null;
        var tempAliveLaterInFrame = false;
        using var host = new Turnuva.Engine.Hosting.HeadlessHost();
        host.World.Scenes.Register("A", w =>
        {
            keeper = w.AddProbe("Keeper");
            keptChild = w.AddProbe("KeptChild", keeper.GameObject);
            w.DontDestroyOnLoad(keptChild.GameObject); // marks its root
            temp = w.AddProbe("Temp");
            temp.OnUpdate = p => { if (p.World.Time.FrameCount == 2) p.World.Scenes.LoadScene("B"); };
            w.AddProbe("Late").OnUpdate = p =>
            {
                if (p.World.Time.FrameCount == 2) tempAliveLaterInFrame = !temp.GameObject.IsDestroyed && p.World.Scenes.ActiveSceneName == "A";
            };
        });
        host.World.Scenes.Register("B", w => newcomer = w.AddProbe("Newcomer"));
        host.LoadScene("A");

        host.Step(2);

        Assert.True(tempAliveLaterInFrame);
        Assert.Equal("B", host.World.Scenes.ActiveSceneName);
        Assert.Equal(1, temp!.Destroys);
        Assert.Null(host.World.Find("Temp"));
        Assert.Null(host.World.Find("Late"));
        Assert.Same(keeper!.GameObject, host.World.Find("Keeper"));
        Assert.Same(keptChild!.GameObject, host.World.Find("Keeper/KeptChild"));
        Assert.Equal(0, keeper.Destroys);
        Assert.Equal(2, newcomer!.AwakeFrame);
        Assert.Equal(0, newcomer.Starts);

        host.Step();
        Assert.Equal(3, newcomer.StartFrame);
        Assert.Equal(1, keeper.Starts);
        Assert.Equal(3, keeper.Updates);
    }

    [Fact]
    public void At_time_scale_zero_game_time_physics_and_waits_stand_still_while_frames_and_posted_work_go_on()
    {
        var resumed = false;
        IEnumerator<object?> Wait()
        {
            yield return new WaitForSeconds(0.1f);
            resumed = true;
        }
        using var host = Fixtures.HostWith(w =>
        {
            var p = w.AddProbe("Saat");
            p.OnStart = self => self.StartCoroutine(Wait());
        });
        host.FrameTime = 0.02f;
        host.Step();
        var probe = host.Find<Probe>()!;
        var (time, steps, updates) = (host.World.Time.Time, probe.FixedUpdates, probe.Updates);
        host.World.Time.TimeScale = 0;
        var ran = false;
        host.World.Dispatcher.Post(() => ran = true);
        host.Step(20);
        Assert.Equal((time, steps), (host.World.Time.Time, probe.FixedUpdates));
        Assert.Equal(updates + 20, probe.Updates);
        Assert.Equal((0f, 0.02f), (host.World.Time.DeltaTime, host.World.Time.UnscaledDeltaTime));
        Assert.True(ran);
        Assert.False(resumed);
        host.World.Time.TimeScale = 1;
        host.Step(6);
        Assert.True(resumed);
        Assert.Equal(steps + 6, probe.FixedUpdates);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_loop_at_the_start_of_the_next_frame_in_order()
    {
        Probe? probe = null;
        using var host = Fixtures.HostWith(w => probe = w.AddProbe("P"));
        host.Step();
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Index, int Thread, int UpdatesSoFar, long Frame)>();
        var poster = new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                var n = i;
                host.World.Dispatcher.Post(() => ran.Add((n, Environment.CurrentManagedThreadId, probe!.Updates, host.World.Time.FrameCount)));
            }
        });
        poster.Start();
        poster.Join();
        Assert.Empty(ran);

        host.World.Dispatcher.Post(() => host.World.Dispatcher.Post(() => ran.Add((-1, Environment.CurrentManagedThreadId, probe!.Updates, host.World.Time.FrameCount))));
        host.Step();

        Assert.Equal(Enumerable.Range(0, 200), ran.Select(r => r.Index));
        Assert.All(ran, r => Assert.Equal((mainThread, 1, 2L), (r.Thread, r.UpdatesSoFar, r.Frame)));

        // Work posted while the queue runs waits for the frame after.
        host.Step();
        Assert.Equal((-1, 3L), (ran[^1].Index, ran[^1].Frame));
    }

    [Fact]
    public void A_failing_moment_is_logged_and_the_frame_goes_on_for_everyone_else()
    {
        Probe? bad = null, good = null;
        using var host = Fixtures.HostWith(w =>
        {
            Fixtures.Floor(w);
            bad = Fixtures.Ball(w, new System.Numerics.Vector2(0, 0.6f)).Probe;
            bad.OnUpdate = _ => throw new InvalidOperationException("update broke");
            bad.OnFixed = _ => throw new InvalidOperationException("fixed broke");
            bad.OnCollision = (_, _) => throw new InvalidOperationException("contact broke");
            good = w.AddProbe("Good");
        });

        host.Step(20);

        Assert.Equal(20, good!.Updates);
        Assert.Equal(20, good.FixedUpdates);
        Assert.Equal(20, bad!.Updates);
        Assert.Equal(new[] { "Floor" }, bad.CollisionTags);
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(20, errors.Count(m => m.Contains("update broke", StringComparison.Ordinal)));
        Assert.Equal(20, errors.Count(m => m.Contains("fixed broke", StringComparison.Ordinal)));
        Assert.Equal(1, errors.Count(m => m.Contains("contact broke", StringComparison.Ordinal)));
    }
}
