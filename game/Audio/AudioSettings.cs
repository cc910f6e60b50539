using Engine.Audio;
using Ostrel.GameState.SaveSystem;

namespace Ostrel.Audio;

/// <summary>
/// The player's sound and music settings, kept in <see cref="DataSaver.GameConfig"/> and applied to the
/// mixer at once. A channel never set has its first-run default (sound on at 0.8, music on at 0.5); a stored
/// configuration that cannot be read is kept aside and the defaults are used. Main thread only.
/// </summary>
public static class AudioSettings
{
    public const float DEFAULT_SOUND_VOLUME = 0.8f;
    public const float DEFAULT_MUSIC_VOLUME = 0.5f;

    /// <summary>The panel moves a volume in tenths.</summary>
    public const int VOLUME_STEPS = 10;

    private static string? _keptAsideAs;

    /// <summary>Where this run, or the store as it opened, kept unreadable settings, or null; the level map shows a notice.</summary>
    public static string? KeptAsideAs
    {
        get
        {
            _ = Config;
            return _keptAsideAs;
        }
    }

    public static AudioConfig Sound => Config.Sound!;

    public static AudioConfig Music => Config.Music!;

    public static AudioConfig Of(AudioChannel channel) => channel == AudioChannel.Sound ? Sound : Music;

    /// <summary>Sets a channel, stores the whole configuration and applies it.</summary>
    public static void Set(AudioChannel channel, bool enabled, float volume)
    {
        var config = Config;
        var changed = new AudioConfig { Enabled = enabled, Volume = RoundToStep(volume) };
        var stored = new GameConfig
        {
            Sound = channel == AudioChannel.Sound ? changed : config.Sound,
            Music = channel == AudioChannel.Music ? changed : config.Music,
        };
        // The store takes the new record first: when it cannot, the settings stay as they were.
        DataSaver.GameConfig = stored;
        Apply();
    }

    public static void SetEnabled(AudioChannel channel, bool enabled) => Set(channel, enabled, Of(channel).Volume);

    /// <summary>Moves a channel's volume by <paramref name="steps"/> panel steps, within 0 to 1.</summary>
    public static void StepVolume(AudioChannel channel, int steps)
    {
        var current = Of(channel);
        Set(channel, current.Enabled, current.Volume + (steps / (float)VOLUME_STEPS));
    }

    /// <summary>Forgets where settings were kept aside, as a new run starts. For tests.</summary>
    internal static void Reset() => _keptAsideAs = null;

    /// <summary>Gives both channels' levels to the mixer's output.</summary>
    public static void Apply()
    {
        Mixer.Output.SetVolume(AudioChannel.Sound, Sound.VolumeBPS);
        Mixer.Output.SetVolume(AudioChannel.Music, Music.VolumeBPS);
    }

    private static GameConfig Config
    {
        get
        {
            var config = UnreadableRecord.Read(DataSaver.GAMECONFIG, static () => DataSaver.GameConfig, out var keptAs);
            _keptAsideAs ??= keptAs;
            // Filled in the cached record only: the first run stores nothing until the player changes something.
            config.Sound ??= new AudioConfig { Enabled = true, Volume = DEFAULT_SOUND_VOLUME };
            config.Music ??= new AudioConfig { Enabled = true, Volume = DEFAULT_MUSIC_VOLUME };
            config.Sound.Volume = StoredRange.Clamp("sound volume", config.Sound.Volume, 0f, 1f);
            config.Music.Volume = StoredRange.Clamp("music volume", config.Music.Volume, 0f, 1f);
            return config;
        }
    }

    // Whole steps, divided last, so that repeated steps land on 0.7 and not on 0.70000005.
    private static float RoundToStep(float volume) => MathF.Round(Math.Clamp(volume, 0f, 1f) * VOLUME_STEPS) / VOLUME_STEPS;
}
