using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Turnuva.Server.Http;

internal static class HealthEndpoints
{
    public static void Map(WebApplication app) =>
        app.MapGet("/v1/health", () => Results.Json(new HealthBody(HealthBody.Ok, WireProtocol.Version)));
}
