using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game;

/// <summary>Wires the game into a runtime: the build list and the game's services.</summary>
public static class GameSetup
{
    /// <summary>Sets the game up in the runtime; <paramref name="levels"/> replaces the game's own levels (a test's table).</summary>
    public static void Configure(GameRuntime runtime, GameOptions options, LevelTable? levels = null)
    {
        Services.GameControls.Define(runtime.Input.Actions);
        Services.PlayerSettings.Configure(runtime, options);
        Services.PublisherServices.Configure(runtime, options);
        Scenes.GameScenes.Register(runtime, options, levels);
        Content.Sounds.MakeAhead();
        Services.AdServices.Configure(runtime, options);
        Services.NotificationServices.Configure(runtime, options);
        Frontend.SaveFailureNotice.Watch(runtime, options.DataDir);
        Frontend.FileNotice.Watch(runtime);
    }
}
