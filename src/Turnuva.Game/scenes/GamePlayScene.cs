using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.Physics;
using Turnuva.Game.Core;
using Turnuva.Game.Field;
using Turnuva.Game.Platform;
using Turnuva.Game.Platform.Settings;
using Turnuva.Game.Scenes.Gameplay;

namespace Turnuva.Game.Scenes;

/// <summary>
/// The game scene. A landscape field: the camera sits so that rows enter at the right edge and
/// have left the screen by the time they pass x = −6. The ball hops on the left; a strip along the
/// top (the ceiling, a wall) carries the HUD, a strip along the bottom is the floor.
/// </summary>
public static class GamePlayScene
{
    // The camera shows x from about −5.39 to 12.39 and y from −5 to 5.
    public static readonly Vector2 CameraPosition = new(3.5f, 0);
    public const float CeilingY = 3.9f;
    public const float FloorY = -4.4f;
    public static readonly Vector2 BallStart = new(-2.5f, 0.3f);
    public static readonly Vector2 SpawnPoint = new(13.2f, 3.3f);
    public const float SlotSpace = 1.15f;

    public static void Build(GameWorld world)
    {
        var cameraObject = new GameObject(world, "Main Camera") { Position = CameraPosition };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        world.MainCamera = camera;

        var background = new GameObject(world, "Arkaplan") { Position = CameraPosition };
        var picture = background.AddComponent<SpriteRenderer>();
        picture.Size = new Vector2(camera.HalfWidth * 2, camera.HalfHeight * 2);
        picture.SortingOrder = -100;
        var bg = background.AddComponent<setBGimage>();
        bg.BG_ler = Backgrounds.All;
        bg.currentBG = picture;

        // The ad manager starts before the controller, whose start-up asks it for the first adverts.
        AdLayer.BuildManager(world);
        var c = new GameObject(world, "GameController").AddComponent<GameController>();
        c.blokMoveSpeed = 2.0f;
        c.blokRenkleri = Palette.Blocks;
        c.blokVfxObj = FieldTemplates.BlockBurst;
        // The development path (the scene started directly with a fixed account) is a setting.
        c.getInfoInTest = GameContext.Of(world).Online.getInfoInTest;

        var sounds = BuildSounds(world);
        BuildWalls(world);
        new GameObject(world, "CLONE_OBJELER");

        var spawnPos = new GameObject(world, "BlokSpawnPos") { Position = SpawnPoint };
        c.blokSpawnPos = spawnPos;
        var spawner = new GameObject(world, "Spawner").AddComponent<new_spawner_test>();
        spawner.blokGlobalObj = FieldTemplates.Row;
        spawner.bloklar = FieldTemplates.RowMix();
        spawner.blokSpace = SlotSpace;
        spawner.blokCount = 7;
        spawner.blokColors = Palette.Blocks;
        spawner.SpawnTime = 2.0f;
        spawner.spawPos = spawnPos;

        var player = BuildBall(world);

        var (boardButton, infoButton) = Hud.Build(world, camera, c, sounds);
        Menus.Build(world, c, player, sounds);
        var tickets = c.GameObject.AddComponent<Online.GameTickets>();
        tickets.Controller = c;
        tickets.PlayButton = player.playButton.GetComponent<Turnuva.Engine.UI.Button>()!;
        c.tickets = tickets;
        TournamentPanels.Build(world, c, sounds, boardButton, infoButton);

        var fieldSounds = new GameObject(world, "AlanSesleri").AddComponent<FieldSounds>();
        fieldSounds.Controller = c;
        fieldSounds.Sounds = sounds;
        new GameObject(world, "SceneLoader").AddComponent<LoadScene>();
        // Last, so that adverts are drawn over everything else of the scene.
        AdLayer.Build(world);
    }

    private static Sounds BuildSounds(GameWorld world)
    {
        var go = new GameObject(world, "Sesler");
        var s = go.AddComponent<Sounds>();
        AudioSource Source(AudioClip clip)
        {
            var a = go.AddComponent<AudioSource>();
            a.Clip = clip;
            return a;
        }
        s.defaultShotSound = Source(GameSounds.Shot);
        s.fireBallShotSound = Source(GameSounds.FireBallShot);
        s.blokHitSound = Source(GameSounds.BlockHit);
        s.GameOverSound = Source(GameSounds.GameOver);
        s.ClickSound = Source(GameSounds.Click);
        return s;
    }

