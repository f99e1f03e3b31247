/*
 * Checks the per-level texts, time limits and star times, the stored-key names and their defaults,
 * both as plain tables and as a running level scene shows them. The tables are zero-based while
 * levels count from 1, so level n is read at index n - 1. Tests that need a scene start one
 * through GameFixture and read the heading or LevelInfoScript from it; the others compare the
 * tables directly.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Tests.Progress;

public class LevelCatalogueTests
{
    [Theory]
    [InlineData(1, "任务 1")]
    [InlineData(7, "任务 7")]
    [InlineData(10, "任务 10")]
    [InlineData(13, "任务 13")]
    public void Heading_follows_the_stored_level(int level, string heading)
    {
        var f = GameFixture.AtLevel(level);
        Assert.Equal(heading, f.Object("Leveno").GetComponent<UIText>()!.Text);
        Assert.Equal(level, f.Runtime.FindScript<LevelInfoScript>()!.currentLevel);
        f.AssertNoErrors();
    }

    [Fact]
    public void Heading_and_text_follow_CurrentLevel_not_the_scene_name()
    {
        // The store says 4 and the scene is Level2, so the heading and text show which of the two
        // wins.
        var f = new GameFixture(new Dictionary<string, int> { ["CurrentLevel"] = 4 });
        f.Runtime.Start("Level2");
        // The objective dialog starts hidden; show it so its text types out.
        f.Object("ObjectiveDialog").SetActive(true);
        // Two seconds of frames, enough for the text to be typed out in full before it is
        // compared.
        f.Host.Step(120);
        Assert.Equal("任务 4", f.Object("Leveno").GetComponent<UIText>()!.Text);
        Assert.Equal(LevelCatalogue.ObjectiveTexts[3], f.Object("Body").GetComponent<UIText>()!.Text);
    }

    /// <summary>
    /// Level 12 is compared with level 8, that is index 11 with index 7.
    /// </summary>
    [Theory]
    [InlineData(11, 5)]
    [InlineData(12, 8)]
    [InlineData(13, 4)]
    public void Late_levels_repeat_earlier_objectives(int level, int sameAs) =>
        Assert.Equal(LevelCatalogue.ObjectiveTexts[sameAs - 1], LevelCatalogue.ObjectiveTexts[level - 1]);

    [Fact]
    public void Objective_texts_use_full_width_punctuation_and_only_levels_6_and_7_start_with_a_space()
    {
        Assert.Equal(LevelTable.BuiltIn.Count, LevelCatalogue.ObjectiveTexts.Count);
        for (var i = 0; i < 13; i++)
        {
            var text = LevelCatalogue.ObjectiveTexts[i];
            Assert.DoesNotContain(text, c => c is ',' or '.' or '!' or '?');
            // Indexes 5 and 6 are levels 6 and 7. Comparing the two conditions checks both
            // directions: these two must start with a space and no other may.
            Assert.Equal(i is 5 or 6, text.StartsWith(' '));
            Assert.DoesNotContain("  ", text);
        }
        Assert.Contains("，", LevelCatalogue.ObjectiveTexts[5]);
        Assert.EndsWith("！", LevelCatalogue.ObjectiveTexts[6]);
    }

    [Fact]
    public void Every_time_limit_leaves_twenty_seconds_beyond_the_two_star_time()
    {
        Assert.Equal(LevelTable.BuiltIn.Count, LevelCatalogue.TimeLimits.Count);
        for (var level = 1; level <= LevelTable.BuiltIn.Count; level++)
        {
            // For level 8 the limit is 110 s and the two-star time 80 s, which leaves 30 s and
            // passes.
            var b = LevelCatalogue.StarThresholds[level - 1].B;
            Assert.True(LevelCatalogue.TimeLimits[level - 1] >= b + 20, $"level {level}: {LevelCatalogue.TimeLimits[level - 1]} s < {b} + 20 s");
        }
    }

    [Fact]
    public void Every_level_scene_is_in_the_build_list_and_carries_the_catalogue()
    {
        var f = new GameFixture();
        for (var level = 1; level <= LevelTable.BuiltIn.Count; level++)
        {
            // A negative index means that the scene is not in the build list.
            Assert.True(f.Runtime.Scenes.IndexOf("Level" + level) >= 0, $"Level{level} missing");
        }
        var g = GameFixture.AtLevel(9);
        var info = g.Runtime.FindScript<LevelInfoScript>()!;
        Assert.Equal(LevelCatalogue.TimeLimits, info.LevelTimer);
        Assert.Equal(LevelCatalogue.ObjectiveTexts, info.ObjectiveText);
        // GetObjectiveText takes the zero-based index, so 8 gives level 9's text.
        Assert.Equal(LevelCatalogue.ObjectiveTexts[8], info.GetObjectiveText(8));
    }

    [Theory]
    [InlineData("CurrentLevel", 1)]
    [InlineData("Levels Unlocked", 1)]
    [InlineData("SelectedDog", 1)]
    [InlineData("ConsentValue", 0)]
    public void Fresh_install_reads_the_defaults(string key, int expected)
    {
        var f = new GameFixture();
        // The expected numbers are written out in the rows while the defaults come from the
        // constants, so changing a constant fails here.
        var defaults = new Dictionary<string, int>
        {
            [PrefKeys.CurrentLevel] = PrefKeys.CurrentLevelDefault,
            [PrefKeys.LevelsUnlocked] = PrefKeys.LevelsUnlockedDefault,
            [PrefKeys.SelectedDog] = PrefKeys.SelectedDogDefault,
            [PrefKeys.ConsentValue] = PrefKeys.ConsentValueDefault,
        };
        Assert.Equal(expected, f.Runtime.Store.GetInt(key, defaults[key]));
        // Reading with a default must not write the key, or a fresh install would look like one
        // with saved progress.
        Assert.False(f.Runtime.Store.HasKey(key));
    }

    [Theory]
    [InlineData(1, "Level1Stars", "Dog1Status")]
    [InlineData(10, "Level10Stars", "Dog3Status")]
    public void Key_names_are_formed_from_numbers(int n, string stars, string dog)
    {
        Assert.Equal(stars, PrefKeys.LevelStars(n));
        // The dog number is not n: the row for level 10 checks dog 3.
        Assert.Equal(dog, PrefKeys.DogStatus(n == 1 ? 1 : 3));
    }
}
