/*
 * Drives whole games on a headless GameSession and checks controller, player and field at the
 * points where a game changes phase: start, end of a timed power, game over, replay and continue.
 * Tests press buttons or keys, step 0.02 s frames, then read the state that results. PlayUntilLost
 * runs a game to its end and returns the running score, which the replay and continue tests
 * compare with the stored total; Powers pairs power buttons with their indicators. Order matters:
 * powers are bought before Play, HoldBall follows Play, and checks on destroyed objects come a
 * frame after the loss.
 */
using Turnuva.Engine;
using Turnuva.Game.Field;
using Turnuva.Play.Field;

namespace Turnuva.Game.Tests.GamePlay;

/// <summary>A game from the play button to game over, and on: the skill timer, replay and continue.</summary>
public sealed class GameFlowTests
{
    /// <summary>
    /// Buying only arms the power: the indicator shows at once, but the timer object stays hidden
    /// until Play. Rows are off and the ball is held, because a lost game would also end the power
    /// and hide the timer.
    /// </summary>
    [Fact]
    public void A_timed_power_bought_before_play_counts_fifteen_seconds_from_the_start_and_then_restores_the_fire()
    {
        using var s = new GameSession();
        s.NoRows();
        s.Press(s.Button("ButtonPowerSpeed"));
        Assert.False(s.Button("ButtonPowerSpeed").Interactable);
        Assert.True(s.Controller.gostergePowerSpeed.ActiveSelf);
        Assert.False(s.Controller.skillTimerObj.ActiveSelf);
        s.Play();
        s.HoldBall();
        var c = s.Controller;
        Assert.True(c.skillTimerObj.ActiveSelf);
        Assert.Equal("15", c.skilltimertext.Text);
        // While the power runs, the gap between shots is half the usual 0.1 and the bullets fly at
        // 14 instead of 10.
        Assert.Equal((0.05f, 14f), (s.Player.shotSpace, s.Player.shootSpeed));

        // 15 - 4.9 leaves about 10.1 seconds, shown as 10 with the slider still full. One second
        // later the slider has begun to shrink, so it covers only the last part of the countdown.
        s.Seconds(4.9f);
        Assert.Equal(1f, c.skilTimerSlider.FillAmount);
        Assert.Equal("10", c.skilltimertext.Text);
        s.Seconds(1f);
        Assert.True(c.skilTimerSlider.FillAmount < 1f);

        var frames = 0;
        Assert.True(s.Host.StepUntil(() => { frames++; return !c.skillTimerObj.ActiveSelf; }, 600));
        // Game time counts from the frame the game began in; fifty 0.02 s frames a second, up to float error.
        Assert.InRange(s.World.Time.Time, 15 - 1e-4, 16);
        Assert.Equal((0.1f, 10f, 2.0f), (s.Player.shotSpace, s.Player.shootSpeed, c.blokMoveSpeed));
        Assert.False(s.Player.fireBall);
        // The countdown is back at its full length, ready for another timed power.
        Assert.Equal(c.skilltimerDown, c.skillTimer);
        // The indicator of the bought power stays until the next replay.
        Assert.True(c.gostergePowerSpeed.ActiveSelf);
    }

    /// <summary>
    /// Space also makes the ball hop during play, so one key press could both start the game and
    /// hop again. A clicked start in a session with the same seed gives the velocity of a single
    /// hop, and the key start must match it exactly.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_and_Enter_press_the_play_button_with_one_hop(Key key)
    {
        using var clicked = new GameSession();
        clicked.Play();
        var oneHop = clicked.Player.fizik.Velocity;

        using var s = new GameSession();
        s.Host.PressKey(key);
        Assert.False(s.Controller.playButton.ActiveSelf);
        Assert.False(s.Controller.oyunubeklet);
        s.Steps(1);
        Assert.Equal(oneHop, s.Player.fizik.Velocity);
    }

    [Fact]
    public void Game_over_clears_the_field_ends_a_running_power_and_opens_the_menu()
    {
        using var s = new GameSession();
        s.Press(s.Button("ButtonPowerHit"));
        s.Play();
        s.HoldBall();
        Assert.True(s.Host.StepUntil(() => s.All<BlokMove>().Count > 0, 200));
        // Twenty frames, 0.4 s, give the ball time to have bullets in flight, so the clean-up
        // below has something to remove.
        s.Steps(20);
        Assert.NotEmpty(s.All<mermi>());
        Assert.True(s.Player.fireBall);
        // Letting physics move the ball again makes it fall, which ends the game.
        s.Player.fizik.Simulated = true;
        Assert.True(s.Host.StepUntil(() => s.Controller.gameOver, 300));
        var c = s.Controller;
        Assert.True(c.gameOverMenu.ActiveSelf);
        Assert.True(c.menuAktif);
        Assert.True(c.oyunubeklet);
        Assert.False(s.Player.fizik.Simulated);
        // Destroyed objects can stay listed until the frame ends, so the field is checked one step
        // later.
        s.Steps(1);
        Assert.Empty(s.All<BlokMove>());
        Assert.Empty(s.All<Blocks>());
        Assert.Empty(s.All<mermi>());
        Assert.False(c.skillTimerObj.ActiveSelf);
        Assert.False(s.Player.fireBall);
        Assert.Equal((0.1f, 10f, 2.0f), (s.Player.shotSpace, s.Player.shootSpeed, c.blokMoveSpeed));
        // The fire ball ends with the game, but the bought hit range of 2 stays until a replay
        // sets it back to 1.
        Assert.Equal(2, s.Player.hitRange);
        // A row comes within 120 frames of play in the row tests, so 150 empty frames show that
        // spawning has stopped.
        s.Seconds(3);
        Assert.Empty(s.All<BlokMove>());
    }

