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

    /// <summary>The HTTP status of each refusal code, here and nowhere else.</summary>
    public static int StatusOf(string code) => code switch
    {
        RefusalCodes.Unauthenticated or RefusalCodes.InvalidCredentials => StatusCodes.Status401Unauthorized,
        RefusalCodes.PermissionDenied or RefusalCodes.TournamentRunning or RefusalCodes.NotAWinner
            or RefusalCodes.ScoreNotVerified => StatusCodes.Status403Forbidden,
        RefusalCodes.NotFound or RefusalCodes.NoFill => StatusCodes.Status404NotFound,
        RefusalCodes.NameTaken or RefusalCodes.TournamentOver or RefusalCodes.EmailExists or RefusalCodes.NotAllowed
            or RefusalCodes.ClaimInProgress or RefusalCodes.ClaimIdTaken or RefusalCodes.NothingToResend
            or RefusalCodes.VerificationPending => StatusCodes.Status409Conflict,
        RefusalCodes.VersionMismatch => StatusCodes.Status412PreconditionFailed,
        RefusalCodes.BodyTooLarge => StatusCodes.Status413PayloadTooLarge,
        RefusalCodes.TooManyAttempts or RefusalCodes.TooManyClaims or RefusalCodes.TooManyRequests => StatusCodes.Status429TooManyRequests,
        RefusalCodes.Internal => StatusCodes.Status500InternalServerError,
        RefusalCodes.StoreUnavailable => StatusCodes.Status503ServiceUnavailable,
        // invalid-key, invalid-value, invalid-record, invalid-email, invalid-password, common-password and any code not named above.
        _ => StatusCodes.Status400BadRequest,
    };

    /// <summary>One line per refused request, with its code: what an operator looks for under attack.</summary>
    public static void LogRefusal(HttpContext context, Refusal refusal) =>
        context.RequestServices.GetService<ILoggerFactory>()?.CreateLogger(RequestLog).LogWarning(
            "Refused {Method} {Path} with {Status} {Code}", context.Request.Method, context.Request.Path.Value, StatusOf(refusal.Code), refusal.Code);

    public static readonly Refusal Unauthenticated = Refusal.Unauthenticated;

    private sealed class ErrorResult(Refusal refusal) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            LogRefusal(context, refusal);
            context.Response.StatusCode = StatusOf(refusal.Code);
            if (refusal.RetryAfterSeconds is { } seconds)
            {
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            }
            return context.Response.WriteAsJsonAsync(new ErrorBody(refusal.Message, refusal.Code, refusal.RetryAfterSeconds));
        }
    }
}
