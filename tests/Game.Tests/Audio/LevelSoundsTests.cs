using Engine.Audio;
using Engine.Input;
using Game.Tests.Front;
using Ostrel.Audio;

namespace Game.Tests.Audio;

/// <summary>The level's sounds as the player hears them: what the recording output was asked to play, in order.</summary>
public sealed class LevelSoundsTests : GameSceneTest
{
    private const int RedFirst = 5;
    private const int BlueFirst = 1;
    private const float Landing = 0.15f;

    private static RecordingAudioOutput Output => (RecordingAudioOutput)Mixer.Output;

    private static List<string> Names() => Output.Played.Select(p => p.Name).ToList();

    [Fact]
    public void A_two_step_cascade_sounds_the_throw_its_landing_and_two_clears_the_second_one_higher()
    {
        LoadGame(BlueFirst);
        Assert.Equal(GameAudio.Sounds.All, Output.Loaded);
        Assert.Same(GameAudio.Sounds.Music, Output.Loop);
        Assert.Empty(Output.Played);

        PressKey(Key.Digit4);
        Assert.Equal(["throw"], Names());
        Wait(Landing);
        Assert.Equal(["throw", "land"], Names());
        // Pass 1 clears the Blues, pass 2 the fallen Reds and Yellows, pass 3 finds nothing.
        Wait(Delay);
        Wait(Delay);
        Wait(Delay);
        Assert.True(InputEnabled);

        Assert.Equal(["throw", "land", "clear", "clear"], Names());
        var pitches = Output.Played.Select(p => p.Pitch).ToList();
        Assert.Equal([1f, 1f, 1f], pitches[..3]);
        Assert.True(pitches[3] > pitches[2], $"the second clear plays at {pitches[3]}, not above the first");
        Assert.Equal(GameSounds.ClearPitch(2), pitches[3]);
    }

    // Long enough for a win's three stars and its coins to come in.
    private const float END_SCREEN_SECONDS = 2f;

    [Theory]
    // Two Blues and the first Blue dealt make three: the board empties, and the three stars come in.
    [InlineData("[['BLUE','BLUE']]", 10, BlueFirst, "throw land clear win star star star")]
    // One throw that clears nothing ends the level.
    [InlineData("[['YELLOW']]", 1, RedFirst, "throw land lose")]
    // A full column refuses the throw, which is not used.
    [InlineData("[['YELLOW','YELLOW','YELLOW','YELLOW','YELLOW','YELLOW','YELLOW','YELLOW','YELLOW','YELLOW']]", 10, RedFirst, "refused")]
    public void A_throw_at_the_first_column_sounds_as_the_level_answers_it(string grid, int throws, int seed, string sounds)
    {
        PlayLevel(grid, throws);
        LoadGame(seed);

        PressKey(Key.Digit1);
        // The board settles, then an end screen brings its stars in one by one.
        Wait((4 * Delay) + END_SCREEN_SECONDS);

        Assert.Equal(sounds.Split(' '), Names());
        Assert.Equal(sounds == "refused" ? throws : throws - 1, Queue.GetRemainingCount());
    }

    [Fact]
    public void Buttons_click_except_those_whose_press_throws_which_sounds_the_throw_alone()
    {
        LoadGame(RedFirst);

        // A lane presses its column's throw button: two buttons, one throw.
        ClickOn(Named("Lane3"));
        Assert.Equal(["throw"], Names());
        Assert.Equal(9, Queue.GetRemainingCount());
        ClickOn(Named("PauseButton"));
        ClickOn(Named("MenuCanvas").Find("Resume")!);

        Assert.Equal(["throw", "button", "button"], Names());
    }
}
