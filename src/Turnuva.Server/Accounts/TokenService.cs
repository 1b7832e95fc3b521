using System.Collections.Concurrent;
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
        var check = CheckOf(hash, null);
        switch (check.Judge(record))
        {
            case TokenVerdict.Unknown:
                return null;
            case TokenVerdict.RunOut:
                await store.DeleteTokenAsync(hash, ct);
                return null;
            case TokenVerdict.ValidAndDue:
                await store.TouchTokenAsync(hash, check.NowMs, ct);
                break;
        }
        Remember(hash, record!.Uid);
        return record.Uid;
    }

    /// <summary>
    /// The user a token was issued to, from tokens this instance has validated before; null when
    /// it has not. That a token stands for a user never changes, so this stays true; whether the
    /// token is still valid is another question, which <see cref="CheckOf"/> puts to the store.
    /// </summary>
    public (string Hash, string Uid)? KnownUser(string token)
    {
        if (token.Length is 0 or > 100) return null;
        var hash = HashOf(token);
        return users.TryGetValue(hash, out var uid) ? (hash, uid) : null;
    }

    /// <summary>The check of a token (of <paramref name="uid"/>, when given) as of now, for the store to run where it reads the token.</summary>
    public TokenCheck CheckOf(string hash, string? uid)
    {
        var inactivity = (long)settings.TokenInactivityTimeout.TotalMilliseconds;
        // Recording every use would make every read a write; a coarse last-use time is enough for
        // an inactivity timeout measured in days.
        return new TokenCheck(hash, uid, time.GetUtcNow().ToUnixTimeMilliseconds(), inactivity, Math.Min(inactivity / 100, 60_000));
    }

    // Token hashes and the users they were issued to, bounded: some 300 bytes an entry (6 MB when
    // full), forgotten all at once when full; a forgotten token is looked up again on its next use.
    private const int MaxKnownUsers = 20_000;
    private readonly ConcurrentDictionary<string, string> users = new(StringComparer.Ordinal);

    private void Remember(string hash, string uid)
    {
        if (users.Count >= MaxKnownUsers) users.Clear();
        users[hash] = uid;
    }

    public static string HashOf(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
