namespace Turnuva.Cloud;

/// <summary>Why a subscription ended: the service's error text and short code.</summary>
public sealed class DatabaseError
{
    internal DatabaseError(string message, string code)
    {
        Message = message;
        Code = code;
    }

    /// <summary>The code of an event the service sent that could not be read; the subscription goes on.</summary>
    public const string MalformedEventCode = "malformed-event";

    public string Message { get; }

    public string Code { get; }

    public override string ToString() => $"{Message} ({Code})";
}
