using Turnuva.Engine;

namespace Turnuva.Game.Field;

/// <summary>Picks the background picture at random when the scene starts and at every replay.</summary>
/// <remarks>
/// The background is a world sprite behind the field rather than a widget: widgets draw over the
/// world, so a widget background would hide the play.
/// </remarks>
public sealed class setBGimage : Behaviour
{
    public Sprite[] BG_ler = Array.Empty<Sprite>();
    public SpriteRenderer currentBG = null!;

    protected override void Start()
    {
        SetRandomBG();
    }

    public void SetRandomBG()
    {
        currentBG.Sprite = BG_ler[EffectsRandom.Range(0, BG_ler.Length)];
    }
}
