using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Turnuva.Server.Accounts;
using Turnuva.Server.Ads;
using Turnuva.Server.Http;
using Turnuva.Server.Mail;
using Turnuva.Server.Operator;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;
using Turnuva.Server.Subscriptions;
using Turnuva.Server.Tournament;
using Turnuva.Server.Verification;

namespace Turnuva.Server;

/// <summary>What the program that starts the service hands it besides its settings.</summary>
public sealed class ServiceCompositionOptions
{
    /// <summary>
    /// Plays game records again with the game's own play logic, to verify their scores: the play
    /// library's replay unless the host hands another; with none, records are kept and stay pending.
    /// </summary>
    public IGameReplayer? Replayer { get; init; } = PlayReplayer.Instance;
}

/// <summary>The one way the service is put together, for the standalone program and the embedded one alike.</summary>
internal static class ServiceComposition
{
    public static void AddTurnuva(WebApplicationBuilder builder, ServiceSettings settings, TimeProvider time, ServiceCompositionOptions? options = null)
    {
        if (settings.TokenLifetime <= TimeSpan.Zero || settings.TokenInactivityTimeout <= TimeSpan.Zero)
            throw new ArgumentException("Token lifetimes must be positive.");
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = JsonBody.MaxBytes;
        });
        var services = builder.Services;
        services.AddRoutingCore();
        services.AddSingleton(settings);
        services.AddSingleton(time);
        services.AddSingleton(options ?? new ServiceCompositionOptions());
        services.AddSingleton(sp => StoreFactory.Create(settings, ValueRules.Indexed, sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton<IServiceStore>(sp => sp.GetRequiredService<SqlTreeStore>());
        services.AddSingleton(_ => new PasswordPolicy(settings.PasswordIterations));
        services.AddSingleton<TokenService>();
        services.AddSingleton<SignInThrottle>();
        services.AddSingleton<HashingGate>();
        services.AddSingleton<UseLimits>();
        services.AddSingleton<AccountService>();
        services.AddSingleton(_ => new ClientAddressResolver(settings.KnownProxies));
        services.AddSingleton<BearerAuth>();
        services.AddSingleton<Tournament.TournamentClock>();
        services.AddSingleton<TreeAccess>();
        services.AddHostedService<Tournament.WinnerFixer>();
        services.AddHostedService<UseRecordSweeper>();
        services.AddSingleton<SubscriptionHub>();
        services.AddSingleton<StoreHealth>();
        services.AddSingleton(settings.Ads);
        services.AddSingleton<AdStore>();
        AddPrizeClaims(services, settings);
        services.AddSingleton<IGameStore>(sp => sp.GetRequiredService<SqlTreeStore>());
        services.AddSingleton<RecordChecks>();
        services.AddSingleton<ReplayQueue>();
        services.AddHostedService(sp => sp.GetRequiredService<ReplayQueue>());
        services.AddSingleton<GameRecords>();
        services.AddSingleton<IConsoleStore>(sp => sp.GetRequiredService<SqlTreeStore>());
        services.AddSingleton<Console.ConsoleWrites>();
        Console.ConsoleEndpoints.AddConsole(services);
    }

    private static void AddPrizeClaims(IServiceCollection services, ServiceSettings settings)
    {
        settings.Mail.Validate();
        services.AddSingleton<IClaimStore>(sp => sp.GetRequiredService<SqlTreeStore>());
        services.AddSingleton(sp => MailTransport.Create(settings.Mail, sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton<PrizeClaims>();
    }

    /// <summary>Opens the store, seeds it if asked and maps the endpoints; the app is then ready to start.</summary>
    public static async Task PrepareAsync(WebApplication app, ServiceSettings settings, CancellationToken ct)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Turnuva.Server");
        if (settings.PasswordIterations < 210_000)
            logger.LogWarning("Password hashing runs at {Iterations} iterations, below the 210000 recommended; use this only for tests", settings.PasswordIterations);
        var store = app.Services.GetRequiredService<IServiceStore>();
        app.Services.GetRequiredService<SqlTreeStore>().ActivityTime = app.Services.GetRequiredService<TimeProvider>();
        await store.InitializeAsync(ct);
        app.Services.GetRequiredService<SubscriptionHub>();
        var ads = app.Services.GetRequiredService<AdStore>();
        await ads.InitializeAsync(ct);
        if (settings.SeedDefaults)
        {
            var seeded = await Seeder.SeedAsync(store, app.Services.GetRequiredService<TimeProvider>(), ct);
            if (seeded.Count > 0) logger.LogInformation("Seeded a new database with defaults: {Keys}", string.Join(", ", seeded));
        }
        ErrorAnswers.Use(app);
        if (settings.SeedDefaults && settings.Ads.SeedCreatives && await AdSeeder.SeedAsync(ads, app.Services.GetRequiredService<TimeProvider>(), ct) is > 0 and var added)
            logger.LogInformation("Seeded {Count} house adverts", added);
        app.UseRouting();
        HealthEndpoints.Map(app);
        AuthEndpoints.Map(app);
        DataEndpoints.Map(app);
        NameEndpoints.Map(app);
        SubscribeEndpoints.Map(app);
        AdEndpoints.Map(app);
        TournamentEndpoints.Map(app);
        ClaimEndpoints.Map(app);
        GameEndpoints.Map(app);
        Console.ConsoleEndpoints.Map(app);
        LogMailRoute(logger, settings.Mail);
    }

    private static void LogMailRoute(ILogger logger, MailSettings mail)
    {
        if (mail.SendsMail)
            logger.LogInformation("Prize claims are sent through {Host}:{Port} (STARTTLS) from {Mailbox} to {Count} recipient(s)",
                mail.Host, mail.Port, mail.Mailbox, mail.Recipients.Count);
        else
            logger.LogInformation("No mail server is set: prize claims are written as .eml files into {Folder}", Path.GetFullPath(mail.DropFolder));
        if (mail.EffectiveRecipients.Count == 0)
            logger.LogWarning("Service:Mail:Recipients is empty: prize claims are recorded but sent to nobody");
    }
}