    private static void BuildWalls(GameWorld world)
    {
        const float span = 40;
        var width = 2 * 8.9f;

        var floor = new GameObject(world, "Zemin") { Tag = Tags.Floor, Position = new Vector2(CameraPosition.X, FloorY - 0.35f) };
        Strip(floor, Pictures.Ground, Color.White, new Vector2(width, 0.7f), 30);
        Line(floor, new Vector2(0, 0.35f), Palette.GroundEdge, width);
        var floorCol = floor.AddComponent<BoxCollider2D>();
        floorCol.Size = new Vector2(span, 0.7f);
        floorCol.Category = Layers.Floor;
        floorCol.CollidesWith = Layers.BallSolid;

        // The ceiling is a roof the ball bumps its head on: hopping too eagerly costs height, not the game.
        var ceiling = new GameObject(world, "Tavan") { Position = new Vector2(CameraPosition.X, CeilingY + 0.55f) };
        Strip(ceiling, Pictures.HudStrip, Color.White, new Vector2(width, 1.1f), 30);
        var glow = new GameObject(world, "Parilti", ceiling) { LocalPosition = new Vector2(0, -0.67f) };
        Strip(glow, Pictures.EdgeGlow, Palette.HudEdge.WithAlpha(0.35f), new Vector2(width, 0.24f), 29);
        Line(ceiling, new Vector2(0, -0.55f), Palette.HudEdge, width);
        var ceilingCol = ceiling.AddComponent<BoxCollider2D>();
        ceilingCol.Size = new Vector2(span, 1.1f);
        ceilingCol.Category = Layers.Roof;
        ceilingCol.CollidesWith = Layers.BallSolid;

        // The right wall is moved to the right screen edge when the game starts; its body lies
        // just outside the screen, so shots end as they leave it.
        var right = new GameObject(world, "SAG_DUVAR") { Tag = Tags.Wall };
        var rightCol = right.AddComponent<BoxCollider2D>();
        rightCol.Size = new Vector2(1, 12);
        rightCol.Offset = new Vector2(0.6f, 0);
        rightCol.Category = Layers.Wall;
        rightCol.CollidesWith = Layers.BallZone | Layers.Bullet;
    }

    private static void Strip(GameObject go, Sprite sprite, Color colour, Vector2 size, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = colour;
        sr.Size = size;
        sr.SortingOrder = order;
    }

    private static void Line(GameObject parent, Vector2 local, Color colour, float width)
    {
        var go = new GameObject(parent.World, "Cizgi", parent) { LocalPosition = local };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Color = colour;
        sr.Size = new Vector2(width, 0.05f);
        sr.SortingOrder = 31;
    }

    private static Player BuildBall(GameWorld world)
    {
        var start = new GameObject(world, "PlayerStartPos") { Position = BallStart };
        var ball = new GameObject(world, "Top") { Tag = Tags.Player, Position = BallStart };
        var rb = ball.AddComponent<Rigidbody2D>();
        // Heavier than the default and with stronger gravity: one hop rises about one row slot.
        rb.Mass = 1.1f;
        rb.GravityScale = 1.4f;
        var solid = ball.AddComponent<CircleCollider2D>();
        solid.Radius = 0.3f;
        solid.Category = Layers.BallSolid;
        solid.CollidesWith = Layers.Floor | Layers.Roof;
        var zone = ball.AddComponent<CircleCollider2D>();
        zone.Radius = 0.27f;
        zone.IsTrigger = true;
        zone.Category = Layers.BallZone;
        zone.CollidesWith = Layers.Block | Layers.Wall;
        var halo = ball.AddComponent<SpriteRenderer>();
        halo.Sprite = Pictures.Glow;
        halo.Color = Palette.BallRim.WithAlpha(0.55f);
        halo.Size = new Vector2(1.3f);
        halo.SortingOrder = 7;
        var body = new GameObject(world, "Govde", ball).AddComponent<SpriteRenderer>();
        body.Sprite = Pictures.Circle;
        body.Color = Palette.Ball;
        body.Size = new Vector2(0.64f);
        body.SortingOrder = 8;
        var shine = new GameObject(world, "Isilti", ball) { LocalPosition = new Vector2(-0.1f, 0.12f) }.AddComponent<SpriteRenderer>();
        shine.Sprite = Pictures.Circle;
        shine.Color = Color.White;
        shine.Size = new Vector2(0.16f);
        shine.SortingOrder = 9;
        var muzzle = new GameObject(world, "Namlu", ball) { LocalPosition = new Vector2(0.42f, 0) };

        var player = ball.AddComponent<Player>();
        player.tapForce = 300;
        player.namlu = muzzle;
        player.defaultMermi = FieldTemplates.Bullet;
        player.fireBallObj = FieldTemplates.FireBall;
        player.PlayerStartPos = start;
        player.shotSpace = 0.1f;
        player.shootSpeed = 10;
        player.destroyPartickle = FieldTemplates.BallBurst;
        return player;
    }
}
