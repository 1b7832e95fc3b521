namespace Turnuva.Server.Ads;

/// <summary>
/// The house adverts of a new installation, with pictures drawn here: one banner, one
/// interstitial and one 15-second rewarded advert, for every unit. Their ids are fixed, so
/// instances seeding together store each once.
/// </summary>
internal static class AdSeeder
{
    public const string Link = "https://example.invalid/turnuva";

    public static async Task<int> SeedAsync(AdStore ads, TimeProvider time, CancellationToken ct = default)
    {
        if (await ads.AnyAsync(ct)) return 0;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var seeds = new (string Id, string Format, string Text, int Seconds, byte[] Png)[]
        {
            ("house-banner", AdFormat.Banner, "TURNUVA · her hafta yeni ödüller, sen de katıl!", 0, Picture(320, 50, (0x6A, 0x1B, 0x9A), (0xFF, 0xB3, 0x00))),
            ("house-interstitial", AdFormat.Interstitial, "Arkadaşlarını çağır, sıralamada birlikte yüksel!", 0, Picture(480, 320, (0x0D, 0x47, 0xA1), (0x00, 0xE5, 0xFF))),
            ("house-rewarded", AdFormat.Rewarded, "Sonuna kadar izle, ödülünü kazan!", 15, Picture(480, 320, (0x9B, 0x30, 0xFF), (0xFF, 0x40, 0x81))),
        };
        var added = 0;
        foreach (var s in seeds)
            if (await ads.AddAsync(new AdCreative(s.Id, s.Format, "", s.Text, Link, s.Seconds, now), s.Png, ct)) added++;
        return added;
    }

    /// <summary>A diagonal two-colour gradient with a row of light circles: plain, but plainly an advert.</summary>
    private static byte[] Picture(int width, int height, (int R, int G, int B) from, (int R, int G, int B) to)
    {
        var px = new byte[width * height * 4];
        var radius = height / 5f;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var t = (x / (float)width + y / (float)height) / 2;
                float r = from.R + (to.R - from.R) * t, g = from.G + (to.G - from.G) * t, b = from.B + (to.B - from.B) * t;
                // Circles spaced along the middle line, drawn lighter.
                var spacing = width / MathF.Max(1, MathF.Round(width / (radius * 3)));
                var cx = (MathF.Floor(x / spacing) + 0.5f) * spacing;
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - height / 2f) * (y - height / 2f));
                if (d < radius) { r += (255 - r) * 0.35f; g += (255 - g) * 0.35f; b += (255 - b) * 0.35f; }
                var i = (y * width + x) * 4;
                px[i] = (byte)r; px[i + 1] = (byte)g; px[i + 2] = (byte)b; px[i + 3] = 255;
            }
        return PngImage.Encode(width, height, px);
    }
}
