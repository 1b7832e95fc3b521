using System.Collections;

namespace Turnuva.Engine;

/// <summary>Something a routine can yield to wait on. Yielding null waits for the next frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting; asked once per frame.</summary>
    internal abstract bool KeepWaiting(GameWorld world);

    internal virtual void Begin(GameWorld world) { }

    /// <summary>Game time was set back by <paramref name="seconds"/> (a new run began); a wait for a moment keeps its distance.</summary>
    internal virtual void Rebase(double seconds) { }
}

/// <summary>Waits the given number of seconds of game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private double _until;

    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(GameWorld world) => _until = world.Time.Time + Seconds;

    internal override void Rebase(double seconds) => _until -= seconds;

    // A small tolerance absorbs float sums of frame times, so 50 frames of 0.02 s are one second.
    internal override bool KeepWaiting(GameWorld world) => world.Time.Time + 1e-6 < _until;
}

/// <summary>Waits until the condition holds; the condition is tested once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    internal override bool KeepWaiting(GameWorld world) => !_condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition;

    internal override bool KeepWaiting(GameWorld world) => _condition();
}

/// <summary>Waits until a task has finished: completed, faulted or cancelled.</summary>
public sealed class WaitForTask : YieldInstruction
{
    public WaitForTask(Task task) => Task = task;

    public Task Task { get; }

    internal override bool KeepWaiting(GameWorld world) => !Task.IsCompleted;
}

/// <summary>A running routine; it ends when its iterator ends, when stopped, or when its runner is destroyed.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal YieldInstruction? Waiting;
    internal long LastStepFrame = -1;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal override bool KeepWaiting(GameWorld world) => IsRunning;
}

/// <summary>Runs every routine of a world once per frame, after the frame steps.</summary>
public sealed class RoutineRunner
{
    private readonly GameWorld _world;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(GameWorld world) => _world = world;

    public int Count => _routines.Count;

    /// <summary>Starts a routine; it runs at once up to its first wait, like a call.</summary>
    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed) { r.IsRunning = false; return r; }
        _routines.Add(r);
        r.LastStepFrame = _world.Time.FrameCount;
        Advance(r);
        return r;
    }

    public void Stop(Routine r) => r.IsRunning = false;

    internal void Rebase(double seconds)
    {
        foreach (var r in _routines) r.Waiting?.Rebase(seconds);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>Resumes each routine whose wait is over; each routine moves at most once per frame.</summary>
    internal void Step()
    {
        var frame = _world.Time.FrameCount;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.LastStepFrame == frame) continue;
            if (r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            if (r.Waiting is not null && r.Waiting.KeepWaiting(_world)) continue;
            r.LastStepFrame = frame;
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        r.Waiting = null;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // A failing step ends its routine; the main loop goes on.
                _world.Log.LogException(e);
                r.IsRunning = false;
                return;
            }
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.Waiting = null;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case YieldInstruction wait:
                    wait.Begin(_world);
                    r.Waiting = wait;
                    return;
                case Task task:
                    r.Waiting = new WaitForTask(task);
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
        r.IsRunning = false;
    }
}
