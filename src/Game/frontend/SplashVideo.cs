using DogPatrol.Engine;
using DogPatrol.Packages.Movie;

namespace DogPatrol.Game.Frontend;

/// <summary>The splash: plays the intro movie, then loads the scene that follows it.</summary>
public sealed class SplashVideo : Script
{
    public const string MovieFile = "Kesto.mp4";

    /// <summary>The scene that follows the movie; set in the scene.</summary>
    public string sceneToLoad = "";

    protected override void Started()
    {
        // Blocks until the movie has ended or been cancelled; no other frame runs meanwhile.
        Movies.PlayFullScreenCancelOnInput(Runtime, MovieFile);
        Scenes.LoadScene(sceneToLoad);
        Log.Info("Loading..." + sceneToLoad);
    }
}
