using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Play.Field;
using Turnuva.Protocol.Games;

namespace Turnuva.Play.Replay;

/// <summary>How a replay ended: verified, or refused with its reason and, for a different game, the first checkpoint that differs.</summary>
public sealed record ReplayOutcome(bool Verified, int Score, string? Reason = null, int? FirstDivergingCheckpoint = null, int? DivergingFrame = null);

/// <summary>
/// Plays a game record again in a fresh headless world with the game's own play logic: the bare
/// play field, the record's seed, its frame times and events, and compares every checkpoint and
/// the score exactly. Nothing is taken on trust from the record but its inputs. It needs no
/// settings, files, network or display, so a service can run many at once, one per thread.
/// </summary>
public static class GameReplay
{
    public static ReplayOutcome Run(GameRecord record) => Run(record, ReplayBuild.Checked);

    /// <param name="build">Whether the record must come from this build; only a test of recorded games across builds skips it.</param>
    public static ReplayOutcome Run(GameRecord record, ReplayBuild build)
    {
        if (build == ReplayBuild.Checked && !record.Build.AsSpan().SequenceEqual(BuildId.Current)) return new ReplayOutcome(false, 0, "version");
        // A replay keeps no log lines: nothing reads them, and a service runs many replays.
        using var host = new HeadlessHost(record.Seed, new EngineLog { WriteToConsole = false, CaptureLimit = 0 });
        PlayField.Build(host.World);
        host.Step(1, 0);
        return Play(host, record);
    }

    private static ReplayOutcome Play(HeadlessHost host, GameRecord record)
    {
        var world = host.World;
        var controller = world.FindObjectOfType<PlayController>() ?? throw new InvalidOperationException("the play field has no controller");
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

    private static void Apply(PlayController controller, Player player, GameEvent e)
    {
        switch (e.Kind)
        {
            case GameEventKind.Start: player.StartGame(); break;
            case GameEventKind.Continue: controller.ContinueGame(); break;
            case GameEventKind.DoubleScore: controller.DoubleScore(); break;
            // A name no power has changes nothing, as it changed nothing when it was played.
            case GameEventKind.Power: controller.SetPower(e.Detail); break;
        }
    }
}

/// <summary>Whether a replay insists on the build that made the record.</summary>
public enum ReplayBuild
{
    /// <summary>A record of another build is refused with "version", unplayed.</summary>
    Checked,
    /// <summary>Played whatever build made it: for recorded games kept across builds, whose play must not have changed.</summary>
    Ignored,
}
