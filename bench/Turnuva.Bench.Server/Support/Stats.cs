namespace Turnuva.Bench.Server.Support;

/// <summary>Percentiles of a set of samples (milliseconds), never an average alone.</summary>
internal static class Stats
{
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static string Summary(IReadOnlyList<double> ms) =>
        $"p50 {Percentile(ms, 50):F2} ms, p99 {Percentile(ms, 99):F2} ms, max {ms.Max():F2} ms (n={ms.Count})";
}
