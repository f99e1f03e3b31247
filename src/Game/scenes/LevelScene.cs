using DogPatrol.Engine;

namespace DogPatrol.Game.Scenes;

/// <summary>Builds a level scene.</summary>
public static class LevelScene
{
    public static void Build(Scene scene, int level)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
    }
}
