namespace Engine.Audio.Synthesis;

/// <summary>
/// One note of an oscillator: its frequency glides from <see cref="StartHz"/> to <see cref="EndHz"/>
/// (evenly in pitch), its loudness rises over <see cref="Attack"/> seconds and then falls away to silence at
/// the end, on a curve of <see cref="Decay"/> (0 holds the level, larger falls sooner).
/// </summary>
public readonly record struct Tone(Waveform Waveform, float StartHz, float EndHz, float Seconds, float Amplitude = 1f, float Attack = 0.005f, float Decay = 4f)
{
    public static Tone Note(Waveform waveform, float hz, float seconds, float amplitude = 1f, float attack = 0.005f, float decay = 4f) =>
        new(waveform, hz, hz, seconds, amplitude, attack, decay);

    /// <summary>The frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Semitone(int fromA4) => 440f * MathF.Pow(2f, fromA4 / 12f);
}
