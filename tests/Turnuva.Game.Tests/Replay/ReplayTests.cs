using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Scenes;
using Turnuva.Game.Tests.GamePlay;
using Turnuva.Play.Replay;
using Turnuva.Protocol.Games;

namespace Turnuva.Game.Tests.Replay;

/// <summary>
/// Recorded games played again headless. The scripted games run frames of varying length on the
/// frame-time grid, with hops, a power, a lost game continued and a doubled score, as a player's would.
/// </summary>
public class ReplayTests
{
    // Frame lengths in grid steps (1/4096 s): about 60, 50, 30 and 100 frames a second, mixed.
    private static readonly int[] Steps = { 68, 82, 70, 136, 41, 68, 69, 82 };

    /// <summary>One scripted game in the session's world; its record once it is over and the next is prepared.</summary>
    private static GameRecord PlayScripted(GameSession s, int seed, int hopEvery)
    {
        var c = s.Controller;
        // The clicks step frames too, and every frame of a recorded game lies on the grid.
        s.Host.FrameTime = FrameTimeGrid.Seconds(82);
        c.nextGameSeed = seed;
        // Bought with a watched video, as a player buys it.
        s.Press(s.Button("ButtonPowerSpeed"));
        var frame = 0;
        void Run(int frames, bool hop)
        {
            for (var i = 0; i < frames && !c.gameOver; i++, frame++)
            {
                var tap = hop && frame % hopEvery == 0;
                var at = new Vector2(200, 600);
                if (tap) s.World.Input.PointerDown(at);
                s.World.Frame(FrameTimeGrid.Seconds(Steps[frame % Steps.Length]));
                if (tap) s.World.Input.PointerUp(at);
            }
        }
        s.Host.Click(s.PlayButton);
        Run(900, hop: true);
        // Without hops the ball falls and the game is lost.
        Run(600, hop: false);
        Assert.True(c.gameOver);
        c.ContinueGame();
        s.Host.Click(s.PlayButton);
        Run(300, hop: true);
        Run(600, hop: false);
        Assert.True(c.gameOver);
        c.SetX2Score();
        var record = c.lastRecord;
        Assert.NotNull(record);
        Assert.Null(c.Recorder.Fault);
        c.lastRecord = null;
        return record;
    }

    // The bare play field: no settings, adverts or data folder.
    private static ReplayOutcome Replay(GameRecord record) => GameReplay.Run(record);

    [Fact]
    public void A_scripted_game_replays_to_the_same_checkpoints_and_score_also_from_its_bytes()
    {
        using var s = new GameSession();
        var record = PlayScripted(s, seed: 4711, hopEvery: 23);
        Assert.True(record.Score > 0, "the game scored nothing, so a replay would show little");
        Assert.True(record.Checkpoints.Length >= 5);
        var power = Assert.Single(record.Events, e => e.Kind == GameEventKind.Power);
        Assert.Equal((-1, "startSpeed"), (power.Frame, power.Detail));
        Assert.StartsWith("completion-", power.Source);
        Assert.Contains(record.Events, e => e.Kind == GameEventKind.Continue);

        Assert.Equal(new ReplayOutcome(true, record.Score), Replay(record));
        var again = GameRecord.Parse(record.ToBytes());
        Assert.Equal(record.Checkpoints, again.Checkpoints);
        Assert.Equal(new ReplayOutcome(true, record.Score), Replay(again));
    }

    [Fact]
    public void A_record_with_one_hop_a_frame_later_is_refused_at_the_first_checkpoint_after_it()
    {
        using var s = new GameSession();
        var record = PlayScripted(s, seed: 99, hopEvery: 23);
        var hops = record.Events.Select((e, i) => (e, i)).Where(p => p.e.Kind == GameEventKind.Hop && p.e.Frame > 250).ToArray();
        var (hop, at) = hops[0];
        var events = record.Events.ToArray();
        events[at] = hop with { Frame = hop.Frame + 1 };
        var moved = new GameRecord { GameId = record.GameId, Ticketed = record.Ticketed, Build = record.Build, Seed = record.Seed, FrameSteps = record.FrameSteps, Events = events, Checkpoints = record.Checkpoints, Score = record.Score };

        var outcome = Replay(moved);

        Assert.False(outcome.Verified);
        Assert.Equal("checkpoint", outcome.Reason);
        // The ball moves differently from the frame of the hop on, so the checkpoint that closes that frame's hundred differs.
        Assert.Equal(hop.Frame / GameRecord.CheckpointEvery, outcome.FirstDivergingCheckpoint);
    }

