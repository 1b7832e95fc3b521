using System.Numerics;
using BenchmarkDotNet.Attributes;
using Turnuva.Engine;
using Turnuva.Engine.Hosting;
using Turnuva.Game.Ads;
using Turnuva.Game.Core;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Ads;
using Turnuva.Game.Platform.Settings;
using Turnuva.Game.Scenes;
using Turnuva.Game.Scenes.Gameplay;
using Turnuva.Play;
using Turnuva.Play.Field;

namespace Turnuva.Bench.Game;

/// <summary>
/// One frame (0.02 s, one physics step) of the game scene at the heaviest moment a real game
/// reaches: twelve rows on screen (a slow-rows power keeps that many), fifty bullets in flight
/// through the lane the ball has cleared, and twenty break bursts playing. Before every measured frame the field is set up anew and
/// stepped twice, so that everything has started and bullets are already striking blocks (each
/// counted hit deciphers and enciphers the score). Each measured iteration is a single frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameConfig))]
public class GameFrameBenchmark
{
    public const float FrameTime = 0.02f;
    public const int Rows = 12, Bullets = 50, Bursts = 20;

    private HeadlessHost _host = null!;
    private string _dataDir = null!;
    private GameController _controller = null!;
    private Player _player = null!;
    private new_spawner_test _spawner = null!;
    private GameObject _clones = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 11, new EngineLog { WriteToConsole = false, CaptureLimit = 0 }) { FrameTime = FrameTime };
        _dataDir = Directory.CreateTempSubdirectory("turnuva-bench-").FullName;
        GameApp.Configure(_host.World, AppConfiguration.Load(Array.Empty<string>()), _dataDir, allowKeyring: false);
        _host.LoadScene(SceneCatalog.GamePlay);
        _host.Step();
        _controller = _host.Find<GameController>()!;
        _player = _host.Find<Player>()!;
        _spawner = _host.Find<new_spawner_test>()!;
        _clones = _host.World.Find("CLONE_OBJELER")!;
        _player.StartGame();
        // The ball stays where it is and the rows come only from the set-up below.
        _player.fizik.Simulated = false;
        _spawner.SpawnTime = 1e6f;
        _controller.blokMoveSpeed = 0.5f;
        _player.shotSpace = 0.05f;
        _host.Step(5);
    }

    [IterationSetup(Targets = [nameof(Frame)])]
    public void Field()
    {
        HideAdverts();
        foreach (var child in _clones.Children.ToArray()) _host.World.Destroy(child);
        _host.Step();
        var world = _host.World;
        for (var r = 0; r < Rows; r++)
        {
            _controller.blokNumberHiger = 5 + r;
            _spawner.timer = _spawner.SpawnTime;
            _spawner.BlokSpawner();
            var row = _clones.Children[^1];
            row.Position = new Vector2(-4.5f + r * 1.45f, row.Position.Y);
            // The ball has shot its way through: the two slots of its height are gone in every row.
            world.Destroy(row.Children[2]);
            world.Destroy(row.Children[3]);
        }
        for (var i = 0; i < Bullets; i++)
        {
            var y = PlayField.SpawnPoint.Y - (2 + i % 2) * PlayField.SlotSpace;
            FieldTemplates.Bullet.Instantiate(world, new Vector2(-1.8f + i * 0.27f, y), _clones);
        }
        for (var i = 0; i < Bursts; i++)
            FieldTemplates.BlockBurst.Instantiate(world, new Vector2(world.Random.Range(-4f, 12f), world.Random.Range(-4f, 3.5f)), _clones);
        _host.Step(2);
    }

    private AdDisplay Display => _host.Find<AdDisplay>()!;

    private static readonly AdCreative BannerAd = new("bench", "banner", "TURNUVA · her hafta yeni ödüller, sen de katıl!", "https://example.invalid/", 0, SpriteFactory.Rectangle(320, 50, "bench-banner"));
    private static readonly AdCreative VideoAd = new("bench", "rewarded", "Sonuna kadar izle, ödülünü kazan!", "https://example.invalid/", 120, SpriteFactory.Rectangle(480, 320, "bench-video"));

    private sealed class Session : IAdPanelSession
    {
        public void Clicked() { }
        public void Closed(bool completed) { }
    }

    private void HideAdverts()
    {
        Display.ClosePanel();
        Display.HideBanner(BannerAd);
    }

    /// <summary>The same field with the banner along the bottom.</summary>
    [IterationSetup(Targets = [nameof(FrameWithBanner)])]
    public void FieldWithBanner()
    {
        Field();
        Display.ShowBanner(BannerAd, () => { });
    }

    /// <summary>The same field under the banner and a rewarded video counting down (the game stands still meanwhile).</summary>
    [IterationSetup(Targets = [nameof(FrameWithBannerAndPanel)])]
    public void FieldWithBannerAndPanel()
    {
        FieldWithBanner();
        Display.ShowPanel(VideoAd, rewarded: true, new Session());
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "one game frame, 12 rows, 50 bullets, 20 bursts")]
    public void Frame() => _host.World.Frame(FrameTime);

    [Benchmark(Description = "one game frame, 12 rows, 50 bullets, 20 bursts, banner")]
    public void FrameWithBanner() => _host.World.Frame(FrameTime);

    [Benchmark(Description = "one game frame, 12 rows, 50 bullets, 20 bursts, banner and rewarded video")]
    public void FrameWithBannerAndPanel() => _host.World.Frame(FrameTime);
}
