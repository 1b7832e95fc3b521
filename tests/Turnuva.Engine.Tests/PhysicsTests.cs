using System.Numerics;
using Turnuva.Engine.Physics;

namespace Turnuva.Engine.Tests;

public class PhysicsTests
{
    [Theory]
    [InlineData(new[] { 0.02f }, new[] { 1 })]
    [InlineData(new[] { 0.04f }, new[] { 2 })]
    [InlineData(new[] { 0.01f, 0.01f }, new[] { 0, 1 })]
    [InlineData(new[] { 0.05f, 0.01f }, new[] { 2, 1 })] // the 0.01 s left over is carried on
    [InlineData(new[] { 0.03f, 0.03f, 0.03f }, new[] { 1, 2, 1 })]
    [InlineData(new[] { 1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f }, new[] { 0, 1, 1, 1, 1, 1 })]
    public void The_number_of_physics_steps_follows_the_frame_time(float[] frameTimes, int[] expectedSteps)
    {
        Probe? probe = null;
        using var host = Fixtures.HostWith(w => probe = w.AddProbe("P"));
        var steps = new List<int>();
        var fixedCalls = new List<int>();
        foreach (var dt in frameTimes)
        {
            var (before, calls) = (host.World.Time.FixedStepCount, probe!.FixedUpdates);
            var predicted = host.World.StepsFor(dt);
            host.Step(1, dt);
            steps.Add((int)(host.World.Time.FixedStepCount - before));
            fixedCalls.Add(probe.FixedUpdates - calls);
            Assert.Equal(predicted, steps[^1]);
        }
        Assert.Equal(expectedSteps, steps);
        Assert.Equal(expectedSteps, fixedCalls);
    }

    [Fact]
    public void A_ball_falling_on_a_solid_floor_enters_collision_once_with_the_floor_tag()
    {
        using var host = Fixtures.HostWith(_ => { });
        var w = host.World;
        var floorProbe = Fixtures.Floor(w, tag: "Ground").AddComponent<Probe>();
        var ball = Fixtures.Ball(w, new Vector2(0, 2), tag: "Ball");

        host.Step(150);

        Assert.Equal(new[] { "Ground" }, ball.Probe.CollisionTags);
        Assert.Equal(new[] { "Ball" }, floorProbe.CollisionTags);
        Assert.Empty(ball.Probe.TriggerTags);
        Assert.InRange(ball.Go.Position.Y, 0.4f, 0.6f); // resting on the floor, not through it
        Assert.InRange(ball.Body.Velocity.Length(), 0f, 0.5f);
    }

    [Fact]
    public void A_body_entering_a_trigger_zone_raises_trigger_enter_on_both_sides_and_passes_through()
    {
        using var host = Fixtures.HostWith(_ => { });
        var w = host.World;
        var zone = w.CreateObject("Zone");
        zone.Tag = "Finish";
        zone.Position = new Vector2(3, 0);
        zone.AddComponent(new BoxCollider2D { Size = new Vector2(1, 4), IsTrigger = true });
        var zoneProbe = zone.AddComponent<Probe>();
        var mover = Fixtures.Ball(w, Vector2.Zero, tag: "Player", radius: 0.25f);
        mover.Body.GravityScale = 0;
        mover.Body.Velocity = new Vector2(5, 0);

        host.Step(100);

        Assert.Equal(new[] { "Finish" }, mover.Probe.TriggerTags);
        Assert.Equal(new[] { "Player" }, zoneProbe.TriggerTags);
        Assert.Empty(mover.Probe.CollisionTags);
        Assert.True(mover.Go.Position.X > 5, $"stopped at {mover.Go.Position}");
    }

