using Turnuva.Bench.Server.Scenarios;
using Turnuva.Bench.Server.Support;

// Load driver for the tournament service: every scenario over SQLite, and over PostgreSQL when
// TURNUVA_BENCH_POSTGRES (or TURNUVA_TEST_POSTGRES) holds a connection string. All traffic stays on
// loopback. Arguments: scenario names to run (updates, reads, leaderboard, board, reset, signins,
// slowreader, races, abuse, fanout, console; default all), --seconds=N for the timed scenarios
// (default 10), --rounds=N for the rounds of score updates whose medians are given (default 5), --quick to skip the 100,000-user read, the 10,000-subscriber fan-out and the console
// over 100,000 players.
if (args.Contains("bdn"))
{
    BenchmarkDotNet.Running.BenchmarkRunner.Run<Turnuva.Bench.Server.HashCostBenchmark>();
    return;
}

var seconds = args.Select(a => a.StartsWith("--seconds=", StringComparison.Ordinal) ? int.Parse(a[10..]) : 0).DefaultIfEmpty(0).Max();
var duration = TimeSpan.FromSeconds(seconds > 0 ? seconds : 10);
var quick = args.Contains("--quick");
var rounds = args.Select(a => a.StartsWith("--rounds=", StringComparison.Ordinal) ? int.Parse(a[9..]) : 0).DefaultIfEmpty(0).Max() is > 0 and var r ? r : 5;
var chosen = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet();
bool Runs(string name) => chosen.Count == 0 || chosen.Contains(name);

var postgres = Environment.GetEnvironmentVariable("TURNUVA_BENCH_POSTGRES") is { Length: > 0 } b ? b
    : Environment.GetEnvironmentVariable("TURNUVA_TEST_POSTGRES") is { Length: > 0 } t ? t : null;
var targets = new List<Func<Target>> { Target.Sqlite };
if (postgres is not null) targets.Add(() => Target.Postgres(postgres));
else Console.Error.WriteLine("PostgreSQL skipped: set TURNUVA_BENCH_POSTGRES or TURNUVA_TEST_POSTGRES to a connection string.");

var report = Console.Out;
report.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
report.WriteLine("| store | scenario | rate | latency |");
report.WriteLine("|---|---|---|---|");
foreach (var make in targets)
{
    if (Runs("updates")) { await using var target = make(); await ScoreUpdates.RunAsync(target, duration, rounds, report); }
    if (Runs("reads"))
    {
        foreach (var users in quick ? new[] { 1_000, 10_000 } : [1_000, 10_000, 100_000])
        {
            await using var target = make();
            await WholeNodeRead.RunAsync(target, users, users >= 100_000 ? 10 : 20, report);
        }
    }
    if (Runs("leaderboard")) { await using var target = make(); await LeaderboardWrites.RunAsync(target, quick ? 1_000 : 10_000, duration, report); }
    if (Runs("board")) foreach (var users in quick ? new[] { 1_000, 10_000 } : [1_000, 10_000, 100_000]) { await using var target = make(); await Leaderboard.RunAsync(target, users, report); }
    if (Runs("reset")) { await using var target = make(); await Leaderboard.RunResetAsync(target, quick ? 10_000 : 100_000, report); }
    if (Runs("signins")) { await using var target = make(); await SignIns.RunAsync(target, duration, report); }
    if (Runs("slowreader")) { await using var target = make(); await SlowReader.RunAsync(target, duration, report); }
    if (Runs("races")) { await using var target = make(); await Races.RunAsync(target, 10, report); }
    if (Runs("abuse")) { await using var target = make(); await Abuse.RunAsync(target, report); }
    if (Runs("console"))
    {
        foreach (var users in quick ? new[] { 10_000 } : [10_000, 100_000])
        {
            await using var target = make();
            await ConsolePages.RunAsync(target, users, 30, report);
        }
    }
    if (Runs("fanout"))
    {
        foreach (var subscribers in quick ? new[] { 1_000 } : [1_000, 10_000])
        {
            await using var target = make();
            await FanOut.RunAsync(target, subscribers, 20, report);
        }
    }
}
