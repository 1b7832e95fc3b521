/*
 * Computes four 320 by 180 pictures pixel by pixel. Paint hands a picture's pixel function to the
 * sprite factory; the function gets the position as fractions u (to the right) and v (downwards)
 * and returns a colour, laying one layer over another, so the order of its statements decides what
 * hides what. Disc, Blob and Stars give the strength of a shape at that position, and Hash
 * supplies repeatable scatter in place of a random source, so the pictures come out the same in
 * every run.
 */
using Turnuva.Engine;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>
/// The background pictures: gradients with shapes, painted once per process. They are kept dark
/// and calm so that the blocks and their numbers stand out in front of them.
/// </summary>
internal static class Backgrounds
{
    private const int W = 320, H = 180;

    public static readonly Sprite Night = Paint("bg-night", NightPixel);
    public static readonly Sprite Sunset = Paint("bg-sunset", SunsetPixel);
    public static readonly Sprite Ocean = Paint("bg-ocean", OceanPixel);
    public static readonly Sprite Space = Paint("bg-space", SpacePixel);

    /// <summary>
    /// Builds a new array at each access, but the sprites in it are the same shared ones.
    /// </summary>
    public static Sprite[] All => new[] { Night, Sunset, Ocean, Space };

    /// <summary>
    /// Coverage is 1 everywhere, so the whole rectangle is filled and the picture comes from the
    /// colour function alone.
    /// </summary>
    private static Sprite Paint(string name, Func<float, float, Color> pixel) =>
        SpriteFactory.FromCoverage(name, W, H, static (_, _) => 1f, colour: pixel);

    private static Color NightPixel(float u, float v)
    {
        var c = Color.Lerp(Color.FromHex("#0B1030"), Color.FromHex("#33205A"), v);
        // The factor 1 - v fades the stars out towards the bottom.
        c = Add(c, Color.FromHex("#FFFFFF"), Stars(u, v, 9, 0.35f) * (1 - v));
        // A crescent moon: a disc with a second disc cut out of it.
        var moon = Disc(u, v, 0.80f, 0.22f, 13) * (1 - Disc(u, v, 0.815f, 0.20f, 12));
        // The cutting disc sits 4.8 pixels right of and 3.6 above the bright one, which leaves the
        // crescent at the lower left.
        c = Color.Lerp(c, Color.FromHex("#F5EFD2"), moon);
        // The skyline: blocks of random height with a few lit windows.
        var px = u * W; var py = v * H;
        var col = (int)(px / 16);
        // Columns are 16 pixels wide. Hash stays below 1, so a building is between 24 and just
        // under 66 pixels high.
        var top = H - 24 - Hash(col, 7) * 42;
        if (py > top)
        {
            c = Color.FromHex("#0A0A18");
            var wx = (int)(px / 4); var wy = (int)(py / 6);
            // Each 4 by 6 pixel cell holds one window; its hash lights about 16 in 100.
            if (px % 4 > 1.5f && py % 6 > 2.5f && Hash(wx, wy) < 0.16f) c = Color.FromHex("#6E5A2A");
        }
        return c;
    }

    private static Color SunsetPixel(float u, float v)
    {
        // Both ramps have the same colour at v = 0.55, so no seam shows where they meet.
        var c = v < 0.55f
            ? Color.Lerp(Color.FromHex("#1B1038"), Color.FromHex("#6A2A55"), v / 0.55f)
            : Color.Lerp(Color.FromHex("#6A2A55"), Color.FromHex("#B65A45"), (v - 0.55f) / 0.45f);
        // A low sun with bands cut out of its lower half.
        var sun = Disc(u, v, 0.5f, 0.64f, 40);
        var py = v * H;
        if (v > 0.62f && py % 7 < 2.2f) sun = 0;
        c = Color.Lerp(c, Color.FromHex("#F3B35E"), sun * 0.85f);
        var far = 0.72f + 0.05f * MathF.Sin(u * 9.1f) + 0.03f * MathF.Sin(u * 23 + 1);
        // The near ridge is painted after the far one and hides it where they overlap.
        var near = 0.83f + 0.04f * MathF.Sin(u * 5.7f + 2) + 0.02f * MathF.Sin(u * 17);
        if (v > far) c = Color.FromHex("#3A1C47");
        if (v > near) c = Color.FromHex("#1F0F2A");
        return c;
    }

