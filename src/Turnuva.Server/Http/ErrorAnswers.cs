using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Http;

/// <summary>
/// The outermost step of every request: a failure that no endpoint turned into a refusal still gets
/// the protocol's JSON error, 503 with "Retry-After" when the store is unavailable, 500 otherwise.
/// </summary>
internal static class ErrorAnswers
{
    public static void Use(WebApplication app)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ApiErrors.RequestLog);
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
            {
                var unavailable = StoreErrors.IsUnavailable(e);
                if (unavailable)
                    context.RequestServices.GetRequiredService<IServiceStore>().ForgetIdleConnections();
                if (unavailable)
                    logger.LogWarning("{Method} {Path} answered 503 store-unavailable: {Reason}", context.Request.Method, context.Request.Path, e.Message);
                else
                    logger.LogError(e, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
                if (context.Response.HasStarted)
                {
                    // A stream already under way cannot change its status: it ends, and the client subscribes again.
                    context.Abort();
                    return;
                }
                context.Response.Clear();
                if (unavailable)
                {
                    context.Response.StatusCode = ApiErrors.StatusOf(RefusalCodes.StoreUnavailable);
                    context.Response.Headers.RetryAfter = StoreErrors.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
                    await context.Response.WriteAsJsonAsync(new ErrorBody(
                        "The service's database cannot be reached right now; try again shortly.", RefusalCodes.StoreUnavailable, StoreErrors.RetryAfterSeconds));
                }
                else
                {
                    context.Response.StatusCode = ApiErrors.StatusOf(RefusalCodes.Internal);
                    await context.Response.WriteAsJsonAsync(new ErrorBody("The service failed on this request.", RefusalCodes.Internal));
                }
            }
        });
    }
}
