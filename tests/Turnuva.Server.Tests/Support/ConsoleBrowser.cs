using System.Runtime.CompilerServices;
using PuppeteerSharp;

namespace Turnuva.Server.Tests.Support;

/// <summary>
/// Headless Chromium from the system's packages, driven over its debugging protocol, with a
/// profile of its own that is thrown away afterwards. Nothing is ever downloaded: without the
/// system's browser the tests that need it are skipped (outside CI, which installs it).
/// </summary>
public sealed class ConsoleBrowser : IAsyncDisposable
{
    public const string ChromiumPath = "/usr/bin/chromium";

    private readonly IBrowser browser;
    private readonly string profile;

    private ConsoleBrowser(IBrowser browser, string profile)
    {
        this.browser = browser;
        this.profile = profile;
    }

    public static string? Missing() => File.Exists(ChromiumPath) ? null : ChromiumPath + " is not installed (Debian package chromium)";

    public static async Task<ConsoleBrowser> LaunchAsync()
    {
        var profile = Directory.CreateTempSubdirectory("turnuva-chromium-").FullName;
        var args = new List<string>
        {
            "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage",
        };
        // Chromium's sandbox refuses to start as root; anyone else keeps it.
        if (Environment.UserName == "root") args.Add("--no-sandbox");
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            Headless = true,
            ExecutablePath = ChromiumPath,
            UserDataDir = profile,
            Args = args.ToArray(),
            Timeout = 60_000,
        });
        return new ConsoleBrowser(browser, profile);
    }

    /// <summary>A new tab of its own cookie jar, at a desktop (1280×720) or phone (390×844) size.</summary>
    public async Task<IPage> NewPageAsync(bool phone = false)
    {
        var context = await browser.CreateBrowserContextAsync();
        var page = await context.NewPageAsync();
        await page.SetViewportAsync(phone
            ? new ViewPortOptions { Width = 390, Height = 844, IsMobile = true, HasTouch = true, DeviceScaleFactor = 1 }
            : new ViewPortOptions { Width = 1280, Height = 720 });
        page.DefaultTimeout = 20_000;
        return page;
    }

    /// <summary>Where the screenshots of the pages go, to be looked at: TestResults beside the tests.</summary>
    public static string ScreenshotFolder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "console-screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public static Task ShotAsync(IPage page, string name) =>
        page.ScreenshotAsync(Path.Combine(ScreenshotFolder, name + ".png"), new ScreenshotOptions { FullPage = true });

    public async ValueTask DisposeAsync()
    {
        var process = browser.Process;
        try { await browser.CloseAsync(); } catch (PuppeteerException) { }
        await browser.DisposeAsync();
        // A browser that did not end when asked takes its renderers down with it, so no test run
        // leaves processes behind to slow the next one.
        try { if (process is { HasExited: false }) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A test that needs the system's Chromium: skipped with the reason where it is missing, except in CI.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute([CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        var missing = ConsoleBrowser.Missing();
        if (missing is null || Environment.GetEnvironmentVariable("CI") is not null) return;
        Skip = missing;
        // The runner's default output names a skipped test but not why: the name carries the reason.
        DisplayName = $"{Path.GetFileNameWithoutExtension(file)}.{member} (skipped: {missing})";
    }
}
