using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Turnuva.Server.Http;

internal static class HealthEndpoints
{
    public const int ProtocolVersion = 1;

    public static void Map(WebApplication app) =>
        app.MapGet("/v1/health", () => Results.Json(new { status = "ok", protocol = ProtocolVersion }));
}
