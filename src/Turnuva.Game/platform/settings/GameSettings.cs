namespace Turnuva.Game.Platform.Settings;

/// <summary>Where the player's files live and how a run starts ("Game" section).</summary>
public sealed class GameSettings
{
    public const string Section = "Game";

    /// <summary>Another user data folder (tests, two players on one computer): --data-dir.</summary>
    public string? DataDir { get; set; }

    public string StartScene { get; set; } = Scenes.SceneCatalog.Login;

    /// <summary>Seed of the run's random source; empty takes one from the clock and logs it, so a run can be replayed.</summary>
    public int? Seed { get; set; }
}

/// <summary>The window ("Window" section).</summary>
public sealed class WindowSettings
{
    public const string Section = "Window";

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    /// <summary>Frames a second at most where vertical sync does not hold the window back; 0 for no limit.</summary>
    public int MaxFramesPerSecond { get; set; } = 60;
    /// <summary>Waits for the display's vertical sync at every picture shown.</summary>
    public bool VerticalSync { get; set; } = true;
    /// <summary>Logs the window's frame figures this often, in seconds (the window benchmark); 0 logs none.</summary>
    public double StatsSeconds { get; set; }
    /// <summary>Shown over the dimmed picture while the window is in the background.</summary>
    public string PauseText { get; set; } = "Duraklatıldı";
    /// <summary>Saves a screenshot after this many frames (checks under a virtual display).</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotAfterFrames { get; set; } = 60;
    /// <summary>Saves the first frame drawn of each scene entered after the launch here, as "&lt;scene&gt;.png" (checks under a virtual display).</summary>
    public string? SceneEntryScreenshots { get; set; }
    public int? QuitAfterFrames { get; set; }
}

/// <summary>The score cipher ("Score" section).</summary>
public sealed class ScoreSettings
{
    public const string Section = "Score";

    /// <summary>Phrase the in-memory score cipher derives its key from (17 ASCII characters).</summary>
    public string KeyPhrase { get; set; } = "TurnuvaSkor-2026!";
}
