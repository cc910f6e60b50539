namespace Engine.Audio;

/// <summary>
/// Where sounds go: the window host's sound device, or a recording for the headless host and tests.
/// Main thread only. <see cref="Load"/> is start-up work; the other calls are cheap enough for any frame
/// and allocate nothing.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Makes <paramref name="clip"/> playable; loading it again does nothing.</summary>
    void Load(AudioClip clip);

    /// <summary>Starts a loaded clip on the sound channel; <paramref name="pitch"/> 1 plays it as made, 2 an octave up.</summary>
    void Play(AudioClip clip, float pitch = 1f);

    /// <summary>Plays <paramref name="clip"/> over and over on the music channel, until another loop or <see cref="StopLoop"/>; the loop already playing goes on.</summary>
    void PlayLoop(AudioClip clip);

    void StopLoop();

    /// <summary>Sets a channel's level in decibels: 0 as made, <see cref="Mixer.SilentDecibels"/> or less silent.</summary>
    void SetVolume(AudioChannel channel, float decibels);
}
