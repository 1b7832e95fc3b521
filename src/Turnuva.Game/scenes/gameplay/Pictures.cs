/*
 * Draws the game's sprites from shapes and formulas, with no image files. Simple shapes come
 * straight from SpriteFactory; the others pass a function that returns the coverage of a point on
 * a 64 by 64 picture, built from the helpers Band, Line and Inside at the end. The fields are
 * static and are initialised in the order they are written, so data that a drawing function reads
 * must stand above the sprite that uses it.
 */
using Turnuva.Engine;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>The pictures of the field and the HUD, drawn once in code and shared by every load of the scene.</summary>
internal static class Pictures
{
    public static readonly Sprite Block = SpriteFactory.RoundedBox(64, 64, 12, "block");
    public static readonly Sprite BlockShine = SpriteFactory.VerticalGradient(new Color(1, 1, 1, 0.28f), new Color(1, 1, 1, 0f), 4, 64, "block-shine");
    public static readonly Sprite Circle = SpriteFactory.Circle(64, "disc");
    public static readonly Sprite Glow = SpriteFactory.FromCoverage("glow", 64, 64, (x, y) =>
    {
        // The distance from the centre is 1 at the rim, and the squared falloff gives 1 in the
        // middle, 0.25 halfway and 0 at the rim. Without the clamp the corners, where d exceeds 1,
        // would light up again.
        var d = MathF.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32)) / 32f;
        return MathF.Max(0, 1 - d) * MathF.Max(0, 1 - d);
    });
    public static readonly Sprite Star = SpriteFactory.Star(64, "star");
    public static readonly Sprite Snowflake = SpriteFactory.Snowflake(64, "snowflake");
    public static readonly Sprite Bolt = SpriteFactory.Bolt(64, "bolt");
    public static readonly Sprite Ring = SpriteFactory.Ring(96, 12, "timer-ring");
    public static readonly Sprite Rounded = SpriteFactory.RoundedBox(64, 64, 18, "hud-rounded");
    public static readonly Sprite Pill = SpriteFactory.RoundedBox(64, 32, 16, "pill");
    public static readonly Sprite Bar = SpriteFactory.RoundedBox(32, 8, 4, "bar");
    public static readonly Sprite HudStrip = SpriteFactory.VerticalGradient(Color.FromHex("#161C30"), Color.FromHex("#0A0E19"), 4, 64, "hud-strip");
    public static readonly Sprite Ground = Stripes("ground", Color.FromHex("#30343F"), Color.FromHex("#262A33"));
    public static readonly Sprite EdgeGlow = SpriteFactory.VerticalGradient(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0), 4, 32, "edge-glow");

    /// <summary>
    /// Must stay above the two speaker sprites, whose functions read it.
    /// </summary>
    private static readonly (float X, float Y)[] SpeakerShape = { (6f, 24f), (18f, 24f), (32f, 10f), (32f, 54f), (18f, 40f), (6f, 40f) };

    public static readonly Sprite SpeakerOn = SpriteFactory.FromCoverage("speaker-on", 64, 64, (x, y) =>
    {
        var body = Inside(SpeakerShape, x, y) ? 1f : 0f;
        var d = MathF.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32));
        // Two arcs with radii 12 and 22 around the centre; the limit on x keeps only the part to
        // the right of the body.
        var wave = x > 38 ? MathF.Max(Band(d, 12, 2.6f), Band(d, 22, 2.6f)) : 0f;
        return MathF.Max(body, wave);
    });
    public static readonly Sprite SpeakerOff = SpriteFactory.FromCoverage("speaker-off", 64, 64, (x, y) =>
    {
        var body = Inside(SpeakerShape, x, y) ? 1f : 0f;
        var cross = MathF.Max(Line(x, y, 40, 22, 58, 42, 2.8f), Line(x, y, 40, 42, 58, 22, 2.8f));
        return MathF.Max(body, cross);
    });
    public static readonly Sprite Podium = SpriteFactory.FromCoverage("podium", 64, 64, (x, y) =>
        (x is >= 6 and < 22 && y >= 30 && y < 58) || (x is >= 24 and < 40 && y >= 14 && y < 58) || (x is >= 42 and < 58 && y >= 38 && y < 58) ? 1f : 0f);
    public static readonly Sprite Flame = SpriteFactory.FromCoverage("flame", 64, 64, (x, y) =>
    {
        // A flame: a drop shape pointing up.
        var cx = 32f; var t = y / 64f;
        // The sine closes the shape at both ends and the last factor moves its widest part past
        // the middle. At y = 32 the half width is about 14.8; from y = 61 on it is nearly 0.
        var half = 22f * MathF.Sin(MathF.PI * MathF.Min(1, t * 1.05f)) * (0.35f + 0.65f * t);
        return half - MathF.Abs(x - cx) + 0.5f;
    });
    public static readonly Sprite Video = SpriteFactory.Polygon("video", 64, 64, new[] { (18f, 12f), (54f, 32f), (18f, 52f) });

    /// <summary>
    /// The sum rises along the diagonal and the colour changes every 12 units: 10 gives a, 15 gives
    /// b, 24 gives a again.
    /// </summary>
    private static Sprite Stripes(string name, Color a, Color b) =>
        SpriteFactory.FromCoverage(name, 128, 32, (_, _) => 1f, colour: (u, v) => ((int)((u * 128 + v * 32) / 12) % 2 == 0) ? a : b);

    /// <summary>
    /// Coverage of a ring with radius r. It falls from 1 to 0 within one pixel, which softens the
    /// edge: for r 12 and half 2.6, it is 1 at d = 14.1 and 0 at 15.1.
    /// </summary>
    private static float Band(float d, float r, float half) => half - MathF.Abs(d - r) + 0.5f;

    private static float Line(float px, float py, float ax, float ay, float bx, float by, float half)
    {
        var vx = bx - ax; var vy = by - ay;
        // The nearest point of the stroke, clamped to its ends, which makes them round. The two
        // ends must differ, as their squared distance is the divisor.
        var t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0, 1);
        var dx = px - (ax + t * vx); var dy = py - (ay + t * vy);
        return half - MathF.Sqrt(dx * dx + dy * dy) + 0.5f;
    }

    /// <summary>
    /// Counts the polygon's edges to the right of the point; an odd number means inside. Level
    /// edges fail the first test, so the division never meets a zero. For the speaker and the point
    /// (25, 32), only the edge at x = 32 counts, so it is inside.
    /// </summary>
    private static bool Inside((float X, float Y)[] p, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        return inside;
    }
}
