using System.Globalization;
namespace Turnuva.Engine;

/// <summary>
/// A picture held as RGBA bytes (straight alpha, rows top to bottom). Pictures are generated in
/// code or decoded from files; the window uploads each once and reuses it.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] pixels, int border = 0)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Border = border;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Nine-slice border in pixels: corners keep their size when the sprite is stretched.</summary>
    public int Border { get; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} {Width}x{Height}");
}
