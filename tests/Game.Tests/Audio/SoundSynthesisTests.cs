using Ostrel.Audio;

namespace Game.Tests.Audio;

/// <summary>The sounds are made on a worker thread at start-up: made there, they are the sounds made here.</summary>
public sealed class SoundSynthesisTests
{
    [Fact]
    public void Sounds_made_on_worker_threads_match_sounds_made_here()
    {
        var here = GameSounds.Synthesize().All.ToArray();

        var made = new GameSounds[3];
        var workers = Enumerable.Range(0, made.Length).Select(i => new Thread(() => made[i] = GameSounds.Synthesize())).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        foreach (var sounds in made)
        {
            Assert.Equal(here.Select(c => (c.Name, c.SampleRate)), sounds.All.Select(c => (c.Name, c.SampleRate)));
            Assert.All(sounds.All.Zip(here), pair => Assert.True(pair.First.Samples.SequenceEqual(pair.Second.Samples), pair.First.Name));
        }
    }
}
