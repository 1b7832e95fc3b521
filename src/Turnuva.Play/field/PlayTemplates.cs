using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.Physics;

namespace Turnuva.Play.Field;

/// <summary>
/// The templates of the play field: shots, the row holder, the blocks. What they are in play
/// (bodies, colliders, the components that decide) is fixed here; how they look comes from the
/// <see cref="IFieldLooks"/> given, or is left out.
/// </summary>
public sealed class PlayTemplates
{
    /// <summary>Side of a block in world units; rows leave a small gap between neighbours.</summary>
    public const float BlockSize = 1.05f;

    /// <summary>Bare templates, as a replay plays them.</summary>
    public static readonly PlayTemplates Bare = new(null);

    public PlayTemplates(IFieldLooks? looks)
    {
        Looks = looks;
        Bullet = new Template("Mermi", go => Shot(go, 0.11f, fireBall: false)) { Tag = Tags.Bullet };
        FireBall = new Template("AtesTopu", go => Shot(go, 0.17f, fireBall: true)) { Tag = Tags.Bullet };
        Row = new Template("BlokGlobal", go => go.AddComponent<BlokMove>());
        Block = new Template("Blok", go =>
        {
            Looks?.Block(go);
            BlockCollider(go);
            go.AddComponent<Blocks>();
        })
        { Tag = Tags.Block };
        StarBlock = Special("Star_Blok", go => go.AddComponent<StarBlokScript>());
        SnowBlock = Special("snow_Blok", go => go.AddComponent<SlowBlokScript>());
        FlashBlock = Special("flash_blok", null);
        MultiplierBlock = Special("blokXpower", null);
    }

    public IFieldLooks? Looks { get; }

    public Template Bullet { get; }
    public Template FireBall { get; }
    /// <summary>The row holder: a row moves as one with its blocks as children.</summary>
    public Template Row { get; }
    public Template Block { get; }
    public Template StarBlock { get; }
    public Template SnowBlock { get; }
    public Template FlashBlock { get; }
    public Template MultiplierBlock { get; }

    /// <summary>The spawner's draw: mostly numbered blocks, one special kind in about every fifteen slots.</summary>
    public Template[] RowMix()
    {
        var mix = new List<Template>();
        for (var i = 0; i < 26; i++) mix.Add(Block);
        mix.AddRange(new[] { StarBlock, SnowBlock, FlashBlock, MultiplierBlock });
        return mix.ToArray();
    }

    // Bullets are dynamic bodies without gravity: two bodies that the simulation does not move never meet.
    private void Shot(GameObject go, float radius, bool fireBall)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        rb.Mass = 0.05f;
        // The fastest thing on the field: continuous collision keeps it from passing through a block.
        rb.IsBullet = true;
        var col = go.AddComponent<CircleCollider2D>();
        col.Radius = radius;
        col.Category = Layers.Bullet;
        col.CollidesWith = Layers.Block | Layers.Wall;
        Looks?.Shot(go, fireBall);
        go.AddComponent<mermi>();
    }

    private Template Special(string name, Action<GameObject>? marker) => new(name, go =>
    {
        Looks?.Special(go, name);
        BlockCollider(go);
        go.AddComponent<SpecialBlokScript>();
        marker?.Invoke(go);
    })
    { Tag = Tags.SpecialBlock };

    private static void BlockCollider(GameObject go)
    {
        var col = go.AddComponent<BoxCollider2D>();
        col.Size = new Vector2(BlockSize);
        col.Category = Layers.Block;
        col.CollidesWith = Layers.Bullet | Layers.BallZone;
    }
}
