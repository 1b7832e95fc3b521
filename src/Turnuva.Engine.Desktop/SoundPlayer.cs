using Microsoft.Xna.Framework.Audio;

namespace Turnuva.Engine.Desktop;

/// <summary>
/// Plays engine clips as MonoGame sound effects, each clip converted once. A machine without a
/// sound device (a build server, Xvfb) makes the first clip fail; from then on every clip
/// reports "no output" so that the engine warns once and the game runs silent.
/// </summary>
internal sealed class SoundPlayer : IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    private bool _unavailable;

    public SoundPlayer() => AlsaQuiet.Install();

    public bool Play(AudioClip clip, float volume)
    {
        if (_unavailable) return false;
        try
        {
            if (!_effects.TryGetValue(clip, out var effect))
            {
                if (clip.Samples.Length == 0) return true;
                var bytes = new byte[clip.Samples.Length * 2];
                Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
                if (!BitConverter.IsLittleEndian)
                    for (var i = 0; i < bytes.Length; i += 2) (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
                _effects[clip] = effect = new SoundEffect(bytes, clip.SampleRate, AudioChannels.Mono);
            }
            // False here means every voice is busy: the device is there, this one sound is skipped.
            effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
            return true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or TypeInitializationException
                                   or DllNotFoundException or InvalidOperationException or EntryPointNotFoundException)
        {
            if (e is InstancePlayLimitException) return true;
            _unavailable = true;
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var e in _effects.Values) e.Dispose();
        _effects.Clear();
    }
}
