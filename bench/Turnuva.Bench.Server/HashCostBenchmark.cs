using BenchmarkDotNet.Attributes;
using Turnuva.Server.Accounts;

namespace Turnuva.Bench.Server;

/// <summary>
/// The password hash's own cost under BenchmarkDotNet (run with: dotnet run -c Release -- bdn).
/// The load driver measures the same thing more roughly beside the sign-in rate.
/// </summary>
[MemoryDiagnoser]
public class HashCostBenchmark
{
    private readonly PasswordPolicy policy = new(210_000);
    private string hash = "";

    [GlobalSetup]
    public void Setup() => hash = policy.Hash("correct horse battery");

    [Benchmark]
    public object Verify() => policy.Verify(hash, "correct horse battery");
}
