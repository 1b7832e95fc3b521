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
}
