namespace Turnuva.Cloud;

/// <summary>Why a subscription ended: the service's error text and short code.</summary>
public sealed class DatabaseError
{
    internal DatabaseError(string message, string code)
    {
        Message = message;
        Code = code;
    }

    public string Message { get; }

    public string Code { get; }

    public override string ToString() => $"{Message} ({Code})";
}
