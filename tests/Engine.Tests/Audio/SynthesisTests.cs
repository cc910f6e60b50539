/*
 * Renders short clips through ClipWriter and Tone and checks the raw samples, so no audio device
 * is involved. Pitch is measured by counting upward zero crossings, one per cycle, and the timing
 * checks turn seconds into sample indexes at 44,100 per second. The last two tests cover the
 * decibel-to-gain conversion and the bounded play history of RecordingAudioOutput.
 */
using Engine.Audio;
using Engine.Audio.Synthesis;

namespace Engine.Tests.Audio;

public sealed class SynthesisTests
{
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void A_note_has_its_frequency_its_peak_and_ends_in_silence(Waveform waveform)
    {
        var clip = new ClipWriter(1f).Add(Tone.Note(waveform, 441f, 1f, decay: 0f), 0f).ToClip("a", 0.5f);

        var samples = clip.Samples.ToArray();
        // One second is 44,100 samples, so a 441 Hz cycle takes exactly 100 of them and about 441
        // rises are expected.
        Assert.Equal(44_100, samples.Length);
        Assert.Equal(0.5f, samples.Max(MathF.Abs), 5);
        // Rising through zero once per cycle, give or take the first and the last.
        var rises = Enumerable.Range(1, samples.Length - 1).Count(i => samples[i - 1] < 0 && samples[i] >= 0);
        Assert.InRange(rises, 440, 442);
        Assert.Equal(0f, samples[^1]);
        Assert.Equal(0f, samples[0]);
    }

    [Fact]
    public void A_glide_rises_from_its_start_to_its_end_frequency_and_tones_mix_where_they_start()
    {
        var writer = new ClipWriter(2f);
        writer.Add(new Tone(Waveform.Sine, 100f, 400f, 1f, Decay: 0f), 0f).Add(Tone.Note(Waveform.Sine, 300f, 0.5f), 1.5f);
        var samples = writer.ToClip("glide", 1f).Samples.ToArray();

        int Rises(int from, int to) => Enumerable.Range(from + 1, to - from - 1).Count(i => samples[i - 1] < 0 && samples[i] >= 0);
        // Were the glide linear, it would average 115 Hz here, about 11.5 cycles, and 385 Hz over
        // the last tenth, about 38.5.
        Assert.InRange(Rises(0, 4410), 9, 12);              // about 100 Hz over the first tenth of a second
        Assert.InRange(Rises(39_690, 44_100), 37, 41);      // about 390 Hz over the last tenth
        // The glide ends at sample 44,100 and the note starts at 1.5 s, sample 66,150; the slice
        // stays inside that gap.
        Assert.All(samples[44_200..66_000], s => Assert.Equal(0f, s));
        Assert.Contains(samples[66_150..], s => s != 0f);
    }

    [Fact]
    public void Noise_comes_out_the_same_for_the_same_seed()
    {
        float[] Render(int seed) => new ClipWriter(0.1f, noiseSeed: seed).Add(Tone.Note(Waveform.Noise, 1f, 0.1f), 0f).ToClip("n", 1f).Samples.ToArray();

        Assert.Equal(Render(3), Render(3));
        Assert.NotEqual(Render(3), Render(4));
    }

    /// <summary>
    /// Gain is 10^(dB/20), capped at 1. At -80 dB the formula would give 0.0001, which five
    /// decimals still tell apart from the expected 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(6f, 1f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_level_in_decibels_becomes_a_gain_that_is_silent_at_the_floor(float decibels, float gain)
    {
        Assert.Equal(gain, Mixer.ToGain(decibels), 5);
    }

    [Fact]
    public void The_recording_keeps_the_last_plays_in_order_and_counts_them_all()
    {
        var output = new RecordingAudioOutput();
        var clip = new AudioClip("c", [0f, 1f]);
        output.SetVolume(AudioChannel.Sound, -6f);
        for (var i = 0; i < RecordingAudioOutput.KeptPlays + 10; i++)
        {
            // The pitch serves as a serial number: the first ten plays must drop out, leaving 10
            // onwards.
            output.Play(clip, i);
        }

        Assert.Equal(RecordingAudioOutput.KeptPlays + 10, output.PlayCount);
        Assert.Equal(Enumerable.Range(10, RecordingAudioOutput.KeptPlays).Select(i => (float)i), output.Played.Select(p => p.Pitch));
        Assert.All(output.Played, p => Assert.Equal(-6f, p.Decibels));
    }
}
