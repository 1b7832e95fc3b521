/*
 * Checks when coroutines resume, measured in frames of a headless world rather than in real time.
 * The tests build a scene through Fixtures.HostWith, start a routine from a Probe's hook, advance
 * the host with Step and compare what the routine body recorded. Frames count from 1, and Start
 * and the first Update both fall in frame 1, so the expected numbers are offsets from there. The
 * routine bodies are local functions that share captured variables with their test, so a Step has
 * to come before the assertions that read them.
 */
using System.Collections;

namespace Turnuva.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// The frame count is the wait divided by the frame time, rounded up, but at least one: 0.25 s
    /// at 0.1 s a frame needs 3 frames (0.3 s), while 0 s at 0.05 s still gives up one frame.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.05f, 1f, 20)]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.02f, 0.01f, 1)]
    [InlineData(0.05f, 0f, 1)]
    public void WaitForSeconds_waits_that_much_game_time_started_from_Start_or_Update(float frameTime, float seconds, int framesLater)
    {
        var resumed = new Dictionary<string, (long Frame, double Time)>();
        var began = new Dictionary<string, (long Frame, double Time)>();
        IEnumerator Wait(GameWorld w, string who)
        {
            began[who] = (w.Time.FrameCount, w.Time.Time);
            yield return new WaitForSeconds(seconds);
            resumed[who] = (w.Time.FrameCount, w.Time.Time);
        }

        using var host = Fixtures.HostWith(w =>
        {
            var p = w.AddProbe("Waiter");
            p.OnStart = self => self.StartCoroutine(Wait(self.World, "start"));
            p.OnUpdate = self => { if (self.Updates == 1) self.StartCoroutine(Wait(self.World, "update")); };
        }, frameTime: frameTime);

        // Five spare frames let a wait that runs long still record its end, so the frame assertion
        // reports the wrong number instead of the lookup failing on a missing key.
        host.Step(framesLater + 5);

        foreach (var who in new[] { "start", "update" })
        {
            Assert.Equal(1, began[who].Frame);
            Assert.Equal(1 + framesLater, resumed[who].Frame);
            var waited = resumed[who].Time - began[who].Time;
            // At least the asked time, and no more than one frame late (a wait shorter than a frame takes one).
            Assert.InRange(waited, seconds - 1e-5, Math.Max(seconds + frameTime - 1e-5, frameTime + 1e-5));
        }
        Assert.Equal(began["start"].Time, began["update"].Time);
    }

    [Fact]
    public void WaitUntil_asks_once_per_frame_and_resumes_in_the_frame_the_condition_holds()
    {
        var asked = 0;
        var open = false;
        long resumedAt = -1;
        IEnumerator Body(GameWorld w)
        {
            yield return new WaitUntil(() => { asked++; return open; });
            resumedAt = w.Time.FrameCount;
        }
        using var host = Fixtures.HostWith(w => w.AddProbe("P").OnStart = p => p.StartCoroutine(Body(p.World)));

        host.Step(5);
        Assert.Equal(4, asked); // frames 2..5; frame 1 is the one that started it
        Assert.Equal(-1, resumedAt);
        open = true;
        // The condition is asked in frame 6, holds, and the routine goes on at once. The two
        // further frames show that a finished wait isn't asked again, so asked stops at 5.
        host.Step(3);
        Assert.Equal(6, resumedAt);
        Assert.Equal(5, asked);
    }

    public enum TaskEnd { Completed, Faulted, Cancelled }

    [Theory]
    [InlineData(TaskEnd.Completed, false)]
    [InlineData(TaskEnd.Faulted, false)]
    [InlineData(TaskEnd.Cancelled, false)]
    [InlineData(TaskEnd.Completed, true)]
    public async Task A_routine_waiting_for_a_task_resumes_on_the_main_loop_in_the_frame_after_the_task_ends(TaskEnd end, bool yieldTheTaskItself)
    {
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        (long Frame, int Thread) resumed = (-1, -1);
        IEnumerator Body(GameWorld w)
        {
            yield return yieldTheTaskItself ? tcs.Task : new WaitForTask(tcs.Task);
            resumed = (w.Time.FrameCount, Environment.CurrentManagedThreadId);
        }
        using var host = Fixtures.HostWith(w => w.AddProbe("P").OnStart = p => p.StartCoroutine(Body(p.World)));
        host.Step(3);
        Assert.Equal(-1, resumed.Frame);

        // The task ends on a pool thread between two frames. The assertion after it shows that
        // ending the task doesn't move the routine by itself; the next Step does.
        await Task.Run(() =>
        {
            switch (end)
            {
                case TaskEnd.Completed: tcs.SetResult(1); break;
                case TaskEnd.Faulted: tcs.SetException(new InvalidOperationException("down")); break;
                case TaskEnd.Cancelled: tcs.SetCanceled(); break;
            }
        });
        Assert.Equal(-1, resumed.Frame);
        host.Step();
        // Three frames ran before the task ended, so the routine resumes in frame 4, on the thread
        // that called Step. A faulted or cancelled task gives the same result, and its exception
        // doesn't come out of Step.
        Assert.Equal((4L, Environment.CurrentManagedThreadId), resumed);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_the_parent_goes_on_after_them()
    {
        var log = new List<(string What, long Frame)>();
        GameWorld? world = null;
        void Note(string s) => log.Add((s, world!.Time.FrameCount));
        IEnumerator Inner()
        {
            Note("i1"); yield return null;
            Note("i2"); yield return null;
            Note("i3");
        }
        IEnumerator Separate()
        {
            Note("s1"); yield return new WaitForSeconds(0.04f);
            Note("s2");
        }
        IEnumerator Outer(Behaviour runner)
        {
            Note("o1");
            yield return Inner();
            Note("o2");
            yield return runner.StartCoroutine(Separate());
            Note("o3");
        }
        using var host = Fixtures.HostWith(w =>
        {
            world = w;
            w.AddProbe("P").OnStart = p => p.StartCoroutine(Outer(p));
        });

        host.Step(10);

        Assert.Equal(new[] { "o1", "i1", "i2", "i3", "o2", "s1", "s2", "o3" }, log.Select(l => l.What));
        // Inner takes frames 1 to 3, and i3, o2 and s1 share frame 3, because a finished child
        // hands over to its parent without losing a frame. The frames of s2 and o3 are left out
        // here, as they depend on the 0.04 s wait.
        Assert.Equal(new long[] { 1, 1, 2, 3, 3, 3 }, log.Take(6).Select(l => l.Frame));
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void A_routine_ends_with_its_runner()
    {
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        Probe? runner = null;
        using var host = Fixtures.HostWith(w =>
        {
            runner = w.AddProbe("Runner");
            runner.OnStart = p => p.StartCoroutine(Forever());
        });
        host.Step(3);
        Assert.Equal(3, ticks);

        host.World.Destroy(runner!.GameObject);
        host.Step(); // the routine still has its turn in the frame of the destroy
        Assert.Equal(4, ticks);
        host.Step(5);
        Assert.Equal(4, ticks);
        Assert.Equal(0, host.World.Routines.Count);

        // A destroyed runner starts nothing.
        var late = runner.StartCoroutine(Forever());
        Assert.False(late.IsRunning);
        Assert.Equal(4, ticks);
    }

    public static TheoryData<string> Waits => new() { "null", "seconds0", "until-true", "while-false", "done-task", "other-value" };

    /// <summary>
    /// Builds a fresh wait on each pass of Loop. The waits are already satisfied when yielded, so a
    /// scheduler that went straight on would spin in Loop without end; 42 is a value of no wait
    /// type.
    /// </summary>
    private static object? WaitOf(string kind) => kind switch
    {
        "null" => null,
        "seconds0" => new WaitForSeconds(0),
        "until-true" => new WaitUntil(() => true),
        "while-false" => new WaitWhile(() => false),
        "done-task" => Task.CompletedTask,
        _ => 42,
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_moves_at_most_once_per_frame_whatever_it_yields(string kind)
    {
        var perFrame = new Dictionary<long, int>();
        GameWorld? world = null;
        IEnumerator Loop()
        {
            while (true)
            {
                var f = world!.Time.FrameCount;
                perFrame[f] = perFrame.GetValueOrDefault(f) + 1;
                yield return WaitOf(kind);
            }
        }
        using var host = Fixtures.HostWith(w =>
        {
            world = w;
            w.AddProbe("P").OnStart = p => p.StartCoroutine(Loop());
        });
        host.Step(10);
        // The keys show a turn in each of frames 1 to 10, the counts show that none had two;
        // together they mean exactly one per frame.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), perFrame.Keys.Order());
        Assert.All(perFrame.Values, n => Assert.Equal(1, n));
    }

    [Fact]
    public void A_routine_started_by_another_routine_runs_to_its_first_wait_only_in_that_frame()
    {
        var childSteps = new List<long>();
        GameWorld? world = null;
        IEnumerator Child()
        {
            while (true) { childSteps.Add(world!.Time.FrameCount); yield return null; }
        }
        IEnumerator Parent(Behaviour runner)
        {
            yield return null;
            runner.StartCoroutine(Child());
        }
        using var host = Fixtures.HostWith(w =>
        {
            world = w;
            w.AddProbe("P").OnStart = p => p.StartCoroutine(Parent(p));
        });
        host.Step(4);
        // Parent resumes in frame 2 and starts Child, which runs up to its yield at once. A second
        // 2 in the list would mean that the new routine also got a regular turn in that frame.
        Assert.Equal(new long[] { 2, 3, 4 }, childSteps);
    }
}
