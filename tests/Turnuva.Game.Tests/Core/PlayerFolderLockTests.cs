using System.Diagnostics;
using Turnuva.Game.Platform;

namespace Turnuva.Game.Tests.Core;

public sealed class PlayerFolderLockTests
{
    [Fact]
    public void A_folder_is_held_by_one_game_until_it_lets_go()
    {
        var dir = Directory.CreateTempSubdirectory("turnuva-lock-").FullName;
        using (var first = PlayerFolderLock.TryTake(dir))
        {
            Assert.NotNull(first);
            Assert.Null(PlayerFolderLock.TryTake(dir));
        }
        using var again = PlayerFolderLock.TryTake(dir);
        Assert.NotNull(again);
    }

    [Fact]
    public async Task A_second_game_on_a_held_folder_says_so_and_ends_before_it_opens_a_window()
    {
        var dir = Directory.CreateTempSubdirectory("turnuva-lock-").FullName;
        using var held = PlayerFolderLock.TryTake(dir);
        Assert.NotNull(held);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Turnuva.Game.dll"), "--data-dir", dir, "--Online:EmbeddedDataDir", dir }) psi.ArgumentList.Add(a);
        // No display: the game must end before it would need one.
        psi.Environment.Remove("DISPLAY");
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await game.WaitForExitAsync(patience.Token);
        Assert.Equal(2, game.ExitCode);
        Assert.Contains("already running with the data folder", await stderr);
        Assert.False(File.Exists(Path.Combine(dir, "outbox.jsonl")), "the second game opened the folder's outbox");
    }
}
