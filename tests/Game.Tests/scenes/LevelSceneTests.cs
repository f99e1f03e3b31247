/*
 * Checks that the level scenes contain what their scripts look up, and that the synthesized sounds
 * are fit to play. The scene tests load a level through GameFixture, step some frames where
 * scripts or animations need them, then inspect objects, controller fields and button bindings;
 * the IsAlarm, IsThief, IsRunner and IsSearch helpers decide what a level must have. SoundTests
 * needs no scene: it reads the clips of Sounds by reflection and measures their samples.
 */
using System.Reflection;
using System.Text;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Tests.SceneTests;

/// <summary>The level scenes hold every object, field and binding the level's scripts rely on.</summary>
public class LevelSceneTests
{
    public static TheoryData<int> AllLevels() { var d = new TheoryData<int>(); for (var i = 1; i <= LevelTable.BuiltIn.Count; i++) d.Add(i); return d; }

    /// <summary>
    /// The four groups are written out here instead of being read from the level table, so a scene
    /// is checked against a second source. Together they cover levels 1 to 13 with no overlap; a
    /// new level needs a place in one of them.
    /// </summary>
    private static bool IsAlarm(int l) => l is 1 or 7;
    private static bool IsThief(int l) => l is 4 or 13;
    private static bool IsRunner(int l) => l is 2 or 5 or 8 or 11 or 12;
    private static bool IsSearch(int l) => l is 3 or 6 or 9 or 10;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_builds_and_runs_without_errors_or_warnings(int level)
    {
        var f = GameFixture.AtLevel(level);
        // A second and a half, so that faults in the first updates show as well as those while
        // loading.
        f.Host.Step(90);
        f.AssertNoErrors();
        // AssertNoErrors is followed by a separate check of the warnings, because a scene can run
        // without errors and still report something missing.
        var warnings = f.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.True(warnings.Count == 0, "warnings:\n" + string.Join("\n", warnings));
    }

