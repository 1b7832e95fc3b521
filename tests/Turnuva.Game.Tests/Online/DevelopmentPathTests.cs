/*
 * Starts the game at the GamePlay scene, without the login screen, and checks that the configured
 * development account loads with the flag on and stays out with it off. A first launch creates the
 * account and is disposed; the second reuses its data folder, so the user id passed in the
 * settings exists there.
 */
using Turnuva.Game.Core;

namespace Turnuva.Game.Tests.Online;

/// <summary>The game scene started directly, as a developer does: the fixed account loads only when asked.</summary>
public sealed class DevelopmentPathTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_directly_started_game_scene_loads_the_development_account_only_with_the_flag(bool flag)
    {
        string uid;
        string dataDir;
        await using (var first = await OnlineGame.LaunchAsync())
        {
            dataDir = first.DataDir;
            uid = await Players.CreateAsync(first, "gelistirici@example.com", "Geliştirici", "gelistirici-sifre", score: 1500);
        }
        await using var game = await OnlineGame.LaunchAsync(dataDir, settings: new Dictionary<string, string?>
        {
            ["Online:getInfoInTest"] = flag ? "true" : "false",
            ["Online:devUserId"] = uid,
            ["Online:devEmail"] = "gelistirici@example.com",
            ["Online:devPassword"] = "gelistirici-sifre",
        }, scene: "GamePlay");
        // Both cases wait for the connection, so the check with the flag off does not pass merely
        // because nothing was connected yet.
        game.WaitFor(() => game.Log.Contains("DB BAĞLANTISI BAŞARILI..."), "the connection");
        var controller = game.World.FindObjectOfType<GameController>()!;
        if (flag)
        {
            game.WaitFor(() => UserData.Instance!.userName == "Geliştirici", "the development account");
            Assert.True(game.Log.Contains("BİLGİLER DEV MODDA ÇEKİLİYOR"));
            Assert.Equal(uid, UserData.Instance!.userId);
            Assert.Equal(Helper.ThousandsForm(1500), controller.scoreText.Text);
            Assert.Equal("Geliştirici", controller.userNameText.Text);
        }
        else
        {
            // An absence has no event to wait for, so 30 frames give an unwanted load time to
            // show.
            game.Host.Step(30);
            Assert.False(game.Log.Contains("BİLGİLER DEV MODDA ÇEKİLİYOR"));
            Assert.Null(UserData.Instance!.userId);
        }
    }
}
