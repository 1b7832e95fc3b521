/*
 * Holds a sound's samples with their rate, keeping the array it is given without a copy, and can
 * synthesise a clip sample by sample through Tone.
 */
namespace Turnuva.Engine;

/// <summary>A sound held as mono 16-bit PCM samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>A tone that glides from one frequency to another, with a short attack and a decay.</summary>
    public static AudioClip Tone(string name, float seconds, float startHz, float endHz, float volume = 0.5f, bool noise = false, int seed = 1, int sampleRate = 44100)
    {
        var n = (int)(seconds * sampleRate);
        var data = new short[n];
        var phase = 0.0;
        var rnd = new Random(seed);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / n;
            var hz = startHz + (endHz - startHz) * t;
            // Phase is summed step by step, so the wave stays continuous while the frequency
            // glides.
            phase += 2 * Math.PI * hz / sampleRate;
            // Rises over 5 ms while falling as a square: halfway through a longer tone the factor
            // is 0.25.
            var env = Math.Min(1, i / (0.005 * sampleRate)) * Math.Pow(1 - t, 2);
            var v = noise ? rnd.NextDouble() * 2 - 1 : Math.Sin(phase) + 0.3 * Math.Sin(2 * phase);
            // The added harmonic can push v past 1; unclamped, the cast to short could overflow.
            data[i] = (short)(Math.Clamp(v * env * volume, -1, 1) * short.MaxValue);
        }
        return new AudioClip(name, data, sampleRate);
    }
}
