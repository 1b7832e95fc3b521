using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Game.Ads;
using Turnuva.Game.Core;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Settings;
using Turnuva.Game.Scenes;
using Turnuva.Protocol.Games;

namespace Turnuva.Game.Replay;

/// <summary>How a replay ended: verified, or refused with its reason and, for a different game, the first checkpoint that differs.</summary>
public sealed record ReplayOutcome(bool Verified, int Score, string? Reason = null, int? FirstDivergingCheckpoint = null, int? DivergingFrame = null);

/// <summary>
/// Plays a game record again in a fresh headless world with the game's own play logic: the game
/// scene, the record's seed, its frame times and events, and compares every checkpoint and the
/// score exactly. Nothing is taken on trust from the record but its inputs.
/// </summary>
public static class GameReplay
{
    /// <param name="configure">Sets the world's services up before the scene loads (an advert network that never fills, for one).</param>
    public static ReplayOutcome Run(GameRecord record, Action<GameWorld>? configure = null)
    {
        if (!record.Build.AsSpan().SequenceEqual(BuildId.Current)) return new ReplayOutcome(false, 0, "version");
        var dataDir = Directory.CreateTempSubdirectory("turnuva-replay-").FullName;
        try
        {
            using var host = new HeadlessHost(record.Seed);
            GameApp.Configure(host.World, AppConfiguration.Load(Array.Empty<string>()), dataDir, allowKeyring: false);
            configure?.Invoke(host.World);
            host.LoadScene(SceneCatalog.GamePlay);
            host.Step(1, 0);
            return Play(host, record);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static ReplayOutcome Play(HeadlessHost host, GameRecord record)
    {
        var world = host.World;
        var controller = world.FindObjectOfType<GameController>() ?? throw new InvalidOperationException("the game scene has no controller");
        var player = controller._player;
        var script = new ReplayScript(record.Events);
        controller.script = script;
        controller.nextGameSeed = record.Seed;
        var frames = record.FrameSteps;
        if (record.Checkpoints.Length != frames.Length / GameRecord.CheckpointEvery) return new ReplayOutcome(false, 0, "checkpoints");
        var next = 0;
        var events = record.Events;
        // What was chosen before the first start happens before the game's first frame.
        for (; next < events.Length && events[next].Frame < 0; next++) Apply(controller, player, events[next]);
        for (var f = 0; f < frames.Length; f++)
        {
            script.Frame = f;
            // Grants and starts run at the start of their frame, before anything of it moves.
            for (; next < events.Length && events[next].Frame <= f; next++)
            {
                if (events[next].Frame < f) return new ReplayOutcome(false, 0, "events");
                var e = events[next];
                if (e.Kind != GameEventKind.Hop) world.Dispatcher.Post(() => Apply(controller, player, e));
            }
            world.Frame(FrameTimeGrid.Seconds(frames[f]));
            if ((f + 1) % GameRecord.CheckpointEvery != 0) continue;
            var index = (f + 1) / GameRecord.CheckpointEvery - 1;
            if (PlayStateHash.Of(controller, f + 1) != record.Checkpoints[index])
                return new ReplayOutcome(false, controller.currentScore, "checkpoint", index, f + 1);
        }
        // What followed the last frame: the score doubled at game over.
        for (; next < events.Length; next++) Apply(controller, player, events[next]);
        var score = controller.currentScore;
        return score == record.Score ? new ReplayOutcome(true, score) : new ReplayOutcome(false, score, "score");
    }

    private static void Apply(GameController controller, Player player, GameEvent e)
    {
        switch (e.Kind)
        {
            case GameEventKind.Start: player.StartGame(); break;
            case GameEventKind.Continue: controller.ContinueGame(); break;
            case GameEventKind.DoubleScore: controller.DoubleScore(); break;
            case GameEventKind.Power:
                switch (e.Detail)
                {
                    case RewardManager.X2Start: controller.SetPowerX2(); break;
                    case RewardManager.StartSpeed: controller.SetPowerSpeed(); break;
                    case RewardManager.HitRange: controller.SetPowerHit(); break;
                    case GameController.GhostPower: controller.SetPowerGost(); break;
                }
                break;
        }
    }
}
