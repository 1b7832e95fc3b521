/*
 * Rasterises shapes described as functions of a point into RGBA sprites. Each shape method passes
 * such a function to FromCoverage, directly or through Polygon, and FromCoverage samples it and
 * packs the bytes. Points are in pixels with y growing downwards. Curved shapes return the signed
 * distance to their edge plus 0.5, which clamping turns into a soft edge one pixel wide, while
 * polygons return 0 or 1 and get soft edges only from the averaging of samples.
 */
namespace Turnuva.Engine;

/// <summary>Pictures drawn in code: circles, rounded boxes, gradients and simple icons.</summary>
public static class SpriteFactory
{
    /// <summary>
    /// Takes a point in pixels, not a 0 to 1 fraction; results outside 0 to 1 are allowed, as
    /// FromCoverage clamps each sample.
    /// </summary>
    public delegate float Coverage(float x, float y);

    /// <summary>Builds a white-on-transparent mask from a coverage function; tint it when drawing.</summary>
    public static Sprite FromCoverage(string name, int width, int height, Coverage coverage, int border = 0, Func<float, float, Color>? colour = null)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // 4 samples per pixel for smooth edges
                var a = 0f;
                // The low bit of s picks the column and the high bit the row, giving offsets 0.25
                // and 0.75 on each axis.
                for (var s = 0; s < 4; s++)
                    a += Math.Clamp(coverage(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1)), 0, 1);
                a /= 4;
                // Unlike coverage, colour is asked once per pixel, at its centre, in 0 to 1
                // fractions of the size.
                var c = colour?.Invoke((x + 0.5f) / width, (y + 0.5f) / height) ?? Color.White;
                var i = (y * width + x) * 4;
                px[i] = (byte)(c.R * 255);
                px[i + 1] = (byte)(c.G * 255);
                px[i + 2] = (byte)(c.B * 255);
                // Coverage goes into alpha alone, leaving the colour unmultiplied as Sprite
                // expects; the cast truncates, so 0.5 becomes 127.
                px[i + 3] = (byte)(a * c.A * 255);
            }
        return new Sprite(name, width, height, px, border);
    }

    public static Sprite Circle(int diameter = 64, string name = "circle")
    {
        var r = diameter / 2f;
        // With diameter 64, a point 32 from the centre gives 0.5, one at 31.5 gives 1 and one at
        // 32.5 gives 0.
        return FromCoverage(name, diameter, diameter, (x, y) => r - MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r)) + 0.5f);
    }

    public static Sprite Ring(int diameter, float thickness, string name = "ring")
    {
        var r = diameter / 2f;
        return FromCoverage(name, diameter, diameter, (x, y) =>
        {
            var d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
            // The smaller of the distances to the outer and inner edges decides, so a point must
            // lie within both to be covered.
            return MathF.Min(r - d, d - (r - thickness)) + 0.5f;
        });
    }

    /// <summary>A rounded box that stretches cleanly (nine-slice border = radius).</summary>
    public static Sprite RoundedBox(int width = 64, int height = 64, int radius = 16, string name = "rounded")
    {
        return FromCoverage(name, width, height, (x, y) =>
        {
            // Measures how far the point lies beyond the inner box left after taking the radius
            // off each side, zero inside it. For width 64 and radius 16, x = 60 gives 28 - 16 =
            // 12.
            var qx = MathF.Max(MathF.Abs(x - width / 2f) - (width / 2f - radius), 0);
            var qy = MathF.Max(MathF.Abs(y - height / 2f) - (height / 2f - radius), 0);
            return radius - MathF.Sqrt(qx * qx + qy * qy) + 0.5f;
        }, border: radius);
    }

    public static Sprite Rectangle(int width = 4, int height = 4, string name = "rect") =>
        FromCoverage(name, width, height, (_, _) => 1f);

    /// <summary>A vertical gradient from top colour to bottom colour.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int width = 4, int height = 256, string name = "gradient") =>
        FromCoverage(name, width, height, (_, _) => 1f, colour: (_, v) => Color.Lerp(top, bottom, v));

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star(int size = 64, string name = "star")
    {
        var pts = new (float X, float Y)[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up, as y grows downwards, and turns 36 degrees a step, alternating
            // outer tips and inner notches.
            var ang = -MathF.PI / 2 + i * MathF.PI / 5;
            var rad = (i % 2 == 0 ? 0.48f : 0.2f) * size;
            // The 0.04 shift down balances the margins, since the lower tips reach less far than
            // the top one: about 0.06 of the size stays free above and 0.07 below.
            pts[i] = (size / 2f + rad * MathF.Cos(ang), size / 2f + 0.04f * size + rad * MathF.Sin(ang));
        }
        return Polygon(name, size, size, pts);
    }

    /// <summary>A lightning bolt.</summary>
    public static Sprite Bolt(int size = 64, string name = "bolt")
    {
        (float, float)[] p = { (0.58f, 0.04f), (0.22f, 0.56f), (0.47f, 0.56f), (0.38f, 0.96f), (0.78f, 0.40f), (0.53f, 0.40f), (0.66f, 0.04f) };
        return Polygon(name, size, size, p.Select(q => (q.Item1 * size, q.Item2 * size)).ToArray());
    }

    /// <summary>A six-armed snowflake.</summary>
    public static Sprite Snowflake(int size = 64, string name = "snowflake")
    {
        var c = size / 2f;
        var w = size * 0.06f;
        return FromCoverage(name, size, size, (x, y) =>
        {
            var best = 0f;
            for (var k = 0; k < 6; k++)
            {
                var ang = k * MathF.PI / 3;
                var dx = MathF.Cos(ang); var dy = MathF.Sin(ang);
                // Taking the maximum joins arms and branches without adding up their coverage
                // where they overlap.
                best = MathF.Max(best, Segment(x, y, c, c, c + dx * c * 0.92f, c + dy * c * 0.92f, w));
                var bx = c + dx * c * 0.55f; var by = c + dy * c * 0.55f;
                for (var s = -1; s <= 1; s += 2)
                {
                    var a2 = ang + s * MathF.PI / 4;
                    best = MathF.Max(best, Segment(x, y, bx, by, bx + MathF.Cos(a2) * c * 0.3f, by + MathF.Sin(a2) * c * 0.3f, w));
                }
            }
            return best;
        });
    }

    /// <summary>Coverage of a thick line segment.</summary>
    private static float Segment(float px, float py, float ax, float ay, float bx, float by, float halfWidth)
    {
        var vx = bx - ax; var vy = by - ay;
        // Projects the point onto the segment and clamps to its ends, which rounds the caps; the
        // two ends must differ, or this divides zero by zero.
        var t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0, 1);
        var dx = px - (ax + t * vx); var dy = py - (ay + t * vy);
        return halfWidth - MathF.Sqrt(dx * dx + dy * dy) + 0.5f;
    }

    /// <summary>A filled polygon (even-odd rule), edges anti-aliased by supersampling.</summary>
    public static Sprite Polygon(string name, int width, int height, (float X, float Y)[] points) =>
        FromCoverage(name, width, height, (x, y) => Inside(points, x, y) ? 1f : 0f);

    private static bool Inside((float X, float Y)[] p, float x, float y)
    {
        var inside = false;
        // Here j trails i by one and starts at the last point, which closes the outline. The
        // comparison of the Y values skips horizontal edges, so the division never meets a zero
        // height.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        return inside;
    }
}
