using System.Collections.Concurrent;
using System.Diagnostics;
using Turnuva.Bench.Server.Support;
using Turnuva.Server;
using Turnuva.Server.Accounts;

namespace Turnuva.Bench.Server.Scenarios;

/// <summary>Sign-ins per second at the real password cost, beside the cost of one hash verification.</summary>
internal static class SignIns
{
    public const int Clients = 64;

    public static async Task RunAsync(Target target, TimeSpan duration, TextWriter report)
    {
        var iterations = new ServiceSettings().PasswordIterations;
        var policy = new PasswordPolicy(iterations);
        var hash = policy.Hash("correct horse battery");
        var verify = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            var t = Stopwatch.GetTimestamp();
            policy.Verify(hash, "correct horse battery");
            verify.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        var perCore = 1000 / Stats.Percentile(verify, 50);

        await using var host = await target.StartAsync(iterations);
        using var http = Api.Client(host.BaseAddress);
        var emails = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
        {
            var email = $"s{i}-{Guid.NewGuid():N}@bench.invalid";
            await Api.SignUpAsync(http, email);
            return email;
        }));
        var latencies = new ConcurrentBag<double>();
        var stop = Stopwatch.StartNew();
        var counts = await Task.WhenAll(emails.Select(email => Task.Run(async () =>
        {
            var n = 0;
            while (stop.Elapsed < duration)
            {
                var t = Stopwatch.GetTimestamp();
                using var response = await Api.SignInAsync(http, email);
                response.EnsureSuccessStatusCode();
                latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                n++;
            }
            return n;
        })));
        var rate = counts.Sum() / stop.Elapsed.TotalSeconds;
        report.WriteLine($"| {target.Name} | sign-ins, {Clients} clients, PBKDF2-SHA512 x{iterations:N0} | {rate:F0} /s | {Stats.Summary(latencies.ToList())} |");
        report.WriteLine($"| - | one hash verification alone | {perCore:F1} /s per core ({perCore * Environment.ProcessorCount:F0} /s on {Environment.ProcessorCount} cores) | {Stats.Summary(verify)} |");
    }
}
