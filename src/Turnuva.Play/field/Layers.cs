namespace Turnuva.Play.Field;

/// <summary>
/// Collision layers of the play field. The ball's solid collider meets only the floor and the roof; its trigger
/// zone meets blocks and walls; bullets meet blocks and walls, never the ball or each other.
/// </summary>
public static class Layers
{
    public const int Floor = 1 << 1;
    public const int BallSolid = 1 << 2;
    public const int BallZone = 1 << 3;
    public const int Bullet = 1 << 4;
    public const int Block = 1 << 5;
    public const int Wall = 1 << 6;
    public const int Roof = 1 << 7;
}
