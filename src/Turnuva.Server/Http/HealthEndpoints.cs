using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Http;

/// <summary>
/// GET /v1/health: liveness, always 200 while the process serves, with the store's state as last
/// seen; GET /v1/health/ready: readiness, 503 while the store cannot be reached, so that a load
/// balancer sends players to the instances that can serve them.
/// </summary>
internal static class HealthEndpoints
{
    public static void Map(WebApplication app)
    {
        // Two parameters, not one: a lambda of HttpContext alone would be taken as a plain request
        // delegate and its answer dropped.
        app.MapGet("/v1/health", async (HttpContext context, StoreHealth store) =>
            Results.Json(new HealthBody(HealthBody.Ok, WireProtocol.Version, await store.IsReachableAsync(context.RequestAborted) ? HealthBody.Ok : HealthBody.Unavailable)));
        app.MapGet("/v1/health/ready", async (HttpContext context, StoreHealth store) =>
        {
            if (await store.IsReachableAsync(context.RequestAborted))
                return Results.Json(new HealthBody(HealthBody.Ok, WireProtocol.Version, HealthBody.Ok));
            context.Response.Headers.RetryAfter = StoreErrors.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            return Results.Json(new ErrorBody("The service's database cannot be reached right now.", RefusalCodes.StoreUnavailable, StoreErrors.RetryAfterSeconds),
                statusCode: Http.ApiErrors.StatusOf(RefusalCodes.StoreUnavailable));
        });
    }
}

/// <summary>
/// Whether the store answers, asked at most once a second however often health is checked, so
/// that probes cost the store nothing noticeable.
/// </summary>
internal sealed class StoreHealth(IServiceStore store)
{
    private const long FreshMs = 1000;
    private static readonly TimeSpan PingLimit = TimeSpan.FromSeconds(3);
    private readonly SemaphoreSlim asking = new(1, 1);
    private (long AtMs, bool Reachable)? last;

    public async Task<bool> IsReachableAsync(CancellationToken ct)
    {
        if (last is { } seen && Environment.TickCount64 - seen.AtMs < FreshMs) return seen.Reachable;
        await asking.WaitAsync(ct);
        try
        {
            if (last is { } again && Environment.TickCount64 - again.AtMs < FreshMs) return again.Reachable;
            bool reachable;
            using var limit = new CancellationTokenSource(PingLimit);
            try
            {
                await store.PingAsync(limit.Token);
                reachable = true;
            }
            catch (Exception e) when (StoreErrors.IsUnavailable(e) || e is OperationCanceledException || e is TimeoutException)
            {
                store.ForgetIdleConnections();
                reachable = false;
            }
            last = (Environment.TickCount64, reachable);
            return reachable;
        }
        finally
        {
            asking.Release();
        }
    }
}
