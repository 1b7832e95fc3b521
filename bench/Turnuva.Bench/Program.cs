using BenchmarkDotNet.Running;

namespace Turnuva.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks picked by the command line, for example --filter '*EngineFrame*';
    /// <c>trace out.txt</c> writes the play trace instead.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "trace") return Trace.PlayTrace.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
