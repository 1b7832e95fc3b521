using System.Globalization;
using Microsoft.AspNetCore.Http;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Http;

/// <summary>Errors as the protocol writes them: {"error": "...", "code": "..."} with a status.</summary>
internal static class ApiErrors
{
    public static IResult From(Refusal refusal) => new ErrorResult(refusal);

    public static readonly Refusal Unauthenticated = new(401, RefusalCodes.Unauthenticated, "Sign in first: the request has no valid token, or the token has expired.");

    private sealed class ErrorResult(Refusal refusal) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = refusal.Status;
            if (refusal.RetryAfterSeconds is { } seconds)
            {
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            }
            return context.Response.WriteAsJsonAsync(new ErrorBody(refusal.Message, refusal.Code, refusal.RetryAfterSeconds));
        }
    }
}
