namespace Turnuva.Server.Rules;

/// <summary>Why a request was refused: the HTTP status, the protocol's error code and a sentence for people.</summary>
internal sealed record Refusal(int Status, string Code, string Message)
{
    /// <summary>For "too-many-attempts": seconds until the next attempt may be made.</summary>
    public int? RetryAfterSeconds { get; init; }

    public static Refusal InvalidKey(string message) => new(400, RefusalCodes.InvalidKey, message);
    public static Refusal InvalidValue(string message) => new(400, RefusalCodes.InvalidValue, message);
    public static Refusal PermissionDenied(string message) => new(403, RefusalCodes.PermissionDenied, message);
    public static Refusal NameTaken(string name) => new(409, RefusalCodes.NameTaken, $"The user name \"{name}\" is already held by another player.");
    public static Refusal TournamentOver(string message) => new(409, RefusalCodes.TournamentOver, message);
    public static Refusal VersionMismatch() => new(412, RefusalCodes.VersionMismatch, "The node changed since it was read; nothing was written.");
}
