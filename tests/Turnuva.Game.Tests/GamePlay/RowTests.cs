/*
 * Checks the field while a game runs: row spawning and movement, pausing, bullet hits, block
 * breaking and the removal of rows at the left edge. Tests either wait for the spawner to make a
 * real row or switch rows off and put single blocks in the line of fire with PlaceInFront.
 * HoldBall keeps the game from ending while the field is stepped. A placed block needs one step
 * before its number is set or read, because it draws a random number when it starts. StepUntil
 * limits are frame counts at 0.02 s each.
 */
using System.Numerics;
using Turnuva.Engine;
using Turnuva.Game.Field;
using Turnuva.Game.Scenes.Gameplay;
using Turnuva.Play.Field;

namespace Turnuva.Game.Tests.GamePlay;

/// <summary>Rows of numbered blocks: when they come, what they carry, how hits count and how they end.</summary>
public sealed class RowTests
{
    [Fact]
    public void Rows_come_only_while_playing_and_each_row_raises_the_numbers_by_one()
    {
        using var s = new GameSession();
        // With the plain block as the only template, every slot of a row holds a numbered block,
        // which the count of seven below relies on.
        s.Spawner.bloklar = new[] { FieldTemplates.Block };
        s.Seconds(5);
        Assert.Empty(s.All<BlokMove>());
        // The spawn timer has not even begun to count, so time spent before Play cannot bring the
        // first row sooner.
        Assert.Equal(0, s.Spawner.timer);

        s.Play();
        s.HoldBall();
        for (var row = 0; row < 4; row++)
        {
            // Read before the row comes, since spawning raises it. With a bound of 5, the row
            // raises it to 6 and its blocks carry 1 to 5.
            var bound = s.Controller.blokNumberHiger;
            var before = s.All<BlokMove>().Count;
            Assert.True(s.Host.StepUntil(() => s.All<BlokMove>().Count > before, 120));
            Assert.Equal(bound + 1, s.Controller.blokNumberHiger);
            // The new blocks start in this frame; before it they have no drawn number to check.
            s.Steps(1);
            var holder = s.All<BlokMove>().Last().GameObject;
            var numbers = holder.GetComponentsInChildren<Blocks>().Select(b => b.blokNumber).ToList();
            Assert.Equal(7, numbers.Count);
            // Blocks draw their number when they start, after the row has raised the bound.
            Assert.All(numbers, n => Assert.InRange(n, 1, bound));
            Assert.All(holder.GetComponentsInChildren<Blocks>(), b => Assert.Equal(b.blokNumber.ToString(), b.blokNumberText!.Text));
        }
    }

    [Fact]
    public void A_row_lays_its_slots_downwards_from_the_spawn_point()
    {
        using var s = new GameSession();
        s.Play();
        s.HoldBall();
        Assert.True(s.Host.StepUntil(() => s.All<BlokMove>().Count > 0, 120));
        var holder = s.All<BlokMove>()[0].GameObject;
        var ys = holder.Children.Select(c => c.Position.Y).ToList();
        // Slot p lies p times blokSpace below the spawn point: slot 0 at its height, slot 2 two
        // spaces lower. Only Y is compared, because rows move sideways, and to four decimals
        // because of float rounding.
        for (var p = 0; p < ys.Count; p++)
            Assert.Equal(s.Spawner.spawPos.Position.Y - p * s.Spawner.blokSpace, ys[p], 4);
    }

    [Fact]
    public void A_paused_field_stands_still_and_paused_time_does_not_count()
    {
        using var s = new GameSession();
        s.Play();
        s.HoldBall();
        Assert.True(s.Host.StepUntil(() => s.All<BlokMove>().Count > 0, 120));
        s.Steps(10);
        var row = s.All<BlokMove>()[0].GameObject;
        var bullet = s.All<mermi>()[0].GameObject;
        var timer = s.Spawner.timer;
        // Sets the flag directly, without opening a menu, so the test covers what the flag alone
        // stops: rows, bullets, shooting and the spawn timer.
        s.Controller.menuAktif = true;
        var rowAt = row.Position;
        var bulletAt = bullet.Position;
        var shots = s.All<mermi>().Count;
        // Three seconds is longer than the 120 frames within which a row comes, so an unpaused
        // timer would have produced a second row.
        s.Seconds(3);
        Assert.Equal(rowAt, row.Position);
        Assert.Equal(bulletAt, bullet.Position);
        Assert.Equal(timer, s.Spawner.timer);
        Assert.Equal(shots, s.All<mermi>().Count);
        Assert.Single(s.All<BlokMove>());
        s.Controller.menuAktif = false;
        s.Steps(2);
        Assert.True(row.Position.X < rowAt.X);
        Assert.True(bullet.Position.X > bulletAt.X);
    }

    [Fact]
    public void A_bullet_hit_lowers_the_number_by_the_hit_range_and_counts_the_multiplier_once()
    {
        using var s = new GameSession();
        s.NoRows();
        s.Play();
        s.HoldBall();
        var go = s.PlaceInFront(FieldTemplates.Block);
        s.Steps(1);
        var block = go.GetComponent<Blocks>()!;
        // Set after the block has started; an earlier value would be overwritten by the drawn
        // number.
        block.blokNumber = 4;

        Assert.True(s.Host.StepUntil(() => block.blokNumber < 4, 100));
        Assert.Equal(3, block.blokNumber);
        Assert.Equal(1, s.Controller.currentScore);
        Assert.Equal("1", s.Controller.currentScoreText.Text);
        Assert.Equal("3", block.blokNumberText!.Text);

        // The multiplier changes only the score. The second hit still takes 1 off the block, 3 to
        // 2, while the score goes from 1 to 1 + 3 = 4.
        s.Player.scoreCarpani = 3;
        Assert.True(s.Host.StepUntil(() => block.blokNumber < 3, 100));
        Assert.Equal(2, block.blokNumber);
        Assert.Equal(4, s.Controller.currentScore);
    }

