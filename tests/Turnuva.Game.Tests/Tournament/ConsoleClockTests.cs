/*
 * Follows an end date from the operators' web console through the service to the label of a
 * running game. One account plays both parts: it is made administrator, signs in to the game, then
 * signs in to the console in a real browser and saves a new date. The game sees that date only
 * after GetDownTime is run again, and its own clock is then moved close to the new end to check
 * the countdown.
 */
using System.Net;
using Turnuva.Game.Online;
using Turnuva.Game.Tests.Online;
using Turnuva.Game.Tournament;
using Turnuva.Server;
using Turnuva.Server.Tests.Support;

namespace Turnuva.Game.Tests.Tournament;

/// <summary>The operators' console and a game on the same service: what the console sets is what the game counts down to.</summary>
public sealed class ConsoleClockTests
{
    private const string Mail = "yonetici@example.com";
    private const string Password = "yonetici-sifre";

    [BrowserFact]
    public async Task A_date_set_in_the_console_is_the_end_a_connected_game_counts_down_to()
    {
        var dir = Directory.CreateTempSubdirectory("turnuva-console-clock-").FullName;
        await using var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions { DatabasePath = Path.Combine(dir, "t.sqlite"), VerifiedScoresOnly = false });
        await using var game = await OnlineGame.LaunchAsync(service: service.BaseAddress);
        await Players.CreateAsync(game, Mail, "Yonetici", Password);
        await service.MakeAdministratorAsync(Mail);
        Players.SignIn(game, Mail, Password);
        game.WaitFor(() => game.Scene == "GamePlay", "the game scene");
        var clock = game.World.FindObjectOfType<TimeManager>()!;
        game.WaitFor(() => clock.text!.Text.Contains("-Day-", StringComparison.Ordinal), "the countdown");
        // Kept so the later check proves that the date really changed and was not the service's
        // starting value.
        var seeded = clock.sampleData;

        await using var browser = await ConsoleBrowser.LaunchAsync();
        var page = await browser.NewPageAsync();
        await page.GoToAsync(new Uri(service.BaseAddress, "console/signin").ToString());
        await page.TypeAsync("input[name=email]", Mail);
        await page.TypeAsync("input[name=password]", Password);
        // The wait for navigation starts together with the click; started afterwards, it could
        // miss a page load that had already finished.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("main form button"));
        await page.GoToAsync(new Uri(service.BaseAddress, "console/tournament").ToString());
        // The value is assigned by script instead of typed, so the result doesn't depend on how
        // the browser's field takes keystrokes.
        await page.EvaluateFunctionAsync("v => document.querySelector('input[name=end]').value = v", "2031-06-01T12:00:00");
        var saving = page.WaitForNavigationAsync();
        await page.ClickAsync("form[action='/console/tournament/date'] button");
        Assert.Equal(HttpStatusCode.OK, (await saving).Status);

        // The game reads the end again (as it does after each game) and counts down to the new one by its own clock.
        var db = game.World.FindObjectOfType<DBManager>()!;
        db.StartCoroutine(db.GetDownTime());
        game.WaitFor(() => clock.sampleData == "2031.06.01-12*00*00", "the new end date in the game");
        Assert.NotEqual(seeded, clock.sampleData);
        // From 29 May 11:00 to 1 June 12:00 is 3 days and 1 hour, hence the "03 -Day-" and
        // "01:00:" expected below.
        game.World.Clock.SetLocal(new DateTime(2031, 5, 29, 11, 0, 0));
        game.WaitFor(() => clock.text!.Text.StartsWith("03 -Day-\n01:00:", StringComparison.Ordinal), "the countdown to the new end");
        Assert.False(clock.zaman_doldu);
    }
}
