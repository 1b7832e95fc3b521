using BenchmarkDotNet.Attributes;
using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.UI;
using Turnuva.Game.Tournament;

namespace Turnuva.Bench.Game;

/// <summary>
/// The tournament clock's share of a frame while its date text stays the same: a world holding
/// only the clock and its label, beside the same world without the clock. With the world's clock
/// held still the countdown text is the same every frame (the usual frame: the shown seconds
/// change once in some sixty frames); with the clock moving a second per frame, every frame makes
/// a new text (the once-a-second frame).
/// </summary>
[MemoryDiagnoser]
public class ClockFrameBenchmark
{
    private const int Frames = 1_000;
    private static readonly DateTimeOffset Now = new(2030, 4, 1, 12, 0, 0, TimeSpan.Zero);

    private HeadlessHost _empty = null!, _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Host(withClock: false);
        _clock = Host(withClock: true);
    }

    private static HeadlessHost Host(bool withClock)
    {
        var host = new HeadlessHost(log: new EngineLog { WriteToConsole = false, CaptureLimit = 0 }) { FrameTime = 1f / 60 };
        host.World.Clock.Zone = TimeZoneInfo.Utc;
        host.World.Clock.Set(Now);
        if (withClock)
        {
            var go = new GameObject(host.World, "Saat");
            var clock = go.AddComponent<TimeManager>();
            clock.text = go.AddComponent<Label>();
            clock.sampleData = "2030.04.21-18*30*00";
        }
        host.Step(3);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _clock.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "frame of a world without the clock")]
    public void Empty()
    {
        for (var i = 0; i < Frames; i++) _empty.World.Frame(1f / 60);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "frame with the clock, same date, same second")]
    public void SameSecond()
    {
        for (var i = 0; i < Frames; i++) _clock.World.Frame(1f / 60);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "frame with the clock, same date, a new second every frame")]
    public void NewSecond()
    {
        // A thousand seconds per call, from the same instant: always well before the end.
        _clock.World.Clock.Set(Now);
        for (var i = 0; i < Frames; i++)
        {
            _clock.World.Clock.Advance(TimeSpan.FromSeconds(1));
            _clock.World.Frame(1f / 60);
        }
    }
}
