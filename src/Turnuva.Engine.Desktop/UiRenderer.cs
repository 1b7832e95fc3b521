/*
 * Draw walks the widgets and hands each visible one, with its canvas rectangle, to the method for
 * its type; a type without a case draws nothing. The class keeps no state of its own, so a look
 * follows from the widget's properties, the hover point and the clock. Pixels go out through the
 * CanvasPainter, which also measures text and lends its texture cache. Labels and buttons without
 * an icon pass their text through TextLayout first, so that it fits. Within a method the order of
 * calls is the stacking order: background, then text.
 */
using Microsoft.Xna.Framework.Graphics;
using Turnuva.Engine.UI;
using Vector2 = System.Numerics.Vector2;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Draws the widgets over the world in the event system's order (tree order, later siblings on
/// top), which is also the order its hit test walks backwards: what is drawn on top takes the click.
/// </summary>
internal sealed class UiRenderer
{
    private static readonly Color ShadowColour = new(0, 0, 0, 0.55f);
    private static readonly Color FocusColour = new(0.25f, 0.6f, 1f);
    private static readonly Color BoxEdge = new(0.75f, 0.78f, 0.85f);
    private static readonly Color SelectionColour = new(0.25f, 0.6f, 1f, 0.35f);

    /// <summary>
    /// Draws every widget.
    /// </summary>
    /// <param name="hover">The mouse on the canvas, for hover highlights; null when there is none.</param>
    /// <param name="seconds">A wall clock for the caret's blink.</param>
    public void Draw(GameWorld world, CanvasPainter p, Vector2? hover, double seconds)
    {
        foreach (var w in world.UI.WidgetsInDrawOrder())
        {
            if (!w.Visible) continue;
            var r = w.CanvasRect;
            switch (w)
            {
                case Panel panel: DrawPanel(p, panel, r); break;
                case Image image: DrawImage(p, image, r); break;
                case Label label: DrawLabel(p, label, r); break;
                // Without a mouse the pattern fails and the button counts as not hovered.
                case Button button: DrawButton(p, button, r, hover is { } h && r.Contains(h)); break;
                case Toggle toggle: DrawToggle(p, toggle, r); break;
                case InputField field: DrawField(p, field, r, seconds); break;
            }
        }
    }

    private static void DrawPanel(CanvasPainter p, Panel panel, RectF r)
    {
        if (panel.Sprite is { } s) p.Sprite(s, r, panel.Color); else p.Fill(r, panel.Color);
        if (panel.Outline is { } o) p.Outline(r, o, 2);
    }

