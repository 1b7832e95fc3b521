using Microsoft.Xna.Framework.Graphics;
using Turnuva.Engine.UI;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's sprites: each sprite is uploaded once, its colours premultiplied by
/// alpha as the sprite batch blends them. Copies nobody drew for a while are released, so scenes
/// that build their pictures anew do not fill the graphics memory.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int KeepFrames = 600;
    private const int RadialSteps = 256;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Sprite, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Image, RadialEntry> _radial = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture2D> _opaque = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        Pixel = new Texture2D(device, 1, 1);
        Pixel.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        _opaque.Add(Pixel);
    }

    /// <summary>True for a texture without a single pixel that lets anything through.</summary>
    public bool IsOpaque(Texture2D texture) => _opaque.Contains(texture);

    /// <summary>A white pixel, stretched for plain boxes and lines.</summary>
    public Texture2D Pixel { get; }

    /// <summary>Shapes the backend draws with when a widget brings no picture of its own.</summary>
    public Sprite RoundedBox { get; } = SpriteFactory.RoundedBox(64, 64, 14, "desktop-rounded");
    public Sprite Circle { get; } = SpriteFactory.Circle(64, "desktop-circle");
    public Sprite Square { get; } = SpriteFactory.Rectangle(64, 64, "desktop-square");

    public Texture2D Get(Sprite sprite)
    {
        if (!_textures.TryGetValue(sprite, out var e))
            _textures[sprite] = e = new Entry(Upload(sprite.Width, sprite.Height, sprite.Pixels));
        e.LastUsed = _frame;
        return e.Texture;
    }

    /// <summary>
    /// The sprite with the part beyond the fill amount cut away as a pie, starting at twelve
    /// o'clock and running clockwise like a clock face. Kept per image and redone only when the
    /// amount moves by a visible step.
    /// </summary>
    public Texture2D GetRadial(Image image, Sprite sprite, float fill)
    {
        var step = (int)MathF.Round(Math.Clamp(fill, 0, 1) * RadialSteps);
        if (_radial.TryGetValue(image, out var r) && r.Step == step && ReferenceEquals(r.Source, sprite))
        {
            r.LastUsed = _frame;
            return r.Texture;
        }
        if (r is not null)
        {
            _opaque.Remove(r.Texture);
            r.Texture.Dispose();
        }
        var w = sprite.Width; var h = sprite.Height;
        var px = (byte[])sprite.Pixels.Clone();
        var limit = step / (float)RadialSteps * MathF.Tau;
        var cx = w / 2f; var cy = h / 2f;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var ang = MathF.Atan2(x + 0.5f - cx, cy - (y + 0.5f));
                if (ang < 0) ang += MathF.Tau;
                if (ang >= limit) px[(y * w + x) * 4 + 3] = 0;
            }
        _radial[image] = r = new RadialEntry(Upload(w, h, px), sprite, step) { LastUsed = _frame };
        return r.Texture;
    }

    /// <summary>Called once per drawn frame; releases what was not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        foreach (var (sprite, e) in _textures.ToArray())
            if (_frame - e.LastUsed > KeepFrames) { _opaque.Remove(e.Texture); e.Texture.Dispose(); _textures.Remove(sprite); }
        foreach (var (image, e) in _radial.ToArray())
            if (_frame - e.LastUsed > KeepFrames) { _opaque.Remove(e.Texture); e.Texture.Dispose(); _radial.Remove(image); }
    }

    private Texture2D Upload(int width, int height, byte[] straight)
    {
        var data = new byte[straight.Length];
        var opaque = true;
        for (var i = 0; i < data.Length; i += 4)
        {
            var a = straight[i + 3];
            opaque &= a == 255;
            data[i] = (byte)((straight[i] * a + 127) / 255);
            data[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
            data[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            data[i + 3] = a;
        }
        var t = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        t.SetData(data);
        if (opaque) _opaque.Add(t);
        return t;
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) e.Texture.Dispose();
        foreach (var e in _radial.Values) e.Texture.Dispose();
        _textures.Clear();
        _radial.Clear();
        Pixel.Dispose();
    }

    private sealed class Entry(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
        public long LastUsed { get; set; }
    }

    private sealed class RadialEntry(Texture2D texture, Sprite source, int step)
    {
        public Texture2D Texture { get; } = texture;
        public Sprite Source { get; } = source;
        public int Step { get; } = step;
        public long LastUsed { get; set; }
    }
}
