namespace Engine.Audio.Synthesis;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise from the writer's seeded source; the frequency is ignored.</summary>
    Noise,
}
