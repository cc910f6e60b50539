namespace Engine.Audio;

/// <summary>
/// An output with no device that remembers what it was asked: the clips loaded, the last
/// <see cref="KeptPlays"/> plays, the loop and the channel levels. The headless host and tests use it.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public const int KeptPlays = 256;

    private readonly List<AudioClip> _loaded = [];
    private readonly PlayedSound[] _plays = new PlayedSound[KeptPlays];
    private readonly float[] _decibels = [0f, 0f];

    public IReadOnlyList<AudioClip> Loaded => _loaded;

    /// <summary>Every play since the output was made, including those no longer kept.</summary>
    public long PlayCount { get; private set; }

    /// <summary>The kept plays, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played
    {
        get
        {
            var kept = (int)Math.Min(PlayCount, KeptPlays);
            var list = new List<PlayedSound>(kept);
            for (var i = PlayCount - kept; i < PlayCount; i++)
            {
                list.Add(_plays[i % KeptPlays]);
            }
            return list;
        }
    }

    public AudioClip? Loop { get; private set; }

    public float Volume(AudioChannel channel) => _decibels[(int)channel];

    public void Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_loaded.Contains(clip))
        {
            _loaded.Add(clip);
        }
    }

    public void Play(AudioClip clip, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _plays[PlayCount % KeptPlays] = new PlayedSound(clip, pitch, _decibels[(int)AudioChannel.Sound]);
        PlayCount++;
    }

    public void PlayLoop(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Loop = clip;
    }

    public void StopLoop() => Loop = null;

    public void SetVolume(AudioChannel channel, float decibels) => _decibels[(int)channel] = decibels;

    public void Dispose()
    {
    }
}

/// <param name="Decibels">the sound channel's level when it started</param>
public readonly record struct PlayedSound(AudioClip Clip, float Pitch, float Decibels)
{
    public string Name => Clip.Name;
}
