using BenchmarkDotNet.Running;

namespace Turnuva.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks picked by the command line, for example --filter '*EngineFrame*'.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
