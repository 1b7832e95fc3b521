/*
 * Holds the colours which the field's looks, the HUD, the menus and the tournament panels share.
 * Many entries serve several places, so look up the uses before changing one: Gold, for example,
 * colours titles, scores and outlines.
 */
using Turnuva.Engine;
using Turnuva.Play.Field;

namespace Turnuva.Game.Scenes.Gameplay;

/// <summary>Colours of the game scene: the block colour tables and the colours of the pieces around them.</summary>
internal static class Palette
{
    /// <summary>Block colours; the play field's own (each block draws its colour in play).</summary>
    public static Color[] Blocks => PlayField.BlockColours;

    public static readonly Color Ball = Color.FromHex("#FFF3C4");
    public static readonly Color BallRim = Color.FromHex("#FFB300");
    public static readonly Color Bullet = Color.FromHex("#FFFDE7");
    public static readonly Color FireBall = Color.FromHex("#FF3D00");
    public static readonly Color FireBallCore = Color.FromHex("#FFB74D");
    public static readonly Color BallBurst = Color.FromHex("#FFD54F");

    /// <summary>
    /// For each of these four, one value colours the special block's frame, its mark and its bar.
    /// </summary>
    public static readonly Color Star = Color.FromHex("#FFC107");
    public static readonly Color Snow = Color.FromHex("#4FC3F7");
    public static readonly Color Flash = Color.FromHex("#FFEB3B");
    public static readonly Color Multiplier = Color.FromHex("#69F0AE");
    public static readonly Color SpecialBody = Color.FromHex("#1C2233");

    public static readonly Color HudStrip = Color.FromHex("#0D1220");
    public static readonly Color HudEdge = Color.FromHex("#FF5252");
    public static readonly Color Ground = Color.FromHex("#2B2F3A");
    public static readonly Color GroundEdge = Color.FromHex("#7CFC9A");
    public static readonly Color Wall = Color.FromHex("#FF5252");

    public static readonly Color Text = Color.White;
    /// <summary>
    /// White at 60 per cent opacity, so the background tints it.
    /// </summary>
    public static readonly Color TextDim = new(1, 1, 1, 0.6f);
    public static readonly Color Gold = Color.FromHex("#FFD54A");
    public static readonly Color Play = Color.FromHex("#2E7D32");
    public static readonly Color Replay = Color.FromHex("#1E63C8");
    public static readonly Color Continue = Color.FromHex("#2E7D32");
    public static readonly Color DoubleScore = Color.FromHex("#C98A00");
    /// <summary>
    /// Slightly see-through; the tournament panels take the same colour with full opacity.
    /// </summary>
    public static readonly Color MenuPanel = new(0.06f, 0.08f, 0.13f, 0.92f);
    /// <summary>
    /// Also the normal colour of the close, cancel and sign-out buttons.
    /// </summary>
    public static readonly Color Disabled = Color.FromHex("#3A3F4B");
    /// <summary>
    /// The HUD lowers this colour's alpha to 0.35 when sound is off.
    /// </summary>
    public static readonly Color Sound = new(1, 0.737f, 0);
}
