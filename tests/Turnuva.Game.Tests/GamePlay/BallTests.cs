using System.Numerics;
using Turnuva.Engine;
using Turnuva.Game.Field;
using Turnuva.Play.Field;

namespace Turnuva.Game.Tests.GamePlay;

/// <summary>The ball: the play button, the hop, the shot cadence and a fatal contact.</summary>
public sealed class BallTests
{
    private static readonly Vector2 Field = new(300, 420);

    [Fact]
    public void Taps_beside_the_play_button_while_it_shows_do_nothing()
    {
        // Space and Enter press the button itself (see the game flow tests); a tap on the field does not.
        using var s = new GameSession();
        var start = s.Player.Position;
        s.Host.Tap(Field);
        s.Steps(30);
        Assert.Equal(start, s.Player.Position);
        Assert.Equal(Vector2.Zero, s.Player.fizik.Velocity);
        Assert.True(s.Controller.oyunubeklet);
        Assert.Empty(s.All<mermi>());
        Assert.True(s.Controller.playButton.ActiveSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void A_hop_gives_the_same_upward_speed_whether_the_ball_rises_or_falls_fast(int framesBefore)
    {
        using var s = new GameSession();
        s.Play();
        s.Steps(framesBefore);
        s.Host.Tap(Field);
        s.Steps(1);
        var pointerHop = s.Player.fizik.Velocity;
        s.Steps(framesBefore);
        s.Host.PressKey(Key.Space);
        s.Steps(1);
        var keyHop = s.Player.fizik.Velocity;
        Assert.Equal(ExpectedHop(s), pointerHop.Y, 4);
        Assert.Equal(pointerHop, keyHop);
        Assert.Equal(0, pointerHop.X);
    }

    // One step of the hop's force on a body at rest, less that step's gravity.
    private static float ExpectedHop(GameSession s) =>
        (s.Player.tapForce / s.Player.fizik.Mass + s.World.Physics.Gravity.Y * s.Player.fizik.GravityScale) * s.World.Time.FixedDeltaTime;

    [Fact]
    public void A_tap_on_a_control_does_not_hop_the_ball()
    {
        using var s = new GameSession();
        s.Play();
        s.Steps(10);
        var falling = s.Player.fizik.Velocity.Y;
        s.Host.Tap(s.Button("SesButonu").CanvasRect.Center);
        s.Steps(1);
        Assert.True(s.Player.fizik.Velocity.Y < falling);
    }

    [Fact]
    public void With_shotSpace_0_05_and_a_0_02_s_step_a_shot_leaves_every_third_step()
    {
        using var s = new GameSession();
        s.NoRows();
        s.Player.shotSpace = 0.05f;
        s.Player.timer = 0.05f;
        s.Play();
        s.HoldBall();
        var shotSteps = new List<long>();
        var seen = s.All<mermi>().Count;
        for (var i = 0; i < 40; i++)
        {
            s.Steps(1);
            var now = s.All<mermi>().Count;
            if (now > seen) shotSteps.Add(s.World.Time.FixedStepCount);
            Assert.True(now - seen <= 1, "at most one shot per step");
            seen = now;
        }
        Assert.True(shotSteps.Count >= 12);
        Assert.All(shotSteps.Zip(shotSteps.Skip(1), (a, b) => b - a), gap => Assert.Equal(3, gap));
    }

    [Fact]
    public void Shot_sounds_follow_the_sound_switch_and_never_overlap()
    {
        using var s = new GameSession();
        s.NoRows();
        s.Play();
        s.HoldBall();
        s.Steps(50);
        var sounded = s.Host.Platform.PlayedClips.Count(c => c == "shot");
        Assert.InRange(sounded, 5, s.All<mermi>().Count);
        s.Press(s.Button("SesButonu"));
        Assert.False(s.Controller.playSound);
        var before = s.Host.Platform.PlayedClips.Count(c => c == "shot");
        s.Steps(50);
        Assert.Equal(before, s.Host.Platform.PlayedClips.Count(c => c == "shot"));
        Assert.Equal(0, s.GameContextPreferences.GetInt("_sesAcik", 1));
    }

    [Fact]
    public void Touching_the_floor_ends_the_game_and_leaves_one_burst_where_the_ball_was()
    {
        using var s = new GameSession();
        s.Play();
        Assert.True(s.Host.StepUntil(() => s.Controller.gameOver, 300));
        Assert.False(s.Player.GameObject.ActiveSelf);
        var bursts = s.Clones.Children.Where(c => c.Name == "TopPatlama(Clone)").ToList();
        Assert.Single(bursts);
        Assert.Equal(s.Player.Position, bursts[0].Position);
        Assert.Equal("vfx_tag", bursts[0].Tag);
        var at = s.Player.Position;
        s.Host.Tap(Field);
        s.Steps(20);
        Assert.Equal(at, s.Player.Position);
        s.Seconds(1.5f);
        Assert.False(bursts[0].IsDestroyed, "the burst went before its two seconds");
        s.Seconds(0.6f);
        Assert.DoesNotContain(s.Clones.Children, c => c.Name == "TopPatlama(Clone)");
    }

    [Theory]
    [InlineData("a numbered block")]
    [InlineData("a special block")]
    [InlineData("the right wall")]
    public void Touching_a_block_a_special_block_or_the_wall_ends_the_game(string what)
    {
        using var s = new GameSession();
        s.NoRows();
        var templates = new Dictionary<string, Template>
        {
            ["a numbered block"] = Turnuva.Game.Scenes.Gameplay.FieldTemplates.Block,
            ["a special block"] = Turnuva.Game.Scenes.Gameplay.FieldTemplates.StarBlock,
        };
        // Right where the ball is, so the contact comes long before the floor could.
        if (templates.TryGetValue(what, out var template)) template.Instantiate(s.World, s.Player.Position, s.Clones);
        else s.World.Find("SAG_DUVAR")!.Position = s.Player.Position - new Vector2(0.6f, 0);
        s.Steps(1);
        s.Play();
        Assert.True(s.Host.StepUntil(() => s.Controller.gameOver, 5), $"touching {what} did not end the game at once");
        Assert.False(s.Player.GameObject.ActiveSelf);
        Assert.Single(s.Clones.Children, c => c.Name == "TopPatlama(Clone)");
    }
}
