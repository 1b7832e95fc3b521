using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Turnuva.Server.Storage;

namespace Turnuva.Server;

/// <summary>
/// A running service inside this process, over either store: what tests, benchmarks and the
/// embedded mode start. It reads no settings files or environment; everything comes from
/// <see cref="ServiceSettings"/>.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private ServiceHost(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The service's address, ending in "/", e.g. http://127.0.0.1:54321/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The shared tree below the access rules (key and value checks still apply).</summary>
    public ITreeStore Store => new Rules.DirectTree(app.Services.GetRequiredService<IServiceStore>());

    /// <summary>The store itself, with every table (tests look at the console's and the claims' rows).</summary>
    internal SqlTreeStore Storage => app.Services.GetRequiredService<SqlTreeStore>();

    internal IServiceProvider Services => app.Services;

    internal ServiceSettings Settings => app.Services.GetRequiredService<ServiceSettings>();

    public static Task<ServiceHost> StartAsync(ServiceSettings settings, CancellationToken ct = default) =>
        StartAsync(settings, null, null, null, ct);

    public static Task<ServiceHost> StartAsync(ServiceSettings settings, ILoggerFactory? loggerFactory, CancellationToken ct = default) =>
        StartAsync(settings, null, loggerFactory, null, ct);

    /// <summary>Starts the service with what the host program supplies, such as its game replayer.</summary>
    public static Task<ServiceHost> StartAsync(ServiceSettings settings, ServiceCompositionOptions options, ILoggerFactory? loggerFactory = null, CancellationToken ct = default) =>
        StartAsync(settings, options, loggerFactory, null, ct);

    internal static Task<ServiceHost> StartAsync(ServiceSettings settings, ILoggerFactory? loggerFactory, TimeProvider? time, CancellationToken ct) =>
        StartAsync(settings, null, loggerFactory, time, ct);

    internal static async Task<ServiceHost> StartAsync(ServiceSettings settings, ServiceCompositionOptions? options, ILoggerFactory? loggerFactory, TimeProvider? time, CancellationToken ct)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(ServiceHost).Assembly.GetName().Name });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddLogging();
        builder.Services.AddSingleton(loggerFactory ?? NullLoggerFactory.Instance);
        ServiceComposition.AddTurnuva(builder, settings, time ?? TimeProvider.System, options);
        var app = builder.Build();
        try
        {
            await ServiceComposition.PrepareAsync(app, settings, ct);
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseAddress = new Uri(address.TrimEnd('/') + "/");
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Turnuva.Server")
            .LogInformation("Operators' console at {Console}", new Uri(baseAddress, "console"));
        return new ServiceHost(app, baseAddress);
    }

    /// <summary>Makes the account with this e-mail address the administrator; returns its user id.</summary>
    public Task<string> MakeAdministratorAsync(string email, CancellationToken ct = default) =>
        Operator.Administrator.MakeAdministratorAsync(Store, email, ct);

    public async ValueTask DisposeAsync()
    {
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(grace.Token);
        await app.DisposeAsync();
    }
}
