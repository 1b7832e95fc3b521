namespace Turnuva.Engine;

/// <summary>
/// Plays a clip. Is-playing follows game time: a clip plays from its start for its length,
/// whether or not a sound device is there to hear it.
/// </summary>
public sealed class AudioSource : Component
{
    private double _playingUntil = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }

    public bool IsPlaying => World.Time.Time < _playingUntil;

    public void Play()
    {
        if (Clip is null) return;
        _playingUntil = World.Time.Time + Clip.Length;
        if (!Mute) World.Audio.Play(Clip, Volume);
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (!Mute) World.Audio.Play(clip, volume * Volume);
    }

    public void Stop() => _playingUntil = double.NegativeInfinity;
}

/// <summary>
/// The world's sound output. With no device the game runs silent; the first refusal is logged once.
/// </summary>
public sealed class AudioOutput
{
    private readonly GameWorld _world;
    private bool _warned;

    internal AudioOutput(GameWorld world) => _world = world;

    /// <summary>Global mute (the player's sound switch, a setting).</summary>
    public bool Muted { get; set; }

    public int PlayCount { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        if (Muted) return;
        PlayCount++;
        if (!_world.Platform.PlaySound(clip, volume) && !_warned)
        {
            _warned = true;
            _world.Log.LogWarning("No audio device found; the game runs without sound.");
        }
    }
}
