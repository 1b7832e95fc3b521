/*
 * Breaks special blocks with bullets and checks what each break does to the skill timer, the
 * player's shots, the multiplier and the score. Playing builds a session with a still ball and no
 * rows, PlaceSpecial puts a block in the line of fire, and HitsUntilBroken steps frames until it
 * is gone. Effects outlast the block that granted them, so the order of blocks within a test
 * matters.
 */
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Field;
using Turnuva.Game.Scenes.Gameplay;

namespace Turnuva.Game.Tests.GamePlay;

/// <summary>Special blocks: the bar that bullets empty, and the effect it grants when no timed power runs.</summary>
public sealed class SpecialBlockTests
{
    /// <summary>Plays with the ball held still and no rows, and places a special block in the line of fire.</summary>
    private static (GameObject Block, Image Bar) PlaceSpecial(GameSession s, Template template, int numberBound)
    {
        s.Controller.blokNumberHiger = numberBound;
        var go = s.PlaceInFront(template);
        s.Steps(1);
        return (go, go.GetComponentInChildren<Image>()!);
    }

    private static GameSession Playing()
    {
        var s = new GameSession();
        s.NoRows();
        s.Play();
        s.HoldBall();
        return s;
    }

    /// <summary>Steps until the block is gone, counting the bullet hits its bar took.</summary>
    private static int HitsUntilBroken(GameSession s, GameObject block, Image bar)
    {
        var hits = 0;
        var fill = bar.FillAmount;
        // The fill is read after the step and before the loop test, so the hit that destroys the
        // block still counts. Two hits in one frame would count as one, and a block that outlives
        // 600 frames fails the assert below.
        for (var i = 0; i < 600 && !block.IsDestroyed; i++)
        {
            s.Steps(1);
            if (bar.FillAmount < fill) hits++;
            fill = bar.FillAmount;
        }
        Assert.True(block.IsDestroyed);
        return hits;
    }

    /// <summary>
    /// Rounding decides the count: at bounds 5 and 7 a sliver of the bar is left after that many
    /// hits and one more is needed, while at 6 nothing is left.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    [InlineData(7, 8)]
    public void A_full_bar_takes_the_hits_its_single_precision_share_gives(int numberBound, int hits)
    {
        using var s = Playing();
        var (block, bar) = PlaceSpecial(s, FieldTemplates.FlashBlock, numberBound);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(hits, HitsUntilBroken(s, block, bar));
        Assert.Equal(0, s.Controller.currentScore);
    }

    [Fact]
    public void Each_kind_grants_its_effect_when_no_timed_power_runs()
    {
        using var s = Playing();
        var c = s.Controller;
        var p = s.Player;

        var (flash, flashBar) = PlaceSpecial(s, FieldTemplates.FlashBlock, 5);
        HitsUntilBroken(s, flash, flashBar);
        Assert.True(c.skillTimerObj.ActiveSelf);
        Assert.Equal((0.05f, 13f), (p.shotSpace, p.shootSpeed));
        // Stepping stopped on the frame the block broke, so at most 0.05 of the countdown may have
        // passed.
        Assert.InRange(c.skillTimer, c.skilltimerDown - 0.05f, c.skilltimerDown);

        // While that power runs, a snow block and a multiplier block grant nothing.
        var left = c.skillTimer;
        var (snow, snowBar) = PlaceSpecial(s, FieldTemplates.SnowBlock, 5);
        HitsUntilBroken(s, snow, snowBar);
        var (x, xBar) = PlaceSpecial(s, FieldTemplates.MultiplierBlock, 5);
        HitsUntilBroken(s, x, xBar);
        Assert.Equal(2.0f, c.blokMoveSpeed);
        Assert.Equal(1, p.scoreCarpani);
        Assert.True(c.skillTimer < left);

        Assert.True(s.Host.StepUntil(() => !c.skillTimerObj.ActiveSelf, 700));
        (snow, snowBar) = PlaceSpecial(s, FieldTemplates.SnowBlock, 5);
        HitsUntilBroken(s, snow, snowBar);
        Assert.Equal(0.5f, c.blokMoveSpeed);
        // The shot spacing still holds the flash block's 0.05 although that power's timer has
        // ended; the snow block does not touch it.
        Assert.Equal(0.05f, p.shotSpace);
        Assert.True(c.skillTimerObj.ActiveSelf);
    }

    [Fact]
    public void Multiplier_blocks_add_one_each_and_show_it()
    {
        using var s = Playing();
        for (var i = 0; i < 2; i++)
        {
            var (x, bar) = PlaceSpecial(s, FieldTemplates.MultiplierBlock, 5);
            HitsUntilBroken(s, x, bar);
        }
        // The multiplier goes from 1 to 2 to 3. No skill timer starts, so the first block does not
        // hold back the second.
        Assert.Equal(3, s.Player.scoreCarpani);
        Assert.Equal("x3", s.Controller.carpanText.Text);
        Assert.False(s.Controller.skillTimerObj.ActiveSelf);
        // This sets the multiplier rather than doubling it: 3 becomes 2, not 6.
        s.Controller.SetPowerX2();
        Assert.Equal(2, s.Player.scoreCarpani);
        Assert.Equal("x2", s.Controller.carpanText.Text);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    public void A_star_raises_the_hit_range_up_to_six_and_gives_fire_balls(int before, int after)
    {
        using var s = Playing();
        s.Player.hitRange = before;
        var (star, bar) = PlaceSpecial(s, FieldTemplates.StarBlock, 5);
        HitsUntilBroken(s, star, bar);
        Assert.Equal(after, s.Player.hitRange);
        Assert.True(s.Player.fireBall);
        Assert.Equal((0.08f, 10f), (s.Player.shotSpace, s.Player.shootSpeed));
        s.Steps(10);
        Assert.Contains(s.Clones.Children, o => o.Name == "AtesTopu(Clone)");

        // The fire balls are a timed power: they end when its timer runs out; the hit range stays.
        var c = s.Controller;
        Assert.True(c.skillTimerObj.ActiveSelf, "the star did not start the skill timer");
        var frames = 0;
        Assert.True(s.Host.StepUntil(() => { frames++; return !c.skillTimerObj.ActiveSelf; }, 700), "the fire balls never ended");
        // The count starts some frames after the star broke, so the lower limit allows a second
        // less than the full timer.
        Assert.InRange(frames * s.Host.FrameTime, c.skilltimerDown - 1f, c.skilltimerDown + 0.1f);
        Assert.False(s.Player.fireBall);
        Assert.Equal((0.1f, 10f), (s.Player.shotSpace, s.Player.shootSpeed));
        Assert.Equal(after, s.Player.hitRange);
        // Fire balls shot before the timer ended may still be in flight; noting them here keeps
        // them out of the list of new shots.
        var earlier = s.Clones.Children.ToHashSet();
        s.Steps(30);
        var fired = s.Clones.Children.Where(o => !earlier.Contains(o) && o.Tag == "mermi_tag").Select(o => o.Name).ToList();
        // Assert.All passes on an empty list, so the list must first be shown to hold shots.
        Assert.NotEmpty(fired);
        Assert.All(fired, name => Assert.Equal("Mermi(Clone)", name));
    }
}
