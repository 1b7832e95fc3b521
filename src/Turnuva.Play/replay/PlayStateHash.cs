using Turnuva.Engine;
using Turnuva.Engine.Physics;
using Turnuva.Play;
using Turnuva.Play.Field;

namespace Turnuva.Play.Replay;

/// <summary>
/// A 64-bit hash of everything a game's outcome follows from: the score and the numbers the powers
/// change, the timers, and the exact position of every object that takes part in contacts (with a
/// block's number). Looks (bursts, the background) are left out. Computed without allocating, so
/// the game can take it while it runs.
/// </summary>
public static class PlayStateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(PlayController controller, int frame)
    {
        var h = Offset;
        var player = controller._player;
        Mix(ref h, frame);
        Mix(ref h, controller.currentScore);
        Mix(ref h, controller.blokNumberHiger);
        Mix(ref h, controller.blokMoveSpeed);
        Mix(ref h, controller.skillTimer);
        Mix(ref h, controller.gameOver ? 1 : 0);
        Mix(ref h, player.scoreCarpani);
        Mix(ref h, player.hitRange);
        Mix(ref h, player.shotSpace);
        Mix(ref h, player.shootSpeed);
        Mix(ref h, player.timer);
        Mix(ref h, player.fireBall ? 1 : 0);
        if (controller.Spawner is { } spawner) Mix(ref h, spawner.timer);
        Mix(ref h, player.fizik.Velocity.X);
        Mix(ref h, player.fizik.Velocity.Y);
        var objects = controller.World.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || go.GetComponent<Collider2D>() is null) continue;
            Mix(ref h, go.ActiveInHierarchy ? 1 : 0);
            Mix(ref h, go.Position.X);
            Mix(ref h, go.Position.Y);
            if (go.GetComponent<Blocks>() is { } block) Mix(ref h, block.blokNumber);
        }
        return h;
    }

    private static void Mix(ref ulong h, float value) => Mix(ref h, BitConverter.SingleToInt32Bits(value));

    private static void Mix(ref ulong h, int value)
    {
        for (var i = 0; i < 4; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= Prime;
        }
    }
}
