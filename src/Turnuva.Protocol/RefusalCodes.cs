namespace Turnuva.Protocol;

/// <summary>The "code" of every refusal the service answers; the client and the game tell refusals apart by these.</summary>
public static class RefusalCodes
{
    public const string Unauthenticated = "unauthenticated";
    public const string InvalidKey = "invalid-key";
    public const string InvalidValue = "invalid-value";
    public const string PermissionDenied = "permission-denied";
    public const string NameTaken = "name-taken";
    public const string TournamentOver = "tournament-over";
    public const string VersionMismatch = "version-mismatch";
    public const string BodyTooLarge = "body-too-large";
    public const string NotFound = "not-found";
    public const string NotAllowed = "not-allowed";

    public const string InvalidEmail = "invalid-email";
    public const string InvalidPassword = "invalid-password";
    public const string EmailExists = "email-exists";
    public const string InvalidCredentials = "invalid-credentials";
    public const string TooManyAttempts = "too-many-attempts";
    public const string CommonPassword = "common-password";
    public const string TooManyRequests = "too-many-requests";

    public const string TournamentRunning = "tournament-running";
    public const string NotAWinner = "not-a-winner";
    public const string TooManyClaims = "too-many-claims";
    public const string ClaimInProgress = "claim-in-progress";
    public const string NothingToResend = "nothing-to-resend";
    public const string ClaimIdTaken = "claim-id-taken";

    public const string NoFill = "no-fill";
    public const string SubscriptionOverflow = "subscription-overflow";

    /// <summary>A game record that cannot be read, or names another game than its path.</summary>
    public const string InvalidRecord = "invalid-record";
    /// <summary>The score raise waits for a game still being replayed; sent again after Retry-After it may pass.</summary>
    public const string VerificationPending = "verification-pending";
    /// <summary>The score raise is not the sum of verified games not yet counted.</summary>
    public const string ScoreNotVerified = "score-not-verified";

    /// <summary>The service's database cannot be reached now; asked again after Retry-After.</summary>
    public const string StoreUnavailable = "store-unavailable";

    /// <summary>The service failed on the request; nothing about it tells the client more.</summary>
    public const string Internal = "internal";
}
