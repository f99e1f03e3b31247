using DogPatrol.Engine;

namespace DogPatrol.Packages.Movie;

/// <summary>How a movie call ended.</summary>
public enum MovieOutcome
{
    /// <summary>The movie played to its last frame.</summary>
    Ended,

    /// <summary>A touch, click or key ended it early; that input went to the movie, not the game.</summary>
    Cancelled,

    /// <summary>No player, no file or no decoder: nothing (or only a black screen) was shown.</summary>
    Unavailable,

    /// <summary>The app is closing (window closed, interrupted); the caller carries on and the host quits.</summary>
    Closed,
}

/// <summary>
/// Plays a movie full screen on black, without playback controls, ended early by a touch.
/// The call blocks until the movie is over: no scene frame runs while it plays.
/// </summary>
public interface IMoviePlayer
{
    MovieOutcome PlayFullScreenCancelOnInput(string fileName);
}

/// <summary>The movie entry the game calls; the host hangs its player on the runtime.</summary>
public static class Movies
{
    /// <summary>Plays the movie with the runtime's player, or logs that there is none and returns at once.</summary>
    public static MovieOutcome PlayFullScreenCancelOnInput(GameRuntime runtime, string fileName)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var player = runtime.Services.Get<IMoviePlayer>();
        if (player is null)
        {
            runtime.Log.EngineInfo($"Movie {fileName}: no movie player, skipped");
            return MovieOutcome.Unavailable;
        }
        return player.PlayFullScreenCancelOnInput(fileName);
    }

    public static void UsePlayer(GameRuntime runtime, IMoviePlayer player)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Set(player);
    }
}
