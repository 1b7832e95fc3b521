using Turnuva.Game.Ads;
using Turnuva.Game.Platform.Ads;
using Turnuva.Game.Tests.GamePlay;

namespace Turnuva.Game.Tests.Ads;

/// <summary>What the ad manager asks the network for: which units, with which request, and when interstitials show.</summary>
public sealed class AdRequestTests
{
    private const string Device = "0123456789ABCDEF0123456789ABCDEF";

    [Theory]
    [InlineData(true, "test/banner", "test/interstitial", "test/rewarded")]
    [InlineData(false, "prod-banner", "prod-gecis", "prod-odullu")]
    public void The_units_follow_the_test_switch_and_every_request_carries_the_test_devices(bool testAds, string banner, string interstitial, string rewarded)
    {
        using var s = new GameSession(settings: new Dictionary<string, string?>
        {
            ["Ads:TestAds"] = testAds ? "true" : "false",
            ["Ads:BannerUnit"] = "prod-banner",
            ["Ads:InterstitialUnit"] = "prod-gecis",
            ["Ads:RewardedUnit"] = "prod-odullu",
            ["Ads:TestDeviceId"] = Device,
        });
        var loads = s.Ads.Loads;
        Assert.Equal(["banner", "interstitial", "rewarded"], loads.Take(3).Select(l => l.Format));
        Assert.All(loads, l => Assert.Equal(l.Format switch { "banner" => banner, "interstitial" => interstitial, _ => rewarded }, l.Unit));
        Assert.All(loads, l =>
        {
            var r = l.Request;
            Assert.Equal([AdRequest.TestDeviceSimulator, Device], r.TestDevices);
            Assert.Equal(["game"], r.Keywords);
            Assert.Equal(Gender.Unknown, r.Gender);
            Assert.Equal(new DateTime(1950, 1, 1), r.Birthday);
            Assert.False(r.TagForChildDirectedTreatment);
            Assert.Equal("9B30FF", Assert.Single(r.Extras, e => e.Key == "color_bg").Value);
        });
    }

    [Fact]
    public void An_interstitial_request_while_one_is_loaded_throws_it_away_and_loads_another()
    {
        using var s = new GameSession();
        var ads = s.Host.Find<AdManager>()!;
        var first = ads.interstitial!;
        Assert.True(first.IsLoaded());
        ads.RequestInterstitial();
        s.Ads.Settle();
        Assert.True(s.Ads.Interstitials[0].Destroyed);
        Assert.NotSame(first, ads.interstitial);
        Assert.True(ads.interstitial!.IsLoaded());
    }

    [Theory]
    [InlineData(58.5f, 0)]
    [InlineData(59.5f, 1)]
    [InlineData(300f, 1)]
    public void The_game_over_routine_shows_an_interstitial_only_at_sixty_seconds_or_more(float timer, int shows)
    {
        using var s = new GameSession();
        var c = s.Controller;
        c.adTimer = timer;
        c.StartCoroutine(c.GetAD());
        s.Seconds(1.2f);
        s.Ads.Settle();
        Assert.Equal(shows, s.Ads.InterstitialShows);
        Assert.Equal(shows == 0, c.adTimer > 59);
        if (shows > 0) Assert.Contains("HandleInterstitialClosed event received", s.Log.Lines);
    }

    [Fact]
    public void Two_game_overs_thirty_seconds_apart_after_seventy_seconds_show_one_interstitial()
    {
        using var s = new GameSession();
        var c = s.Controller;
        c.adTimer = 70;
        c.GameOver();
        s.Seconds(2);
        s.Ads.Settle();
        Assert.Equal(1, s.Ads.InterstitialShows);
        c.RePlay();
        s.Seconds(28);
        c.GameOver();
        s.Seconds(2);
        s.Ads.Settle();
        Assert.Equal(1, s.Ads.InterstitialShows);
        Assert.InRange(c.adTimer, 31, 33);
    }
}
