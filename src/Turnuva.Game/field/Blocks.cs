using Turnuva.Engine;
using Turnuva.Engine.Physics;
using Turnuva.Game.Core;

namespace Turnuva.Game.Field;

/// <summary>
/// A numbered block. Each bullet hit lowers the number by the player's hit range and counts one
/// scored hit; at zero or below the block breaks with a burst in its own colour.
/// </summary>
public sealed class Blocks : Behaviour
{
    public GameController _gameController = null!;
    public SpriteRenderer blokColor = null!;
    public int blokNumber;
    public WorldText blokNumberText = null!;
    public Player _player = null!;

    protected override void Start()
    {
        _gameController = FindObjectOfType<GameController>()!;
        _player = FindObjectOfType<Player>()!;
        blokColor = GetComponent<SpriteRenderer>()!;
        blokNumberText = GameObject.GetComponentInChildren<WorldText>()!;
        SetBlokColor();
        SetBlokNumber();
    }

    public void SetBlokColor()
    {
        var colours = _gameController.blokRenkleri;
        blokColor.Color = colours[Random.Range(0, colours.Length)];
    }

    public void SetBlokNumber()
    {
        blokNumber = Random.Range(1, _gameController.blokNumberHiger);
        blokNumberText.Text = blokNumber.ToString();
    }

    protected override void Update()
    {
        if (blokNumber > 0) return;
        var burst = Instantiate(_gameController.blokVfxObj, Position, _player.cloneObjectConteiner);
        burst.GetComponentInChildren<ParticleBurst>()!.StartColor = blokColor.Color;
        Destroy(GameObject);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.GameObject.CompareTag(Tags.Bullet)) return;
        blokNumber -= _player.hitRange;
        // May show zero or less until the block breaks in the frame step that follows.
        blokNumberText.Text = blokNumber.ToString();
        _gameController.CheckCurrentScore();
        _gameController.currentScoreText.Text = _gameController.currentScore.ToString();
    }
}
