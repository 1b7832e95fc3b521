/*
 * Makes each clip when the class is initialised and keeps it in a static field, so users of a
 * field share one clip. Only the fireball's shot asks for noise, with a fixed seed.
 */
using Turnuva.Engine;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>The five sounds of the game, generated once as PCM.</summary>
internal static class GameSounds
{
    public static readonly AudioClip Shot = AudioClip.Tone("shot", 0.06f, 980, 620, 0.22f);
    public static readonly AudioClip FireBallShot = AudioClip.Tone("fireball-shot", 0.11f, 320, 140, 0.3f, noise: true, seed: 3);
    public static readonly AudioClip BlockHit = AudioClip.Tone("block-hit", 0.07f, 520, 900, 0.18f);
    public static readonly AudioClip GameOver = AudioClip.Tone("game-over", 0.7f, 440, 90, 0.45f);
    public static readonly AudioClip Click = AudioClip.Tone("click", 0.04f, 1400, 1100, 0.25f);
}
