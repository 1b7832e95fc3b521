using BenchmarkDotNet.Running;

namespace Turnuva.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks picked by the command line, for example --filter '*EngineFrame*'; or
    /// "golden [folder]" writes the golden game records again (by default into the play tests' data);
    /// or "replay-speed" measures replays of a five-minute game; or "trace out.txt [frames]" writes
    /// the play trace that two builds are compared by.
    /// </summary>
    public static void Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "golden":
                Play.GoldenRecords.Write(args.Length > 1 ? args[1] : Path.Combine("tests", "Turnuva.Play.Tests", "data", "golden"));
                return;
            case "replay-speed":
                Play.ReplaySpeed.Run();
                return;
            case "trace":
                Trace.PlayTrace.Run(args);
                return;
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return;
        }
    }
}
