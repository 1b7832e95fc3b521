using Microsoft.AspNetCore.Http;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Http;

/// <summary>
/// The "Idempotency-Key" header of a write: a client's own id for the write (an outbox entry's id,
/// a game's id), sent again unchanged when the write is retried.
/// </summary>
internal static class IdempotencyKey
{
    public const string Header = "Idempotency-Key";
    public const int MaxLength = 100;

    public static (string? Key, Refusal? Refusal) Of(HttpContext context)
    {
        var values = context.Request.Headers[Header];
        if (values.Count == 0) return (null, null);
        var key = values.Count == 1 ? values[0] : null;
        if (key is null || !IsValid(key))
            return (null, Refusal.InvalidValue($"\"{Header}\" must be one value of 1 to {MaxLength} ASCII letters, digits, '-', '_', '.' or ':'."));
        return (key, null);
    }

    private static bool IsValid(string key) =>
        key.Length is > 0 and <= MaxLength && key.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.' or ':');
}
