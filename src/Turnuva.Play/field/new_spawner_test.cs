using System.Numerics;
using Turnuva.Engine;
using Turnuva.Play;

namespace Turnuva.Play.Field;

/// <summary>
/// Places a new row of blocks at the spawn point every <see cref="SpawnTime"/> seconds of play:
/// a holder with <see cref="blokCount"/> blocks laid downwards. Every row raises the controller's
/// <see cref="PlayController.blokNumberHiger"/> by one, so later rows carry higher numbers.
/// </summary>
public sealed class new_spawner_test : Behaviour
{
    public Template blokGlobalObj = null!;
    public Template[] bloklar = Array.Empty<Template>();
    public float blokSpace;
    public int blokCount = 7;
    public Color[] blokColors = Array.Empty<Color>();
    public float SpawnTime = 2.0f;
    public float timer;
    public GameObject spawPos = null!;
    public PlayController _gameController = null!;

    protected override void Start()
    {
        _gameController = FindObjectOfType<PlayController>()!;
    }

    protected override void Update()
    {
        // Paused time does not count toward the next row.
        if (_gameController.oyunubeklet || _gameController.menuAktif) return;
        BlokSpawner();
    }

    public void BlokSpawner()
    {
        timer += Time.DeltaTime;
        if (timer < SpawnTime) return;
        var holder = Instantiate(blokGlobalObj, spawPos.Position, Find("CLONE_OBJELER"));
        for (var p = 0; p < blokCount; p++)
        {
            var blok = Instantiate(bloklar[Random.Range(0, bloklar.Length)], SetBlokPos(p), holder);
            if (blok.CompareTag(Tags.Block))
            {
                // First values only: the block draws its own colour and number when it starts. They
                // are drawn in a field without looks too, so the random source moves the same there.
                var colour = blokColors[Random.Range(0, blokColors.Length)];
                var number = Random.Range(1, _gameController.blokNumberHiger);
                if (blok.GetComponent<SpriteRenderer>() is { } body) body.Color = colour;
                if (blok.GetComponentInChildren<WorldText>() is { } text) text.Text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        // What the timer overshot is dropped.
        timer = 0;
        _gameController.blokNumberHiger++;
    }

    public Vector2 SetBlokPos(int p) => spawPos.Position + new Vector2(0, -1) * p * blokSpace;
}
