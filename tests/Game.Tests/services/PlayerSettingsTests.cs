/*
 * Runs the game headless on a temporary data folder and checks how the player's settings are read,
 * applied to the sound and the window, changed on the settings panel and saved. Launch builds a
 * configured runtime on the test's own folder, so a second Launch in the same test stands for a
 * restart and has to find its values in the files. A test that needs a particular settings file
 * puts it in place before Launch. The panel tests then start a scene, drive it with a HeadlessHost
 * and compare the labels with the runtime and the saved text.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Tests.Services;

/// <summary>The player's settings: kept in their own file in the data folder, across restarts, whatever was in that file.</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so the new Guid keeps
    /// one case's files out of the next one's way.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-settings-" + Guid.NewGuid().ToString("N"));

    public PlayerSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because something in it is still in use throws
        // IOException; swallowing it keeps the cleanup from failing a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string SettingsFile => Path.Combine(_dir, PlayerSettings.FileName);

    /// <summary>A process of the game on the data folder, set up as the desktop does (headless).</summary>
    private (GameRuntime Runtime, MemoryLogSink Log) Launch()
    {
        // The statics outlive a runtime within the process, so they are reset before the new one
        // is built; otherwise a second launch could see state that did not come from the files.
        GameStatics.Reset();
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        // The progress store and the settings get the same folder, which is why the restart test
        // can look for leaks from one file into the other.
        var runtime = new GameRuntime(new FileStoreBackend(_dir), log);
        GameSetup.Configure(runtime, new GameOptions { DataDir = _dir, Headless = true });
        return (runtime, sink);
    }

    [Fact]
    public void Settings_survive_a_restart_and_are_applied_to_the_sound_and_the_window_at_start()
    {
        var (first, _) = Launch();
        var s = PlayerSettings.Of(first);
        // The folder is new and empty here, so these values are the defaults of a first start.
        Assert.Equal((PlayerSettings.DefaultMusicVolume, PlayerSettings.DefaultSoundVolume, false), (s.MusicVolume, s.SoundVolume, s.Fullscreen));
        s.SetMusicVolume(0.3f);
        s.SetSoundVolume(0.55f);
        s.SetFullscreen(true);
        // Gives the progress store one key of the game's own, so the checks after the restart have
        // a progress file to read and one key to find in it.
        first.Store.SetInt(PrefKeys.ConsentValue, 2);
        first.Shutdown();
        // What a save cut short by a crash would leave behind.
        File.WriteAllText(Path.Combine(_dir, PlayerFiles.UniqueTempName(PlayerSettings.FileName)), "{\"musicVol");

        var (second, _) = Launch();
        var again = PlayerSettings.Of(second);
        // Exact equality holds because these values have no more than two decimals; a longer one
        // is rounded on the way, as the 0.333333 row of Files shows.
        Assert.Equal((0.3f, 0.55f, true), (again.MusicVolume, again.SoundVolume, again.Fullscreen));
        // Start has not been called on this runtime, so the saved values must reach the sound and
        // the window before any scene runs.
        Assert.Equal(0.3f, second.Audio.MusicVolume);
        Assert.Equal(0.55f, second.Audio.SoundVolume);
        Assert.True(second.Platform.Fullscreen);
        // The progress store keeps only the game's own keys.
        Assert.Equal(new[] { PrefKeys.ConsentValue }, second.Store.Values.Keys.Where(k => k == PrefKeys.ConsentValue || k.Contains("olume", StringComparison.Ordinal) || k.Contains("ullscreen", StringComparison.Ordinal)));
        // The first letter is left out of the search text so that both "Volume" and "volume" would
        // be caught.
        Assert.DoesNotContain("olume", File.ReadAllText(Path.Combine(_dir, FileStoreBackend.FileName)), StringComparison.Ordinal);
        // Every save replaced the file whole, and a crash's leftover is cleared away at start.
        Assert.Equal(new[] { PlayerSettings.FileName }, Directory.GetFiles(_dir, "*settings*").Select(Path.GetFileName));
    }

    /// <summary>
    /// The first four rows hold no JSON object (an array is valid JSON but not an object), so
    /// everything is default and a warning is logged. In the others each value stands alone,
    /// without a warning: "loud" and the number 1 have the wrong type and give the defaults while
    /// 0.25 beside them is kept, 7 and -3 are clamped to 1 and 0, 0.333333 is rounded to 0.33, and
    /// unknown names are ignored. 1e400 is too large for a float and gives the default 0.8, not the
    /// upper bound.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> Files => new()
    {
        // contents, music, sound, fullscreen, warned
        { "this is not json {", 0.8f, 1f, false, true },
        { "", 0.8f, 1f, false, true },
        { "[0.1, 0.2]", 0.8f, 1f, false, true },
        { "\u0000\u00ff\u00fe garbage", 0.8f, 1f, false, true },
        { "{\"musicVolume\": \"loud\", \"soundVolume\": 0.25, \"fullscreen\": 1}", 0.8f, 0.25f, false, false },
        { "{\"musicVolume\": 7, \"soundVolume\": -3, \"fullscreen\": true}", 1f, 0f, true, false },
        { "{\"musicVolume\": 0.333333, \"extra\": {\"nested\": [1]}}", 0.33f, 1f, false, false },
        { "{\"musicVolume\": 1e400}", 0.8f, 1f, false, false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_garbage_or_odd_settings_file_gives_the_defaults_for_what_cannot_be_read_and_the_game_starts(
        string contents, float music, float sound, bool fullscreen, bool warned)
    {
        File.WriteAllText(SettingsFile, contents);
        var (runtime, log) = Launch();
        var s = PlayerSettings.Of(runtime);
        Assert.Equal((music, sound, fullscreen), (s.MusicVolume, s.SoundVolume, s.Fullscreen));
        // Looks for the warning in both directions: a row with warned false fails if any warning
        // starting with "Settings:" was logged.
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Settings:", StringComparison.Ordinal)));
        runtime.Start(SceneNames.MainMenu);
        // A few frames of the menu show that the game runs on with these settings and does not
        // merely load them.
        new HeadlessHost(runtime).Step(3);

        // The next change writes a good file over the bad one.
        s.SetSoundVolume(0.4f);
        // The first runtime is not shut down, so the change must already be on disk when
        // SetSoundVolume returns.
        var (next, _) = Launch();
        Assert.Equal(0.4f, PlayerSettings.Of(next).SoundVolume);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_is_reported_and_the_change_still_holds()
    {
        Directory.CreateDirectory(SettingsFile); // a folder in the file's place: the rename over it fails
        var (runtime, log) = Launch();
        var s = PlayerSettings.Of(runtime);
        // The save fails inside this call, yet it must not throw, and the new volume must still
        // reach the sound.
        s.SetMusicVolume(0.2f);
        Assert.Equal(0.2f, runtime.Audio.MusicVolume);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Settings: could not save", StringComparison.Ordinal));
        // The new contents go to a temporary file first; when the rename fails, that file has to
        // be removed too.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void The_menu_panel_steps_the_volumes_in_tenths_within_bounds_and_the_back_key_closes_it_without_the_exit_dialog()
    {
        var (runtime, _) = Launch();
        // Stored before Start, so the menu finds the value there from its first frame.
        runtime.Store.SetInt(PrefKeys.ConsentValue, 2);
        runtime.Start(SceneNames.MainMenu);
        var host = new HeadlessHost(runtime);
        host.Step(3);
        Assert.True(host.Tap(SettingsPanel.ButtonName));
        var panel = runtime.FindScript<SettingsPanelScript>()!;
        Assert.True(panel.IsOpen);
        Assert.Equal("80%", panel.MusicValue!.Text);
        // From 80% two taps reach 100%, and the other three must still land on the button but
        // change nothing.
        for (var i = 0; i < 5; i++) Assert.True(host.Tap("MusicUp"));
        Assert.Equal("100%", panel.MusicValue.Text);
        // Three steps down from 100% give 70%. Had the value run on past the bound to 130%, they
        // would give 100%, so this also shows that the clamped value is what is stored.
        for (var i = 0; i < 3; i++) Assert.True(host.Tap("MusicDown"));
        Assert.Equal("70%", panel.MusicValue.Text);
        // Repeated steps of a tenth can leave a small float error, hence the comparison to four
        // decimals.
        Assert.Equal(0.7f, runtime.Audio.MusicVolume, 4);
        // Ten taps bring 100% to 0%; the last two check the lower bound.
        for (var i = 0; i < 12; i++) host.Tap("SoundDown");
        Assert.Equal("0%", panel.SoundValue!.Text);
        Assert.True(host.Tap("FullscreenButton"));
        Assert.Equal(SettingsPanelScript.OnText, panel.FullscreenValue!.Text);
        Assert.True(runtime.Platform.Fullscreen);
        Assert.Equal(SettingsPanelScript.OnText, panel.RouteHintsValue!.Text);
        Assert.True(host.Tap("RouteHintsButton"));
        Assert.Equal(SettingsPanelScript.OffText, panel.RouteHintsValue.Text);
        Assert.False(PlayerSettings.Of(runtime).RouteHints);

        host.PressKey(Key.Escape);
        // The key press is handled in a frame, so one step is needed before the panel can be seen
        // closed.
        host.Step();
        Assert.False(panel.IsOpen);
        Assert.Null(runtime.Find(DogPatrol.Packages.AndroidUtility.DesktopAndroidUtility.ExitDialogObject));
        var saved = File.ReadAllText(SettingsFile);
        // These texts depend on how the file is written: the space after the colon and 0.7 without
        // a float tail are part of the check.
        Assert.Contains("\"musicVolume\": 0.7", saved, StringComparison.Ordinal);
        Assert.Contains("\"fullscreen\": true", saved, StringComparison.Ordinal);
        Assert.Contains("\"routeHints\": false", saved, StringComparison.Ordinal);
    }

    [Fact]
    public void The_render_scale_row_steps_through_its_three_choices_and_the_choice_is_kept_across_a_restart()
    {
        var (runtime, _) = Launch();
        runtime.Store.SetInt(PrefKeys.ConsentValue, 2);
        runtime.Start(SceneNames.MainMenu);
        var host = new HeadlessHost(runtime);
        host.Step(3);
        Assert.True(host.Tap(SettingsPanel.ButtonName));
        var panel = runtime.FindScript<SettingsPanelScript>()!;
        // Off by default: the 3D view has the window's pixels.
        Assert.Equal(("100 %", RenderScale.Full), (panel.RenderScaleValue!.Text, runtime.Platform.RenderScale));
        // Pairs the label with the platform's value after each tap, so a label that changes
        // without its effect, or the reverse, fails.
        var seen = new List<(string, RenderScale)>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(host.Tap("RenderScaleButton"));
            seen.Add((panel.RenderScaleValue.Text, runtime.Platform.RenderScale));
        }
        Assert.Equal(new[] { ("75 %", RenderScale.ThreeQuarters), ("自动", RenderScale.Auto), ("100 %", RenderScale.Full) }, seen);
        // The loop ended on full, so two more taps pass 75 % and stop on auto, a choice that
        // differs from the default and so shows whether it was kept.
        Assert.True(host.Tap("RenderScaleButton"));
        Assert.True(host.Tap("RenderScaleButton"));
        Assert.Contains("\"renderScale\": \"auto\"", File.ReadAllText(SettingsFile), StringComparison.Ordinal);
        runtime.Shutdown();

        var (next, _) = Launch();
        Assert.Equal(RenderScale.Auto, PlayerSettings.Of(next).RenderScale);
        Assert.Equal(RenderScale.Auto, next.Platform.RenderScale);
    }

    /// <summary>
    /// Only the exact saved words count: "75%" is written without the space the panel's label has,
    /// and "AUTO" in capitals, an unlisted percentage, a number in quotes or a bare number all fall
    /// back to full.
    /// </summary>
    [Theory]
    [InlineData("{\"renderScale\": \"75%\"}", RenderScale.ThreeQuarters)]
    [InlineData("{\"renderScale\": \"50%\"}", RenderScale.Full)]
    [InlineData("{\"renderScale\": \"1\"}", RenderScale.Full)]
    [InlineData("{\"renderScale\": 2}", RenderScale.Full)]
    [InlineData("{\"renderScale\": \"AUTO\"}", RenderScale.Full)]
    public void A_render_scale_the_game_does_not_know_gives_the_full_resolution(string contents, RenderScale expected)
    {
        File.WriteAllText(SettingsFile, contents);
        var (runtime, _) = Launch();
        Assert.Equal(expected, PlayerSettings.Of(runtime).RenderScale);
        Assert.Equal(expected, runtime.Platform.RenderScale);
    }

    [Fact]
    public void Full_screen_switched_by_the_window_keys_shows_on_the_open_panel_and_is_kept()
    {
        var (runtime, _) = Launch();
        runtime.Store.SetInt(PrefKeys.ConsentValue, 2);
        runtime.Start(SceneNames.MainMenu);
        var host = new HeadlessHost(runtime);
        host.Step(3);
        Assert.True(host.Tap(SettingsPanel.ButtonName));
        var panel = runtime.FindScript<SettingsPanelScript>()!;
        Assert.Equal(SettingsPanelScript.OffText, panel.FullscreenValue!.Text);

        // What the desktop host does on F11 or Alt+Enter.
        PlayerSettings.Of(runtime).SetFullscreen(!runtime.Platform.Fullscreen);
        // No frame is stepped since the switch, so the open panel must update its text during the
        // SetFullscreen call.
        Assert.Equal(SettingsPanelScript.OnText, panel.FullscreenValue.Text);
        Assert.Contains("\"fullscreen\": true", File.ReadAllText(SettingsFile), StringComparison.Ordinal);

        // Closed, the panel no longer listens; opened again it shows the switch as it is.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(panel.IsOpen);
        PlayerSettings.Of(runtime).SetFullscreen(false);
        Assert.True(host.Tap(SettingsPanel.ButtonName));
        // The text was on when the panel closed, so reading off here means that opening took the
        // value afresh.
        Assert.Equal(SettingsPanelScript.OffText, panel.FullscreenValue.Text);
        Assert.False(runtime.Platform.Fullscreen);
    }

    [Fact]
    public void From_the_pause_dialog_the_panel_opens_over_it_and_closing_it_leaves_the_level_paused_on_continue()
    {
        var (runtime, _) = Launch();
        runtime.Store.SetInt(PrefKeys.ConsentValue, 2);
        // Matches the progress to the scene started next.
        runtime.Store.SetInt(PrefKeys.CurrentLevel, 3);
        runtime.Start("Level3");
        var host = new HeadlessHost(runtime);
        // The objective dialog does not show at once, so frames are run until it exists, with 1200
        // as the limit.
        Assert.True(host.RunUntil(() => runtime.Find("ObjectiveDialog") is not null, 1200));
        host.Step(2);
        // Gets past the objective dialog first, so that P then brings up the pause dialog.
        host.PressKey(Key.Enter);
        host.Step(3);
        host.PressKey(Key.P);
        host.Step();
        Assert.True(host.Tap(SettingsPanel.ButtonName));
        Assert.True(runtime.FindScript<SettingsPanelScript>()!.IsOpen);
        Assert.True(host.Tap("MusicDown"));
        host.PressKey(Key.Enter); // the panel's own main button closes it
        host.Step();
        // The script may be gone or merely closed; a null counts as closed.
        Assert.False(runtime.FindScript<SettingsPanelScript>()?.IsOpen ?? false);
        // The same Enter must not also press the pause dialog's button underneath. The dialog
        // still being there, the time scale of 0 and the focus on ResumeButton together show that
        // it stopped at the panel.
        Assert.NotNull(runtime.Find("PauseDialog"));
        Assert.Equal(0, runtime.Time.TimeScale);
        Assert.Equal("ResumeButton", runtime.UI.Focused?.Name);
        // One step down from the default: 0.8 - 0.1 = 0.7.
        Assert.Equal(0.7f, runtime.Audio.MusicVolume, 4);
        // The level's music plays at the player's music volume; its other sounds at the sound volume.
        var music = runtime.FindIncludingInactive("GamePlaySound")!.GetComponent<AudioSource>()!;
        var click = runtime.FindIncludingInactive("ButtonclickSound")!.GetComponent<AudioSource>()!;
        // The output is the source's own volume times the player's, so a source at 0.5 would be
        // heard at 0.35.
        Assert.Equal(music.Volume * 0.7f, runtime.Audio.OutputVolume(music), 4);
        Assert.Equal(click.Volume * PlayerSettings.DefaultSoundVolume, runtime.Audio.OutputVolume(click), 4);
    }
}
