using Engine.Audio;
using Engine.Hosting;
using Engine.Timing;

namespace Ostrel.Audio;

/// <summary>
/// The game's sounds in the mixer's output: synthesised once per process, loaded into each output once,
/// with the player's levels applied and the music loop playing. Main thread only.
/// </summary>
public static class GameAudio
{
    [ProcessConstant("the sounds are synthesised once: the same samples for every run")]
    private static GameSounds? s_sounds;
    [ProcessConstant("the background synthesis of the same sounds")]
    private static Task<GameSounds>? s_synthesis;
    private static IAudioOutput? s_loadedInto;
    private static long s_pressAnsweredFrame = -1;

    /// <summary>The sounds: the background synthesis's when one was started (waited for if it is still running), else made on first use.</summary>
    public static GameSounds Sounds => s_sounds ??= s_synthesis?.GetAwaiter().GetResult() ?? GameSounds.Synthesize();

    /// <summary>
    /// Starts synthesising the sounds on a worker thread, so that the first scene finds them made instead of
    /// making them in its first frame. Synthesis touches nothing shared; later calls do nothing.
    /// </summary>
    public static void SynthesizeInBackground()
    {
        if (s_sounds is null)
        {
            s_synthesis ??= Task.Run(GameSounds.Synthesize);
        }
    }

    /// <summary>Makes the sounds ready in <see cref="Mixer.Output"/> and starts the music; later calls for the same output only check.</summary>
    public static void Start()
    {
        var output = Mixer.Output;
        if (ReferenceEquals(output, s_loadedInto))
        {
            return;
        }
        var sounds = Sounds;
        foreach (var clip in sounds.All)
        {
            output.Load(clip);
        }
        s_loadedInto = output;
        AudioSettings.Apply();
        output.PlayLoop(sounds.Music);
    }

    public static void Play(AudioClip clip, float pitch = 1f) => Mixer.Output.Play(clip, pitch);

    /// <summary>Plays the level's answer to a press (a throw, a refusal), which stands in for the button's click.</summary>
    public static void PlayAnswer(AudioClip clip)
    {
        s_pressAnsweredFrame = Clock.FrameCount;
        Play(clip);
    }

    public static bool PressAnsweredThisFrame => s_pressAnsweredFrame == Clock.FrameCount;

    /// <summary>For tests: loaded into no output and no press answered, as a fresh process has it; the sounds stay made.</summary>
    internal static void Reset()
    {
        s_loadedInto = null;
        s_pressAnsweredFrame = -1;
    }
}
