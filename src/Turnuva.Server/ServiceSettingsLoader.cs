using Microsoft.Extensions.Configuration;

namespace Turnuva.Server;

/// <summary>Reads <see cref="ServiceSettings"/> from the "Service" section of the configuration.</summary>
internal static class ServiceSettingsLoader
{
    public const string Section = "Service";

    public static ServiceSettings Load(IConfiguration configuration)
    {
        var settings = configuration.GetSection(Section).Get<ServiceSettings>() ?? new ServiceSettings();
        // ASP.NET Core's own "Urls" setting (or ASPNETCORE_URLS) counts when the section names none.
        if (configuration.GetSection(Section)["Urls"] is null && configuration["Urls"] is { Length: > 0 } urls)
            settings = settings with { Urls = urls };
        return settings;
    }

    /// <summary>The configuration the standalone program reads: appsettings.json, the environment, the command line.</summary>
    public static IConfiguration Build(string[] args) => new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddEnvironmentVariables()
        .AddCommandLine(args)
        .Build();
}
