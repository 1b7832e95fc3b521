using Turnuva.Engine;

namespace Turnuva.Play.Field;

/// <summary>
/// How the pieces of the field look: the game dresses them with pictures, numbers and bursts, a
/// replay leaves them bare. Nothing added here may take part in play (no colliders, no draws from
/// the play's random source), so a dressed field and a bare one play the same game.
/// </summary>
public interface IFieldLooks
{
    void Floor(GameObject floor);
    void Ceiling(GameObject ceiling);
    void Ball(GameObject ball);
    void Shot(GameObject shot, bool fireBall);
    void Block(GameObject block);
    /// <summary>A special block of the given template name ("Star_Blok", "snow_Blok", "flash_blok", "blokXpower"), with the bar its hits empty.</summary>
    void Special(GameObject block, string name);
    /// <summary>What a broken block leaves; null for nothing.</summary>
    Template? BlockBurst { get; }
    /// <summary>What the ball leaves when it dies; null for nothing.</summary>
    Template? BallBurst { get; }
}
