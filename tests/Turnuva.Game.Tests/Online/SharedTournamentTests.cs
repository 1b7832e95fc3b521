using Turnuva.Engine.UI;
using Turnuva.Game.Online;
using Turnuva.Game.Platform;

namespace Turnuva.Game.Tests.Online;

/// <summary>
/// Two players on one computer: their player folders keep their own saved logins, and both meet
/// in the one tournament of the computer's user, which the first game hosts and the second joins.
/// </summary>
public sealed class SharedTournamentTests
{
    [Fact]
    public async Task Two_player_folders_meet_in_one_tournament_hosted_by_the_first_game()
    {
        var tournament = Directory.CreateTempSubdirectory("turnuva-shared-").FullName;
        var shared = new Dictionary<string, string?> { ["Online:EmbeddedDataDir"] = tournament };

        await using (var first = await OnlineGame.LaunchAsync(settings: shared))
        {
            await using (var second = await OnlineGame.LaunchAsync(settings: shared))
            {
                Assert.NotNull(first.Connection.Embedded);
                Assert.Null(second.Connection.Embedded);
                Assert.Equal(first.Connection.ServiceAddress, second.Connection.ServiceAddress);
                Assert.False(File.Exists(Path.Combine(second.DataDir, SharedEmbeddedService.DatabaseFile)));

                // A name taken by a player of the first game is taken for the second game too.
                await Players.CreateAsync(first, "ali@example.com", "Ali", "ali-sifre-1");
                second.WaitFor(() => second.Log.Contains("KULLANICI KAYDI YOK"), "the second game's launch");
                bool? free = null;
                var auth = AuthManager.Instance!;
                auth.StartCoroutine(auth.UserNameCheck("Ali", () => free = true, () => free = false));
                second.WaitFor(() => free is not null, "the name check");
                Assert.False(free);

                // The login saved in one player folder is that player's alone.
                second.Fill("EMailInput", "ali@example.com");
                second.Fill("PasswordInput", "ali-sifre-1");
                second.Click("LoginButton");
                second.WaitFor(() => second.Scene == "GamePlay", "the sign-in through the first game's service");
                Assert.Equal("ali@example.com", GameContext.Of(second.World).Preferences.GetString("_savedMailInfo"));
            }
            Assert.Equal("", GameContext.Of(first.World).Preferences.GetString("_savedMailInfo", ""));
        }

        // With the host gone, the next game hosts the same tournament itself.
        await using var next = await OnlineGame.LaunchAsync(settings: shared);
        Assert.NotNull(next.Connection.Embedded);
        next.WaitFor(() => DBManager.Instance!.kullanicilar is not null, "the connection");
        var users = await next.Connection.App.Database.GetReference("Kullanıcılar").GetValueAsync();
        Assert.Contains(users.Children, u => u.Child("UserName").Value as string == "Ali");
    }

    [Fact]
    public async Task A_game_that_joined_hosts_the_tournament_itself_when_the_host_closes_and_carries_on()
    {
        var tournament = Directory.CreateTempSubdirectory("turnuva-shared-").FullName;
        var shared = new Dictionary<string, string?> { ["Online:EmbeddedDataDir"] = tournament };
        var first = await OnlineGame.LaunchAsync(settings: shared);
        await using var second = await OnlineGame.LaunchAsync(settings: shared);
        Assert.Null(second.Connection.Embedded);
        var app = second.Connection.App;
        var user = await app.Auth.CreateUserWithEmailAndPasswordAsync("veli@example.com", "veli-sifre-1");
        var node = app.Database.GetReference("Kullanıcılar/" + user.UserId);
        await node.UpdateChildrenNowAsync(new Dictionary<string, object?> { ["UserName"] = "Veli", ["Score"] = 0 });
        // A total that games earned, written as an operator writes it: the player's own raises are verified games only.
        await first.Connection.Embedded!.Store.UpdateAsync(node.Path, [new("Score", System.Text.Json.Nodes.JsonValue.Create(10))]);
        long? heard = null;
        node.ValueChanged += (_, e) => heard = e.Snapshot?.Child("Score").Value is { } v ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : heard;
        second.WaitFor(() => heard == 10, "the subscription through the first game's service");

        await first.DisposeAsync();

        second.WaitFor(() => second.Connection.Embedded is not null, "the second game taking over the tournament");
        Assert.Contains(second.Log.Lines, l => l.Contains("this game hosts it now", StringComparison.Ordinal));
        Assert.Equal(second.Connection.Embedded!.BaseAddress.ToString(), File.ReadAllText(Path.Combine(tournament, SharedEmbeddedService.AddressFile)).Trim());
        // The same session writes on (a lower total, which needs no verified game), and the
        // subscription hears it from the service this game now runs.
        await node.UpdateChildrenNowAsync(new Dictionary<string, object?> { ["Score"] = 4 });
        second.WaitFor(() => heard == 4, "the subscription after the takeover");
        // A third game joins the new host.
        await using var third = await OnlineGame.LaunchAsync(settings: shared);
        Assert.Null(third.Connection.Embedded);
        Assert.Equal(second.Connection.Embedded.BaseAddress, third.Connection.ServiceAddress);
    }
}
