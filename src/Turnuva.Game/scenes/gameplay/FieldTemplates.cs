/*
 * Builds the visual side of the play field. FieldTemplates makes one PlayTemplates with a
 * FieldLooks and forwards its templates, so scene code reaches them through one static class.
 * FieldLooks is the set of callbacks which the play's templates are given: each method receives a
 * GameObject and adds renderers, text or a bar to it, and its small helpers create the child
 * objects. Sorting orders are shared by all these methods and must be kept in step: blocks use 1
 * to 4, shots 5 and 6, the ball 7 to 9, texts 10, and the strips 29 to 31.
 */
using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.UI;
using Turnuva.Game.Field;
using Turnuva.Play;
using Turnuva.Play.Field;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>The templates of the play field as the game shows them: the play's own, dressed by <see cref="FieldLooks"/>.</summary>
internal static class FieldTemplates
{
    /// <summary>
    /// One PlayTemplates is shared by the whole program, so the templates reached through it all
    /// get their looks from the same FieldLooks object.
    /// </summary>
    public static readonly PlayTemplates Play = new(new FieldLooks());

    public static Template Bullet => Play.Bullet;
    public static Template FireBall => Play.FireBall;
    public static Template Row => Play.Row;
    public static Template Block => Play.Block;
    public static Template StarBlock => Play.StarBlock;
    public static Template SnowBlock => Play.SnowBlock;
    public static Template FlashBlock => Play.FlashBlock;
    public static Template MultiplierBlock => Play.MultiplierBlock;
    /// <summary>
    /// The two bursts come from FieldLooks and not from Play. The same objects go to the play
    /// through IFieldLooks, so both ways lead to one template.
    /// </summary>
    public static Template BlockBurst => FieldLooks.BlockBurst;
    public static Template BallBurst => FieldLooks.BallBurst;
}

/// <summary>The pictures, numbers, bars and bursts of the field's pieces.</summary>
internal sealed class FieldLooks : IFieldLooks
{
    /// <summary>
    /// Taken from the play's templates so that the drawn block always has the size the play works
    /// with; the picture sizes below derive from it.
    /// </summary>
    private const float BlockSize = PlayTemplates.BlockSize;
    // The strips are as wide as the screen; their bodies reach far beyond it.
    private const float StripWidth = 2 * 8.9f;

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

    /// <summary>
    /// Unlike the block's burst, this one gets its colour here, since no block is there to set it.
    /// Gravity is not set, so the component's own default holds.
    /// </summary>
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

    /// <summary>
    /// Written as explicit interface members because the static fields already take these names in
    /// the class.
    /// </summary>
    Template? IFieldLooks.BlockBurst => BlockBurst;
    Template? IFieldLooks.BallBurst => BallBurst;

    /// <summary>
    /// The picture carries its own colours, so the strip is drawn in white. The strip is 0.7 high,
    /// which puts the edge line at half of that, 0.35, on its upper edge.
    /// </summary>
    public void Floor(GameObject floor)
    {
        Strip(floor, Pictures.Ground, Color.White, new Vector2(StripWidth, 0.7f), 30);
        Line(floor, new Vector2(0, 0.35f), Palette.GroundEdge, StripWidth);
    }

    /// <summary>
    /// The strip is 1.1 high, so its lower edge and the line lie at -0.55. The glow is 0.24 high
    /// and centred at -0.67, so its top, -0.67 + 0.12, meets that edge and it hangs below the
    /// strip. Change one height and the other offsets must follow.
    /// </summary>
    public void Ceiling(GameObject ceiling)
    {
        Strip(ceiling, Pictures.HudStrip, Color.White, new Vector2(StripWidth, 1.1f), 30);
        var glow = new GameObject(ceiling.World, "Parilti", ceiling) { LocalPosition = new Vector2(0, -0.67f) };
        Strip(glow, Pictures.EdgeGlow, Palette.HudEdge.WithAlpha(0.35f), new Vector2(StripWidth, 0.24f), 29);
        Line(ceiling, new Vector2(0, -0.55f), Palette.HudEdge, StripWidth);
    }

    /// <summary>
    /// Three layers on top of each other: the halo on the ball's own object, then the body and an
    /// off-centre highlight as children. The orders 7, 8 and 9 keep them above shots and blocks.
    /// </summary>
    public void Ball(GameObject ball)
    {
        var halo = ball.AddComponent<SpriteRenderer>();
        halo.Sprite = Pictures.Glow;
        halo.Color = Palette.BallRim.WithAlpha(0.55f);
        halo.Size = new Vector2(1.3f);
        halo.SortingOrder = 7;
        var body = Child(ball, "Govde", Vector2.Zero).AddComponent<SpriteRenderer>();
        body.Sprite = Pictures.Circle;
        body.Color = Palette.Ball;
        body.Size = new Vector2(0.64f);
        body.SortingOrder = 8;
        var shine = Child(ball, "Isilti", new Vector2(-0.1f, 0.12f)).AddComponent<SpriteRenderer>();
        shine.Sprite = Pictures.Circle;
        shine.Color = Color.White;
        shine.Size = new Vector2(0.16f);
        shine.SortingOrder = 9;
    }

