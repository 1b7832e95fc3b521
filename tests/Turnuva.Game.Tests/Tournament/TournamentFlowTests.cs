/*
 * Drives several complete games in one process against one embedded service, each signed in as a
 * different player, and follows a tournament from its first points to its reopening. SeatAsync
 * brings a game to a running countdown and returns a Seat, and the test then works through that
 * seat's controller and managers much as a player's taps would. What one seat changes reaches
 * another only through the service, so after a date change a seat rereads the date and then waits
 * for its effect. The test is one ordered story: later ranks, prizes and counts rest on the points
 * scored at the start.
 */
using System.Globalization;
using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Online;
using Turnuva.Game.Platform;
using Turnuva.Game.Tests.Online;
using Turnuva.Game.Tournament;
using Turnuva.Server;

namespace Turnuva.Game.Tests.Tournament;

/// <summary>A whole tournament with three players' games on one service: points, the leaderboard and own ranks, the end, the winners and prizes, the next tournament.</summary>
public sealed class TournamentFlowTests
{
    /// <summary>
    /// One password serves all players, so the test can sign in as any of them again when it goes
    /// to the service directly.
    /// </summary>
    private const string Password = "oyuncu-sifre";

    private sealed record Seat(OnlineGame Game, string Mail, string Uid, GameController Controller)
    {
        /// <summary>
        /// Searches the world afresh on every call, so the result belongs to the scene loaded at
        /// that moment. The "!" only quiets the compiler: null still comes back where the scene
        /// holds no such object.
        /// </summary>
        public T Find<T>() where T : class => Game.World.FindObjectOfType<T>()!;
    }

    /// <summary>
    /// The account must exist before the sign-in, and the controller is looked up only once
    /// GamePlay is the scene. The wait for "-Day-" in the timer's text then keeps callers from
    /// scoring before the countdown runs.
    /// </summary>
    private static async Task<Seat> SeatAsync(EmbeddedService service, string name, int stored = 0)
    {
        var game = await OnlineGame.LaunchAsync(service: service.BaseAddress);
        var mail = name.ToLowerInvariant() + "@example.com";
        var uid = await Players.CreateAsync(game, mail, name, Password, stored);
        Players.SignIn(game, mail, Password);
        game.WaitFor(() => game.Scene == "GamePlay", "the game scene");
        var seat = new Seat(game, mail, uid, game.World.FindObjectOfType<GameController>()!);
        game.WaitFor(() => seat.Find<TimeManager>().text!.Text.Contains("-Day-", StringComparison.Ordinal), "the countdown");
        return seat;
    }

    /// <summary>
    /// Scores one point per CheckCurrentScore call, ends the run and replays. RePlay comes only
    /// after the game-over read has filled newCryptoScoreDB, and the last wait holds until the
    /// stored total has arrived. The total equals the points here because these players start from
    /// 0.
    /// </summary>
    private static void Play(Seat s, int points, int expectedTotal)
    {
        for (var i = 0; i < points; i++) s.Controller.CheckCurrentScore();
        s.Controller.GameOver();
        s.Game.WaitFor(() => s.Controller._userData.newCryptoScoreDB is not null, "the game-over read");
        s.Controller.RePlay();
        s.Game.WaitFor(() => s.Controller._userData.score == expectedTotal, "the new total " + expectedTotal);
    }

    /// <summary>
    /// Only starts the read and returns at once, so the caller has to wait for whatever the new
    /// date should change.
    /// </summary>
    private static void RereadDate(Seat s)
    {
        var db = s.Find<DBManager>();
        db.StartCoroutine(db.GetDownTime());
    }

