using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Runtime;
using Turnuva.Play.Replay;
using Turnuva.Protocol.Games;

namespace Turnuva.Bench.Play;

/// <summary>
/// How fast the service can verify games: a five-minute scripted game of the heaviest kind replayed
/// on one core after warm-up (as a multiple of real time, p50 and the slowest), replays a second
/// with every core busy, and the record's size per minute of play, raw and compressed. Run it under
/// other JIT settings through the environment (DOTNET_TieredCompilation=0, DOTNET_TieredPGO=0, DOTNET_ReadyToRun=0).
/// </summary>
public static class ReplaySpeed
{
    public static void Run()
    {
        var record = ScriptedGame.Play(seed: 2718, seconds: 300, continues: 100);
        var minutes = record.PlaySeconds / 60;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game: {record.PlaySeconds:0.0} s of play, {record.FrameSteps.Length} frames, {record.Events.Length} events ({record.Events.Count(e => e.Kind == GameEventKind.Hop)} hops), score {record.Score}"));
        Console.WriteLine("settings: server GC " + GCSettings.IsServerGC + ", TieredCompilation=" + (Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") ?? "default")
            + ", TieredPGO=" + (Environment.GetEnvironmentVariable("DOTNET_TieredPGO") ?? "default") + ", " + Environment.ProcessorCount + " cores");

        var bytes = record.ToBytes();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"record: {bytes.Length / minutes / 1024:0.0} KiB a minute raw, {Compress(bytes, s => new BrotliStream(s, CompressionLevel.SmallestSize, leaveOpen: true)) / minutes / 1024:0.0} KiB Brotli, {Compress(bytes, s => new GZipStream(s, CompressionLevel.SmallestSize, leaveOpen: true)) / minutes / 1024:0.0} KiB GZip ({bytes.Length} bytes for the whole game)"));

        // One core: warm up until the JIT has settled, then time replays one after another.
        for (var i = 0; i < 8; i++) Check(GameReplay.Run(record));
        var times = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            var sw = Stopwatch.StartNew();
            Check(GameReplay.Run(record));
            times.Add(sw.Elapsed.TotalSeconds);
        }
        times.Sort();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        Check(GameReplay.Run(record));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated: {(GC.GetAllocatedBytesForCurrentThread() - before) / 1048576.0:0.0} MiB a replay ({(GC.GetAllocatedBytesForCurrentThread() - before) / record.FrameSteps.Length:0} bytes a frame), {GC.CollectionCount(0) - collections} gen-0 collections"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"one core: p50 {times[times.Count / 2] * 1000:0} ms a replay = {record.PlaySeconds / times[times.Count / 2]:0}x real time; slowest {times[^1] * 1000:0} ms = {record.PlaySeconds / times[^1]:0}x"));

        // Every core: as many replays at once as there are cores, for ten seconds.
        var done = 0;
        var until = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            while (until.Elapsed < TimeSpan.FromSeconds(10))
            {
                Check(GameReplay.Run(record));
                Interlocked.Increment(ref done);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        var rate = done / until.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all cores: {rate:0.0} five-minute replays a second = {rate * record.PlaySeconds / 3600:0.0} hours of play verified a second"));
    }

    private static void Check(ReplayOutcome outcome)
    {
        if (!outcome.Verified) throw new InvalidOperationException("the replay was refused: " + outcome.Reason);
    }

    private static long Compress(byte[] bytes, Func<Stream, Stream> compressor)
    {
        using var target = new MemoryStream();
        using (var z = compressor(target)) z.Write(bytes);
        return target.Length;
    }
}
