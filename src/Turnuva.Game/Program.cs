/*
 * Runs the game from start to exit: it loads the settings, claims the data folder, builds and
 * connects the world, loads the first scene and then stays in the window's loop until the game
 * quits. The order matters, since later steps take what earlier ones made. Main returns 0 after a
 * normal close and 2 when the data folder is already taken.
 */
using System.Runtime.InteropServices;
using Turnuva.Engine;
using Turnuva.Engine.Desktop;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Settings;

namespace Turnuva.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var configuration = AppConfiguration.Load(args);
        var dataDir = GameApp.DataDirOf(configuration);
        var log = new EngineLog();
        log.OpenFile(Path.Combine(dataDir, "turnuva.log"));
        // The log is already open, so a refusal can be recorded; the lock is held until Main
        // returns.
        using var folderLock = PlayerFolderLock.TryTake(dataDir);
        if (folderLock is null)
        {
            var message = $"Turnuva is already running with the data folder {dataDir}; a second player chooses another one with --data-dir <folder>.";
            log.LogError(message);
            log.Dispose();
            return 2;
        }
        var game = configuration.Game;
        // The run's seed comes from the clock only here, once, and is logged so the run can be replayed.
        var seed = game.Seed ?? Environment.TickCount;
        log.Log($"Turnuva starting; data folder {dataDir}; seed {seed}");

        using var platform = new DesktopPlatform();
        var world = new GameWorld(seed, log, platform);
        var context = GameApp.Configure(world, configuration, dataDir);
        // Blocks until the connection step ends, so the first scene loads only after it.
        var connection = GameApp.ConnectAsync(world, context).GetAwaiter().GetResult();
        world.Scenes.LoadSceneNow(game.StartScene);

        var window = context.Window;
        using var host = new DesktopHost(world, new DesktopHostOptions
        {
            Title = "Turnuva",
            Width = window.Width,
            Height = window.Height,
            StartFullScreen = window.FullScreen,
            MaxFramesPerSecond = window.MaxFramesPerSecond,
            VerticalSync = window.VerticalSync,
            StatsInterval = TimeSpan.FromSeconds(window.StatsSeconds),
            PauseText = window.PauseText,
            ScreenshotPath = window.ScreenshotPath,
            ScreenshotAfterFrames = window.ScreenshotAfterFrames,
            QuitAfterFrames = window.QuitAfterFrames,
            OnFirstFrameDrawn = _ => log.Log("First frame drawn"),
        });
        // A null or empty folder turns this off; otherwise loading a scene named Menu asks for
        // Menu.png in that folder.
        if (window.SceneEntryScreenshots is { Length: > 0 } shots)
            world.Scenes.SceneLoaded += scene => host.RequestScreenshot(Path.Combine(shots, scene + ".png"));
        // A terminal's Ctrl+C or a service manager's SIGTERM ends the game like closing its window.
        // Heard by the window's loop itself, so it also ends a game paused in the background.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestQuit(); });
        // Cancel suppresses the default ending of the process, so Run can return and the closing
        // steps below still happen.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.RequestQuit(); });
        host.Run();
        // The connection is closed while the log is still open.
        connection.DisposeAsync().AsTask().GetAwaiter().GetResult();
        log.Log("Turnuva closed");
        log.Dispose();
        return 0;
    }
}
