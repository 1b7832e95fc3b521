using System.Diagnostics;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Console;

/// <summary>
/// The counts the console shows on every page (players, scores, the last hour's activity). Counting
/// walks the indexes, so the counts of this instance are taken at most once every few seconds,
/// however many consoles are open and however often they reload.
/// </summary>
internal sealed class ConsoleFigures(IConsoleStore console, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(5);

    private readonly Lock gate = new();
    private (long Taken, ConsoleCounts Counts)? last;

    public async Task<ConsoleCounts> CountsAsync(CancellationToken ct)
    {
        lock (gate)
        {
            // Measured on the machine's own monotonic clock: the service's clock may be set by hand.
            if (last is { } l && Stopwatch.GetElapsedTime(l.Taken) < Lifetime) return l.Counts;
        }
        var counts = await console.ReadCountsAsync(time.GetUtcNow().ToUnixTimeMilliseconds() - 3_600_000, ct);
        lock (gate) last = (Stopwatch.GetTimestamp(), counts);
        return counts;
    }
}
