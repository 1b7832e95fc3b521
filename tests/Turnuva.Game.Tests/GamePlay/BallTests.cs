using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.Physics;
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
    public void Presses_in_three_frames_before_one_physics_step_hop_the_ball_as_one_press_does()
    {
        using var s = new GameSession();
        s.Play();
        s.Steps(20);
        // Frames of a quarter step: the next step comes in the fourth, after three frames of presses.
        s.Host.FrameTime = s.World.Time.FixedDeltaTime / 4;
        s.Host.Tap(Field);
        s.Host.PressKey(Key.Space);
        s.Host.Tap(Field);
        Assert.Equal(1, s.World.StepsFor(s.Host.FrameTime));
        s.Steps(1);
        Assert.Equal(ExpectedHop(s), s.Player.fizik.Velocity.Y, 4);
    }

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

    /// <summary>
    /// What the ball meets at its fastest, with no continuous collision to catch it: the ball moves
    /// a step at a time, so each solid must be met on a step's position, at its near face. Its top
    /// speeds: up, one hop (presses before a step are one hop, see above); down, a fall from under
    /// the roof onto the floor, the longest fall the field has, some 0.3 m a step against the
    /// floor's 0.7 m, the thinnest solid on the field. Every case is driven at the faster of the
    /// two, with the contact coming anywhere within the second step's travel.
    /// </summary>
    [Theory]
    [InlineData("floor")]
    [InlineData("roof")]
    [InlineData("block above")]
    [InlineData("block below")]
    public void At_its_top_speed_the_ball_meets_the_floor_the_roof_and_blocks_at_their_near_face(string what)
    {
        for (var k = 0; k < 4; k++)
        {
            using var s = new GameSession();
            s.NoRows();
            s.Play();
            s.Steps(3);
            var colliders = s.Player.GameObject.GetComponents<CircleCollider2D>().ToList();
            var solid = colliders.Single(c => !c.IsTrigger).Radius;
            var zone = colliders.Single(c => c.IsTrigger).Radius;
            var g = -s.World.Physics.Gravity.Y * s.Player.fizik.GravityScale;
            var dt = s.World.Time.FixedDeltaTime;
            var fall = MathF.Sqrt(2 * g * (PlayField.CeilingY - PlayField.FloorY - 2 * solid)) + g * dt;
            var speed = MathF.Max(ExpectedHop(s), fall);
            Assert.InRange(speed * dt, 0.25f, 0.35f);
            var gap = speed * dt * (1 + (k + 0.5f) / 4);
            // The near face of what is met, its middle, the ball's radius against it, and which way it moves.
            var (face, middle, radius, up) = what switch
            {
                "floor" => Face(s.World.Find("Zemin")!, top: true, solid),
                "roof" => Face(s.World.Find("Tavan")!, top: false, solid),
                "block above" => (zone + gap, zone + gap + PlayTemplates.BlockSize / 2, zone, true),
                _ => (-zone - gap, -zone - gap - PlayTemplates.BlockSize / 2, zone, false),
            };
            var x = PlayField.BallStart.X;
            if (what.StartsWith("block", StringComparison.Ordinal))
                Turnuva.Game.Scenes.Gameplay.FieldTemplates.Block.Instantiate(s.World, new Vector2(x, middle), s.Clones);
            var start = up ? face - radius - gap : face + radius + gap;
            s.Player.Position = new Vector2(x, start);
            s.Player.fizik.Velocity = new Vector2(0, up ? speed : -speed);
            var farthest = start;
            for (var i = 0; i < 6 && !s.Controller.gameOver; i++)
            {
                s.Steps(1);
                farthest = up ? MathF.Max(farthest, s.Player.Position.Y) : MathF.Min(farthest, s.Player.Position.Y);
            }
            var why = $"{what}, the contact {k + 0.5f}/4 into the second step";
            Assert.True(up ? farthest >= face - radius : farthest <= face + radius, $"{why}: the ball stopped short at {farthest}");
            Assert.True(up ? farthest < middle : farthest > middle, $"{why}: the ball reached {farthest}, past the middle at {middle}");
            // The roof is the one that is not fatal: it stops the rise, and the ball comes down under it.
            Assert.True(what != "roof" == s.Controller.gameOver, $"{why}: game over {s.Controller.gameOver}");
            if (what != "roof") continue;
            s.Steps(10);
            Assert.True(s.Player.fizik.Velocity.Y <= 0, $"{why}: still rising");
            Assert.InRange(s.Player.Position.Y, PlayField.FloorY, face - radius + 0.01f);
        }
    }

    private static (float Face, float Middle, float Radius, bool Up) Face(GameObject wall, bool top, float radius)
    {
        var half = wall.GetComponent<BoxCollider2D>()!.Size.Y / 2;
        var y = wall.Position.Y;
        return top ? (y + half, y, radius, false) : (y - half, y, radius, true);
    }
}
