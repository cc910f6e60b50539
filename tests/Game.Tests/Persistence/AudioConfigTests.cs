/*
 * Checks that VolumeBPS is 20 times the base-10 logarithm of Volume when enabled, so 0.5 gives
 * about -6.02, and -80 when disabled, whatever the volume.
 */
using Ostrel.GameState.SaveSystem;

namespace Game.Tests.Persistence;

public sealed class AudioConfigTests
{
    [Theory]
    [InlineData(true, 1.0f, 0.0f)]
    [InlineData(true, 0.5f, -6.0206f)]
    [InlineData(false, 0.7f, -80.0f)]
    [InlineData(false, 0.0f, -80.0f)]
    [InlineData(true, 0.0f, float.NegativeInfinity)]
    public void VolumeBps_is_the_level_in_decibels_or_minus_eighty_when_disabled(bool enabled, float volume, float decibels)
    {
        Assert.Equal(decibels, new AudioConfig { Enabled = enabled, Volume = volume }.VolumeBPS, 0.0001f);
    }
}
