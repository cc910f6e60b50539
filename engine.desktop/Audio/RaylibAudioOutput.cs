using Engine.Hosting;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// The sound device through raylib's audio. Effects are raylib sounds made from the clips' samples; the music
/// loop is an audio stream that raylib's mixing thread fills from a copy of the loop, so that it runs on
/// without gaps whatever the frame rate. Without a device (no sound card) everything is a quiet no-op after one
/// info line. One at a time (raylib has one device); opened on any thread, then used on the main thread only.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const string NoDeviceMessage = "Audio: no sound device; the game runs silent.";

    /// <summary>The start of the line logged on closing, with how many sounds were loaded and played.</summary>
    public const string SummaryPrefix = "Audio: closed after ";

    // Read by the mixing thread while a loop plays; written by the main thread only while no stream plays.
    [ProcessConstant("the sound device's music callback: it plays for the device's life, which is the process's")]
    private static float* s_loopSamples;
    [ProcessConstant("the sound device's music callback: it plays for the device's life, which is the process's")]
    private static int s_loopLength;
    [ProcessConstant("the sound device's music callback: it plays for the device's life, which is the process's")]
    private static int s_loopPosition;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly float[] _gains = [1f, 1f];
    private AudioStream _stream;
    private AudioClip? _loop;
    private long _played;
    private bool _disposed;

    private RaylibAudioOutput(bool available) => IsAvailable = available;

    /// <summary>True when the device started; false on a machine without sound.</summary>
    public bool IsAvailable { get; }

    /// <summary>Starts the sound device, or logs <see cref="NoDeviceMessage"/> when there is none.</summary>
    public static RaylibAudioOutput Open()
    {
        // raylib's warnings for a missing device are the message below, told once as information.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaMessages.Quietly(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            ConsoleLog.Info(NoDeviceMessage);
        }
        return new RaylibAudioOutput(ready);
    }

    public bool IsLoopPlaying => _loop is not null && Raylib.IsAudioStreamPlaying(_stream);

    public void Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || _sounds.ContainsKey(clip))
        {
            return;
        }
        fixed (float* samples = clip.Samples)
        {
            // raylib copies the samples into the device's format; the clip keeps its own.
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = samples };
            var sound = Raylib.LoadSoundFromWave(wave);
            if (Raylib.IsSoundValid(sound))
            {
                _sounds.Add(clip, sound);
            }
            else
            {
                ConsoleLog.Warning($"Audio: the sound \"{clip.Name}\" could not be loaded; it stays silent.");
            }
        }
    }

    public void Play(AudioClip clip, float pitch = 1f)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            return;
        }
        Raylib.SetSoundVolume(sound, _gains[(int)AudioChannel.Sound]);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
        _played++;
    }

    public void PlayLoop(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || ReferenceEquals(clip, _loop))
        {
            return;
        }
        StopLoop();
        var length = clip.Samples.Length;
        s_loopSamples = (float*)NativeMemory.Alloc((nuint)length, sizeof(float));
        clip.Samples.CopyTo(new Span<float>(s_loopSamples, length));
        s_loopLength = length;
        s_loopPosition = 0;
        _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        Raylib.SetAudioStreamCallback(_stream, &FillLoop);
        Raylib.SetAudioStreamVolume(_stream, _gains[(int)AudioChannel.Music]);
        Raylib.PlayAudioStream(_stream);
        _loop = clip;
    }

    public void StopLoop()
    {
        if (_loop is null)
        {
            return;
        }
        // Unloading takes the stream out of the mixer under its lock: after it the callback no longer runs.
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        _loop = null;
        NativeMemory.Free(s_loopSamples);
        s_loopSamples = null;
        s_loopLength = 0;
    }

    public void SetVolume(AudioChannel channel, float decibels)
    {
        var gain = Mixer.ToGain(decibels);
        _gains[(int)channel] = gain;
        if (channel == AudioChannel.Music && _loop is not null)
        {
            Raylib.SetAudioStreamVolume(_stream, gain);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (!IsAvailable)
        {
            return;
        }
        ConsoleLog.Info($"{SummaryPrefix}{_sounds.Count} sounds loaded and {_played} played, {(IsLoopPlaying ? "with" : "without")} the music loop playing.");
        StopLoop();
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    // On raylib's mixing thread: copies the next frames of the loop, wrapping at its end.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void FillLoop(void* buffer, uint frames)
    {
        var target = (float*)buffer;
        var length = s_loopLength;
        if (length == 0)
        {
            new Span<float>(target, (int)frames).Clear();
            return;
        }
        var position = s_loopPosition;
        var written = 0;
        while (written < frames)
        {
            var run = Math.Min((int)frames - written, length - position);
            new ReadOnlySpan<float>(s_loopSamples + position, run).CopyTo(new Span<float>(target + written, run));
            written += run;
            position = (position + run) % length;
        }
        s_loopPosition = position;
    }
}
