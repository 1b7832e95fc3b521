using Turnuva.Server.Rules;

namespace Turnuva.Server.Accounts;

/// <summary>
/// Password hashing is slow on purpose, so a flood of sign-ins or sign-ups could take every core
/// from the rest of the service. At most a few hashes run at once; a bounded number wait their
/// turn, and past that a request is refused with 429 at once instead of queueing without end.
/// </summary>
internal sealed class HashingGate(ServiceSettings settings)
{
    private readonly SemaphoreSlim running = new(Math.Max(1, settings.ConcurrentPasswordHashes));
    private int waiting;

    public static readonly Refusal Busy = new(RefusalCodes.TooManyAttempts, "The service is busy with sign-ins; try again in a moment.") { RetryAfterSeconds = 1 };

    /// <summary>Runs <paramref name="hash"/> when a turn is free; Ran is false (nothing ran) when too many already wait.</summary>
    public async Task<(bool Ran, T Result)> RunAsync<T>(Func<T> hash, CancellationToken ct)
    {
        if (Interlocked.Increment(ref waiting) > settings.ConcurrentPasswordHashes + settings.QueuedPasswordHashes)
        {
            Interlocked.Decrement(ref waiting);
            return (false, default!);
        }
        try
        {
            await running.WaitAsync(ct);
            try
            {
                return (true, await Task.Run(hash, ct));
            }
            finally
            {
                running.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref waiting);
        }
    }
}
