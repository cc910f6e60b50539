using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Hosting;
using Engine.Scenes;
using Ostrel.Audio;

namespace Bench.Audio;

/// <summary>
/// The game's sounds: synthesising all of them, as the first scene does at start-up, and a headless frame
/// whose component starts three sounds, through the recording output or through raylib's sound device.
/// The device needs a sound card, or ALSA's null device:
/// <c>printf 'pcm.!default { type null }\n' &gt; /tmp/null.conf; ALSA_CONFIG_PATH=/tmp/null.conf dotnet run -c Release --project bench -- --filter '*Audio*'</c>
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private HeadlessHost? _host;
    private IAudioOutput? _output;

    [Params("recording", "device")]
    public string Output { get; set; } = "recording";

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetForTests();
        if (Output == "device")
        {
            var device = RaylibAudioOutput.Open();
            if (!device.IsAvailable)
            {
                device.Dispose();
                throw new InvalidOperationException("No sound device: run with ALSA_CONFIG_PATH naming a file that holds `pcm.!default { type null }`.");
            }
            Mixer.Use(device);
            _output = device;
        }
        _host = new HeadlessHost();
        GameAudio.Start();
        new Node("sounds").AddComponent<ThreeSounds>();
        // The component's first frame, so that the measured ones are steady.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _output?.Dispose();
        Mixer.Use(null);
    }

    [Benchmark]
    public GameSounds SynthesiseEverySound() => GameSounds.Synthesize();

    [Benchmark]
    public void FrameStartingThreeSounds() => _host!.Step(1f / 60f);

    public sealed class ThreeSounds : Component
    {
        protected override void Update()
        {
            var sounds = GameAudio.Sounds;
            GameAudio.Play(sounds.Throw);
            GameAudio.Play(sounds.Clear, GameSounds.ClearPitch(3));
            GameAudio.Play(sounds.Button);
        }
    }
}