    [Fact]
    public void A_second_game_in_one_world_plays_exactly_as_it_would_in_a_fresh_world()
    {
        GameRecord second;
        using (var s = new GameSession())
        {
            PlayScripted(s, seed: 1, hopEvery: 19);
            second = PlayScripted(s, seed: 2, hopEvery: 23);
        }
        GameRecord fresh;
        using (var s = new GameSession(seed: 12345))
            fresh = PlayScripted(s, seed: 2, hopEvery: 23);

        var firstDiff = Enumerable.Range(0, Math.Min(fresh.Checkpoints.Length, second.Checkpoints.Length)).FirstOrDefault(i => fresh.Checkpoints[i] != second.Checkpoints[i], -1);
        Assert.Equal(-1, firstDiff);
        Assert.Equal(fresh.Score, second.Score);
        Assert.Equal(fresh.FrameSteps, second.FrameSteps);
        Assert.Equal(fresh.Checkpoints, second.Checkpoints);
        Assert.True(Replay(second).Verified);
    }

    [Fact]
    public void A_game_with_the_leaderboard_opened_over_it_stands_still_meanwhile_and_replays_exactly()
    {
        using var s = new GameSession();
        var c = s.Controller;
        s.Host.FrameTime = FrameTimeGrid.Seconds(82);
        c.nextGameSeed = 5;
        s.Host.Click(s.PlayButton);
        var at = new Vector2(200, 600);
        var held = Vector2.Zero;
        for (var f = 0; f < 700 && !c.gameOver; f++)
        {
            if (f == 250) c.OpenScoreList();
            if (f == 251) held = s.Player.Position;
            if (f == 280)
            {
                Assert.Equal(held, s.Player.Position);
                c.OpenScoreList();
            }
            var tap = f % 23 == 0;
            if (tap) s.World.Input.PointerDown(at);
            s.World.Frame(FrameTimeGrid.Seconds(82));
            if (tap) s.World.Input.PointerUp(at);
        }
        Assert.True(s.Host.StepUntil(() => c.gameOver, 2000));
        c.RePlay();
        var record = c.lastRecord!;

        Assert.Equal(["1", "0"], record.Events.Where(e => e.Kind == GameEventKind.Pause).Select(e => e.Detail));
        Assert.True(record.Checkpoints.Length > 3);
        Assert.Equal(new ReplayOutcome(true, record.Score), Replay(record));
        Assert.Equal(1f, s.World.Time.TimeScale);
    }

    [Fact]
    public void Every_game_of_a_run_has_a_seed_of_its_own_also_after_the_scene_is_loaded_again()
    {
        using var s = new GameSession(seed: 7);
        s.Host.FrameTime = FrameTimeGrid.Seconds(82);
        int SeedOfOneGame()
        {
            var c = s.World.FindObjectOfType<GameController>()!;
            s.Host.Click(c.playButton.GetComponent<Button>()!);
            Assert.True(s.Host.StepUntil(() => c.gameOver, 600));
            c.RePlay();
            return c.lastRecord!.Seed;
        }
        var first = SeedOfOneGame();
        var second = SeedOfOneGame();
        s.Host.LoadScene(SceneCatalog.GamePlay);
        s.Host.Step();
        var third = SeedOfOneGame();

        // The run's own seed plays first, so a run started with a seed plays its games again.
        Assert.Equal(7, first);
        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'T', (byte)'R', (byte)'G', 9 })]
    [InlineData(new byte[] { (byte)'T', (byte)'R', (byte)'G', 1, 2, 0 })]
    public void A_malformed_record_is_a_format_error(byte[] bytes) =>
        Assert.Throws<FormatException>(() => GameRecord.Parse(bytes));

    [Fact]
    public void A_record_of_another_build_is_not_replayed()
    {
        var record = new GameRecord { GameId = GameRecord.NewGameId(), Ticketed = false, Build = new byte[32], Seed = 1, FrameSteps = Array.Empty<int>(), Events = Array.Empty<GameEvent>(), Checkpoints = Array.Empty<ulong>(), Score = 0 };
        Assert.Equal("version", Replay(record).Reason);
    }
}
