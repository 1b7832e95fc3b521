using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Http;

/// <summary>Errors as the protocol writes them: {"error": "...", "code": "..."} with a status.</summary>
internal static class ApiErrors
{
    /// <summary>The log category of refused requests.</summary>
    public const string RequestLog = "Turnuva.Server.Requests";

    public static IResult From(Refusal refusal) => new ErrorResult(refusal);

    /// <summary>One line per refused request, with its code: what an operator looks for under attack.</summary>
    public static void LogRefusal(HttpContext context, Refusal refusal) =>
        context.RequestServices.GetService<ILoggerFactory>()?.CreateLogger(RequestLog).LogWarning(
            "Refused {Method} {Path} with {Status} {Code}", context.Request.Method, context.Request.Path.Value, refusal.Status, refusal.Code);

    public static readonly Refusal Unauthenticated = new(401, "unauthenticated", "Sign in first: the request has no valid token, or the token has expired.");

    private sealed class ErrorResult(Refusal refusal) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            LogRefusal(context, refusal);
            context.Response.StatusCode = refusal.Status;
            if (refusal.RetryAfterSeconds is { } seconds)
            {
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return context.Response.WriteAsJsonAsync(new { error = refusal.Message, code = refusal.Code, retryAfterSeconds = seconds });
            }
            return context.Response.WriteAsJsonAsync(new { error = refusal.Message, code = refusal.Code });
        }
    }
}
