namespace Engine.Audio.Synthesis;

/// <summary>
/// Renders tones into a buffer of a fixed length and makes a clip of it: the game's sounds are made this way
/// at start-up. Tones mix by adding; <see cref="ToClip"/> scales the mix to the loudness asked for.
/// </summary>
public sealed class ClipWriter
{
    // The last milliseconds of every tone fade to zero, so that no tone ends in a click.
    private const float EndFadeSeconds = 0.004f;

    private float[]? _buffer;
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


    /// <summary>Adds <paramref name="tone"/> starting <paramref name="at"/> seconds in; what runs past the end is cut.</summary>
    public ClipWriter Add(in Tone tone, float at)
    {
        var buffer = _buffer ?? throw new InvalidOperationException("This writer has already made its clip.");
        var start = (int)MathF.Round(at * _sampleRate);
        var count = (int)MathF.Round(tone.Seconds * _sampleRate);
        var end = Math.Min(buffer.Length, start + count);
        // Glide and fall are steady ratios per sample, kept by multiplying rather than by a power per sample.
        var period = 1f / _sampleRate;
        var hzStep = Math.Pow(tone.EndHz / tone.StartHz, 1.0 / count);
        var fallStep = Math.Exp(-tone.Decay / count);
        var phase = 0.0;
        var hz = (double)tone.StartHz;
        var fall = 1.0;
        for (var i = start; i < end; i++)
        {
            if (i >= 0)
            {
                var done = i - start;
                buffer[i] += tone.Amplitude * (float)fall * Shape(tone, done * period, count - 1 - done) * Oscillate(tone.Waveform, phase);
            }
            phase += hz * period;
            phase -= Math.Floor(phase);
            hz *= hzStep;
            fall *= fallStep;
        }
        return this;
    }

    /// <summary>
    /// The mix scaled so that its loudest sample is <paramref name="peak"/> (0 to 1). The clip takes the
    /// writer's buffer: the writer is done with.
    /// </summary>
    public AudioClip ToClip(string name, float peak)
    {
        var samples = _buffer ?? throw new InvalidOperationException("This writer has already made its clip.");
        _buffer = null;
        var loudest = 0f;
        foreach (var sample in samples)
        {
            loudest = MathF.Max(loudest, MathF.Abs(sample));
        }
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

    // The rise, and the tail that reaches zero at the tone's last sample, counted in samples so that it is exactly zero.
    private float Shape(in Tone tone, float t, int samplesLeft)
    {
        var rise = tone.Attack > 0 ? MathF.Min(1f, t / tone.Attack) : 1f;
        var tail = MathF.Min(1f, samplesLeft / (EndFadeSeconds * _sampleRate));
        return rise * tail;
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
