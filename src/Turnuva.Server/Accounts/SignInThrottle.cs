using System.Security.Cryptography;
using System.Text;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Accounts;

/// <summary>
/// Slows down password guessing. Failures are counted in the store (so every instance sees them)
/// under three keys: the account from this address, the account from anywhere, and this address for
/// any account. Past a number of free attempts each key makes the next attempt wait, doubling with
/// every failure up to a cap. The count for the account from anywhere has a low cap, so a stranger
/// failing on purpose keeps its owner out for a minute at most, while the stranger's own address
/// waits much longer. Unknown e-mail addresses are counted the same way as known ones.
///
/// An address from which the account has signed in before is its owner's: there the count for the
/// account from anywhere does not apply, so strangers guessing from many addresses cannot keep the
/// owner out at all, while their own guesses stay bounded per account. The answers are the same
/// either way: nothing tells a guesser whether an address is known.
/// </summary>
internal sealed class SignInThrottle(IServiceStore store, ServiceSettings settings, TimeProvider time)
{
    private sealed record Policy(int FreeAttempts, TimeSpan MaxWait);

    public sealed record Keys(string AccountAndAddress, string Account, string Address, string KnownAddress)
    {
        public IReadOnlyList<string> All => [AccountAndAddress, Account, Address];
    }

    // Guesses at one account wait for each other in this instance, so that a burst of parallel
    // attempts cannot all pass the check before the first failure is counted. The locks are a
    // fixed set of stripes: memory stays bounded whatever e-mail addresses are tried, and two
    // accounts that share a stripe only take turns.
    private static readonly SemaphoreSlim[] AccountStripes = Enumerable.Range(0, 1024).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

    /// <summary>Holds the account's turn until disposed: check, verify and count happen as one.</summary>
    public static async Task<IDisposable> TakeTurnAsync(Keys keys, CancellationToken ct)
    {
        var stripe = AccountStripes[(int)((uint)StringComparer.Ordinal.GetHashCode(keys.Account) % AccountStripes.Length)];
        await stripe.WaitAsync(ct);
        return new Turn(stripe);
    }

    private sealed class Turn(SemaphoreSlim stripe) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) stripe.Release();
        }
    }

    public static Keys KeysFor(string emailKey, string address) =>
        new(Hash("ea", emailKey + "\n" + address), Hash("e", emailKey), Hash("a", address), Hash("k", emailKey + "\n" + address));

    /// <summary>Seconds to wait before another attempt, or 0 when one may be made now.</summary>
    public async Task<int> SecondsToWaitAsync(Keys keys, CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var windowStart = now - (long)settings.FailureWindow.TotalMilliseconds;
        long until = 0;
        var known = await store.RecalledAsync(keys.KnownAddress, ct) is { } at && at >= now - (long)settings.KnownAddressLifetime.TotalMilliseconds;
        foreach (var record in await store.ReadThrottleAsync(keys.All, ct))
        {
            if (record.LastFailureMs < windowStart) continue;
            if (known && record.Key == keys.Account) continue;
            var wait = WaitAfter(record.Failures, PolicyFor(keys, record.Key));
            until = Math.Max(until, record.LastFailureMs + (long)wait.TotalMilliseconds);
        }
        return until <= now ? 0 : (int)Math.Ceiling((until - now) / 1000.0);
    }

    public Task RecordFailureAsync(Keys keys, CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return store.RecordFailuresAsync(keys.All, now, now - (long)settings.FailureWindow.TotalMilliseconds, ct);
    }

    /// <summary>Remembers the address of a successful sign-in as the owner's.</summary>
    public Task RememberOwnerAddressAsync(Keys keys, CancellationToken ct) =>
        store.RememberAsync(keys.KnownAddress, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);

    private Policy PolicyFor(Keys keys, string key) =>
        key == keys.AccountAndAddress ? new(settings.FreeAttemptsPerAccountAndAddress, settings.MaxWaitPerAddress)
        : key == keys.Account ? new(settings.FreeAttemptsPerAccount, settings.MaxWaitPerAccount)
        : new(settings.FreeAttemptsPerAddress, settings.MaxWaitPerAddress);

    private static TimeSpan WaitAfter(int failures, Policy policy)
    {
        if (failures < policy.FreeAttempts) return TimeSpan.Zero;
        var doublings = Math.Min(failures - policy.FreeAttempts, 30);
        var wait = TimeSpan.FromSeconds(Math.Pow(2, doublings));
        return wait < policy.MaxWait ? wait : policy.MaxWait;
    }

    // The keys are stored hashed: the table then holds no e-mail addresses or client addresses.
    private static string Hash(string kind, string value) =>
        kind + ":" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value)));
}
