using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.Physics;
using Turnuva.Engine.UI;
using Turnuva.Game.Core;
using Turnuva.Game.Field;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>The templates of the play field: shots, the row holder, the blocks and the bursts.</summary>
internal static class FieldTemplates
{
    /// <summary>Side of a block in world units; rows leave a small gap between neighbours.</summary>
    public const float BlockSize = 1.05f;

    public static readonly Template Bullet = new("Mermi", go => Shot(go, 0.11f, 0.22f, Palette.Bullet, Palette.Bullet)) { Tag = Tags.Bullet };

    public static readonly Template FireBall = new("AtesTopu", go => Shot(go, 0.17f, 0.4f, Palette.FireBallCore, Palette.FireBall)) { Tag = Tags.Bullet };

    /// <summary>The row holder: a row moves as one with its blocks as children.</summary>
    public static readonly Template Row = new("BlokGlobal", go => go.AddComponent<BlokMove>());

    public static readonly Template Block = new("Blok", go =>
    {
        var body = go.AddComponent<SpriteRenderer>();
        body.Sprite = Pictures.Block;
        body.Size = new Vector2(BlockSize);
        body.SortingOrder = 2;
        BlockCollider(go);
        var shine = Child(go, "Parlama", new Vector2(0, 0.25f)).AddComponent<SpriteRenderer>();
        shine.Sprite = Pictures.BlockShine;
        shine.Size = new Vector2(BlockSize * 0.84f, 0.42f);
        shine.SortingOrder = 3;
        var number = Child(go, "Sayi", Vector2.Zero).AddComponent<WorldText>();
        number.CharacterSize = 0.5f;
        number.SortingOrder = 10;
        go.AddComponent<Blocks>();
    })
    { Tag = Tags.Block };

    public static readonly Template StarBlock = Special("Star_Blok", Palette.Star, Pictures.Star, null, go => go.AddComponent<StarBlokScript>());
    public static readonly Template SnowBlock = Special("snow_Blok", Palette.Snow, Pictures.Snowflake, null, go => go.AddComponent<SlowBlokScript>());
    public static readonly Template FlashBlock = Special("flash_blok", Palette.Flash, Pictures.Bolt, null, null);
    public static readonly Template MultiplierBlock = Special("blokXpower", Palette.Multiplier, null, "x+1", null);

    /// <summary>Chips in the broken block's colour; the block sets the colour.</summary>
    public static readonly Template BlockBurst = new("BlokKirilma", go =>
    {
        var burst = go.AddComponent<ParticleBurst>();
        burst.Count = 16;
        burst.Speed = 5.5f;
        burst.Lifetime = 0.55f;
        burst.ParticleSize = 0.26f;
        burst.Gravity = -9f;
        burst.Sprite = Pictures.Block;
        go.AddComponent<DestroyObject>();
    });

    public static readonly Template BallBurst = new("TopPatlama", go =>
    {
        var burst = go.AddComponent<ParticleBurst>();
        burst.Count = 40;
        burst.Speed = 7f;
        burst.Lifetime = 0.9f;
        burst.ParticleSize = 0.24f;
        burst.StartColor = Palette.BallBurst;
        go.AddComponent<vfx_sil>();
    })
    { Tag = Tags.Vfx };

    /// <summary>The spawner's draw: mostly numbered blocks, one special kind in about every fifteen slots.</summary>
    public static Template[] RowMix()
    {
        var mix = new List<Template>();
        for (var i = 0; i < 26; i++) mix.Add(Block);
        mix.AddRange(new[] { StarBlock, SnowBlock, FlashBlock, MultiplierBlock });
        return mix.ToArray();
    }

    // Bullets are dynamic bodies without gravity: two bodies that the simulation does not move never meet.
    private static void Shot(GameObject go, float radius, float size, Color core, Color glow)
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
        var halo = go.AddComponent<SpriteRenderer>();
        halo.Sprite = Pictures.Glow;
        halo.Color = glow.WithAlpha(0.85f);
        halo.Size = new Vector2(size * 2.2f);
        halo.SortingOrder = 5;
        var dot = Child(go, "Cekirdek", Vector2.Zero).AddComponent<SpriteRenderer>();
        dot.Sprite = Pictures.Circle;
        dot.Color = core;
        dot.Size = new Vector2(size);
        dot.SortingOrder = 6;
        go.AddComponent<mermi>();
    }

    private static Template Special(string name, Color colour, Sprite? icon, string? caption, Action<GameObject>? marker) => new(name, go =>
    {
        var frame = go.AddComponent<SpriteRenderer>();
        frame.Sprite = Pictures.Block;
        frame.Color = colour;
        frame.Size = new Vector2(BlockSize);
        frame.SortingOrder = 1;
        var body = Child(go, "Govde", Vector2.Zero).AddComponent<SpriteRenderer>();
        body.Sprite = Pictures.Block;
        body.Color = Palette.SpecialBody;
        body.Size = new Vector2(BlockSize - 0.12f);
        body.SortingOrder = 2;
        var mark = Child(go, "Simge", new Vector2(0, 0.09f));
        if (icon is not null)
        {
            var sr = mark.AddComponent<SpriteRenderer>();
            sr.Sprite = icon;
            sr.Color = colour;
            sr.Size = new Vector2(0.56f);
            sr.SortingOrder = 4;
        }
        if (caption is not null)
        {
            var text = mark.AddComponent<WorldText>();
            text.Text = caption;
            text.Color = colour;
            text.CharacterSize = 0.4f;
            text.SortingOrder = 10;
        }
        BlockCollider(go);
        // The bar: a dark track with the fill inside; it travels with the block.
        var bar = Child(go, "Bar", new Vector2(0, -0.33f));
        var track = bar.AddComponent<Panel>();
        track.Color = new Color(0, 0, 0, 0.65f);
        track.Sprite = Pictures.Bar;
        track.RaycastTarget = false;
        var anchor = bar.AddComponent<WorldAnchor>();
        anchor.Widget = track;
        anchor.Size = new Vector2(60, 10);
        var fill = Child(bar, "Dolum", Vector2.Zero).AddComponent<Image>();
        fill.Rect = new RectF(2, 2, 56, 6);
        fill.Sprite = Pictures.Bar;
        fill.Color = colour;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1;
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

    private static GameObject Child(GameObject parent, string name, Vector2 local)
    {
        var go = new GameObject(parent.World, name, parent);
        go.LocalPosition = local;
        return go;
    }
}
