namespace Engine.Audio.Synthesis;

/// <summary>
/// Renders tones into a buffer of a fixed length and makes a clip of it: the game's sounds are made this way
/// at start-up. Tones mix by adding; <see cref="ToClip"/> scales the mix to the loudness asked for.
/// </summary>
public sealed class ClipWriter
{
    // The last milliseconds of every tone fade to zero, so that no tone ends in a click.
    private const float EndFadeSeconds = 0.004f;

    private readonly float[] _buffer;
    private readonly int _sampleRate;
    private readonly System.Random _noise;

    /// <param name="noiseSeed">seed of the noise waveform, so that a sound comes out the same every run</param>
    public ClipWriter(float seconds, int sampleRate = AudioClip.DefaultSampleRate, int noiseSeed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        _sampleRate = sampleRate;
        _buffer = new float[(int)MathF.Ceiling(seconds * sampleRate)];
        _noise = new System.Random(noiseSeed);
    }

    public int Length => _buffer.Length;

    /// <summary>Adds <paramref name="tone"/> starting <paramref name="at"/> seconds in; what runs past the end is cut.</summary>
    public ClipWriter Add(in Tone tone, float at)
    {
        var start = (int)MathF.Round(at * _sampleRate);
        var count = (int)MathF.Round(tone.Seconds * _sampleRate);
        var end = Math.Min(_buffer.Length, start + count);
        var phase = 0.0;
        var ratio = tone.EndHz / tone.StartHz;
        var glides = tone.EndHz != tone.StartHz;
        for (var i = Math.Max(0, start); i < end; i++)
        {
            var t = (i - start) / (float)_sampleRate;
            var progress = t / tone.Seconds;
            var hz = glides ? tone.StartHz * MathF.Pow(ratio, progress) : tone.StartHz;
            _buffer[i] += tone.Amplitude * Envelope(tone, t, progress, 1f / _sampleRate) * Oscillate(tone.Waveform, phase);
            phase += hz / _sampleRate;
            phase -= Math.Floor(phase);
        }
        return this;
    }

    /// <summary>The mix scaled so that its loudest sample is <paramref name="peak"/> (0 to 1).</summary>
    public AudioClip ToClip(string name, float peak)
    {
        var loudest = 0f;
        foreach (var sample in _buffer)
        {
            loudest = MathF.Max(loudest, MathF.Abs(sample));
        }
        var samples = (float[])_buffer.Clone();
        if (loudest > 0)
        {
            var scale = peak / loudest;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }
        return new AudioClip(name, samples, _sampleRate);
    }

    // The tail reaches zero at the tone's last sample, not one sample after it.
    private static float Envelope(in Tone tone, float t, float progress, float period)
    {
        var rise = tone.Attack > 0 ? MathF.Min(1f, t / tone.Attack) : 1f;
        var fall = MathF.Exp(-tone.Decay * progress);
        var tail = MathF.Min(1f, (tone.Seconds - period - t) / EndFadeSeconds);
        return rise * fall * MathF.Max(0f, tail);
    }

    private float Oscillate(Waveform waveform, double phase) => waveform switch
    {
        Waveform.Sine => MathF.Sin((float)(phase * 2 * Math.PI)),
        Waveform.Triangle => (float)(phase < 0.5 ? (4 * phase) - 1 : 3 - (4 * phase)),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Saw => (float)((2 * phase) - 1),
        Waveform.Noise => (_noise.NextSingle() * 2f) - 1f,
        _ => 0f,
    };
}
