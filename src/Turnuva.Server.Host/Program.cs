using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Turnuva.Server;
using Turnuva.Server.Operator;

// The standalone service. With no command (or "serve") it serves; the other commands are the
// operators' tools over the same settings: read, set, create-admin, seed, the house adverts' ad-add, ad-list, ad-stats,
// and the game records' games and verify-again.
var command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "serve";
var rest = args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args;

if (command == "serve")
{
    // appsettings.json is read from the program's folder, wherever the program is started from.
    var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = rest, ContentRootPath = AppContext.BaseDirectory });
    // Requests are not logged one by one unless asked for; refused ones are (Turnuva.Server.Requests, Warning).
    if (builder.Configuration["Logging:LogLevel:Microsoft.AspNetCore"] is null)
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
    var settings = ServiceSettingsLoader.Load(builder.Configuration);
    ServiceComposition.AddTurnuva(builder, settings, TimeProvider.System);
    var app = builder.Build();
    await ServiceComposition.PrepareAsync(app, settings, CancellationToken.None);
    await app.StartAsync();
    var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Turnuva.Server");
    logger.LogInformation("Settings read from {Folder}", builder.Environment.ContentRootPath);
    foreach (var address in app.Urls)
        logger.LogInformation("Turnuva service listening on {Address} over {Storage}", address, settings.Storage);
    logger.LogInformation("Operators' console at {Console}", app.Urls.First().TrimEnd('/') + "/console");
    await app.WaitForShutdownAsync();
    return 0;
}

return await OperatorCommands.RunAsync(command, rest, Console.Out, Console.Error);
