using Turnuva.Game.Ads;
using Turnuva.Game.Scenes;
using Turnuva.Game.Tests.GamePlay;

namespace Turnuva.Game.Tests.Ads;

/// <summary>A reward button, the rewarded video on a scripted network, and the grant that follows (or does not).</summary>
public sealed class RewardFlowTests
{
    private static GameSession Waiting() => new(ads: a => a.AutoComplete = false);

    private static RewardManager Rewards(GameSession s) => s.Host.Find<RewardManager>()!;

    /// <summary>What each reward looks like once granted.</summary>
    private static bool Granted(string button, GameSession s) => button switch
    {
        "ButtonPowerX2" => s.Player.scoreCarpani == 2 && s.Controller.carpanText.Text == "x2" && s.Controller.gostergePowerX2.ActiveSelf,
        "ButtonPowerSpeed" => s.Player.shootSpeed == 14 && s.Controller.skillTimer == 15,
        "ButtonPowerHit" => s.Player.hitRange == 2 && s.Player.fireBall,
        "DevamButonu" => !s.Controller.gameOver && !s.Controller.gameOverMenu.ActiveSelf && s.Controller.currentScore == 37,
        "SkorX2Butonu" => s.UserData.score == 74 && s.Controller.currentScore == 0,
        _ => throw new ArgumentOutOfRangeException(nameof(button)),
    };

    [Theory]
    [InlineData("ButtonPowerX2", false)]
    [InlineData("ButtonPowerSpeed", false)]
    [InlineData("ButtonPowerHit", false)]
    [InlineData("DevamButonu", true)]
    [InlineData("SkorX2Butonu", true)]
    public void A_button_grants_its_reward_only_when_the_video_completes_and_then_on_the_main_loop(string button, bool afterGameOver)
    {
        using var s = Waiting();
        if (afterGameOver)
        {
            s.Controller.currentScore = 37;
            s.Controller.GameOver();
            s.Steps(2);
        }
        s.Press(s.Button(button));
        Assert.True(s.Ads.Video.Showing);
        Assert.False(Granted(button, s));

        s.Ads.Video.Complete();
        s.Ads.Settle();
        // The rewarded event came on the network's thread; nothing of the game has moved yet.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, s.Ads.Video.RewardedThreads);
        Assert.False(Granted(button, s));
        s.Steps(1);
        Assert.True(Granted(button, s));
        Assert.Equal("", Rewards(s).verilecek_odul);

        // A further rewarded event without a new press finds no name: nothing more is granted or loaded.
        var loads = s.Ads.LoadsOf("rewarded");
        s.Ads.Video.RaiseRewarded();
        s.Ads.Settle();
        s.Steps(2);
        Assert.Equal(loads, s.Ads.LoadsOf("rewarded"));
    }

    [Fact]
    public void Two_buttons_before_a_completion_grant_only_the_second()
    {
        using var s = Waiting();
        s.Press(s.Button("ButtonPowerX2"));
        s.Press(s.Button("ButtonPowerHit"));
        Assert.Equal(RewardManager.HitRange, Rewards(s).verilecek_odul);
        s.Ads.Video.Complete();
        s.Ads.Settle();
        s.Steps(1);
        Assert.Equal((2, true, 1), (s.Player.hitRange, s.Player.fireBall, s.Player.scoreCarpani));
        Assert.False(s.Controller.gostergePowerX2.ActiveSelf);
    }

    [Fact]
    public void A_video_closed_before_its_end_grants_nothing_keeps_the_name_and_loads_once()
    {
        using var s = Waiting();
        s.Press(s.Button("ButtonPowerX2"));
        s.Ads.Settle();
        var loads = s.Ads.LoadsOf("rewarded");
        s.Ads.Video.CloseEarly();
        s.Ads.Settle();
        s.Steps(2);
        s.Ads.Settle();
        Assert.Equal(1, s.Player.scoreCarpani);
        Assert.Equal(RewardManager.X2Start, Rewards(s).verilecek_odul);
        Assert.Equal(loads + 1, s.Ads.LoadsOf("rewarded"));
        Assert.True(s.Button("ButtonPowerX2").Interactable);
    }

    [Fact]
    public void A_completed_video_asks_for_two_loads_one_from_the_grant_one_from_the_close()
    {
        using var s = Waiting();
        s.Press(s.Button("ButtonPowerSpeed"));
        s.Ads.Settle();
        var loads = s.Ads.LoadsOf("rewarded");
        s.Ads.Video.Complete();
        s.Ads.Settle();
        s.Steps(1);
        s.Ads.Settle();
        Assert.Equal(loads + 2, s.Ads.LoadsOf("rewarded"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("x3Start")]
    [InlineData("X2START")]
    [InlineData("devam")]
    public void A_rewarded_event_for_a_name_of_no_reward_grants_and_loads_nothing(string name)
    {
        using var s = Waiting();
        Rewards(s).verilecek_odul = name;
        var loads = s.Ads.LoadsOf("rewarded");
        s.Ads.Video.RaiseRewarded();
        s.Ads.Settle();
        s.Steps(2);
        s.Ads.Settle();
        Assert.Equal(loads, s.Ads.LoadsOf("rewarded"));
        Assert.Equal(name, Rewards(s).verilecek_odul);
        Assert.Equal((1, 1, 10f), (s.Player.scoreCarpani, s.Player.hitRange, s.Player.shootSpeed));
        Assert.True(s.Controller.oyunubeklet && !s.Controller.gameOver);
    }

    [Fact]
    public void Without_a_loaded_video_a_button_shows_the_notice_and_grants_nothing()
    {
        using var s = new GameSession(ads: a => a.FillRewarded = false);
        Assert.Contains("HandleRewardBasedVideoFailedToLoad event received with message: No fill", s.Log.Lines);
        var display = s.Host.Find<AdDisplay>()!;
        s.Press(s.Button("ButtonPowerHit"));
        Assert.Contains("Reward based video ad is not ready yet", s.Log.Lines);
        Assert.True(display.notice.ActiveSelf);
        Assert.Equal("Reklam hazır değil", display.noticeText.Text);
        Assert.Equal(RewardManager.HitRange, Rewards(s).verilecek_odul);
        s.Seconds(2.5f);
        Assert.False(display.notice.ActiveSelf);
        Assert.Equal(1, s.Player.hitRange);
        // The press cleared the check: the controller asked for a video again in its next frame.
        Assert.True(s.Controller.AD_Check);
    }

    [Fact]
    public void A_second_game_scene_keeps_one_serving_ad_manager_and_one_completion_grants_once()
    {
        using var s = Waiting();
        var first = s.Host.Find<AdManager>()!;
        s.Host.LoadScene(SceneCatalog.GamePlay);
        s.Steps(2);
        s.Ads.Settle();
        Assert.Single(s.World.FindObjectsOfType<AdManager>());
        Assert.Same(first, s.Host.Find<AdManager>());
        Assert.Equal(1, s.Ads.Video.RewardedListeners);

        var controller = s.Host.Find<Turnuva.Game.Core.GameController>()!;
        Assert.NotSame(s.Controller, controller);
        Assert.Same(first, controller._AD_Manager);
        s.Press(s.World.Find("ButtonPowerX2")!.GetComponent<Turnuva.Engine.UI.Button>()!);
        s.Ads.Settle();
        var loads = s.Ads.LoadsOf("rewarded");
        s.Ads.Video.Complete();
        s.Ads.Settle();
        s.Steps(1);
        s.Ads.Settle();
        Assert.Equal(2, controller._player.scoreCarpani);
        Assert.Equal(loads + 2, s.Ads.LoadsOf("rewarded"));
    }
}
