using System.Security.Cryptography;
using System.Text;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Accounts;

/// <summary>
/// Fair use, counted in the store so that every instance sees the same counts: sign-ups per
/// address, writes per account and second (taken by each write in its own transaction, see
/// <see cref="Rules.TreeAccess"/>), and open subscriptions per account and per address.
/// Past a limit the request is refused with 429 and the seconds to wait.
/// </summary>
internal sealed class UseLimits(IServiceStore store, ServiceSettings settings, TimeProvider time)
{
    /// <summary>How long an open subscription counts without renewing its lease (a crashed instance's leases run out).</summary>
    public static readonly TimeSpan LeaseLifetime = TimeSpan.FromMinutes(2);

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<Refusal?> TakeSignUpAsync(string address, CancellationToken ct)
    {
        var wait = await store.TakeAllowanceAsync(Key("su", address), settings.SignUpsPerAddress, Now, (long)settings.SignUpWindow.TotalMilliseconds, ct);
        return wait == 0 ? null : TooMany($"Too many new accounts from this address; try again in {Seconds(wait)} seconds.", wait);
    }

    /// <summary>The window of the per-account write allowance: writes per second.</summary>
    public const long WriteWindowMs = 1000;

    /// <summary>The allowance key of an account's tree writes, which the write itself takes in its own transaction.</summary>
    public static string WriteKeyOf(string uid) => Key("w", uid);

    /// <summary>The allowance key of an account's game tickets and records, taken in the store with each.</summary>
    public static string GamesKeyOf(string uid) => Key("g", uid);

    /// <summary>Opens a subscription's lease; null when it may stay open, else why not.</summary>
    public async Task<(string? LeaseId, Refusal? Refusal)> OpenSubscriptionAsync(string uid, string address, CancellationToken ct)
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var opened = await store.OpenLeaseAsync(id,
            [(Key("sa", uid), settings.SubscriptionsPerAccount), (Key("sd", address), settings.SubscriptionsPerAddress)],
            Now, Now + (long)LeaseLifetime.TotalMilliseconds, ct);
        return opened ? (id, null) : (null, TooMany("Too many open subscriptions for this account or address; close some first.", 5000));
    }

    public Task RenewSubscriptionAsync(string leaseId, CancellationToken ct) =>
        store.RenewLeaseAsync(leaseId, Now + (long)LeaseLifetime.TotalMilliseconds, ct);

    public Task CloseSubscriptionAsync(string leaseId) => store.CloseLeaseAsync(leaseId, CancellationToken.None);

    private static int Seconds(long ms) => (int)Math.Max(1, Math.Ceiling(ms / 1000.0));

    private static Refusal TooMany(string message, long waitMs) =>
        new(RefusalCodes.TooManyRequests, message) { RetryAfterSeconds = Seconds(waitMs) };

    // Hashed, as the sign-in throttle's keys: the tables hold no addresses or account ids in the clear.
    private static string Key(string kind, string value) =>
        kind + ":" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value)));
}
