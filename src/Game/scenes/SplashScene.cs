using DogPatrol.Engine;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Scenes;

/// <summary>The first scene of the game: a camera on black and the splash script.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        var view = camera.AddComponent<Camera>();
        view.SkyHorizon = view.SkyTop = view.FogColor = Color.Black;

        var splash = scene.CreateObject("SplashVideo");
        splash.AddComponent<SplashVideo>().sceneToLoad = SceneNames.MainMenu;
    }
}
