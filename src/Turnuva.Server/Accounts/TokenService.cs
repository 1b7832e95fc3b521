using System.Security.Cryptography;
using System.Text;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Accounts;

/// <summary>
/// Bearer tokens: 32 random bytes from the system's cryptographic generator, handed out once as
/// base64url and kept only as their SHA-256, so a copy of the database signs no one in.
/// </summary>
internal sealed class TokenService(IServiceStore store, ServiceSettings settings, TimeProvider time)
{
    public sealed record Issued(string Token, TokenRecord Record, DateTimeOffset ExpiresAt);

    public Issued Issue(string uid)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = time.GetUtcNow();
        var expires = now + settings.TokenLifetime;
        var record = new TokenRecord(HashOf(token), uid, now.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds());
        return new Issued(token, record, expires);
    }

    /// <summary>The user id a token stands for, or null when it is unknown or has expired.</summary>
    public async Task<string?> ValidateAsync(string token, CancellationToken ct)
    {
        if (token.Length is 0 or > 100) return null;
        var hash = HashOf(token);
        var record = await store.FindTokenAsync(hash, ct);
        if (record is null) return null;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (now >= record.ExpiresAtMs || now - record.LastUsedAtMs >= (long)settings.TokenInactivityTimeout.TotalMilliseconds)
        {
            await store.DeleteTokenAsync(hash, ct);
            return null;
        }
        // Recording every use would make every read a write; a coarse last-use time is enough for
        // an inactivity timeout measured in days.
        var touchEvery = Math.Min((long)settings.TokenInactivityTimeout.TotalMilliseconds / 100, 60_000);
        if (now - record.LastUsedAtMs >= touchEvery)
            await store.TouchTokenAsync(hash, now, ct);
        return record.Uid;
    }

    public static string HashOf(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
