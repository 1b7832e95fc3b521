using Microsoft.Extensions.Configuration;

namespace Turnuva.Game.Platform.Settings;

/// <summary>
/// Settings from appsettings.json beside the program, then environment variables with the
/// prefix TURNUVA_ (sections split by "__"), then the command line; later sources win.
/// </summary>
public sealed class AppConfiguration
{
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--data-dir"] = "Game:DataDir",
        ["--seed"] = "Game:Seed",
        ["--scene"] = "Game:StartScene",
        ["--service"] = "Online:ServiceAddress",
        ["--fullscreen"] = "Window:FullScreen",
        ["--screenshot"] = "Window:ScreenshotPath",
        ["--quit-after-frames"] = "Window:QuitAfterFrames",
    };

    public AppConfiguration(IConfiguration configuration) => Configuration = configuration;

    public IConfiguration Configuration { get; }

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
    public T Get<T>(string section) where T : new() => Configuration.GetSection(section).Get<T>() ?? new T();
}
