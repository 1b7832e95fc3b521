using System.Numerics;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Fits the reference canvas into the window: one uniform scale, centred, with black bars on the
/// sides that are left over. Pointer positions go back through the same transform.
/// </summary>
public readonly record struct Letterbox
{
    public Letterbox(float canvasWidth, float canvasHeight, int windowWidth, int windowHeight)
    {
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / canvasWidth, WindowHeight / canvasHeight);
        // Whole pixels, so the picture does not start half-way through one.
        OffsetX = MathF.Floor((WindowWidth - canvasWidth * Scale) / 2);
        OffsetY = MathF.Floor((WindowHeight - canvasHeight * Scale) / 2);
    }

    public float CanvasWidth { get; }
    public float CanvasHeight { get; }
    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale { get; }

    /// <summary>Window position of the canvas's top-left corner.</summary>
    public float OffsetX { get; }
    public float OffsetY { get; }

    /// <summary>The window pixels the canvas covers: x, y, width, height.</summary>
    public (int X, int Y, int Width, int Height) Viewport =>
        ((int)OffsetX, (int)OffsetY,
         Math.Min(WindowWidth - (int)OffsetX, (int)MathF.Round(CanvasWidth * Scale)),
         Math.Min(WindowHeight - (int)OffsetY, (int)MathF.Round(CanvasHeight * Scale)));

    public Vector2 WindowToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);

    /// <summary>True when a window point lies on the canvas rather than on a bar.</summary>
    public bool OnCanvas(Vector2 window)
    {
        var c = WindowToCanvas(window);
        return c.X >= 0 && c.Y >= 0 && c.X < CanvasWidth && c.Y < CanvasHeight;
    }
}
