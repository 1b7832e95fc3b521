using System.Numerics;

namespace Turnuva.Engine;

/// <summary>Draws a sprite in the world, centred on its object, <see cref="Size"/> world units large.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    /// <summary>Higher orders draw on top; equal orders draw in creation order.</summary>
    public int SortingOrder { get; set; }
    public bool Visible { get; set; } = true;
}

/// <summary>A text label placed in the world (numbers on blocks), centred on its object.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public Vector2 Offset { get; set; }
    public int SortingOrder { get; set; } = 10;
    public bool Outline { get; set; } = true;
}
