using System.Numerics;
using Turnuva.Engine;
using Turnuva.Engine.UI;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>
/// Keeps a widget over its object's place in the world (the bar of a special block travels with
/// the block). The widget's size stays in canvas pixels.
/// </summary>
internal sealed class WorldAnchor : Behaviour
{
    public Widget Widget { get; set; } = null!;
    public Vector2 Size { get; set; }

    protected override void Awake() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (MainCamera is not { } cam) return;
        var c = cam.WorldToCanvas(Position);
        Widget.Rect = RectF.Centered(c.X, c.Y, Size.X, Size.Y);
    }
}
