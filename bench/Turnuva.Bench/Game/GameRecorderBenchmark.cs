using BenchmarkDotNet.Attributes;
using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Game.Core;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Settings;
using Turnuva.Game.Scenes;
using Turnuva.Play;
using Turnuva.Play.Field;
using Turnuva.Protocol.Games;

namespace Turnuva.Bench.Game;

/// <summary>
/// What recording costs the game's frame: a hundred frames of a running game (a field of rows, the
/// ball held where it is, one checkpoint among them) with the recorder on, against the same without it.
/// The allocated column shows the recorder's steady state adds no allocation to the frame's own.
/// </summary>
[MemoryDiagnoser]
public class GameRecorderBenchmark
{
    private const int FrameSteps = 68; // about 60 frames a second, on the frame-time grid

    private HeadlessHost _host = null!;
    private string _dataDir = null!;
    private GameController _controller = null!;

    [Params(true, false)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 11, new EngineLog { WriteToConsole = false, CaptureLimit = 0 }) { FrameTime = FrameTimeGrid.Seconds(FrameSteps) };
        _dataDir = Directory.CreateTempSubdirectory("turnuva-bench-").FullName;
        GameApp.Configure(_host.World, AppConfiguration.Load(Array.Empty<string>()), _dataDir, allowKeyring: false);
        _host.LoadScene(SceneCatalog.GamePlay);
        _host.Step();
        _controller = _host.Find<GameController>()!;
        var player = _host.Find<Player>()!;
        player.StartGame();
        player.fizik.Simulated = false;
        if (!Recording) _controller.Recorder.Open();
        // Let rows fill the field, then freeze it: no new rows, no shots, rows standing still.
        // A frame then allocates nothing of its own, so whatever recording adds would show.
        _host.Step(600);
        _host.Find<new_spawner_test>()!.SpawnTime = 1e6f;
        _controller.blokMoveSpeed = 0;
        player.shotSpace = player.timer = 1e6f;
        _host.Step(200);
    }

    private int _runs;

    [Benchmark]
    public void HundredFrames()
    {
        // A recording starts over every five minutes of frames, as games do: its buffers are then
        // reused, so what is measured is the steady state rather than one endless game's growth.
        if (Recording && ++_runs % 180 == 0)
        {
            _controller.Recorder.Open();
            _controller.Recorder.Begin(_runs);
        }
        _host.Step(100);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
