using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.Physics;

namespace Turnuva.Play.Field;

/// <summary>
/// The play field: the camera that fixes the right wall's place, the controller, the floor, the
/// ceiling and the right wall, the row spawner and the ball, built in this order. The game builds
/// its scene around it (dressed through <see cref="IFieldLooks"/>, with its own controller); a
/// replay builds it bare, with nothing else in the world.
/// </summary>
/// <remarks>
/// A landscape field: the camera sits so that rows enter at the right edge and have left the
/// screen by the time they pass x = −6. The ball hops on the left; a strip along the top (the
/// ceiling) carries the game's HUD, a strip along the bottom is the floor.
/// </remarks>
public static class PlayField
{
    // The camera shows x from about −5.39 to 12.39 and y from −5 to 5.
    public static readonly Vector2 CameraPosition = new(3.5f, 0);
    public const float CeilingY = 3.9f;
    public const float FloorY = -4.4f;
    public static readonly Vector2 BallStart = new(-2.5f, 0.3f);
    public static readonly Vector2 SpawnPoint = new(13.2f, 3.3f);
    public const float SlotSpace = 1.15f;

    /// <summary>Block colours: saturated and dark enough that a white number with an outline reads on each.</summary>
    /// <remarks>Part of play although they are looks: every block draws its colour from the play's random source.</remarks>
    public static readonly Color[] BlockColours =
    {
        Color.FromHex("#E53935"), // red
        Color.FromHex("#8E24AA"), // purple
        Color.FromHex("#1E88E5"), // blue
        Color.FromHex("#00897B"), // teal
        Color.FromHex("#43A047"), // green
        Color.FromHex("#F4511E"), // deep orange
        Color.FromHex("#3949AB"), // indigo
        Color.FromHex("#D81B60"), // pink
    };

    /// <summary>What was built, for the game to dress and wire further.</summary>
    public sealed record Pieces(Camera Camera, PlayController Controller, new_spawner_test Spawner, Player Player);

    /// <summary>A bare field with the play's own controller, as a replay plays it.</summary>
    public static Pieces Build(GameWorld world) => Build(world, PlayTemplates.Bare, go => go.AddComponent<PlayController>());

    /// <param name="controller">Adds the controller to its object: the game's own, or the play's.</param>
    public static Pieces Build(GameWorld world, PlayTemplates templates, Func<GameObject, PlayController> controller)
    {
        var looks = templates.Looks;
        var cameraObject = new GameObject(world, "Main Camera") { Position = CameraPosition };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        world.MainCamera = camera;

        var c = controller(new GameObject(world, "GameController"));
        c.blokMoveSpeed = 2.0f;
        c.blokRenkleri = BlockColours;
        c.blokVfxObj = looks?.BlockBurst;

        BuildWalls(world, looks);
        new GameObject(world, "CLONE_OBJELER");

        var spawnPos = new GameObject(world, "BlokSpawnPos") { Position = SpawnPoint };
        var spawner = new GameObject(world, "Spawner").AddComponent<new_spawner_test>();
        spawner.blokGlobalObj = templates.Row;
        spawner.bloklar = templates.RowMix();
        spawner.blokSpace = SlotSpace;
        spawner.blokCount = 7;
        spawner.blokColors = BlockColours;
        spawner.SpawnTime = 2.0f;
        spawner.spawPos = spawnPos;

        var player = BuildBall(world, templates);
        return new Pieces(camera, c, spawner, player);
    }

    private static void BuildWalls(GameWorld world, IFieldLooks? looks)
    {
        // Far wider than the screen, so nothing passes round their ends.
        const float span = 40;

        var floor = new GameObject(world, "Zemin") { Tag = Tags.Floor, Position = new Vector2(CameraPosition.X, FloorY - 0.35f) };
        looks?.Floor(floor);
        var floorCol = floor.AddComponent<BoxCollider2D>();
        floorCol.Size = new Vector2(span, 0.7f);
        floorCol.Category = Layers.Floor;
        floorCol.CollidesWith = Layers.BallSolid;

        // The ceiling is a roof the ball bumps its head on: hopping too eagerly costs height, not the game.
        var ceiling = new GameObject(world, "Tavan") { Position = new Vector2(CameraPosition.X, CeilingY + 0.55f) };
        looks?.Ceiling(ceiling);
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

    private static Player BuildBall(GameWorld world, PlayTemplates templates)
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
        templates.Looks?.Ball(ball);
        var muzzle = new GameObject(world, "Namlu", ball) { LocalPosition = new Vector2(0.42f, 0) };

        var player = ball.AddComponent<Player>();
        player.tapForce = 300;
        player.namlu = muzzle;
        player.defaultMermi = templates.Bullet;
        player.fireBallObj = templates.FireBall;
        player.PlayerStartPos = start;
        player.shotSpace = 0.1f;
        player.shootSpeed = 10;
        player.destroyPartickle = templates.Looks?.BallBurst;
        return player;
    }
}
