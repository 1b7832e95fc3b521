namespace Turnuva.Engine.Desktop;

/// <summary>How the desktop window starts and, for tests and tools, when it stops.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; set; } = "Turnuva";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool StartFullScreen { get; set; }

    /// <summary>Called once, right after the first frame reached the screen.</summary>
    public Action<DesktopHost>? OnFirstFrameDrawn { get; set; }

    /// <summary>Where to save a PNG of the window's picture after <see cref="ScreenshotAfterFrames"/> frames.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotAfterFrames { get; set; } = 3;

    /// <summary>Ends the run after this many drawn frames (tests, screenshots).</summary>
    public int? QuitAfterFrames { get; set; }

    /// <summary>
    /// Upper bound on frames per second when vertical sync does not hold (and while frames are not
    /// drawn, when nothing waits on the display); 0 for none.
    /// </summary>
    public int MaxFramesPerSecond { get; set; } = 60;

    /// <summary>Logs what the window did (frames run and drawn, sprites a frame) this often; zero logs nothing.</summary>
    public TimeSpan StatsInterval { get; set; }

    /// <summary>Waits for the display's vertical sync at every picture shown (off: only the frame limit paces the loop).</summary>
    public bool VerticalSync { get; set; } = true;

    /// <summary>Shown over the dimmed picture while the game waits in the background; empty shows none.</summary>
    public string PauseText { get; set; } = "";

    /// <summary>Stops the simulation while the window is in the background.</summary>
    public bool PauseWhenInactive { get; set; } = true;
}
