using Engine.Audio;
using Engine.Audio.Synthesis;

namespace Ostrel.Audio;

/// <summary>
/// The game's sounds, synthesised from a few oscillators when the game starts: nothing is read from files.
/// The music is an eight-second loop of four chords, mixed well below the effects.
/// </summary>
public sealed class GameSounds
{
    public const float MUSIC_BEAT_SECONDS = 0.5f;
    public const int MUSIC_BARS = 4;

    // The loudest sample of each sound; the music sits under the effects.
    private const float EFFECT_PEAK = 0.5f;
    private const float MUSIC_PEAK = 0.22f;

    // Four chords, each a bass note and three tones, in semitones from A4.
    private static readonly int[] s_bass = [-24, -28, -21, -26];
    private static readonly int[][] s_chords = [[0, 3, 7], [-4, 0, 3], [-2, 3, 7], [-2, 2, 5]];
    private static readonly int[] s_arpeggio = [0, 1, 2, 1, 0, 1, 2, 1];

    private GameSounds()
    {
        Throw = new ClipWriter(0.14f)
            .Add(new Tone(Waveform.Triangle, 220f, 660f, 0.12f, Decay: 3f), 0f)
            .Add(Tone.Note(Waveform.Noise, 1f, 0.05f, 0.12f, decay: 6f), 0f)
            .ToClip("throw", EFFECT_PEAK);
        Land = new ClipWriter(0.16f)
            .Add(new Tone(Waveform.Sine, 170f, 70f, 0.15f, Decay: 5f), 0f)
            .Add(Tone.Note(Waveform.Noise, 1f, 0.03f, 0.35f, decay: 10f), 0f)
            .ToClip("land", 0.6f);
        Clear = new ClipWriter(0.32f)
            .Add(Tone.Note(Waveform.Triangle, Tone.Semitone(12), 0.3f, 1f, decay: 5f), 0f)
            .Add(Tone.Note(Waveform.Sine, Tone.Semitone(19), 0.28f, 0.6f, decay: 5f), 0.03f)
            .Add(Tone.Note(Waveform.Square, Tone.Semitone(24), 0.12f, 0.12f, decay: 6f), 0.05f)
            .ToClip("clear", EFFECT_PEAK);
        Refused = new ClipWriter(0.24f)
            .Add(Tone.Note(Waveform.Square, 110f, 0.09f, 1f, decay: 1f), 0f)
            .Add(Tone.Note(Waveform.Square, 104f, 0.1f, 1f, decay: 1.5f), 0.12f)
            .ToClip("refused", 0.3f);
        Win = Melody("win", Waveform.Triangle, [3, 7, 10, 15], 0.12f, 0.6f);
        Lose = Melody("lose", Waveform.Triangle, [-2, -6, -9, -14], 0.26f, 0.8f);
        Star = new ClipWriter(0.25f)
            .Add(Tone.Note(Waveform.Sine, 1568f, 0.2f, 0.8f, decay: 6f), 0f)
            .ToClip("star", 0.35f);
        Button = new ClipWriter(0.06f)
            .Add(Tone.Note(Waveform.Sine, 1200f, 0.05f, 1f, decay: 8f), 0f)
            .ToClip("button", 0.3f);
        Music = MusicLoop();
    }

    public AudioClip Throw { get; }

    public AudioClip Land { get; }

    /// <summary>Played higher at every step of a chain: see <see cref="ClearPitch"/>.</summary>
    public AudioClip Clear { get; }

    public AudioClip Refused { get; }

    public AudioClip Win { get; }

    public AudioClip Lose { get; }

    /// <summary>A star of the end screen coming in, played higher for each: see <see cref="ClearPitch"/>.</summary>
    public AudioClip Star { get; }

    public AudioClip Button { get; }

    public AudioClip Music { get; }

    public IEnumerable<AudioClip> All => [Throw, Land, Clear, Refused, Win, Lose, Star, Button, Music];

    /// <summary>Renders every sound: start-up work of some milliseconds.</summary>
    public static GameSounds Synthesize() => new();

    /// <summary>The clear's pitch at chain step <paramref name="step"/> (1 for the first clear): two semitones up per step, up to an octave.</summary>
    public static float ClearPitch(int step) => MathF.Pow(2f, Math.Clamp(step - 1, 0, 6) * 2 / 12f);

    // The notes one after another, each ringing on under the next; the last one held.
    private static AudioClip Melody(string name, Waveform waveform, int[] notes, float spacing, float lastSeconds)
    {
        var writer = new ClipWriter((spacing * (notes.Length - 1)) + lastSeconds);
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            var seconds = last ? lastSeconds : spacing * 2;
            var hz = Tone.Semitone(notes[i]);
            writer.Add(Tone.Note(waveform, hz, seconds, 1f, decay: last ? 3f : 4f), spacing * i)
                .Add(Tone.Note(Waveform.Sine, hz * 2, seconds, 0.3f, decay: 5f), spacing * i);
        }
        return writer.ToClip(name, EFFECT_PEAK);
    }

    // Every note ends before the loop does, so that the end joins the start without a click.
    private static AudioClip MusicLoop()
    {
        const float bar = MUSIC_BEAT_SECONDS * 4;
        var writer = new ClipWriter(bar * MUSIC_BARS);
        for (var b = 0; b < MUSIC_BARS; b++)
        {
            var start = b * bar;
            for (var beat = 0; beat < 4; beat++)
            {
                writer.Add(Tone.Note(Waveform.Triangle, Tone.Semitone(s_bass[b]), MUSIC_BEAT_SECONDS * 0.9f, 1f, attack: 0.01f, decay: 3f), start + (beat * MUSIC_BEAT_SECONDS));
            }
            var eighth = MUSIC_BEAT_SECONDS / 2;
            for (var n = 0; n < s_arpeggio.Length; n++)
            {
                var hz = Tone.Semitone(s_chords[b][s_arpeggio[n]]);
                writer.Add(Tone.Note(Waveform.Sine, hz, eighth, 0.45f, attack: 0.01f, decay: 4f), start + (n * eighth));
            }
        }
        return writer.ToClip("music", MUSIC_PEAK);
    }
}