    /// <summary>
    /// Fills the form with zero-padded parts, such as 07 for July. Anything below a whole second is
    /// lost, which the later check of the saved date allows for.
    /// </summary>
    private static void TypeDate(AdminManager admin, DateTime at)
    {
        admin.yearBox!.Text = at.ToString("yyyy", CultureInfo.InvariantCulture);
        admin.monthBox!.Text = at.ToString("MM", CultureInfo.InvariantCulture);
        admin.dayhBox!.Text = at.ToString("dd", CultureInfo.InvariantCulture);
        admin.hourBox!.Text = at.ToString("HH", CultureInfo.InvariantCulture);
        admin.minutehBox!.Text = at.ToString("mm", CultureInfo.InvariantCulture);
        admin.secondBox!.Text = at.ToString("ss", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the text of the named child label in each leaderboard row, in the order of the rows
    /// on screen.
    /// </summary>
    private static string[] Rows(Seat s, string child) =>
        s.Find<ScoreListManager>().userLabelParent!.Children.Select(r => r.FindChild(child)!.GetComponent<Label>()!.Text).ToArray();

    [Fact]
    public async Task A_whole_tournament_from_the_first_points_to_the_winners_and_the_next_tournament()
    {
        var dir = Directory.CreateTempSubdirectory("turnuva-flow-").FullName;
        await using var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions { DatabasePath = Path.Combine(dir, "t.sqlite"), VerifiedScoresOnly = false });
        // Locals declared with "await using" are disposed in reverse order, so the games close
        // before the service they talk to.
        await using var admin = new SeatHolder(await SeatAsync(service, "Yonetici"));
        await service.MakeAdministratorAsync(admin.Seat.Mail);
        await using var best = new SeatHolder(await SeatAsync(service, "Birinci"));
        await using var last = new SeatHolder(await SeatAsync(service, "Sonuncu"));
        var (a, b, c) = (admin.Seat, best.Seat, last.Seat);
        // A fourth player without a game here keeps the last seat out of the first three.
        await Players.CreateAsync(a.Game, "dorduncu@example.com", "Dorduncu", Password, 20);
        // The administrator role was granted after this game had signed in, so the button is
        // awaited after another read.
        RereadDate(a);
        a.Game.WaitFor(() => a.Find<AdminManager>().adminButton!.ActiveSelf, "the administrator button");
        Assert.False(b.Find<AdminManager>().adminButton!.ActiveSelf);

        Play(a, 30, 30);
        Play(b, 50, 50);
        Play(c, 10, 10);

        // The leaderboard: the players in order, each with its own rank.
        b.Controller.OpenScoreList();
        // The row count alone is not enough: four rows may stand while the list is still being
        // built.
        b.Game.WaitFor(() => Rows(b, "userNameBox").Length == 4 && !b.Find<ScoreListManager>().IsBuilding, "the leaderboard rows");
        Assert.Equal(["Birinci", "Yonetici", "Dorduncu", "Sonuncu"], Rows(b, "userNameBox"));
        Assert.Equal(["1", "2", "3", "4"], Rows(b, "rankBox"));
        // Scores are shown in thousands: 50 points read as 0.05k.
        Assert.Equal("0.05k", Rows(b, "scoreBox")[0]);
        Assert.Equal("1", b.Find<ScoreListManager>().customRank!.Text);
        c.Controller.OpenScoreList();
        c.Game.WaitFor(() => c.Find<ScoreListManager>().customRank!.Text == "4", "the last player's own rank");
        Assert.Equal("Sonuncu", c.Find<ScoreListManager>().customUserName!.Text);

        // The administrator ends the tournament; every game takes the date at its next read.
        var tools = a.Find<AdminManager>();
        tools.OpenAdminMenu();
        // Five minutes in the past, so the tournament is already over for each game that takes
        // this date.
        TypeDate(tools, DateTime.Now.AddMinutes(-5));
        tools.UpdateTurnuvaDate();
        a.Game.WaitFor(() => !tools.Busy && tools.noticeText!.Text.Length > 0, "the date write");
        Assert.StartsWith("Yeni tarih kaydedildi", tools.noticeText!.Text, StringComparison.Ordinal);
        Assert.Contains(a.Game.Log.Lines, l => l.StartsWith("YENİ TARİH GİRİLDİ... ", StringComparison.Ordinal));
        // The administrator's seat gets no reread, yet the loop below expects the end message
        // there too.
        RereadDate(b);
        RereadDate(c);
        foreach (var s in new[] { a, b, c })
            s.Game.WaitFor(() => s.Find<TimeManager>().text!.Text == TimeManager.TimeOverText, "the end message in " + s.Mail);

        // Scoring stops in the game, and the service refuses a late score from anywhere.
        for (var i = 0; i < 5; i++) c.Controller.CheckCurrentScore();
        // The same call gave a point each time in Play; after the end, five of them leave the run
        // at 0.
        Assert.Equal(0, c.Controller.currentScore);
        // 99 would beat the leader's 50, so an accepted write would change the winners checked
        // below.
        var late = await Assert.ThrowsAsync<CloudException>(() => Players.SetScoreNowFromAnotherDeviceAsync(c.Game, c.Mail, Password, c.Uid, 99));
        Assert.Equal((409, "tournament-over"), (late.StatusCode, late.Code));

        // The winners with their prizes: the winner may claim, a non-winner is told so.
        string[] places = ["Birinci", "Yonetici", "Dorduncu"];
        var winner = b.Find<InfoManager>();
        winner.OpenInfoMenu();
        b.Game.WaitFor(() => winner.mailButtonObj!.ActiveSelf && winner.odulBox3!.Text.Length > 0, "the winner's claim button");
        Assert.Equal(places, new[] { winner.nameBox1!.Text, winner.nameBox2!.Text, winner.nameBox3!.Text });
        Assert.Equal(["1.", "2.", "3."], new[] { winner.rankBox1!.Text, winner.rankBox2!.Text, winner.rankBox3!.Text });
        Assert.Equal(["0.05k", "0.03k", "0.02k"], new[] { winner.scoreBox1!.Text, winner.scoreBox2!.Text, winner.scoreBox3!.Text });
        Assert.Equal(["1500 TL", "1000 TL", "500 TL"], new[] { winner.odulBox1!.Text, winner.odulBox2!.Text, winner.odulBox3!.Text });
        // Both notices must be hidden: one is for a claim already sent, the other for players who
        // won nothing.
        Assert.False(winner.mailGonderdinizObj!.ActiveSelf || winner.kazanamayanOyuncuObj!.ActiveSelf);
        var loser = c.Find<InfoManager>();
        loser.OpenInfoMenu();
        // This player's 10 points rank fourth, behind Dorduncu's 20, just outside the three prize
        // places.
        c.Game.WaitFor(() => loser.kazanamayanOyuncuObj!.ActiveSelf, "the non-winner's notice");
        Assert.Equal(places, new[] { loser.nameBox1!.Text, loser.nameBox2!.Text, loser.nameBox3!.Text });
        Assert.False(loser.mailButtonObj!.ActiveSelf);

        // The claim form: sent once, the winner sees the notice instead of the button.
        winner.OpenCloseSendMailMenu();
        Assert.True(winner.mailMenuObj!.ActiveSelf);
        Assert.Equal("Birinci", winner.userNameBox!.Text);
        // The test sets the marker itself between two calls of the same toggle: the first opened
        // the form, the second closes it and brings the sent notice.
        winner.mailGonderildi = TimeManager.MailSent;
        winner.OpenCloseSendMailMenu();
        b.Game.WaitFor(() => winner.mailGonderdinizObj!.ActiveSelf, "the sent notice");
        Assert.False(winner.mailButtonObj!.ActiveSelf);

        // A reset and a new date reopen the tournament; its first running frame clears the sent marker.
        tools.scoreBox!.Text = "0";
        tools.ResetAllScore();
        a.Game.WaitFor(() => !tools.Busy && tools.noticeText!.Text.Length > 0, "the reset");
        // Four, not three: the reset also counts the player who has an account but no game here.
        Assert.Equal("4 oyuncunun skoru 0 yapıldı.", tools.noticeText!.Text);
        var next = DateTime.Now.AddDays(3);
        TypeDate(tools, next);
        tools.UpdateTurnuvaDate();
        // The reset's notice is still on show, so waiting for any text would not do; the wait asks
        // for the start of the date notice.
        a.Game.WaitFor(() => !tools.Busy && tools.noticeText!.Text.StartsWith("Yeni tarih", StringComparison.Ordinal), "the new date");
        // Subtracting the remainder cuts the time to whole seconds, as the form did: 12:00:07.6
        // becomes 12:00:07.
        Assert.Equal(next.AddTicks(-(next.Ticks % TimeSpan.TicksPerSecond)).ToString(CultureInfo.CurrentCulture), tools.oldDate!.Text);
        RereadDate(b);
        // Three days ahead shows as 02, because by now slightly less than three full days remain:
        // 2 days, 23 hours and some minutes.
        b.Game.WaitFor(() => b.Find<TimeManager>().text!.Text.StartsWith("02 -Day-", StringComparison.Ordinal), "the new countdown");
        Assert.False(b.Find<TimeManager>().zaman_doldu);
        Assert.Equal(TimeManager.MailReset, winner.mailGonderildi);
        // The marker must be cleared in the saved preferences as well as in memory, or a restarted
        // game could read the old one back.
        Assert.Equal(TimeManager.MailReset, GameContext.Of(b.Game.World).Preferences.GetString(TimeManager.MailPreferenceKey, ""));
        Assert.Equal(0, await Players.ScoreAsync(c.Game, c.Mail, Password, c.Uid));
        for (var i = 0; i < 3; i++) b.Controller.CheckCurrentScore();
        Assert.Equal(3, b.Controller.currentScore);
    }

    /// <summary>
    /// Lets "await using" own a seat's game, since the Seat record itself is not disposable.
    /// </summary>
    private sealed class SeatHolder(Seat seat) : IAsyncDisposable
    {
        public Seat Seat { get; } = seat;

        public ValueTask DisposeAsync() => Seat.Game.DisposeAsync();
    }
}
