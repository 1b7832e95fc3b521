using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Accounts;

/// <summary>
/// Forgets the use counts whose window has passed and the sign-in addresses no longer remembered,
/// once a minute, so that neither table grows with every address that ever came by. A passed
/// allowance counts the same as none, and a forgotten address as one never seen.
/// </summary>
internal sealed class UseRecordSweeper(IServiceStore store, ServiceSettings settings, TimeProvider time, ILogger<UseRecordSweeper> logger) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await SweepAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException and not ObjectDisposedException)
                {
                    logger.LogWarning(e, "Could not forget passed use counts; trying again");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
            // The store closed first while the service stops.
        }
    }

    /// <summary>One sweep: allowances older than the longest window any of them uses, addresses older than their lifetime.</summary>
    public Task<int> SweepAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var longestWindow = Math.Max((long)settings.SignUpWindow.TotalMilliseconds, UseLimits.WriteWindowMs);
        return store.ForgetUsesAsync(now - longestWindow, now - (long)settings.KnownAddressLifetime.TotalMilliseconds, ct);
    }
}
