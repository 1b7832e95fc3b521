using Turnuva.Engine;
using Turnuva.Engine.Physics;
using Turnuva.Play;

namespace Turnuva.Play.Field;

/// <summary>
/// A numbered block. Each bullet hit lowers the number by the player's hit range and counts one
/// scored hit; at zero or below the block breaks with a burst in its own colour.
/// </summary>
public sealed class Blocks : Behaviour
{
    public PlayController _gameController = null!;
    /// <summary>The block's drawn colour and number; a field without looks has neither.</summary>
    public SpriteRenderer? blokColor;
    public int blokNumber;
    public WorldText? blokNumberText;
    /// <summary>The colour drawn for the block (drawn in every field: the draw moves the play's random source).</summary>
    public Color colour;
    public Player _player = null!;

    protected override void Start()
    {
        _gameController = FindObjectOfType<PlayController>()!;
        _player = FindObjectOfType<Player>()!;
        blokColor = GetComponent<SpriteRenderer>();
        blokNumberText = GameObject.GetComponentInChildren<WorldText>();
        SetBlokColor();
        SetBlokNumber();
    }

    public void SetBlokColor()
    {
        var colours = _gameController.blokRenkleri;
        colour = colours[Random.Range(0, colours.Length)];
        if (blokColor is not null) blokColor.Color = colour;
    }

    public void SetBlokNumber()
    {
        blokNumber = Random.Range(1, _gameController.blokNumberHiger);
        ShowNumber();
    }

    protected override void Update()
    {
        if (blokNumber > 0) return;
        if (_gameController.blokVfxObj is { } vfx)
        {
            var burst = Instantiate(vfx, Position, _player.cloneObjectConteiner);
            burst.GetComponentInChildren<ParticleBurst>()!.StartColor = colour;
        }
        Destroy(GameObject);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.GameObject.CompareTag(Tags.Bullet)) return;
        blokNumber -= _player.hitRange;
        // May show zero or less until the block breaks in the frame step that follows.
        ShowNumber();
        _gameController.CheckCurrentScore();
    }

    private void ShowNumber()
    {
        if (blokNumberText is not null) blokNumberText.Text = blokNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
