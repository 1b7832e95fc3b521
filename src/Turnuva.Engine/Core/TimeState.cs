namespace Turnuva.Engine;

/// <summary>Game time of one world. Advances only by the frame times the host hands in.</summary>
public sealed class TimeState
{
    /// <summary>Length of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// How fast game time runs against the frames: 1 normally, 0 while the game is paused (a
    /// full-screen advert). Frame times, physics steps and waits of routines all follow it.
    /// </summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The current frame's real length, whatever <see cref="TimeScale"/> says (for what runs during a pause).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Duration of the current frame; inside a physics step, the step's length.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of game time since the world started.</summary>
    public double Time { get; internal set; }

    public long FrameCount { get; internal set; }

    public long FixedStepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }
}
