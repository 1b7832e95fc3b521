using System.Globalization;
using Turnuva.Cloud;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Online;
using Turnuva.Game.Tests.Online;
using Turnuva.Game.Tournament;
using Turnuva.Server;

namespace Turnuva.Game.Tests.Tournament;

/// <summary>A running tournament with three players' games on one service: points, totals, the leaderboard and the own ranks.</summary>
public sealed class TournamentFlowTests
{
    private const string Password = "oyuncu-sifre";

    private sealed record Seat(OnlineGame Game, string Mail, string Uid, GameController Controller)
    {
        public T Find<T>() where T : class => Game.World.FindObjectOfType<T>()!;
    }

    private static async Task<Seat> SeatAsync(EmbeddedService service, string name, int stored = 0)
    {
        var game = await OnlineGame.LaunchAsync(service: service.BaseAddress);
        var mail = name.ToLowerInvariant() + "@example.com";
        var uid = await Players.CreateAsync(game, mail, name, Password, stored);
        game.WaitFor(() => game.Log.Contains("KULLANICI KAYDI YOK"), "the launch");
        var login = game.World.FindObjectOfType<Login>()!;
        login.eMailForm!.Text = mail;
        login.passrowdForm!.Text = Password;
        login.DoLogin();
        game.WaitFor(() => game.Scene == "GamePlay", "the game scene");
        var seat = new Seat(game, mail, uid, game.World.FindObjectOfType<GameController>()!);
        game.WaitFor(() => seat.Find<TimeManager>().text!.Text.Contains("-Day-", StringComparison.Ordinal), "the countdown");
        return seat;
    }

    private static void Play(Seat s, int points, int expectedTotal)
    {
        for (var i = 0; i < points; i++) s.Controller.CheckCurrentScore();
        s.Controller.GameOver();
        s.Game.WaitFor(() => s.Controller._userData.newCryptoScoreDB is not null, "the game-over read");
        s.Controller.RePlay();
        s.Game.WaitFor(() => s.Controller._userData.score == expectedTotal, "the new total " + expectedTotal);
    }

    private static void RereadDate(Seat s)
    {
        var db = s.Find<DBManager>();
        db.StartCoroutine(db.GetDownTime());
    }

    private static void TypeDate(AdminManager admin, DateTime at)
    {
        admin.yearBox!.Text = at.ToString("yyyy", CultureInfo.InvariantCulture);
        admin.monthBox!.Text = at.ToString("MM", CultureInfo.InvariantCulture);
        admin.dayhBox!.Text = at.ToString("dd", CultureInfo.InvariantCulture);
        admin.hourBox!.Text = at.ToString("HH", CultureInfo.InvariantCulture);
        admin.minutehBox!.Text = at.ToString("mm", CultureInfo.InvariantCulture);
        admin.secondBox!.Text = at.ToString("ss", CultureInfo.InvariantCulture);
    }

    private static string[] Rows(Seat s, string child) =>
        s.Find<ScoreListManager>().userLabelParent!.Children.Select(r => r.FindChild(child)!.GetComponent<Label>()!.Text).ToArray();

    [Fact]
    public async Task Three_players_score_and_the_leaderboard_lists_them_in_order_with_their_own_ranks()
    {
        var dir = Directory.CreateTempSubdirectory("turnuva-flow-").FullName;
        await using var service = await EmbeddedService.StartAsync(new EmbeddedServiceOptions { DatabasePath = Path.Combine(dir, "t.sqlite") });
        await using var admin = new SeatHolder(await SeatAsync(service, "Yonetici"));
        await service.MakeAdministratorAsync(admin.Seat.Mail);
        await using var best = new SeatHolder(await SeatAsync(service, "Birinci"));
        await using var last = new SeatHolder(await SeatAsync(service, "Sonuncu"));
        var (a, b, c) = (admin.Seat, best.Seat, last.Seat);
        // A fourth player without a game here keeps the last seat out of the first three.
        await Players.CreateAsync(a.Game, "dorduncu@example.com", "Dorduncu", Password, 20);
        RereadDate(a);
        a.Game.WaitFor(() => a.Find<AdminManager>().adminButton!.ActiveSelf, "the administrator button");
        Assert.False(b.Find<AdminManager>().adminButton!.ActiveSelf);

        Play(a, 30, 30);
        Play(b, 50, 50);
        Play(c, 10, 10);

        // The leaderboard: the players in order, each with its own rank.
        b.Controller.OpenScoreList();
        b.Game.WaitFor(() => Rows(b, "userNameBox").Length == 4 && !b.Find<ScoreListManager>().IsBuilding, "the leaderboard rows");
        Assert.Equal(["Birinci", "Yonetici", "Dorduncu", "Sonuncu"], Rows(b, "userNameBox"));
        Assert.Equal(["1", "2", "3", "4"], Rows(b, "rankBox"));
        Assert.Equal("0.05k", Rows(b, "scoreBox")[0]);
        Assert.Equal("1", b.Find<ScoreListManager>().customRank!.Text);
        c.Controller.OpenScoreList();
        c.Game.WaitFor(() => c.Find<ScoreListManager>().customRank!.Text == "4", "the last player's own rank");
        Assert.Equal("Sonuncu", c.Find<ScoreListManager>().customUserName!.Text);
    }

    private sealed class SeatHolder(Seat seat) : IAsyncDisposable
    {
        public Seat Seat { get; } = seat;

        public ValueTask DisposeAsync() => Seat.Game.DisposeAsync();
    }
}
