using System.Globalization;
using System.Numerics;
using System.Text;
using Turnuva.Bench.Engine;
using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Engine.Physics;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Settings;
using Turnuva.Game.Scenes;
using Turnuva.Play;
using Turnuva.Play.Replay;

namespace Turnuva.Bench.Trace;

/// <summary>
/// Writes what play comes to, frame by frame, so that two builds can be compared line for line:
/// games of several seeds played with hops and started again after every loss (score, the ball's
/// height as bits, the play-state hash), and the 1,000-ball engine scene of the frame benchmark
/// (a hash of every position). A change meant to leave play as it is shows no differing line.
/// Run: <c>dotnet run -c Release --project bench/Turnuva.Bench -- trace out.txt [frames]</c>.
/// </summary>
public static class PlayTrace
{
    private static readonly (int Seed, int HopEvery)[] Games = { (7, 23), (11, 19), (4711, 29), (99, 17) };

    public static int Run(string[] args)
    {
        var path = args.Length > 1 ? args[1] : "play-trace.txt";
        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3600;
        using var output = new StreamWriter(path, append: false, new UTF8Encoding(false));
        foreach (var (seed, hopEvery) in Games) Game(output, seed, hopEvery, frames);
        Balls(output, frames);
        Console.WriteLine($"play trace of {Games.Length} games and the ball scene, {frames} frames each: {path}");
        return 0;
    }

    private static void Game(StreamWriter output, int seed, int hopEvery, int frames)
    {
        var dataDir = Directory.CreateTempSubdirectory("turnuva-trace-").FullName;
        try
        {
            using var host = new HeadlessHost(seed, new EngineLog { WriteToConsole = false, CaptureLimit = 0 }) { FrameTime = 0.02f };
            GameApp.Configure(host.World, AppConfiguration.Load(Array.Empty<string>()), dataDir, allowKeyring: false);
            host.LoadScene(SceneCatalog.GamePlay);
            host.Step();
            var c = host.Find<GameController>()!;
            var player = host.Find<Player>()!;
            c.nextGameSeed = seed;
            host.Click(c.playButton.GetComponent<Button>()!);
            var games = 1;
            var at = new Vector2(200, 600);
            for (var f = 0; f < frames; f++)
            {
                if (c.gameOver)
                {
                    // Lost: the replay button, then play, as a player starts the next game.
                    host.Click(Widget(host, "TekrarButonu"));
                    c.nextGameSeed = seed + games++;
                    host.Click(c.playButton.GetComponent<Button>()!);
                }
                var tap = f % hopEvery == 0;
                if (tap) host.World.Input.PointerDown(at);
                host.World.Frame(0.02f);
                if (tap) host.World.Input.PointerUp(at);
                output.Write("game ");
                output.Write(seed);
                output.Write(' ');
                output.Write(f);
                output.Write(" score ");
                output.Write(c.currentScore);
                output.Write(" y ");
                output.Write(BitConverter.SingleToInt32Bits(player.Position.Y).ToString("x8", CultureInfo.InvariantCulture));
                output.Write(" state ");
                output.WriteLine(PlayStateHash.Of(c, f).ToString("x16", CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static Button Widget(HeadlessHost host, string name) =>
        host.World.Objects.First(o => o.Name == name && !o.IsDestroyed).GetComponent<Button>()!;

    private static void Balls(StreamWriter output, int frames)
    {
        using var host = new HeadlessHost(seed: 7, new EngineLog { WriteToConsole = false, CaptureLimit = 0 });
        host.World.Scenes.Register("Bench", EngineFrameBenchmark.BuildWithPhysics);
        host.LoadScene("Bench");
        for (var f = 0; f < frames; f++)
        {
            host.World.Frame(EngineFrameBenchmark.FrameTime);
            var h = 14695981039346656037UL;
            foreach (var go in host.World.Objects)
            {
                h = (h ^ (uint)BitConverter.SingleToInt32Bits(go.Position.X)) * 1099511628211UL;
                h = (h ^ (uint)BitConverter.SingleToInt32Bits(go.Position.Y)) * 1099511628211UL;
                if (go.GetComponent<Rigidbody2D>() is { } rb)
                    h = (h ^ (uint)BitConverter.SingleToInt32Bits(rb.Velocity.Y)) * 1099511628211UL;
            }
            output.Write("balls ");
            output.Write(f);
            output.Write(' ');
            output.WriteLine(h.ToString("x16", CultureInfo.InvariantCulture));
        }
    }
}
