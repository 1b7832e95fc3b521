using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Turnuva.Server.Rules;

namespace Turnuva.Server.Tournament;

/// <summary>
/// Fixes the winners shortly after the tournament end even when nobody writes anything then: the
/// top three, as the service's clock saw them at the end, become the winner records once.
/// </summary>
internal sealed class WinnerFixer(TreeAccess access, ServiceSettings settings, TimeProvider time, ILogger<WinnerFixer> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.WinnerCheckInterval, time);
        try
        {
            do
            {
                try
                {
                    if (await access.FixWinnersAsync(stoppingToken))
                        logger.LogInformation("The tournament has ended; its winners are fixed");
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogWarning(e, "Could not check the tournament end; trying again");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
            // The store closed first while the service stops.
        }
    }
}
