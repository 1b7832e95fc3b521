using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Turnuva.Engine.UI;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Drawing on the reference canvas: callers speak canvas pixels, the painter puts them through the
/// letterbox into window pixels and clips to the canvas, so nothing spills onto the bars.
/// Drawing straight in window pixels (rather than into a canvas-sized target that is then
/// stretched) keeps text and edges sharp at any window size.
///
/// A frame's drawing is recorded first and sent to the device by <see cref="Present"/>. That way a
/// frame that would draw exactly what the last one drew need not be drawn at all (an idle menu
/// costs next to nothing), and whatever lies under an opaque picture covering the whole canvas
/// (a screen's backdrop) is left out, the backdrop itself drawn without blending: with software
/// drawing, blending every pixel of the window is most of a frame's cost.
/// </summary>
internal sealed class CanvasPainter : IDisposable
{
    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private List<Command> _commands = new();
    private List<Command> _shown = new();
    private Letterbox _shownBox;
    private XRectangle _clip;

    public CanvasPainter(GraphicsDevice device, TextureCache textures, FontLibrary fonts)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        Textures = textures;
        Fonts = fonts;
    }

    public TextureCache Textures { get; }
    public FontLibrary Fonts { get; }
    public Letterbox Box { get; private set; }

    /// <summary>One recorded draw: a texture part scaled to a window position, or a line of text.</summary>
    private readonly record struct Command(Texture2D? Texture, SpriteFontBase? Font, string? Text, XRectangle Source,
        XVector2 Position, XVector2 Scale, XColor Colour, XRectangle Clip);

    /// <summary>Starts recording a frame.</summary>
    public void Begin(Letterbox box)
    {
        Box = box;
        _commands.Clear();
        SetClip(null);
    }

    /// <summary>True when the recorded frame draws exactly what the last frame presented drew.</summary>
    public bool SameAsShown =>
        _shownBox.Equals(Box) && _commands.Count == _shown.Count && System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands)
            .SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_shown));

    /// <summary>Draws the recorded frame on the device (after the caller cleared it).</summary>
    public void Present()
    {
        var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        var first = CoveringIndex(commands);
        var open = false;
        BlendState? blend = null;
        var clip = default(XRectangle);
        for (var i = Math.Max(first, 0); i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var wanted = i == first ? BlendState.Opaque : BlendState.AlphaBlend;
            if (!open || wanted != blend || c.Clip != clip)
            {
                if (open) _batch.End();
                blend = wanted;
                clip = c.Clip;
                _device.ScissorRectangle = clip;
                _batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, DepthStencilState.None, Clipped);
                open = true;
            }
            if (c.Font is { } font) _batch.DrawString(font, c.Text, c.Position, c.Colour);
            else _batch.Draw(c.Texture, c.Position, c.Source, c.Colour, 0f, XVector2.Zero, c.Scale, SpriteEffects.None, 0f);
        }
        if (open) _batch.End();
        if (MeasureArea) LastArea = AreaOf(commands[Math.Max(first, 0)..]);
        (_shown, _commands) = (_commands, _shown);
        _shownBox = Box;
    }

    /// <summary>On: <see cref="LastArea"/> is kept (the window's figures for the benchmark).</summary>
    public bool MeasureArea { get; set; }

    /// <summary>Window pixels the last frame presented covered, overlaps counted each time (text as its line's box).</summary>
    public double LastArea { get; private set; }

    private static double AreaOf(ReadOnlySpan<Command> commands)
    {
        var area = 0.0;
        foreach (ref readonly var c in commands)
        {
            var size = c.Font is { } font
                ? new XVector2(font.MeasureString(c.Text).X, font.LineHeight)
                : new XVector2(c.Source.Width * c.Scale.X, c.Source.Height * c.Scale.Y);
            var r = XRectangle.Intersect(c.Clip, new XRectangle((int)c.Position.X, (int)c.Position.Y, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y)));
            area += (double)r.Width * r.Height;
        }
        return area;
    }

    /// <summary>Forgets what was shown, so that the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => _shown.Clear();

    // The last draw that covers the whole canvas with opaque pixels: nothing before it can be seen.
    private int CoveringIndex(ReadOnlySpan<Command> commands)
    {
        var (vx, vy, vw, vh) = Box.Viewport;
        var full = new XRectangle(vx, vy, vw, vh);
        for (var i = commands.Length - 1; i >= 0; i--)
        {
            ref readonly var c = ref commands[i];
            if (c.Texture is null || c.Colour.A != 255 || c.Clip != full || !Textures.IsOpaque(c.Texture)) continue;
            var right = c.Position.X + c.Source.Width * c.Scale.X;
            var bottom = c.Position.Y + c.Source.Height * c.Scale.Y;
            if (c.Position.X <= vx && c.Position.Y <= vy && right >= vx + vw && bottom >= vy + vh) return i;
        }
        return -1;
    }

    public void Dispose() => _batch.Dispose();

    /// <summary>Limits drawing to a canvas rectangle (null: the whole canvas).</summary>
    public void SetClip(RectF? canvasRect)
    {
        var (vx, vy, vw, vh) = Box.Viewport;
        var clip = new XRectangle(vx, vy, vw, vh);
        if (canvasRect is { } r)
        {
            var a = Box.CanvasToWindow(new Vector2(r.X, r.Y));
            var b = Box.CanvasToWindow(new Vector2(r.Right, r.Bottom));
            var x0 = (int)MathF.Floor(a.X); var y0 = (int)MathF.Floor(a.Y);
            clip = XRectangle.Intersect(clip, new XRectangle(x0, y0, Math.Max(0, (int)MathF.Ceiling(b.X) - x0), Math.Max(0, (int)MathF.Ceiling(b.Y) - y0)));
        }
        _clip = clip;
    }

    /// <summary>Engine colour to the premultiplied colour the batch blends with.</summary>
    public static XColor ToXna(Color c, float alpha = 1f)
    {
        var a = Math.Clamp(c.A * alpha, 0, 1);
        return new XColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    public void Fill(RectF r, Color c) => Texture(Textures.Pixel, new XRectangle(0, 0, 1, 1), r, ToXna(c));

    public void Outline(RectF r, Color c, float thickness)
    {
        Fill(new RectF(r.X, r.Y, r.Width, thickness), c);
        Fill(new RectF(r.X, r.Bottom - thickness, r.Width, thickness), c);
        Fill(new RectF(r.X, r.Y + thickness, thickness, r.Height - 2 * thickness), c);
        Fill(new RectF(r.Right - thickness, r.Y + thickness, thickness, r.Height - 2 * thickness), c);
    }

    /// <summary>
    /// A sprite stretched over a rectangle; with a border it is cut in nine so the corners keep
    /// their size (shrunk only when the rectangle is smaller than two corners).
    /// </summary>
    public void Sprite(Sprite sprite, RectF r, Color c)
    {
        var tex = Textures.Get(sprite);
        var colour = ToXna(c);
        var b = sprite.Border;
        if (b <= 0 || sprite.Width <= 2 * b || sprite.Height <= 2 * b)
        {
            Texture(tex, new XRectangle(0, 0, sprite.Width, sprite.Height), r, colour);
            return;
        }
        var d = MathF.Min(b, MathF.Min(r.Width, r.Height) / 2);
        int[] sx = { 0, b, sprite.Width - b, sprite.Width };
        int[] sy = { 0, b, sprite.Height - b, sprite.Height };
        float[] dx = { r.X, r.X + d, r.Right - d, r.Right };
        float[] dy = { r.Y, r.Y + d, r.Bottom - d, r.Bottom };
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var dest = new RectF(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (dest.Width <= 0 || dest.Height <= 0) continue;
                Texture(tex, new XRectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), dest, colour);
            }
    }

    public void Texture(Texture2D tex, XRectangle source, RectF dest, XColor colour)
    {
        if (source.Width <= 0 || source.Height <= 0 || dest.Width <= 0 || dest.Height <= 0) return;
        var pos = Box.CanvasToWindow(new Vector2(dest.X, dest.Y));
        var scale = new XVector2(dest.Width * Box.Scale / source.Width, dest.Height * Box.Scale / source.Height);
        _commands.Add(new Command(tex, null, null, source, new XVector2(pos.X, pos.Y), scale, colour, _clip));
    }

    /// <summary>Width and line height of a text at a canvas font size, in canvas pixels.</summary>
    public Vector2 Measure(string text, float size, bool bold = false)
    {
        var font = Fonts.Get(size * Box.Scale, bold);
        var m = font.MeasureString(text);
        return new Vector2(m.X / Box.Scale, font.LineHeight / Box.Scale);
    }

    /// <summary>Draws one line of text with its top-left corner at a canvas point.</summary>
    public void Text(string text, Vector2 topLeft, float size, Color c, bool bold = false, float alpha = 1f)
    {
        if (text.Length == 0) return;
        var font = Fonts.Get(size * Box.Scale, bold);
        var w = Box.CanvasToWindow(topLeft);
        // Whole window pixels: glyphs are rasterised for pixels, so nothing gets resampled.
        _commands.Add(new Command(null, font, text, default, new XVector2(MathF.Round(w.X), MathF.Round(w.Y)), default, ToXna(c, alpha), _clip));
    }
}
