using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Turnuva.Bench;

/// <summary>
/// Frame benchmarks measure one frame per measurement, many times, and report the frame-time
/// percentiles beside the mean: a game is judged by its slow frames, not its average.
/// </summary>
public sealed class FrameConfig : ManualConfig
{
    public FrameConfig()
    {
        AddJob(Job.Default
            .WithInvocationCount(1).WithUnrollFactor(1)
            .WithWarmupCount(30).WithIterationCount(300)
            // Frames run back to back in a game: no collection forced between two of them (it
            // would start every measured frame with cold caches), and every slow frame counts.
            .WithGcForce(false)
            .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)
            .WithId("frames"));
        AddColumn(new FramePercentileColumn(50), new FramePercentileColumn(95), new FramePercentileColumn(99));
        WithOptions(ConfigOptions.DisableOptimizationsValidator);
    }

    /// <summary>A percentile of the measured frame times, in microseconds.</summary>
    private sealed class FramePercentileColumn(int percent) : IColumn
    {
        public string Id => "FrameP" + percent;
        public string ColumnName => $"P{percent} [us]";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 100 + percent;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => $"{percent}th percentile of one frame's time, microseconds";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            return stats is null ? "NA" : (stats.Percentiles.Percentile(percent) / 1000).ToString("N1", CultureInfo.InvariantCulture);
        }
    }
}
