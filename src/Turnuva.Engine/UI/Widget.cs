using System.Numerics;

namespace Turnuva.Engine.UI;

/// <summary>A rectangle on the reference canvas: x, y of the top-left corner, width and height.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);
    public static RectF Centered(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, w, h);
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A user-interface element on the reference canvas. Its rectangle is relative to the nearest
/// ancestor widget (or to the canvas). Widgets draw after the world, in tree order: later
/// siblings on top.
/// </summary>
public abstract class Widget : Component
{
    public RectF Rect { get; set; }

    /// <summary>Takes pointer presses (and hides what lies below from them).</summary>
    public virtual bool RaycastTarget { get; set; }

    public RectF CanvasRect
    {
        get
        {
            var r = Rect;
            for (var p = GameObject.Parent; p is not null; p = p.Parent)
            {
                var w = p.GetComponent<Widget>();
                if (w is not null) return r.Offset(w.CanvasRect.X, w.CanvasRect.Y);
            }
            return r;
        }
    }

    public bool Visible => IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy;
}

/// <summary>A text label.</summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;
    public bool Wrap { get; set; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A picture (or a plain coloured box without one), partly drawn by its fill amount.</summary>
public sealed class Image : Widget
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>0..1 of the picture drawn along the fill method.</summary>
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
}

/// <summary>A container box with a background colour (and optional outline).</summary>
public sealed class Panel : Widget
{
    public Color Color { get; set; } = new(0, 0, 0, 0.7f);
    public Sprite? Sprite { get; set; }
    public Color? Outline { get; set; }
    public override bool RaycastTarget { get; set; } = true;
}