    // A circular zone (radius 0.3, on a body that does not move) beside a unit box at the origin.
    // The box has the simulation's thin rounded skin (0.01): within it counts as touching.
    [Theory]
    [InlineData(0.70f, 0.70f, true, true, "over the corner")]
    [InlineData(0.72f, 0.72f, true, false, "off the rounded corner")]
    [InlineData(0.805f, 0f, true, true, "within the skin of an edge")]
    [InlineData(0.82f, 0f, true, false, "clear of the edge")]
    [InlineData(0.70f, 0f, false, false, "overlapping, but the layers refuse each other")]
    public void A_trigger_zone_meets_a_box_where_the_shapes_touch(float x, float y, bool layersMeet, bool meets, string why)
    {
        using var host = Fixtures.HostWith(_ => { });
        var w = host.World;
        var block = w.CreateObject("Block");
        block.Tag = "Block";
        block.AddComponent(new BoxCollider2D { Size = Vector2.One, Category = 2, CollidesWith = layersMeet ? -1 : 1 });
        var zone = Zone(w, new Vector2(x, y), 0.3f, category: 4);
        host.Step(3);
        Assert.True(meets == zone.TriggerTags.Contains("Block"), why);
    }

    [Fact]
    public void Zones_meet_each_other_and_meet_again_after_parting()
    {
        using var host = Fixtures.HostWith(_ => { });
        var w = host.World;
        var a = Zone(w, Vector2.Zero, 0.5f, tag: "A");
        var b = Zone(w, new Vector2(0.9f, 0), 0.5f, tag: "B");
        host.Step(3);
        Assert.Equal(new[] { "B" }, a.TriggerTags);
        Assert.Equal(new[] { "A" }, b.TriggerTags);

        b.GameObject.Position = new Vector2(3, 0);
        host.Step(3);
        b.GameObject.Position = new Vector2(0.5f, 0.5f);
        host.Step(3);
        Assert.Equal(new[] { "B", "B" }, a.TriggerTags);
        Assert.Equal(new[] { "A", "A" }, b.TriggerTags);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)] // more pairs than a zone keeps in place
    public void A_zone_over_many_zones_meets_each_once_and_again_only_after_it_parted(int count)
    {
        using var host = Fixtures.HostWith(_ => { });
        var w = host.World;
        var big = Zone(w, Vector2.Zero, 3f, tag: "Big");
        var small = Enumerable.Range(0, count).Select(i => Zone(w, new Vector2(i * 0.5f - 1.5f, 0), 0.2f, tag: "S" + i)).ToList();
        host.Step(5);
        Assert.Equal(small.Select(z => z.GameObject.Tag).Order(StringComparer.Ordinal), big.TriggerTags.Order(StringComparer.Ordinal));

        var parting = small.Where((_, i) => i % 2 == 0).ToList();
        foreach (var z in parting) z.GameObject.Position += new Vector2(0, 10);
        host.Step(3);
        foreach (var z in parting) z.GameObject.Position -= new Vector2(0, 10);
        host.Step(3);
        Assert.Equal(count + parting.Count, big.TriggerTags.Count);
        Assert.All(small, z => Assert.Equal(parting.Contains(z) ? ["Big", "Big"] : ["Big"], z.TriggerTags));
    }

    [Fact]
    public void Zones_made_from_right_to_left_meet_their_neighbours_as_zones_made_the_other_way_do()
    {
        // Far from the order the test sorts them in, so that it sorts them in full.
        foreach (var rightToLeft in new[] { false, true })
        {
            using var host = Fixtures.HostWith(_ => { });
            var order = Enumerable.Range(0, 80).ToList();
            if (rightToLeft) order.Reverse();
            var zones = order.ToDictionary(i => i, i => Zone(host.World, new Vector2(i * 0.5f, i % 2 * 0.1f), 0.3f, tag: "Z" + i));
            host.Step(3);
            Assert.All(zones, z => Assert.Equal(
                new[] { z.Key - 1, z.Key + 1 }.Where(zones.ContainsKey).Select(n => "Z" + n).Order(StringComparer.Ordinal).ToArray(),
                z.Value.TriggerTags.Order(StringComparer.Ordinal).ToArray()));
        }
    }

    private static Probe Zone(GameWorld w, Vector2 at, float radius, int category = 1, string tag = "Zone")
    {
        var go = w.CreateObject(tag);
        go.Tag = tag;
        go.Position = at;
        go.AddComponent(new Rigidbody2D { GravityScale = 0 });
        go.AddComponent(new CircleCollider2D { Radius = radius, IsTrigger = true, Category = category });
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void A_body_that_is_not_simulated_neither_moves_nor_meets_anything_until_switched_on()
    {
        using var host = Fixtures.HostWith(_ => { });
        var w = host.World;
        Fixtures.Floor(w);
        var z = w.CreateObject("Zone");
        z.Tag = "Zone";
        z.AddComponent(new BoxCollider2D { Size = new Vector2(4, 4), IsTrigger = true });
        var zone = z.AddComponent<Probe>();
        var ball = Fixtures.Ball(w, new Vector2(0, 0.5f)); // inside the zone, touching the floor
        ball.Body.Simulated = false;
        ball.Body.Velocity = new Vector2(0, -3);

        host.Step(50);
        Assert.Equal(new Vector2(0, 0.5f), ball.Go.Position);
        Assert.Empty(ball.Probe.CollisionTags);
        Assert.Empty(ball.Probe.TriggerTags);
        Assert.Empty(zone.TriggerTags);

        ball.Body.Simulated = true;
        host.Step(5);
        Assert.Contains("Zone", ball.Probe.TriggerTags);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_pulls_a_body_by_its_gravity_scale(float scale)
    {
        using var host = Fixtures.HostWith(_ => { });
        var w = host.World;
        var ball = Fixtures.Ball(w, new Vector2(0, 10));
        ball.Body.GravityScale = scale;

        host.Step(25); // 0.5 s
        var expected = host.World.Physics.Gravity.Y * scale * 0.5f;
        Assert.Equal(0, ball.Body.Velocity.X, 0.0001f);
        Assert.Equal(expected, ball.Body.Velocity.Y, 0.001f);
        if (scale == 0) Assert.Equal(10f, ball.Go.Position.Y);
        else Assert.True(ball.Go.Position.Y < 10f);
    }

    [Fact]
    public void Velocity_set_before_and_after_the_body_exists_moves_the_object_and_reads_back()
    {
        using var host = Fixtures.HostWith(_ => { });
        var w = host.World;
        var ball = Fixtures.Ball(w, Vector2.Zero);
        ball.Body.GravityScale = 0;
        ball.Body.Velocity = new Vector2(3, 0);
        Assert.Equal(new Vector2(3, 0), ball.Body.Velocity);

        host.Step(50); // 1 s
        Assert.Equal(new Vector2(3, 0), ball.Body.Velocity);
        Assert.Equal(3f, ball.Go.Position.X, 0.001f);

        ball.Body.Velocity = new Vector2(0, -2);
        Assert.Equal(new Vector2(0, -2), ball.Body.Velocity);
        host.Step(25);
        Assert.Equal(3f, ball.Go.Position.X, 0.001f);
        Assert.Equal(-1f, ball.Go.Position.Y, 0.001f);

        // Moving the object by code teleports the body.
        ball.Go.Position = new Vector2(10, 10);
        host.Step();
        Assert.Equal(10f, ball.Go.Position.X, 0.001f);
        Assert.Equal(10f - 2 * 0.02f, ball.Go.Position.Y, 0.001f);
    }

    [Fact]
    public void A_force_acts_over_the_next_step_only()
    {
        using var host = Fixtures.HostWith(_ => { });
        var w = host.World;
        var ball = Fixtures.Ball(w, Vector2.Zero);
        ball.Body.GravityScale = 0;
        ball.Body.Mass = 2;
        host.Step();
        ball.Body.AddForce(new Vector2(100, 0));
        host.Step();
        var v = ball.Body.Velocity.X;
        Assert.Equal(100f / 2 * 0.02f, v, 0.001f);
        host.Step(5);
        Assert.Equal(v, ball.Body.Velocity.X, 0.0001f);
    }

    [Fact]
    public void A_destroyed_body_leaves_the_simulation_at_the_end_of_the_frame()
    {
        using var host = Fixtures.HostWith(_ => { });
        var w = host.World;
        Fixtures.Floor(w);
        var ball = Fixtures.Ball(w, new Vector2(0, 5));
        host.Step();
        Assert.Equal(2, host.World.Physics.BodyCount);
        host.World.Destroy(ball.Go);
        host.Step(2);
        Assert.Equal(1, host.World.Physics.BodyCount);
    }
}