    /// <summary>
    /// One hit decides each case: the number minus the hit range gives what is left, so 1 - 2
    /// leaves -1. The multiplier is 1 throughout, so the score is 1 however much the hit takes off.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]   // exactly zero breaks
    [InlineData(2, 2, 0)]
    [InlineData(1, 2, -1)]  // below zero breaks too; the score still rises by the multiplier
    public void A_block_breaks_at_zero_or_below_with_a_burst_in_its_colour(int number, int hitRange, int left)
    {
        using var s = new GameSession();
        s.NoRows();
        s.Play();
        s.HoldBall();
        var go = s.PlaceInFront(FieldTemplates.Block);
        s.Steps(1);
        var block = go.GetComponent<Blocks>()!;
        block.blokNumber = number;
        s.Player.hitRange = hitRange;
        // Kept before the hit, to compare with the burst once the block is gone.
        var tint = block.blokColor!.Color;
        Assert.True(s.Host.StepUntil(() => go.IsDestroyed, 100), $"a block at {number} hit by {hitRange} did not break");
        Assert.Equal(left, block.blokNumber);
        Assert.Equal(left.ToString(), block.blokNumberText!.Text);
        Assert.Equal(1, s.Controller.currentScore);
        var burst = Assert.Single(s.Clones.Children, c => c.Name == "BlokKirilma(Clone)");
        Assert.Equal(tint, burst.GetComponent<ParticleBurst>()!.StartColor);
        Assert.Equal(go.Position, burst.Position);
        Assert.Contains(tint, s.Controller.blokRenkleri);
        // The two checks, at about 1.9 s and 2.1 s, bracket the burst's lifetime of two seconds.
        s.Seconds(1.9f);
        Assert.False(burst.IsDestroyed, "the burst went before its two seconds");
        s.Seconds(0.2f);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void A_bullet_ends_on_the_first_block_it_hits_and_scores_there_only()
    {
        using var s = new GameSession();
        s.NoRows();
        s.Play();
        s.HoldBall();
        var front = s.PlaceInFront(FieldTemplates.Block, distance: 2.5f).GetComponent<Blocks>()!;
        var behind = s.PlaceInFront(FieldTemplates.Block, distance: 4f).GetComponent<Blocks>()!;
        s.Steps(1);
        // High enough that neither block breaks within 100 frames, about 20 shots at one every 0.1
        // s. A broken front block would open the way to the one behind.
        front.blokNumber = 1000;
        behind.blokNumber = 1000;
        // Bullets a shot apart fill the way to the front block and no more: none stays on at the block.
        var gap = s.Player.shootSpeed * s.Player.shotSpace;
        var most = 0;
        for (var i = 0; i < 100; i++)
        {
            s.Steps(1);
            // Bullets already marked for destruction may still be listed, so they are left out of
            // the count.
            most = Math.Max(most, s.All<mermi>().Count(b => !b.GameObject.IsDestroyPending));
        }
        Assert.True(front.blokNumber < 1000 - 5, "the bullets never reached the front block");
        // At speed 10 and 0.1 s between shots, bullets are 1 unit apart, so 2.5 units hold at most
        // 3, plus one for the edges: 4. A bullet that lingered at the block would push the count
        // over.
        Assert.InRange(most, 1, (int)MathF.Ceiling(2.5f / gap) + 1);
        Assert.Equal(1000, behind.blokNumber);
        // With hit range and multiplier both 1, the points must equal what the front block lost.
        Assert.Equal(1000 - front.blokNumber, s.Controller.currentScore);
    }

    [Fact]
    public void Only_bullets_count_on_a_block()
    {
        using var s = new GameSession();
        s.NoRows();
        // At 0.2 from the muzzle the block is close enough for the ball itself to meet it when
        // play starts. The game then ends within a second, with number and score untouched.
        var go = s.PlaceInFront(FieldTemplates.Block, distance: 0.2f);
        s.Steps(1);
        var block = go.GetComponent<Blocks>()!;
        var number = block.blokNumber;
        s.Play();
        Assert.True(s.Host.StepUntil(() => s.Controller.gameOver, 50));
        Assert.Equal(number, block.blokNumber);
        Assert.Equal(0, s.Controller.currentScore);
    }

    [Fact]
    public void A_row_past_the_left_edge_goes_without_burst_or_score()
    {
        using var s = new GameSession();
        s.Play();
        s.HoldBall();
        // The ball waits above the field, out of the rows' way.
        s.Player.Position = new Vector2(s.Player.Position.X, 20);
        // At speed 30 a row covers 0.6 units a frame, enough to cross the field within the 100
        // frames allowed below.
        s.Controller.blokMoveSpeed = 30;
        Assert.True(s.Host.StepUntil(() => s.All<BlokMove>().Count > 0, 120));
        var first = s.All<BlokMove>()[0].GameObject;
        Assert.True(s.Host.StepUntil(() => first.IsDestroyed, 100));
        // The container sits at the origin, so the row's last local position is where it was.
        Assert.True(first.LocalPosition.X < BlokMove.LeftBound);
        Assert.Equal(0, s.Controller.currentScore);
        Assert.DoesNotContain(s.Clones.Children, c => c.Name == "BlokKirilma(Clone)");
    }
}
