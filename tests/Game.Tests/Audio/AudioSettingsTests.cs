/*
 * Drives the sound and music settings through their static API and the real settings panel, then
 * checks three places: the values read back, the decibels the recording output received, and the
 * preference store. Settings, store, mixer and log are process-wide, so the constructor resets
 * them before it creates the host and Dispose resets them again. A later run is imitated by
 * DataSaver.Reset, after which the next read has to come from the store.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using Game.Tests.Front;
using Microsoft.Extensions.Time.Testing;
using Ostrel.Audio;
using Ostrel.GameFeedback.Menus;
using Ostrel.GameState.GameStateSystem;
using Ostrel.GameState.SaveSystem;
using Tests.Shared;

namespace Game.Tests.Audio;

/// <summary>The sound and music settings: first-run defaults, the panel's presses kept across runs, an unreadable record.</summary>
public sealed class AudioSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new("prefs-");
    /// <summary>
    /// Stands still, so the key of a record kept aside is predictable: 18:30:05 UTC on 23 December
    /// 2026 gives the suffix 20261223T183005Z.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 18, 30, 5, TimeSpan.Zero));
    private readonly HeadlessHost _host;

    private string StoreFile => _folder.File("prefs.db");

    public AudioSettingsTests()
    {
        GameProcessState.ResetForTests(AppResources.Shipped, _time);
        _host = new HeadlessHost();
    }

    private static RecordingAudioOutput Output => (RecordingAudioOutput)Mixer.Output;

    [Fact]
    public void A_first_run_has_sound_on_at_0_8_and_music_on_at_0_5_and_stores_nothing()
    {
        // Brings the settings to the mixer; the defaults must reach the output without a record
        // being written.
        AudioSettings.Apply();

        Assert.Equal((true, 0.8f), (AudioSettings.Sound.Enabled, AudioSettings.Sound.Volume));
        Assert.Equal((true, 0.5f), (AudioSettings.Music.Enabled, AudioSettings.Music.Volume));
        Assert.False(Prefs.HasKey(DataSaver.GAMECONFIG));
        // Volumes are linear and the output takes decibels, 20 * log10(volume): 0.8 gives about
        // -1.938 and 0.5 gives -6.0206.
        Assert.Equal(20 * MathF.Log10(0.8f), Output.Volume(AudioChannel.Sound), 4);
        Assert.Equal(-6.0206f, Output.Volume(AudioChannel.Music), 3);
    }

    [Fact]
    public void Presses_in_the_panel_apply_at_once_and_read_back_from_a_new_store_on_the_same_file()
    {
        // The block closes the first store before the same file is opened again, so the second run
        // can only see what reached the disk.
        using (var firstRun = SqlitePreferenceStore.Open(StoreFile))
        {
            Prefs.Use(firstRun);
            var panel = CSettingsPanel.Open();
            Click("MusicToggle");
            Assert.Equal(Mixer.SilentDecibels, Output.Volume(AudioChannel.Music));
            Click("SoundDown");
            Click("SoundDown");
            Click("SoundDown");
            // Three presses of a tenth each: 0.8 down to 0.5.
            Assert.Equal(20 * MathF.Log10(0.5f), Output.Volume(AudioChannel.Sound), 4);
            Click("MusicUp");
            Assert.Equal(["50%", "Off", "60%"], [Shown("SoundRow", "Percent"), Shown("MusicRow", "MusicToggle"), Shown("MusicRow", "Percent")]);
            // The music's level stays silent while it is off, whatever its volume.
            Assert.Equal(Mixer.SilentDecibels, Output.Volume(AudioChannel.Music));
            Click("Close");
            Assert.True(panel.IsDestroyed);
            firstRun.Save();
        }

        DataSaver.Reset();
        using var secondRun = SqlitePreferenceStore.Open(StoreFile);
        Prefs.Use(secondRun);
        Assert.Equal((true, 0.5f, false, 0.6f), (AudioSettings.Sound.Enabled, AudioSettings.Sound.Volume, AudioSettings.Music.Enabled, AudioSettings.Music.Volume));
        // The record keeps the level apart from the volume: -80 while music is off, with 0.6
        // remembered for when it is switched on.
        Assert.Equal(-80f, DataSaver.GameConfig.Music!.VolumeBPS);
    }

    [Theory]
    [InlineData(AudioChannel.Sound, +5, 1.0f)]
    [InlineData(AudioChannel.Sound, -12, 0.0f)]
    [InlineData(AudioChannel.Music, -2, 0.3f)]
    public void Volume_steps_stop_at_the_ends_and_land_on_tenths(AudioChannel channel, int steps, float expected)
    {
        // One call per press, with the sign as direction: -12 makes twelve calls of -1, and those
        // after zero must change nothing.
        for (var i = 0; i < Math.Abs(steps); i++)
        {
            AudioSettings.StepVolume(channel, Math.Sign(steps));
        }

        // Compared without a tolerance, so rounding errors must not build up over the steps: music
        // from 0.5 down two is exactly 0.3f.
        Assert.Equal(expected, AudioSettings.Of(channel).Volume);
    }

    [Fact]
    public void An_unreadable_stored_config_is_kept_aside_under_its_time_and_the_defaults_are_used()
    {
        Prefs.SetString(DataSaver.GAMECONFIG, "not base64 !");

        // This first read meets the bad record ('!' is no base64 character), moves it aside and
        // falls back to the default.
        Assert.Equal(0.8f, AudioSettings.Sound.Volume);

        Assert.False(Prefs.HasKey(DataSaver.GAMECONFIG));
        Assert.Equal("not base64 !", Prefs.GetString("GameConfig.unreadable-20261223T183005Z"));
        Assert.Single(ConsoleLog.Memory.Snapshot(), e => e.Level == LogLevel.Warning && e.Text.Contains("\"GameConfig.unreadable-20261223T183005Z\"", StringComparison.Ordinal));
        // A change is stored under the key again; what was kept aside stays.
        AudioSettings.SetEnabled(AudioChannel.Music, false);
        DataSaver.Reset();
        Assert.False(AudioSettings.Music.Enabled);
        Assert.Equal("not base64 !", Prefs.GetString("GameConfig.unreadable-20261223T183005Z"));
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(50f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_stored_volume_out_of_range_is_brought_into_range_with_a_warning(float stored, float used)
    {
        DataSaver.GameConfig = new GameConfig
        {
            Sound = new AudioConfig { Enabled = true, Volume = stored },
            Music = new AudioConfig { Enabled = true, Volume = 0.5f },
        };
        // Forces the next read to load the stored record, which is where the range check shows.
        DataSaver.Reset();

        Assert.Equal(used, AudioSettings.Sound.Volume);
        Assert.Equal(0.5f, AudioSettings.Music.Volume);
        // The only log entry allowed, so the music volume, which is in range, must not warn.
        var warning = Assert.Single(ConsoleLog.Memory.Snapshot());
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("The stored sound volume was ", warning.Text);
    }

    /// <summary>
    /// Presses a button by a pointer click at its centre, converted from canvas to window
    /// coordinates, then runs a frame.
    /// </summary>
    private void Click(string name)
    {
        var button = Scene.Find(name)!.GetComponent<Button>()!;
        UiSystem.BuildDrawList();
        var window = UiSystem.CanvasToWindow(button.GetComponent<RectTransform>()!.Rect.Center);
        _host.PointerClick(window.X, window.Y);
        _host.Step();
    }

    /// <summary>
    /// Searches within the row, because both rows have a part named Percent.
    /// </summary>
    private static string Shown(string row, string part) => Scene.Find(row)!.Find(part)!.GetComponentInChildren<Label>()!.Text;

    public void Dispose()
    {
        // The host goes before the state it runs on, and the folder last, after the reset has let
        // go of the test's store.
        _host.Dispose();
        GameProcessState.ResetForTests();
        _folder.Dispose();
    }
}
