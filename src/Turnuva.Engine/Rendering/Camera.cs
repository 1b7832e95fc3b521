using System.Numerics;

namespace Turnuva.Engine;

/// <summary>
/// An orthographic 2D camera. It sees <see cref="OrthographicSize"/> world units above and below
/// its position, and as wide as the reference canvas's aspect allows.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = new(0.08f, 0.09f, 0.14f);

    public float Aspect => World.CanvasWidth / World.CanvasHeight;

    public float HalfHeight => OrthographicSize;

    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Viewport (0,0 bottom-left; 1,1 top-right) to world point.</summary>
    public Vector2 ViewportToWorldPoint(Vector2 viewport) =>
        new(Position.X + (viewport.X - 0.5f) * 2 * HalfWidth, Position.Y + (viewport.Y - 0.5f) * 2 * HalfHeight);

    public Vector2 WorldToViewportPoint(Vector2 world) =>
        new((world.X - Position.X) / (2 * HalfWidth) + 0.5f, (world.Y - Position.Y) / (2 * HalfHeight) + 0.5f);

    /// <summary>World point to reference-canvas pixels (origin top-left, y down).</summary>
    public Vector2 WorldToCanvas(Vector2 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector2(v.X * World.CanvasWidth, (1 - v.Y) * World.CanvasHeight);
    }

    public Vector2 CanvasToWorld(Vector2 canvas) =>
        ViewportToWorldPoint(new Vector2(canvas.X / World.CanvasWidth, 1 - canvas.Y / World.CanvasHeight));

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit => World.CanvasHeight / (2 * OrthographicSize);

    protected internal override void OnAttached() => World.MainCamera ??= this;
}
