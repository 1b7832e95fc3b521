namespace Turnuva.Server.Rules;

/// <summary>
/// Why a request was refused: the protocol's error code and a sentence for people. The rules decide
/// refusals; which HTTP status each code answers is the HTTP layer's business (<see cref="Http.ApiErrors"/>).
/// </summary>
internal sealed record Refusal(string Code, string Message)
{
    /// <summary>For "too-many-attempts": seconds until the next attempt may be made.</summary>
    public int? RetryAfterSeconds { get; init; }

    public static readonly Refusal Unauthenticated = new(RefusalCodes.Unauthenticated, "Sign in first: the request has no valid token, or the token has expired.");

    public static Refusal InvalidKey(string message) => new(RefusalCodes.InvalidKey, message);
    public static Refusal InvalidValue(string message) => new(RefusalCodes.InvalidValue, message);
    public static Refusal PermissionDenied(string message) => new(RefusalCodes.PermissionDenied, message);
    public static Refusal NameTaken(string name) => new(RefusalCodes.NameTaken, $"The user name \"{name}\" is already held by another player.");
    public static Refusal TournamentOver(string message) => new(RefusalCodes.TournamentOver, message);
    /// <summary>The per-account write allowance has no use left for <paramref name="waitMs"/> more milliseconds.</summary>
    public static Refusal TooManyWrites(long waitMs) => new(RefusalCodes.TooManyRequests, "Too many writes from this account; slow down.")
    {
        RetryAfterSeconds = (int)Math.Max(1, Math.Ceiling(waitMs / 1000.0)),
    };

    public static Refusal VersionMismatch() => new(RefusalCodes.VersionMismatch, "The node changed since it was read; nothing was written.");
}
