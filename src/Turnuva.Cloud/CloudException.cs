namespace Turnuva.Cloud;

/// <summary>
/// A request the service refused or could not answer. <see cref="Exception.Message"/> is the service's
/// own error text, so callers can show it as it is.
/// </summary>
public sealed class CloudException : Exception
{
    /// <summary>Code for a request that never got an answer (connection refused, reset, timed out).</summary>
    public const string UnavailableCode = "unavailable";

    /// <summary>Code for an entry the durable outbox did not take because it is full (the service has been away long).</summary>
    public const string OutboxFullCode = "outbox-full";

    public CloudException(string message, string code, int statusCode, TimeSpan? retryAfter = null, Exception? inner = null)
        : base(message, inner)
    {
        Code = code;
        StatusCode = statusCode;
        RetryAfter = retryAfter;
    }

    /// <summary>The service's short code, for example <c>permission-denied</c> or <c>invalid-credentials</c>.</summary>
    public string Code { get; }

    /// <summary>HTTP status of the answer; 0 when no answer came.</summary>
    public int StatusCode { get; }

    /// <summary>How long to wait before trying again, when the service said so (throttled sign-in).</summary>
    public TimeSpan? RetryAfter { get; }
}
