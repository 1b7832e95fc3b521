using Microsoft.Extensions.DependencyInjection;
using Turnuva.Game.Ads;
using Turnuva.Game.Core;
using Turnuva.Game.Online;
using Turnuva.Game.Tests.Online;
using Turnuva.Server;
using Turnuva.Server.Ads;

namespace Turnuva.Game.Tests.Ads;

/// <summary>The game against the house-ad network of a real service over loopback: shown, watched, clicked and counted.</summary>
public sealed class HouseAdsTests
{
    private const string Mail = "izleyici@example.com";
    private const string Password = "izleyici-sifre";

    private static async Task<(ServiceHost Service, OnlineGame Game, string Folder)> StartAsync(double fillRate = 1)
    {
        var folder = Directory.CreateTempSubdirectory("turnuva-ads-").FullName;
        var service = await ServiceHost.StartAsync(new ServiceSettings
        {
            ConnectionString = Path.Combine(folder, "service.db"),
            Urls = "http://127.0.0.1:0",
            PasswordIterations = 1_000,
            Ads = new AdSettings { FillRate = fillRate },
            Scores = new() { VerifiedOnly = false },
        });
        var game = await OnlineGame.LaunchAsync(service: service.BaseAddress);
        await Players.CreateAsync(game, Mail, "Izleyici", Password);
        Players.SignIn(game, Mail, Password);
        game.WaitFor(() => game.Scene == "GamePlay", "the game scene");
        return (service, game, folder);
    }

    private static async Task<Dictionary<string, AdCreativeStats>> CountsAsync(ServiceHost service) =>
        (await service.Services.GetRequiredService<AdStore>().ListAsync()).ToDictionary(s => s.Creative.Format);

    [Fact]
    public async Task A_seeded_banner_shows_a_rewarded_video_counts_down_grants_and_everything_is_counted()
    {
        var (service, game, folder) = await StartAsync();
        try
        {
            var display = game.World.FindObjectOfType<AdDisplay>()!;
            var ads = game.World.FindObjectOfType<AdManager>()!;
            var c = game.World.FindObjectOfType<GameController>()!;
            game.WaitFor(() => display.BannerShown, "the banner");
            Assert.StartsWith("TURNUVA", display.bannerText.Text);
            Assert.NotNull(display.bannerPicture.Sprite);
            game.WaitFor(() => ads.rewardBasedVideo!.IsLoaded() && ads.interstitial!.IsLoaded(), "the video and the interstitial");
            Assert.Contains("HandleAdLoaded event received", game.Log.Lines);

            game.Click("ButtonPowerX2");
            Assert.True(display.PanelShown);
            Assert.Equal(0f, game.World.Time.TimeScale);
            game.WaitFor(() => game.Log.Contains("HandleRewardBasedVideoStarted event received"), "the video's start");
            Assert.Equal("Ödül için 15 sn", display.panelCountdown.Text);
            game.Host.Click(display.panelPicture);
            Assert.Contains(new Uri(AdSeeder.Link), game.Host.Platform.OpenedUrls);

            // Fifteen seconds of countdown in frames of a tenth of a second, so a busy machine is not kept waiting on frames.
            Assert.True(game.Host.StepUntilAsync(() => !display.PanelShown, OnlineGame.Patience, frameTime: 0.1f), "the video did not end");
            game.WaitFor(() => c._player.scoreCarpani == 2, "the reward");
            Assert.True(c.gostergePowerX2.ActiveSelf);
            Assert.Equal(1f, game.World.Time.TimeScale);
            game.WaitFor(() => ads.rewardBasedVideo!.IsLoaded(), "the next video");

            // An interstitial at game over, closed by the player.
            c.adTimer = 60;
            c.GameOver();
            game.WaitFor(() => display.PanelShown, "the interstitial");
            Assert.False(display.panelCountdown.GameObject.ActiveSelf);
            game.Host.Click(display.panelClose);
            game.WaitFor(() => game.Log.Contains("HandleInterstitialClosed event received"), "the interstitial's close");

            var deadline = DateTime.UtcNow + OnlineGame.Patience;
            Dictionary<string, AdCreativeStats> counts;
            do
            {
                counts = await CountsAsync(service);
                if (counts["rewarded"].Completions == 1 && counts["rewarded"].Clicks == 1 && counts["interstitial"].Impressions == 1) break;
                await Task.Delay(50);
            } while (DateTime.UtcNow < deadline);
            Assert.True(counts["banner"].Impressions >= 1);
            Assert.Equal((1L, 1L, 1L), (counts["rewarded"].Impressions, counts["rewarded"].Completions, counts["rewarded"].Clicks));
            Assert.Equal((1L, 0L), (counts["interstitial"].Impressions, counts["interstitial"].Completions));
        }
        finally
        {
            await game.DisposeAsync();
            await service.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Without_fill_every_load_fails_with_the_services_message_and_a_button_shows_the_notice()
    {
        var (service, game, folder) = await StartAsync(fillRate: 0);
        try
        {
            foreach (var prefix in new[] { "HandleRewardBasedVideoFailedToLoad", "HandleFailedToReceiveAd", "HandleInterstitialFailedToLoad" })
                game.WaitFor(() => game.Log.Lines.Any(l => l.StartsWith(prefix + " event received with message: No advert this time", StringComparison.Ordinal)), prefix);
            var display = game.World.FindObjectOfType<AdDisplay>()!;
            game.Click("ButtonPowerHit");
            Assert.True(display.notice.ActiveSelf);
            Assert.False(display.BannerShown || display.PanelShown);
        }
        finally
        {
            await game.DisposeAsync();
            await service.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
