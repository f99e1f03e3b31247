using DogPatrol.Engine;

namespace DogPatrol.Game;

/// <summary>Wires the game into a runtime: the build list and the game's services.</summary>
public static class GameSetup
{
    public static void Configure(GameRuntime runtime, GameOptions options)
    {
        Services.GameControls.Define(runtime.Input.Actions);
        Services.PlayerSettings.Configure(runtime, options);
        Services.PublisherServices.Configure(runtime, options);
        Scenes.GameScenes.Register(runtime, options);
        Services.AdServices.Configure(runtime, options);
        Services.NotificationServices.Configure(runtime, options);
        Frontend.SaveFailureNotice.Watch(runtime, options.DataDir);
    }
}
