namespace Turnuva.Engine;

/// <summary>
/// Frame times on a grid of 1/4096 s. A host measures each frame's length, takes it in whole
/// steps and carries what is left to the next frame, so game time keeps up with the clock while
/// every frame time is a small whole number of steps: exact as a float (a power-of-two fraction)
/// and a byte or two in a game record, so a record replays the frames the game really ran.
/// </summary>
public sealed class FrameTimeGrid
{
    public const int StepsPerSecond = 4096;

    private double _carry;

    /// <summary>The length of a frame of so many steps; exact, since the step is a power of two.</summary>
    public static float Seconds(int steps) => steps / (float)StepsPerSecond;

    /// <summary>The steps of a frame time that lies on the grid; false for one that does not.</summary>
    public static bool TryGetSteps(float seconds, out int steps)
    {
        var scaled = seconds * StepsPerSecond;
        steps = (int)scaled;
        return scaled == steps && steps >= 0;
    }

    /// <summary>Whole steps of a measured frame (plus what earlier frames left over); the rest carries on.</summary>
    public int Take(double measuredSeconds)
    {
        _carry += Math.Max(0, measuredSeconds) * StepsPerSecond;
        var steps = (int)Math.Floor(_carry);
        _carry -= steps;
        return steps;
    }
}