    /// <summary>Names the level's scripts look up, by the levels whose steps use them.</summary>
    private static IEnumerable<string> NamesUsedIn(int level)
    {
        yield return "PlayerSetup";
        yield return "PoliceHorse";
        yield return "TrotSound";
        yield return "WoofSound";
        yield return "CameraPivot";
        // The thief levels are left out: they work with Camera1 and Camera2, which
        // Every_controller_field_is_wired checks.
        if (!IsThief(level)) yield return "Main Camera";
        if (IsAlarm(level)) { yield return "RedLight"; yield return "AlarmSound"; yield return "StopSound"; }
        if (level == 7) { yield return "Human1"; yield return "Human2"; }
        if (IsAlarm(level) || IsThief(level)) yield return "Prisoner1";
        if (IsRunner(level)) yield return "Prisoner2";
        // Level 12 is a runner level too, but its row has no cue at OK, so the sound is not
        // required there.
        if (level is 2 or 5 or 8 or 11) yield return "MessingSound";
        if (!IsSearch(level)) { yield return "MaleSound"; yield return "PrisonerPosition"; }
        if (level == 4) { yield return "CaughtPivot"; yield return "Human1"; yield return "Human2"; yield return "Human3"; }
        if (IsSearch(level)) yield return "Duffle Bag";
        if (level is 6 or 10) yield return "BombSound";
        if (level == 6) yield return "Police_Man1";
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Objects_found_by_name_are_shown_at_the_start(int level)
    {
        var f = GameFixture.AtLevel(level);
        f.Host.Step();
        // Find is used here as the scripts use it, and f.Object below for things that are present
        // but hidden. An object that exists but is switched off therefore counts as missing.
        var missing = NamesUsedIn(level).Where(n => f.Runtime.Find(n) is null).ToList();
        Assert.True(missing.Count == 0, "not found: " + string.Join(", ", missing));
        // Shown later, so present but hidden now.
        Assert.False(f.Object("arrow").ActiveInHierarchy);
        if (IsSearch(level)) Assert.False(f.Object("EndPosition").ActiveInHierarchy);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Named_objects_carry_what_the_scripts_use(int level)
    {
        var f = GameFixture.AtLevel(level);
        f.Host.Step();
        var player = f.Object("PlayerSetup");
        Assert.Equal("Player", player.Tag);
        Assert.NotNull(player.GetComponent<CharacterController>());
        Assert.NotNull(player.GetComponent<CharacterMotor>());
        var dog = f.Object("PoliceHorse").GetComponent<ClipPlayer>()!;
        foreach (var clip in new[] { "Idle01", "run", "Walk", "jump", "attack", "gramble" }) Assert.True(dog.HasClip(clip), clip);
        // A jump or an attack plays once; if it looped, the dog would go on repeating it.
        Assert.Equal(ClipLoop.Once, dog["jump"]!.Loop);
        Assert.Equal(ClipLoop.Once, dog["attack"]!.Loop);
        // These must exist with a clip in every level, even where NamesUsedIn doesn't list them.
        foreach (var sound in new[] { "TrotSound", "WoofSound", "AlarmSound", "StopSound", "MessingSound", "BombSound", "MaleSound" })
            Assert.NotNull(f.Object(sound).GetComponent<AudioSource>()!.Clip);

        if (IsAlarm(level))
        {
            var p = f.Object("Prisoner1");
            Assert.Equal("prisoner", p.Tag);
            // The prisoner has two path movers: the first walks him from the start, and the second
            // has to stay off until the escape begins.
            Assert.True(PathMovers.Count(p) >= 2);
            Assert.True(PathMovers.First(p)!.IsUnderWay);
            Assert.False(PathMovers.Second(p)!.Enabled);
            // The light must not turn yet, so its animator starts disabled.
            Assert.False(f.Object("RedLight").GetComponent<FlagAnimator>()!.Enabled);
        }
        if (IsThief(level)) Assert.True(PathMovers.First(f.Object("Prisoner1"))!.IsUnderWay);
        if (IsRunner(level))
        {
            var runner = f.Object("Prisoner2");
            Assert.Equal("prisoner", runner.Tag);
            Assert.NotNull(PathMovers.First(runner));
            // The runner watch must not fire in the first frame: he waits beyond 10 units.
            if (level != 12)
                Assert.True(System.Numerics.Vector3.Distance(runner.Transform.Position, player.Transform.Position) > 12);
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_controller_field_is_wired(int level)
    {
        var f = GameFixture.AtLevel(level);
        var c = f.Runtime.FindScript<GameplayScript>()!;
        // Filled when the scene starts, or only in the thief levels.
        var later = new HashSet<string> { nameof(GameplayScript.Prisonerlevel2), nameof(GameplayScript.Player) };
        // The two camera fields are filled in the thief levels only, so elsewhere they may be
        // null.
        if (!IsThief(level)) { later.Add(nameof(GameplayScript.Camera1)); later.Add(nameof(GameplayScript.Camera2)); }
        // Goes through the public fields by reflection, so a field added to the controller is
        // checked without a change here, and fails until it is wired or listed in later.
        foreach (var field in typeof(GameplayScript).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // A value type can't be null, so there is nothing to check for numbers and flags.
            if (field.FieldType.IsValueType || later.Contains(field.Name)) continue;
            var value = field.GetValue(c);
            Assert.True(value is not null, field.Name + " is not set");
            // An array that is set but empty would pass the null check and fail only when a script
            // reads its first element.
            if (value is Array a) Assert.True(a.Length > 0, field.Name + " is empty");
        }
        Assert.Equal(LevelTable.BuiltIn.Count, c.totalLevels);
        var dogParts = f.Object("PoliceHorse");
        // The controller changes the skin through this object, so it has to be the torso part and
        // not another piece of the dog.
        Assert.Same(c.DogTexture, dogParts.FindChild(DogModel.TorsoPart));
        if (IsThief(level))
        {
            Assert.NotSame(c.Camera1, c.Camera2);
            Assert.NotNull(c.Camera1!.GetComponent<Camera>());
            Assert.True(c.Camera2!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("ObjectiveDialog/OkButton", nameof(GameplayScript.OkButtonclickedOfObjectiveDialog))]
    [InlineData("PauseButton", nameof(GameplayScript.PauseButtonClicked))]
    [InlineData("JumpButton", nameof(GameplayScript.JumpButtonClicked))]
    [InlineData("LevelCompleteDialog/Panel/nextButton", nameof(GameplayScript.NextButtonClicked))]
    [InlineData("LevelCompleteDialog/Panel/homeButton", nameof(GameplayScript.HomeButtonClicked))]
    [InlineData("LevelFailDialog/Panel/RestartButton", nameof(GameplayScript.RestartButtonClicked))]
    [InlineData("LevelFailDialog/Panel/HomeButton", nameof(GameplayScript.HomeButtonClicked))]
    [InlineData("PauseDialog/Panel/ResumeButton", nameof(GameplayScript.ResumebuttonClicked))]
    [InlineData("PauseDialog/Panel/RestartButton", nameof(GameplayScript.RestartButtonClicked))]
    [InlineData("PauseDialog/Panel/HomeButton", nameof(GameplayScript.HomeButtonClicked))]
    public void Buttons_are_bound_to_the_controller(string path, string method)
    {
        var f = GameFixture.AtLevel(5);
        // Found by path from the canvas, because RestartButton appears in more than one dialog and
        // a bare name would not say which is meant.
        var button = f.Object("Canvas").FindChild(path)!.GetComponent<UIButton>()!;
        // Exactly one binding: with none the button does nothing, and with two a click would call
        // the controller twice.
        var binding = Assert.Single(button.Bindings);
        Assert.Same(f.Runtime.FindScript<GameplayScript>(), binding.Target);
        Assert.Equal(method, binding.Method);
    }

    [Fact]
    public void Dialogs_start_hidden_and_the_heading_shows_from_the_first_frame()
    {
        var f = GameFixture.AtLevel(10);
        f.Host.Step();
        // ActiveSelf is the dialog's own switch, so a dialog left on under a hidden parent would
        // still be caught.
        foreach (var dialog in new[] { "ObjectiveDialog", "LevelCompleteDialog", "LevelFailDialog", "PauseDialog" })
            Assert.False(f.Object(dialog).ActiveSelf, dialog);
        Assert.Equal("任务 10", f.Object("Leveno").GetComponent<UIText>()!.Text);
        Assert.NotNull(f.Object("Body").GetComponent<TextAnimation>());
        Assert.True(f.Object("GamePlaySound").GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Stars_holds_three_star_images_switched_off()
    {
        var f = GameFixture.AtLevel(1);
        var stars = f.Runtime.FindScript<GameplayScript>()!.Stars!;
        Assert.Equal(3, stars.Children.Count);
        foreach (var star in stars.Children)
        {
            var image = star.GetComponent<UIImage>()!;
            Assert.Equal(UIShape.Star, image.Shape);
            // The images start disabled, so no star shows before an award has been made.
            Assert.False(image.Enabled);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Switching_the_torso_texture_reskins_every_part_of_the_dog(int dog)
    {
        var f = GameFixture.AtLevel(3);
        var c = f.Runtime.FindScript<GameplayScript>()!;
        f.Host.Step();
        var skin = dog == 2 ? c.d2! : c.d3!;
        // Only the torso is given the new skin. The step after it lets the other parts take it
        // over, which the loop over the renderers then proves.
        c.DogTexture!.GetComponent<MeshRenderer>()!.SetMainTexture(skin);
        f.Host.Step();
        var renderers = new List<MeshRenderer>();
        // Collects depth first, so parts nested at any depth are included.
        void Collect(GameObject go) { if (go.GetComponent<MeshRenderer>() is { } r) renderers.Add(r); foreach (var ch in go.Children) Collect(ch); }
        Collect(f.Object("PoliceHorse"));
        // Without a minimum count, a dog with no renderers would pass the check that follows.
        Assert.True(renderers.Count >= 7);
        Assert.All(renderers, r => Assert.Same(skin, r.Material.MainTexture));
        // The skins differ where the coat shows.
        Assert.NotEqual(c.d1!.Pixels[0], skin.Pixels[0]);
    }

    [Theory]
    [InlineData("run", "Run")]
    [InlineData("idle", "Idle")]
    [InlineData("caught", "Caught")]
    [InlineData("jump", "Jump")]
    [InlineData("slide", "Slide")]
    [InlineData("Avoid", "Avoid")]
    public void Prisoner_flags_drive_his_states(string flag, string state)
    {
        var f = GameFixture.AtLevel(8);
        f.Host.Step();
        var animator = f.Object("Prisoner2").GetComponent<FlagAnimator>()!;
        animator.SetBool(flag, true);
        // Half a second for the animator to leave its first state and settle in the one the flag
        // asks for.
        f.Host.Step(30);
        Assert.Equal(state, animator.CurrentStateName);
    }

    [Fact]
    public void The_red_light_turns_only_while_its_animator_is_on()
    {
        var f = GameFixture.AtLevel(1);
        f.Host.Step(5);
        var light = f.Object("RedLight");
        var lamp = light.FindChild("Lamp")!.Transform;
        var before = lamp.LocalRotation;
        f.Host.Step(20);
        // This first half shows that the lamp stands still while the animator is off; without it,
        // the change seen later could come from something else.
        Assert.Equal(before, lamp.LocalRotation);
        light.GetComponent<FlagAnimator>()!.Enabled = true;
        f.Host.Step(20);
        Assert.NotEqual(before, lamp.LocalRotation);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_text_in_the_scene_is_in_the_game_font(int level)
    {
        var f = GameFixture.AtLevel(level);
        f.Object("ObjectiveDialog").SetActive(true);
        // Two and a half seconds, so the typed objective text is complete and its last characters
        // are checked too.
        f.Host.Step(150);
        // The text file lists the characters that the font holds. A text with a new character
        // needs it added there as well.
        var font = new HashSet<int>(Codepoints(File.ReadAllText(RepoFile("assets/fonts/game-font.chars.txt"), Encoding.UTF8)));
        var missing = new SortedSet<string>();
        void Walk(GameObject go)
        {
            // Hidden objects are walked too, so the texts of closed dialogs are covered.
            if (go.GetComponent<UIText>() is { } t)
                foreach (var cp in Codepoints(t.Text))
                    if (!font.Contains(cp) && cp > 0x20) missing.Add($"{go.Name}: U+{cp:X4}");
            foreach (var ch in go.Children) Walk(ch);
        }
        Walk(f.Object("Canvas"));
        Assert.True(missing.Count == 0, string.Join(", ", missing));
    }

    /// <summary>
    /// Yields whole code points instead of chars. U+1F600 is stored as the two chars D83D and DE00:
    /// the first call combines them, and the extra i++ skips the second. A lone surrogate makes
    /// ConvertToUtf32 throw.
    /// </summary>
    private static IEnumerable<int> Codepoints(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var cp = char.ConvertToUtf32(s, i);
            if (char.IsHighSurrogate(s[i])) i++;
            yield return cp;
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it meets the solution file, so the depth
    /// of the output folder doesn't matter.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "DogPatrol.sln"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("DogPatrol.sln not found");
    }
}

/// <summary>Synthesized sounds start and end at silence (no click), loops join seamlessly, nothing clips.</summary>
public class SoundTests
{
    /// <summary>
    /// The flag says whether the clip loops, which decides which of the two edge checks applies to
    /// it.
    /// </summary>
    public static TheoryData<string, bool> Clips() => new()
    {
        { nameof(Sounds.GamePlay), true }, { nameof(Sounds.Alarm), true }, { nameof(Sounds.Bomb), true }, { nameof(Sounds.Trot), true },
        { nameof(Sounds.Stop), false }, { nameof(Sounds.Messing), false }, { nameof(Sounds.Woof), false },
        { nameof(Sounds.LevelComplete), false }, { nameof(Sounds.LevelFail), false }, { nameof(Sounds.MaleCry), false }, { nameof(Sounds.Button), false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Sound_has_soft_edges_and_headroom(string name, bool loops)
    {
        var clip = (AudioClip)typeof(Sounds).GetProperty(name)!.GetValue(null)!;
        var s = clip.Samples;
        Assert.True(s.Length > 100);
        // The peak must be above 0.2, so the clip can be heard, and at most 0.9, which leaves room
        // below full scale at 1.
        Assert.True(s.Max(MathF.Abs) is > 0.2f and <= 0.9f, $"peak {s.Max(MathF.Abs)}");
        if (loops)
        {
            // The last sample leads into the first as smoothly as any step inside the clip.
            var steepest = 0f;
            // The steepest step between neighbouring samples is the measure for the seam. If it is
            // 0.05, a jump of 0.04 from the last sample to the first passes and one of 0.2 fails.
            for (var i = 1; i < s.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= steepest + 1e-4f, $"loop seam {MathF.Abs(s[0] - s[^1])} > {steepest}");
        }
        else
        {
            // A clip that plays once starts from silence and returns to it, so both ends must be
            // near zero.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"ends {s[0]} {s[^1]}");
        }
    }

    [Fact]
    public void Making_the_sounds_ahead_covers_every_sound_and_hands_out_the_same_clips()
    {
        // Every kept sound is among those made ahead: one left out would be made while the first level loads.
        var kept = typeof(Sounds).GetFields(BindingFlags.NonPublic | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(Lazy<AudioClip>)).Select(f => f.GetValue(null)).ToList();
        // The array's own type is Lazy<AudioClip>[], not Lazy<AudioClip>, so the filter above
        // doesn't count it among the kept sounds.
        var ahead = (Lazy<AudioClip>[])typeof(Sounds).GetField("All", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        Assert.NotEmpty(kept);
        // Distinct keeps a sound listed twice from making up for one left out, and the equal
        // counts rule out extra entries.
        Assert.Equal(kept.Count, ahead.Distinct().Count());
        Assert.All(kept, k => Assert.Contains(k, ahead));
        // Made on other threads, they are still one clip each, the one the level asks for.
        Sounds.MakeAhead();
        // Asked for right after MakeAhead, perhaps while the clip is still being made, so a second
        // one made in parallel would show as a different object.
        var first = Sounds.GamePlay;
        Assert.Same(first, Sounds.GamePlay);
        // Waits for the background work with a limit, so a sound that never gets made fails the
        // test instead of hanging it.
        Assert.True(SpinWait.SpinUntil(() => ahead.All(a => a.IsValueCreated), TimeSpan.FromSeconds(30)), "not every sound was made");
    }

    [Fact]
    public void Music_sits_under_the_effects()
    {
        // Comparing with the smallest effect volume covers all five at once. An effect with a new
        // volume has to be added to the list by hand.
        Assert.True(Sounds.Volume.Music < new[] { Sounds.Volume.Alarm, Sounds.Volume.Whistle, Sounds.Volume.Woof, Sounds.Volume.Outcome, Sounds.Volume.Bomb }.Min());
    }
}
