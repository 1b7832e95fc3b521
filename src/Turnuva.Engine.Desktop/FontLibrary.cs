using FontStashSharp;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// The bundled DejaVu Sans faces (regular and bold; every Turkish letter is in them), read from
/// assets/fonts beside the program. Glyphs are rasterised at the size they appear in the window,
/// not at canvas size, so text stays crisp however large the window is.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    public FontLibrary()
    {
        Regular = Load(RegularFile);
        Bold = Load(BoldFile);
    }

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }

    /// <summary>The folder the fonts are read from.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>A face at a whole pixel size (fractional sizes would each fill a glyph atlas of their own).</summary>
    public SpriteFontBase Get(float windowPixels, bool bold = false) =>
        (bold ? Bold : Regular).GetFont(Math.Clamp(MathF.Round(windowPixels), 1, 400));

    private static FontSystem Load(string file)
    {
        var path = Path.Combine(Folder, file);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The font {file} is missing; it is copied beside the program from Turnuva.Engine.Desktop/assets/fonts.", path);
        var system = new FontSystem();
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