    /// <summary>
    /// One size drives both layers: the halo is 2.2 times the dot, so a fireball has a 0.4 dot in a
    /// 0.88 halo and a bullet a 0.22 dot in a 0.484 halo.
    /// </summary>
    public void Shot(GameObject shot, bool fireBall)
    {
        var (size, core, glow) = fireBall ? (0.4f, Palette.FireBallCore, Palette.FireBall) : (0.22f, Palette.Bullet, Palette.Bullet);
        var halo = shot.AddComponent<SpriteRenderer>();
        halo.Sprite = Pictures.Glow;
        halo.Color = glow.WithAlpha(0.85f);
        halo.Size = new Vector2(size * 2.2f);
        halo.SortingOrder = 5;
        var dot = Child(shot, "Cekirdek", Vector2.Zero).AddComponent<SpriteRenderer>();
        dot.Sprite = Pictures.Circle;
        dot.Color = core;
        dot.Size = new Vector2(size);
        dot.SortingOrder = 6;
    }

    /// <summary>
    /// The body's colour and the number's text are left unset here, because they belong to the
    /// single block in play and not to the template.
    /// </summary>
    public void Block(GameObject block)
    {
        var body = block.AddComponent<SpriteRenderer>();
        body.Sprite = Pictures.Block;
        body.Size = new Vector2(BlockSize);
        body.SortingOrder = 2;
        var shine = Child(block, "Parlama", new Vector2(0, 0.25f)).AddComponent<SpriteRenderer>();
        shine.Sprite = Pictures.BlockShine;
        shine.Size = new Vector2(BlockSize * 0.84f, 0.42f);
        shine.SortingOrder = 3;
        var number = Child(block, "Sayi", Vector2.Zero).AddComponent<WorldText>();
        number.CharacterSize = 0.5f;
        number.SortingOrder = 10;
    }

    public void Special(GameObject block, string name)
    {
        // Each case fills either the icon or the caption, so exactly one of the two branches below
        // runs. A name that matches none of the three gets the multiplier's look. The cast gives
        // the null a type, from which the other cases take theirs.
        var (colour, icon, caption) = name switch
        {
            "Star_Blok" => (Palette.Star, Pictures.Star, null),
            "snow_Blok" => (Palette.Snow, Pictures.Snowflake, null),
            "flash_blok" => (Palette.Flash, Pictures.Bolt, null),
            _ => (Palette.Multiplier, (Sprite?)null, "x+1"),
        };
        // The coloured frame is a full-size block behind a darker one that is 0.12 smaller, which
        // leaves a border of 0.06 on each side.
        var frame = block.AddComponent<SpriteRenderer>();
        frame.Sprite = Pictures.Block;
        frame.Color = colour;
        frame.Size = new Vector2(BlockSize);
        frame.SortingOrder = 1;
        var body = Child(block, "Govde", Vector2.Zero).AddComponent<SpriteRenderer>();
        body.Sprite = Pictures.Block;
        body.Color = Palette.SpecialBody;
        body.Size = new Vector2(BlockSize - 0.12f);
        body.SortingOrder = 2;
        var mark = Child(block, "Simge", new Vector2(0, 0.09f));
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
        // The bar: a dark track with the fill inside; it travels with the block.
        var bar = Child(block, "Bar", new Vector2(0, -0.33f));
        var track = bar.AddComponent<Panel>();
        track.Color = new Color(0, 0, 0, 0.65f);
        track.Sprite = Pictures.Bar;
        track.RaycastTarget = false;
        // The bar is made of UI widgets while the block lives in the world, so the anchor ties the
        // track to the place of this child object.
        var anchor = bar.AddComponent<WorldAnchor>();
        anchor.Widget = track;
        anchor.Size = new Vector2(60, 10);
        var fill = Child(bar, "Dolum", Vector2.Zero).AddComponent<Image>();
        // The track is 60 by 10, so this rectangle leaves a margin of 2 on every side. If the
        // anchor's size changes, this must change with it.
        fill.Rect = new RectF(2, 2, 56, 6);
        fill.Sprite = Pictures.Bar;
        fill.Color = colour;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1;
    }

    private static void Strip(GameObject go, Sprite sprite, Color colour, Vector2 size, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = colour;
        sr.Size = size;
        sr.SortingOrder = order;
    }

    /// <summary>
    /// No sprite is set, only a colour and a size. Order 31 puts the line over the strips, which
    /// use 30 and 29.
    /// </summary>
    private static void Line(GameObject parent, Vector2 local, Color colour, float width)
    {
        var go = new GameObject(parent.World, "Cizgi", parent) { LocalPosition = local };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Color = colour;
        sr.Size = new Vector2(width, 0.05f);
        sr.SortingOrder = 31;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 local)
    {
        var go = new GameObject(parent.World, name, parent);
        go.LocalPosition = local;
        return go;
    }
}