    private static void DrawImage(CanvasPainter p, Image image, RectF r)
    {
        var sprite = image.Sprite ?? p.Textures.Square;
        if (image.PreserveAspect && image.Sprite is not null) r = Fit(r, sprite.Width / (float)sprite.Height);
        var fill = Math.Clamp(image.FillAmount, 0, 1);
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // Filled from the left edge.
                    var src = new XRectangle(0, 0, (int)MathF.Round(sprite.Width * fill), sprite.Height);
                    // Source and target are cut by the same fraction, so the picture is uncovered
                    // rather than squeezed.
                    p.Texture(p.Textures.Get(sprite), src, r with { Width = r.Width * fill }, CanvasPainter.ToXna(image.Color));
                    break;
                }
            case FillMethod.Vertical:
                {
                    // Filled from the bottom edge up.
                    var h = (int)MathF.Round(sprite.Height * fill);
                    // Texture rows count from the top, so the lowest h rows start at Height - h: a
                    // 64-pixel sprite at 0.25 takes 16 rows from row 48.
                    var src = new XRectangle(0, sprite.Height - h, sprite.Width, h);
                    p.Texture(p.Textures.Get(sprite), src, new RectF(r.X, r.Bottom - r.Height * fill, r.Width, r.Height * fill), CanvasPainter.ToXna(image.Color));
                    break;
                }
            case FillMethod.Radial:
                {
                    Texture2D tex = p.Textures.GetRadial(image, sprite, fill);
                    // The cut is already in the texture's alpha, so the whole texture goes over
                    // the whole box.
                    p.Texture(tex, new XRectangle(0, 0, sprite.Width, sprite.Height), r, CanvasPainter.ToXna(image.Color));
                    break;
                }
            default:
                if (image.Sprite is { } s) p.Sprite(s, r, image.Color); else p.Fill(r, image.Color);
                break;
        }
    }

    private static RectF Fit(RectF r, float aspect)
    {
        // A box wider than the aspect loses width, otherwise height, and the rest is split evenly:
        // 200 by 100 at aspect 1 becomes 100 by 100, moved 50 to the right.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private static void DrawLabel(CanvasPainter p, Label label, RectF r)
    {
        if (label.Text.Length == 0) return;
        var lines = label.Wrap ? TextLayout.Wrap(label.Text, r.Width, s => p.Measure(s, label.FontSize).X) : label.Text.Split('\n').ToList();
        // Measured from a fixed text, so the line pitch does not depend on the letters shown.
        var lineHeight = p.Measure("Ay", label.FontSize).Y;
        // Centres the block of lines; one taller than the box sticks out equally above and below.
        var y = r.Y + (r.Height - lineHeight * lines.Count) / 2;
        var shadow = MathF.Max(1, label.FontSize / 16);
        foreach (var whole in lines)
        {
            // A line wider than its box (a long player name) shrinks a little, then is cut with an ellipsis.
            var (line, size) = TextLayout.FitLine(whole, label.FontSize, r.Width, (t, s) => p.Measure(t, s).X);
            var width = p.Measure(line, size).X;
            // A shrunk line is centred in a full-height slot, so its neighbours keep their places.
            var lineY = y + (lineHeight - p.Measure("Ay", size).Y) / 2;
            var x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - width,
                _ => r.X + (r.Width - width) / 2,
            };
            // Drawn before the text so that it lies beneath, and given the label's alpha.
            if (label.Shadow) p.Text(line, new Vector2(x + shadow, lineY + shadow), size, ShadowColour, alpha: label.Color.A);
            p.Text(line, new Vector2(x, lineY), size, label.Color);
            y += lineHeight;
        }
    }

    private static void DrawButton(CanvasPainter p, Button b, RectF r, bool hovered)
    {
        var c = b.Interactable ? b.Color : b.DisabledColor;
        // A press wins over hover, and a disabled button shows neither. Blending towards white
        // would also move the alpha, so the hover branch puts the old one back.
        if (b.Interactable && b.IsPressed) c = Shade(c, 0.75f);
        else if (b.Interactable && hovered) c = Color.Lerp(c, Color.White, 0.15f).WithAlpha(c.A);
        p.Sprite(b.Sprite ?? p.Textures.RoundedBox, r, c);

        var text = b.Text;
        var textSize = text.Length > 0 ? p.Measure(text, b.FontSize, bold: true) : Vector2.Zero;
        var textColour = b.Interactable ? b.TextColor : b.TextColor.WithAlpha(b.TextColor.A * 0.6f);
        if (b.Icon is { } icon)
        {
            // An icon alone is also limited by the width. With text 80 wide in a 200 by 50 button,
            // side is 30, gap 9 and total 119, so the group starts 40.5 from the left.
            var side = MathF.Min(r.Height * 0.6f, text.Length > 0 ? r.Height * 0.6f : r.Width * 0.6f);
            var gap = text.Length > 0 ? side * 0.3f : 0;
            var total = side + gap + textSize.X;
            var x = r.X + (r.Width - total) / 2;
            p.Sprite(icon, Fit(new RectF(x, r.Center.Y - side / 2, side, side), icon.Width / (float)icon.Height), b.IconColor);
            if (text.Length > 0) p.Text(text, new Vector2(x + side + gap, r.Center.Y - textSize.Y / 2), b.FontSize, textColour, bold: true);
            return;
        }
        if (text.Length == 0) return;
        // Leaves 0.15 of the height free on each side: a 200 by 50 button gives its text 185.
        var (fitted, size) = TextLayout.FitLine(text, b.FontSize, r.Width - r.Height * 0.3f, (t, s) => p.Measure(t, s, bold: true).X);
        // FitLine returns the same string object unless it cut the text, so a new object or
        // another size means the first measurement no longer holds.
        if (!ReferenceEquals(fitted, text) || size != b.FontSize) textSize = p.Measure(fitted, size, bold: true);
        p.Text(fitted, new Vector2(r.Center.X - textSize.X / 2, r.Center.Y - textSize.Y / 2), size, textColour, bold: true);
    }

    private static void DrawToggle(CanvasPainter p, Toggle t, RectF r)
    {
        var side = MathF.Min(r.Height, 36);
        var box = new RectF(r.X, r.Center.Y - side / 2, side, side);
        p.Sprite(p.Textures.RoundedBox, box, t.IsOn ? t.Color : Color.White);
        if (!t.IsOn) p.Outline(box, BoxEdge, 2);
        else
        {
            var check = p.Measure("✓", side * 0.8f, bold: true);
            p.Text("✓", new Vector2(box.Center.X - check.X / 2, box.Center.Y - check.Y / 2), side * 0.8f, Color.White, bold: true);
        }
        if (t.Text.Length == 0) return;
        var m = p.Measure(t.Text, t.FontSize);
        p.Text(t.Text, new Vector2(box.Right + side * 0.35f, r.Center.Y - m.Y / 2), t.FontSize, t.Interactable ? Color.White : Color.Gray);
    }

    private static void DrawField(CanvasPainter p, InputField f, RectF r, double seconds)
    {
        // The focus ring is the box's shape, a little larger, behind it.
        if (f.IsFocused) p.Sprite(f.Sprite ?? p.Textures.RoundedBox, new RectF(r.X - 3, r.Y - 3, r.Width + 6, r.Height + 6), FocusColour);
        p.Sprite(f.Sprite ?? p.Textures.RoundedBox, r, f.Interactable ? f.BackgroundColor : Shade(f.BackgroundColor, 0.85f));
        var pad = MathF.Max(8, r.Height * 0.22f);
        // Kept from going negative when the padding is wider than the field.
        var inner = new RectF(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        var shown = f.DisplayText;
        var lineHeight = p.Measure("Ay", f.FontSize).Y;
        var y = r.Center.Y - lineHeight / 2;

        // Scrolled so that the caret stays in view; the text is clipped to the box.
        var caretX = p.Measure(shown[..Math.Min(f.DisplayCaret, shown.Length)], f.FontSize).X;
        // With 200 of inner width and the caret at 250, the scroll is 52 and the caret lands at
        // 198, just inside the right edge. An unfocused field shows its start.
        var scroll = f.IsFocused ? MathF.Max(0, caretX - inner.Width + 2) : 0;
        // Must be undone at the end of the method, or the widgets drawn next would be clipped to
        // this field.
        p.SetClip(inner);
        if (f.IsFocused && f.AllSelected && shown.Length > 0)
            p.Fill(new RectF(inner.X - scroll, y + lineHeight * 0.05f, p.Measure(shown, f.FontSize).X, lineHeight * 0.9f), SelectionColour);
        if (shown.Length > 0) p.Text(shown, new Vector2(inner.X - scroll, y), f.FontSize, f.TextColor);
        else if (f.Placeholder.Length > 0) p.Text(f.Placeholder, new Vector2(inner.X, y), f.FontSize, f.PlaceholderColor);
        // Lit for the first 0.55 of each second: on at 12.3, off at 12.7.
        if (f.IsFocused && seconds % 1.0 < 0.55)
            p.Fill(new RectF(inner.X - scroll + caretX, y + lineHeight * 0.1f, MathF.Max(1.5f, f.FontSize / 14), lineHeight * 0.8f), f.TextColor);
        p.SetClip(null);
    }

    /// <summary>
    /// Scales the colour only; alpha stays, so a darkened widget is no more see-through than
    /// before.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
