/*
 * Gives a runtime its look, input actions and level table, then adds a build function under each
 * scene name; the lambdas carry the options and the table to the builders.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Scenes;

/// <summary>The build list: every scene of the game, in order, with the code that builds it.</summary>
public static class GameScenes
{
    public static void Register(GameRuntime runtime, GameOptions options, LevelTable? levels = null)
    {
        GameStyle.Apply(runtime);
        Services.GameControls.Define(runtime.Input.Actions);
        var scenes = runtime.Scenes;
        scenes.Add(SplashScene.Name, SplashScene.Build);
        scenes.Add(SceneNames.MainMenu, s => MainMenuScene.Build(s, options));
        scenes.Add(SceneNames.LevelSelection, LevelSelectionScene.Build);
        scenes.Add(SceneNames.DogSelection, DogSelectionScene.Build);
        levels ??= LevelTable.BuiltIn;
        // LevelTable.Of finds this same table, so lookups agree with the scenes added below.
        runtime.Services.Set(levels);
        for (var n = 1; n <= levels.Count; n++)
        {
            // A for variable is shared by all rounds, so without this copy every level lambda
            // would see the final n, Count + 1.
            var level = n;
            scenes.Add(SceneNames.Level(level), s => LevelScene.Build(s, levels, level));
        }
    }
}
