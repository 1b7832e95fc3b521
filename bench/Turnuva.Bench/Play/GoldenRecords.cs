using Turnuva.Protocol.Games;

namespace Turnuva.Bench.Play;

/// <summary>
/// The golden game records the play tests replay: scripted games of the heaviest kind, written
/// again when play changes on purpose (`dotnet run -c Release --project bench/Turnuva.Bench -- golden`).
/// </summary>
public static class GoldenRecords
{
    /// <summary>Name, seed, seconds of play and continues of each record.</summary>
    public static readonly (string Name, int Seed, double Seconds, int Continues)[] Games =
    {
        ("one-continue", 4711, 600, 1),
        ("five-minutes", 2718, 300, 100),
        ("another-seed", 99, 600, 1),
    };

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, seed, seconds, continues) in Games)
        {
            var record = ScriptedGame.Play(seed, seconds, continues);
            var path = Path.Combine(folder, name + ".trg");
            File.WriteAllBytes(path, record.ToBytes());
            Console.WriteLine($"{path}: score {record.Score}, {record.PlaySeconds:0.0} s, {record.FrameSteps.Length} frames, {record.Events.Length} events, {record.ToBytes().Length} bytes");
        }
    }
}
