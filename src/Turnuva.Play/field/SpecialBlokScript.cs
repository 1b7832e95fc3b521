using Turnuva.Engine;
using Turnuva.Engine.Physics;
using Turnuva.Engine.UI;
using Turnuva.Play;

namespace Turnuva.Play.Field;

/// <summary>
/// A special block: instead of a number it shows a bar that every bullet hit shortens by
/// 1 / <see cref="PlayController.blokNumberHiger"/> (as it stood when the block started). When the bar
/// is empty the block breaks and, unless a timed power runs, grants the effect its name selects.
/// </summary>
public sealed class SpecialBlokScript : Behaviour
{
    public PlayController _ctrl = null!;
    public Player _player = null!;
    /// <summary>How full the bar is, from 1 down to 0; the drawn bar (none in a field without looks) shows it.</summary>
    public float fill = 1f;
    public Image? slider;
    public float hitCount;
    public string blokName = "";

    protected override void Start()
    {
        _ctrl = FindObjectOfType<PlayController>()!;
        slider = GameObject.GetComponentInChildren<Image>();
        blokName = Name;
        hitCount = 1f / _ctrl.blokNumberHiger;
        _player = FindObjectOfType<Player>()!;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.GameObject.CompareTag(Tags.Bullet)) return;
        // Single precision on purpose: the number of hits a bar takes follows from it.
        fill = Math.Clamp(fill - hitCount, 0f, 1f);
        if (slider is not null) slider.FillAmount = fill;
    }

    protected override void Update()
    {
        if (fill > 0) return;
        if (!_ctrl.SkillTimerRunning) Grant();
        Destroy(GameObject);
    }

    private void Grant()
    {
        if (blokName.Contains("Star_Blok"))
        {
            _ctrl.skillTimer = _ctrl.skilltimerDown;
            if (_player.hitRange <= 5) _player.hitRange += 1;
            _player.fireBall = true;
            _player.shootSpeed = 10;
            _player.shotSpace = 0.08f;
            _ctrl.SkillTimerRunning = true;
        }
        else if (blokName.Contains("snow_Blok"))
        {
            _ctrl.skillTimer = _ctrl.skilltimerDown;
            _ctrl.SkillTimerRunning = true;
            _ctrl.blokMoveSpeed = 0.5f;
            _player.shotSpace = 0.05f;
        }
        else if (blokName.Contains("flash_blok"))
        {
            _ctrl.skillTimer = _ctrl.skilltimerDown;
            _ctrl.SkillTimerRunning = true;
            _player.shotSpace = 0.05f;
            _player.shootSpeed = 13;
        }
        else if (blokName.Contains("blokXpower"))
        {
            _player.scoreCarpani += 1;
            _ctrl.ShowMultiplier();
        }
    }
}