    private static Color OceanPixel(float u, float v)
    {
        var c = Color.Lerp(Color.FromHex("#0C5A73"), Color.FromHex("#031722"), v);
        // Light falling in from the surface.
        var ray = MathF.Pow(MathF.Max(0, MathF.Sin((u * 5 + v * 1.4f) * MathF.PI)), 10) * (1 - v) * 0.22f;
        // The Max in the ray above matters: an even power would turn the sine's negative half into
        // extra rays.
        c = Add(c, Color.FromHex("#BFEFFF"), ray);
        // Bubbles: thin rings in a loose grid.
        var px = u * W; var py = v * H;
        int cx = (int)(px / 26), cy = (int)(py / 26);
        if (Hash(cx, cy + 50) < 0.3f)
        {
            // A pixel tests just the bubble of its own cell, so the bubble must fit there: the
            // centre lies 6 to 20 into the 26-pixel cell and the radius stays under 6. Larger
            // values would cut rings off at cell borders.
            var bx = cx * 26 + 6 + Hash(cx, cy) * 14; var by = cy * 26 + 6 + Hash(cy, cx) * 14;
            var r = 2 + Hash(cx + 9, cy) * 4;
            var d = MathF.Sqrt((px - bx) * (px - bx) + (py - by) * (py - by));
            c = Add(c, Color.FromHex("#9FE7FF"), Math.Clamp(1.2f - MathF.Abs(d - r), 0, 1) * 0.45f);
        }
        var floor = 0.88f + 0.035f * MathF.Sin(u * 13) + 0.015f * MathF.Sin(u * 41);
        if (v > floor) c = Color.FromHex("#1A3434");
        return c;
    }

    private static Color SpacePixel(float u, float v)
    {
        var c = Color.Lerp(Color.FromHex("#06020F"), Color.FromHex("#170A34"), v);
        var nebula = Blob(u, v, 0.62f, 0.45f, 0.22f) * 0.55f + Blob(u, v, 0.8f, 0.7f, 0.15f) * 0.4f;
        c = Add(c, Color.FromHex("#7B2F9E"), nebula);
        c = Add(c, Color.FromHex("#1E8A9E"), Blob(u, v, 0.4f, 0.75f, 0.14f) * 0.35f);
        c = Add(c, Color.FromHex("#FFFFFF"), Stars(u, v, 8, 0.3f));
        // A ringed planet, lit from the upper left.
        var px = u * W; var py = v * H;
        float pcx = 0.8f * W, pcy = 0.36f * H, pr = 26;
        var dx = px - pcx; var dy = py - pcy;
        // Multiplying dy squared by 9 flattens the circle to a third: an ellipse reaching 44
        // pixels sideways and about 14.7 up and down.
        var ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy * 9) - 44);
        var onRing = Math.Clamp(2.5f - ring, 0, 1) * 0.7f;
        var planet = Disc(u, v, 0.8f, 0.36f, pr);
        // Falls from 1 at the upper left through about 0.58 at the centre to the floor of 0.15 at
        // the lower right.
        var shade = Math.Clamp(1 - (dx + dy + pr) / (2.4f * pr), 0.15f, 1);
        // The ring's upper half is painted before the planet, which covers it; the lower half
        // comes after and passes in front, at quarter strength over the disc.
        if (dy < 0) c = Color.Lerp(c, Color.FromHex("#C9A66B"), onRing);
        c = Color.Lerp(c, new Color(0.78f * shade, 0.45f * shade, 0.36f * shade), planet);
        if (dy >= 0) c = Color.Lerp(c, Color.FromHex("#C9A66B"), onRing * (MathF.Sqrt(dx * dx + dy * dy) > pr ? 1 : 0.25f));
        return c;
    }

    /// <summary>Coverage of a disc given in picture fractions and a radius in pixels.</summary>
    private static float Disc(float u, float v, float cu, float cv, float radius)
    {
        var dx = (u - cu) * W; var dy = (v - cv) * H;
        // The added 0.5 softens the edge over one pixel: coverage is exactly one half at the
        // radius.
        return Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
    }

    private static float Blob(float u, float v, float cu, float cv, float size)
    {
        // Scaling by W / H makes the glow round in pixels, with size a fraction of the height. It
        // is 1 at the centre and about 0.37 at that distance.
        var dx = (u - cu) * (W / (float)H); var dy = v - cv;
        return MathF.Exp(-(dx * dx + dy * dy) / (size * size));
    }

    private static float Stars(float u, float v, int cell, float share)
    {
        var px = u * W; var py = v * H;
        int cx = (int)(px / cell), cy = (int)(py / cell);
        // Each cell holds at most one star, and share is roughly the part of cells that have one.
        if (Hash(cx + 31, cy * 3) > share) return 0;
        var sx = cx * cell + Hash(cx, cy) * cell; var sy = cy * cell + Hash(cy, cx + 5) * cell;
        var d = MathF.Sqrt((px - sx) * (px - sx) + (py - sy) * (py - sy));
        return Math.Clamp(1.1f - d, 0, 1) * (0.4f + 0.6f * Hash(cx + 2, cy + 2));
    }

    /// <summary>
    /// Caps each channel at 1 and keeps the alpha of c.
    /// </summary>
    private static Color Add(Color c, Color light, float amount) =>
        new(MathF.Min(1, c.R + light.R * amount), MathF.Min(1, c.G + light.G * amount), MathF.Min(1, c.B + light.B * amount), c.A);

    /// <summary>
    /// Maps a pair of integers to a fixed value from 0 up to but not including 1: the 24 bits kept
    /// fit a float exactly, and the largest is still divided by one more. The multiplications are
    /// meant to wrap, hence unchecked. Changing a constant rearranges all the pictures that use it.
    /// </summary>
    private static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
