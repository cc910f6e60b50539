namespace Engine.Audio;

/// <summary>
/// The app's audio output: a <see cref="RecordingAudioOutput"/> until a host installs a device. Main thread only.
/// </summary>
public static class Mixer
{
    /// <summary>The level at and below which a channel is silent, as a mixer's fader at its floor.</summary>
    public const float SilentDecibels = -80f;

    public static IAudioOutput Output { get; private set; } = new RecordingAudioOutput();

    /// <summary>Installs <paramref name="output"/>, or a new recording when null. The previous output is not disposed.</summary>
    public static void Use(IAudioOutput? output) => Output = output ?? new RecordingAudioOutput();

    /// <summary>The linear gain of a level in decibels: 1 at 0 dB, 0 at <see cref="SilentDecibels"/> or below (and for NaN).</summary>
    public static float ToGain(float decibels) =>
        decibels > SilentDecibels ? MathF.Min(1f, MathF.Pow(10f, decibels / 20f)) : 0f;
}
