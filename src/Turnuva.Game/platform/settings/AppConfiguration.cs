using Microsoft.Extensions.Configuration;

namespace Turnuva.Game.Platform.Settings;

/// <summary>
/// Settings from appsettings.json beside the program, then environment variables with the
/// prefix TURNUVA_ (sections split by "__"), then the command line; later sources win. Each
/// section is bound once, here, to its typed settings; the game passes those on.
/// </summary>
public sealed class AppConfiguration
{
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--data-dir"] = $"{GameSettings.Section}:{nameof(GameSettings.DataDir)}",
        ["--seed"] = $"{GameSettings.Section}:{nameof(GameSettings.Seed)}",
        ["--scene"] = $"{GameSettings.Section}:{nameof(GameSettings.StartScene)}",
        ["--service"] = $"{OnlineSettings.Section}:{nameof(OnlineSettings.ServiceAddress)}",
        ["--fullscreen"] = $"{WindowSettings.Section}:{nameof(WindowSettings.FullScreen)}",
        ["--screenshot"] = $"{WindowSettings.Section}:{nameof(WindowSettings.ScreenshotPath)}",
        ["--quit-after-frames"] = $"{WindowSettings.Section}:{nameof(WindowSettings.QuitAfterFrames)}",
    };

    public AppConfiguration(IConfiguration configuration)
    {
        Configuration = configuration;
        Game = Get<GameSettings>(GameSettings.Section);
        Window = Get<WindowSettings>(WindowSettings.Section);
        Score = Get<ScoreSettings>(ScoreSettings.Section);
        Online = Get<OnlineSettings>(OnlineSettings.Section);
        Ads = Get<AdSettings>(AdSettings.Section);
    }

    public IConfiguration Configuration { get; }

    public GameSettings Game { get; }
    public WindowSettings Window { get; }
    public ScoreSettings Score { get; }
    public OnlineSettings Online { get; }
    public AdSettings Ads { get; }

    public static AppConfiguration Load(string[] args, IDictionary<string, string?>? overrides = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("TURNUVA_")
            .AddCommandLine(args, Switches);
        if (overrides is not null) builder.AddInMemoryCollection(overrides);
        return new AppConfiguration(builder.Build());
    }

    /// <summary>Settings of one concern, defaults from code where a key is absent.</summary>
    private T Get<T>(string section) where T : new() => Configuration.GetSection(section).Get<T>() ?? new T();
}
