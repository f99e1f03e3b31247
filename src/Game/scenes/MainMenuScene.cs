using DogPatrol.Engine;

namespace DogPatrol.Game.Scenes;

/// <summary>The main menu scene.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene, GameOptions options)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = canvas.CreateChild("Background");
        bg.AddComponent<UIRect>().Stretch();
        bg.AddComponent<UIImage>().Color = Color.FromHex("#14213D");
    }
}
