/*
 * Turns the live objects of a world into canvas calls on each Draw. Collect refills and sorts the
 * item list, then Draw walks it in order, maps world positions through the camera and scales sizes
 * by pixels per unit and object scale. The list is a field reused between calls, so its contents
 * belong to the Draw in progress and two draws must not overlap on one instance. World texts end
 * in DrawCentred, which works in canvas coordinates and needs no instance state.
 */
using Turnuva.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Draws what the main camera sees: sprites, particle bursts and world texts, lower sorting
/// orders first and, within an order, older objects first, so that the picture is the same
/// every run.
/// </summary>
internal sealed class WorldRenderer
{
    private static readonly Color OutlineColour = new(0.05f, 0.05f, 0.08f, 0.9f);
    private readonly List<(int Order, long Id, int Index, Component Item)> _items = new();

    public void Draw(GameWorld world, Camera camera, CanvasPainter p)
    {
        Collect(world);
        var ppu = camera.PixelsPerUnit;
        foreach (var (_, _, _, item) in _items)
        {
            var go = item.GameObject;
            switch (item)
            {
                case SpriteRenderer sr:
                    {
                        var centre = camera.WorldToCanvas(go.Position + sr.Offset);
                        var size = sr.Size * ppu * go.Scale;
                        // A negative size or scale still gives a rectangle with positive sides, so
                        // it does not mirror the sprite.
                        var rect = RectF.Centered(centre.X, centre.Y, MathF.Abs(size.X), MathF.Abs(size.Y));
                        if (sr.Sprite is { } s) p.Sprite(s, rect, sr.Color); else p.Fill(rect, sr.Color);
                        break;
                    }
                case ParticleBurst pb:
                    {
                        var sprite = pb.Sprite ?? p.Textures.Circle;
                        foreach (ref readonly var part in pb.Particles)
                        {
                            // Fades and shrinks towards the end of its life.
                            var left = 1 - Math.Clamp(part.Age / part.Life, 0, 1);
                            // A particle halfway through its life has left = 0.5: it is drawn at
                            // 0.4 + 0.6 * 0.5 = 0.7 of its size and at half its alpha.
                            var d = part.Size * ppu * go.Scale * (0.4f + 0.6f * left);
                            // Particle positions are taken as world positions; the object
                            // contributes its scale here, not its position.
                            var c = camera.WorldToCanvas(part.Position);
                            p.Sprite(sprite, RectF.Centered(c.X, c.Y, d, d), pb.StartColor.WithAlpha(pb.StartColor.A * left));
                        }
                        break;
                    }
                case WorldText wt when wt.Text.Length > 0:
                    {
                        var centre = camera.WorldToCanvas(go.Position + wt.Offset);
                        var size = wt.CharacterSize * ppu * go.Scale;
                        DrawCentred(p, wt.Text, centre, size, wt.Color, wt.Outline);
                        break;
                    }
            }
        }
    }

    internal static void DrawCentred(CanvasPainter p, string text, Vector2 centre, float size, Color colour, bool outline)
    {
        var m = p.Measure(text, size, bold: true);
        var at = new Vector2(centre.X - m.X / 2, centre.Y - m.Y / 2);
        if (outline)
        {
            // The outline is 6 percent of the text size but at least 1: size 50 gives 3, size 10
            // gives 1 instead of 0.6.
            var o = MathF.Max(1f, size * 0.06f);
            for (var i = 0; i < 8; i++)
            {
                // Eight copies, 45 degrees apart, go down before the text itself, which must come
                // last to cover their middle.
                var a = i * MathF.PI / 4;
                p.Text(text, at + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), size, OutlineColour, bold: true, alpha: colour.A);
            }
        }
        p.Text(text, at, size, colour, bold: true);
    }

    private void Collect(GameWorld world)
    {
        _items.Clear();
        foreach (var go in world.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case SpriteRenderer { IsDestroyed: false, Visible: true } sr: _items.Add((sr.SortingOrder, go.Id, i, sr)); break;
                    case ParticleBurst { IsActiveAndEnabled: true, IsPlaying: true } pb: _items.Add((pb.SortingOrder, go.Id, i, pb)); break;
                    case WorldText { IsDestroyed: false } wt: _items.Add((wt.SortingOrder, go.Id, i, wt)); break;
                }
            }
        }
        // List.Sort is not stable, so object id and component index break ties; together they are
        // unique, which leaves no two items equal.
        _items.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Id != b.Id ? a.Id.CompareTo(b.Id) : a.Index.CompareTo(b.Index));
    }
}