    [Fact]
    public void Replay_resets_the_game_and_sends_its_score()
    {
        using var s = new GameSession();
        // Every power bought, each button spent by its purchase and its indicator shown.
        foreach (var (button, indicator) in Powers(s))
        {
            Assert.False(indicator.ActiveSelf, button + " shows its indicator before it is bought");
            s.Press(s.Button(button));
            Assert.False(s.Button(button).Interactable, button + " can be bought twice");
            Assert.True(indicator.ActiveSelf, button + " shows no indicator");
        }
        var score = PlayUntilLost(s);
        Assert.True(score > 0);
        s.Press(s.Button("TekrarButonu"));
        var c = s.Controller;
        Assert.Equal(score, s.UserData.score);
        Assert.Equal(0, c.currentScore);
        Assert.Equal("0", c.currentScoreText.Text);
        Assert.Equal("x1", c.carpanText.Text);
        Assert.Equal((1, 1), (s.Player.scoreCarpani, s.Player.hitRange));
        // The upper bound for block numbers rises with each row; a replay puts it back to 5.
        Assert.Equal(5, c.blokNumberHiger);
        foreach (var (button, indicator) in Powers(s))
        {
            Assert.True(s.Button(button).Interactable, button + " stays spent after the replay");
            Assert.False(indicator.ActiveSelf, button + "'s indicator stays after the replay");
        }
        Assert.Equal((0.1f, 10f), (s.Player.shotSpace, s.Player.shootSpeed));
        Assert.False(s.Player.fireBall);
        Assert.False(c.gameOverMenu.ActiveSelf || c.gameOver || c.menuAktif || c.startWithPower);
        Assert.True(c.oyunubeklet);
        Assert.True(s.Player.GameObject.ActiveSelf && s.Controller.playButton.ActiveSelf && c.alt_menu.ActiveSelf);
        Assert.Equal(s.Player.PlayerStartPos.Position, s.Player.Position);
        Assert.DoesNotContain(s.Clones.Children, o => o.Tag == "vfx_tag" && !o.IsDestroyPending);

        // The second game shows that a replay adds to the stored total instead of replacing it.
        var second = PlayUntilLost(s);
        s.Press(s.Button("TekrarButonu"));
        Assert.Equal(score + second, s.UserData.score);
    }

    [Fact]
    public void Continue_keeps_the_score_once_per_game()
    {
        using var s = new GameSession();
        var score = PlayUntilLost(s);
        var cont = s.Controller.continuButton;
        Assert.True(cont.Interactable);
        s.Press(cont);
        var c = s.Controller;
        Assert.Equal(score, c.currentScore);
        // The enciphered copy must hold the kept score too, or the next hit would be taken for
        // tampering.
        Assert.Equal(score.ToString(), s.Helper.DeCrypto(s.UserData.newCryptoScoreCR!));
        Assert.False(c.gameOverMenu.ActiveSelf || c.gameOver || c.menuAktif);
        Assert.True(c.oyunubeklet && s.Controller.playButton.ActiveSelf && s.Player.GameObject.ActiveSelf);
        Assert.False(cont.Interactable);
        Assert.Equal(5, c.blokNumberHiger);

        var more = PlayUntilLost(s);
        // The running score carries on from the first part, so this result already includes it.
        Assert.True(more >= score);
        Assert.False(cont.Interactable);
        s.Press(cont);
        Assert.True(c.gameOverMenu.ActiveSelf);
        s.Press(s.Button("TekrarButonu"));
        // The total equals the final score alone: continuing sent nothing, otherwise the first
        // part would count twice. The replay also makes continue available again.
        Assert.Equal(more, s.UserData.score);
        Assert.True(cont.Interactable);
    }

    private static (string Button, GameObject Indicator)[] Powers(GameSession s) =>
    [
        ("ButtonPowerX2", s.Controller.gostergePowerX2),
        ("ButtonPowerSpeed", s.Controller.gostergePowerSpeed),
        ("ButtonPowerHit", s.Controller.gostergePowerHit),
    ];

    /// <summary>Plays a game to its end: the ball keeps its height for a while, shooting, then falls.</summary>
    private static int PlayUntilLost(GameSession s)
    {
        s.Play();
        // The bottom menu (powers, leaderboard) makes way for the field while a game runs.
        Assert.False(s.Controller.alt_menu.ActiveSelf);
        // Runs at most 400 passes, about 8 s, and stops early if the game is lost. The ball hops
        // only when it is both low and falling, which keeps presses from piling up on the way up.
        for (var i = 0; i < 400 && !s.Controller.gameOver; i++)
        {
            if (s.Player.Position.Y < 0.2f && s.Player.fizik.Velocity.Y < 0) s.Host.PressKey(Key.Space);
            else s.Steps(1);
        }
        // With no more hops the ball drops; 600 frames is only a limit, so a game that never ends
        // fails here instead of hanging.
        Assert.True(s.Host.StepUntil(() => s.Controller.gameOver, 600));
        s.Steps(1);
        return s.Controller.currentScore;
    }
}
