/*
 * Starts a scene from a store whose progress keys all hold the same extreme number, runs it for
 * 600 frames, and checks that it stays loaded, logs no error and finishes in reasonable real time.
 * Cases pairs the scenes with the values, and the one test builds a new game for each pair.
 */
using System.Diagnostics;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Progress;

/// <summary>A hand-edited or damaged store: every progress key at an extreme, in every scene that reads one.</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class DamagedStoreTests
{
    private static readonly string[] Keys =
    {
        PrefKeys.CurrentLevel, PrefKeys.LevelsUnlocked, PrefKeys.SelectedDog, PrefKeys.MmAd, PrefKeys.ShowRateDialog,
        PrefKeys.ConsentValue, PrefKeys.DogStatus(2), PrefKeys.DogStatus(3),
    };

    /// <summary>
    /// Eight scenes times four values give 32 cases.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        var scenes = new[] { "MainMenu", "LevelSelectionScene", "Dog Selection", "Level1", "Level4", "Level6", "Level12", "Level13" };
        foreach (var scene in scenes)
            foreach (var value in new[] { int.MaxValue, int.MinValue, -5, 0 })
                data.Add(scene, value);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_saved_value_makes_a_scene_throw_or_stall(string scene, int value)
    {
        var seed = Keys.ToDictionary(k => k, _ => value);
        // Star keys depend on the level count, so they are added from the table instead of
        // standing in Keys.
        for (var level = 1; level <= LevelTable.BuiltIn.Count; level++) seed[PrefKeys.LevelStars(level)] = value;
        var f = new GameFixture(seed);
        // Started before the scene loads, so a stall while loading counts against the five seconds
        // too.
        var clock = Stopwatch.StartNew();
        f.Runtime.Start(scene);
        // Ten seconds of play: the level intro, its objective dialog and the countdown's first ticks.
        f.Host.Step(600);
        clock.Stop();
        Assert.Equal(scene, f.Runtime.Scenes.ActiveSceneName);
        f.AssertNoErrors();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{scene} with {value}: {clock.Elapsed.TotalMilliseconds:F0} ms for 600 frames");
    }
}
