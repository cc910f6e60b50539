namespace Ostrel.GameState.SaveSystem;

/// <summary>One audio channel's setting.</summary>
public class AudioConfig
{
    private const float MUTED_DECIBELS = -80f;

    public bool Enabled;

    /// <summary>Linear volume, 0 to 1.</summary>
    public float Volume;

    /// <summary>
    /// The volume as a level in decibels: 20·log10(Volume) when enabled, otherwise -80. A volume of 0 gives
    /// minus infinity, which the save's JSON writes as "-Infinity". Written after the fields, ignored on reading.
    /// </summary>
    public float VolumeBPS => Enabled ? 20f * MathF.Log10(Volume) : MUTED_DECIBELS;
}
