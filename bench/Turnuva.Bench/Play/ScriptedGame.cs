using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Play;
using Turnuva.Protocol.Games;

namespace Turnuva.Bench.Play;

/// <summary>
/// A game of the heaviest kind, played by a script on the bare play field exactly as the game's
/// recorder takes a game: all three powers bought before the start, frames of mixed lengths on the
/// frame-time grid, the ball kept in a lane that changes every few seconds (a hop whenever it falls
/// below the lane), a pause for a full-screen advert, a lost game continued, and the score doubled
/// at the end. The record it gives is what a player's game would send.
/// </summary>
public static class ScriptedGame
{
    // Frame lengths in grid steps (1/4096 s) as a measured frame gives them: about 60 frames a
    // second with jitter, now and then a slow frame of 30 a second or a quick one of 100.
    private static int NextSteps(Random jitter) => jitter.Next(20) switch
    {
        0 => 136,
        1 => 41,
        _ => 64 + jitter.Next(9),
    };

    private static readonly float[] Lanes = { 0.3f, 1.45f, -0.85f, 2.6f, -2.0f, 0.3f, 1.45f };

    /// <param name="seconds">Play until this much game time has run (a lost game is continued until then) or the continues run out.</param>
    /// <param name="continues">How many lost games go on; the game after the last one lost ends it.</param>
    public static GameRecord Play(int seed, double seconds, int continues)
    {
        using var host = new HeadlessHost(seed);
        var world = host.World;
        var field = Turnuva.Play.Field.PlayField.Build(world);
        host.Step(1, 0);
        var c = field.Controller;
        var player = field.Player;
        c.nextGameSeed = seed;
        var completion = 0;
        void Rewarded(Action grant)
        {
            c.rewardSource = "completion-" + (++completion).ToString(System.Globalization.CultureInfo.InvariantCulture);
            grant();
            c.rewardSource = "";
        }
        Rewarded(c.SetPowerSpeed);
        Rewarded(c.SetPowerHit);
        Rewarded(c.SetPowerX2);

        var jitter = new Random(seed);
        var frame = 0;
        var played = 0.0;
        var pauseAt = 700;
        void Frame()
        {
            var steps = NextSteps(jitter);
            var lane = Lanes[(int)(played / 4) % Lanes.Length];
            var tap = !c.AwaitingStart && player.Position.Y < lane && player.fizik.Velocity.Y <= 0;
            var at = new Vector2(200, 600);
            if (tap) world.Input.PointerDown(at);
            world.Frame(FrameTimeGrid.Seconds(steps));
            if (tap) world.Input.PointerUp(at);
            if (world.Time.TimeScale != 0) played += FrameTimeGrid.Seconds(steps);
            frame++;
        }

        world.Dispatcher.Post(player.StartGame);
        while (true)
        {
            while (!c.gameOver && played < seconds)
            {
                // A full-screen advert stands the game still for a moment, once.
                if (frame == pauseAt)
                {
                    world.Time.TimeScale = 0;
                    for (var i = 0; i < 40; i++) Frame();
                    world.Time.TimeScale = 1;
                }
                Frame();
            }
            if (!c.gameOver || continues-- == 0) break;
            // The ball's burst settles, the video plays, then the play button.
            for (var i = 0; i < 30; i++) Frame();
            world.Dispatcher.Post(() => Rewarded(c.ContinueGame));
            Frame();
            Frame();
            world.Dispatcher.Post(player.StartGame);
        }
        // Out of time: the ball stops hopping and falls.
        while (!c.gameOver) world.Frame(FrameTimeGrid.Seconds(NextSteps(jitter)));
        Rewarded(c.DoubleScore);
        c.FinishGame();
        return c.lastRecord ?? throw new InvalidOperationException("the scripted game was not recorded: " + c.Recorder.Fault);
    }
}
